using Chainline.Desktop.Hosting;
using Chainline.Desktop.Rendering;
using Raylib_cs;

namespace Chainline.DrawMeasure;

/// <summary>
/// The reference: a Raylib-cs window opened as the game opens its own, that only clears each frame and
/// keeps the game's 60-frame pacing. Whatever the game costs beyond it is the game's drawing.
/// </summary>
public static class EmptyWindow
{
    public static int Run(int width, int height, MeasurePlan plan)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        SoftwareRenderer.LimitThreads(width, height);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, "Chainline empty window");
        if (!Raylib.IsWindowReady())
        {
            return 1;
        }
        Raylib.SetTargetFPS(0);
        long drawn = 0;
        bool stopped = false;
        plan.stop = () => Volatile.Write(ref stopped, true);
        plan.Start(() => Interlocked.Read(ref drawn));
        var pacer = new FramePacer();
        var sky = new Raylib_cs.Color(27, 38, 59, 255);
        while (!Raylib.WindowShouldClose() && !Volatile.Read(ref stopped))
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Raylib.EndDrawing();
            Interlocked.Increment(ref drawn);
            pacer.Wait(GameWindow.FOREGROUND_FPS);
        }
        Raylib.CloseWindow();
        return 0;
    }
}
