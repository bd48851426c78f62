using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Chainline.EmptyWindow;

/// <summary>
/// A Raylib-cs window opened as the game opens its own (the same flags, a size given as WxH), that only
/// clears each frame at the game's 60 frames a second. It logs the first presented frame's process age
/// in the game's words ("First frame presented after N ms") and stops after --seconds, so one script can
/// hold the release's start-up and memory against what a window alone costs.
/// </summary>
public static class Program
{
    private const int FPS = 60;

    public static int Main(string[] args)
    {
        int width = 540, height = 960;
        double seconds = 2;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--size":
                    string[] wh = args[i + 1].Split('x');
                    width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                    height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    break;
                case "--seconds":
                    seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine("empty-window: unknown option " + args[i] + " (--size WxH, --seconds S)");
                    return 2;
            }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, "Chainline empty window");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("empty-window: no window could be opened");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        var sky = new Color(27, 38, 59, 255);
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Raylib.EndDrawing();
            if (++frames == 1)
            {
                using var self = Process.GetCurrentProcess();
                long age = (long)(DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
                Console.WriteLine("[info] First frame presented after " + age.ToString(CultureInfo.InvariantCulture) + " ms");
            }
            // The game's pace: the next frame at its sixtieth of a second, slept up to it.
            double due = (double)frames / FPS;
            double left = due - clock.Elapsed.TotalSeconds;
            if (left > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left));
            }
        }
        Raylib.CloseWindow();
        return 0;
    }
}
