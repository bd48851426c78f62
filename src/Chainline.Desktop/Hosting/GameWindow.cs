using System.Diagnostics;
using System.Globalization;
using Chainline.Desktop.Audio;
using Chainline.Desktop.Input;
using Chainline.Desktop.Options;
using Chainline.Desktop.Rendering;
using Chainline.Desktop.Scripting;
using Chainline.Engine;
using Raylib_cs;

namespace Chainline.Desktop.Hosting;

/// <summary>
/// The window and its loop: events in, one engine step, one drawn frame, then sleep until the next.
/// A focused window runs at 60 frames a second, an unfocused or minimised one at 10 and counts as paused.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const int FOREGROUND_FPS = 60;
    public const int BACKGROUND_FPS = 10;

    /// <summary>A real frame longer than this (a stall, a debugger) advances the game by this much only.</summary>
    public const float MAX_FRAME_SECONDS = 0.1f;

    private readonly GameEngine engine;
    private readonly DesktopOptions options;
    private readonly InputPump input = new();
    private readonly FramePacer pacer = new();
    private SceneRenderer? renderer;
    private RaylibAudioOutput? audio;
    private bool fullscreen;
    private bool open;
    private int lastSignature;
    private double lastDrawnAt = double.NegativeInfinity;

    public GameWindow(GameEngine engine, DesktopOptions options)
    {
        this.engine = engine;
        this.options = options;
    }

    public bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        SoftwareRenderer.LimitThreads();
        // These flags only take effect before the window exists; always-run keeps a minimised window's loop going.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(options.width, options.height, "Chainline");
        if (!Raylib.IsWindowReady())
        {
            return false;
        }
        open = true;
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetTargetFPS(0);
        // Mirrored sprites turn their quads over; nothing in 2D should be culled for that.
        Rlgl.DisableBackfaceCulling();
        UpdateScreen();
        audio = RaylibAudioOutput.Open(engine.Log);
        if (audio is not null)
        {
            engine.Audio = audio;
        }
        var fonts = new FontLibrary(FontLibrary.DefaultFolder, engine.Screen.dpiScale, engine.Log);
        renderer = new SceneRenderer(new ArtCache(ArtNames.DefaultRoot, engine.Log), fonts);
        return true;
    }

    public int Run(string firstScene, ScriptRunner? script, Func<long> processAgeMs)
    {
        engine.LoadSceneNow(firstScene);
        var frameClock = Stopwatch.StartNew();
        bool paused = false;
        int frame = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                engine.Log.Info("Window closed");
                return ExitCodes.OK;
            }
            if (Raylib.IsWindowResized())
            {
                UpdateScreen();
            }
            bool nowPaused = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
            if (nowPaused != paused)
            {
                paused = nowPaused;
                engine.SetApplicationPaused(paused);
            }
            input.Pump(engine.Input);
            if (input.altEnter || Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                engine.Application.fullscreen = !fullscreen;
            }
            if (engine.Application.fullscreen != fullscreen)
            {
                // The game's option and the keys both come here, so the window has one switch.
                fullscreen = engine.Application.fullscreen;
                Raylib.ToggleBorderlessWindowed();
                UpdateScreen();
            }
            if (script is not null)
            {
                script.Tick();
                if (script.state == ScriptState.Quit)
                {
                    engine.Log.Info("Script quit");
                    return ExitCodes.OK;
                }
                if (script.state == ScriptState.Failed)
                {
                    engine.Log.Error(script.failure!);
                    return ExitCodes.SCRIPT_FAILED;
                }
            }
            float real = (float)frameClock.Elapsed.TotalSeconds;
            frameClock.Restart();
            float dt = options.fixedStep ? 1f / FOREGROUND_FPS : Math.Min(real, MAX_FRAME_SECONDS);
            engine.Step(dt);
            if (engine.Application.quitRequested)
            {
                engine.Log.Info("Quit requested");
                return engine.Application.exitCode;
            }

            frame++;
            bool last = options.frames is int n && frame >= n;
            string? asked = script?.TakeScreenshotRequest();
            bool capture = (last && options.screenshotPath is not null) || asked is not null;
            byte[]? png = null;
            if (NeedsDrawing(frame == 1 || capture))
            {
                Raylib.BeginDrawing();
                renderer!.Draw(engine);
                if (capture)
                {
                    png = Screenshot.CapturePng();
                }
                Raylib.EndDrawing();
            }
            else
            {
                // Nothing on screen would change: keep the last picture and only take the window's events.
                Raylib.PollInputEvents();
            }
            if (asked is not null && !WritePng(asked, png))
            {
                return ExitCodes.FAILURE;
            }
            if (frame == 1)
            {
                engine.Log.Info("First frame presented after " + processAgeMs().ToString(CultureInfo.InvariantCulture) + " ms");
            }
            if (last)
            {
                return options.screenshotPath is null || WritePng(options.screenshotPath, png) ? ExitCodes.OK : ExitCodes.FAILURE;
            }
            pacer.Wait(paused ? BACKGROUND_FPS : ForegroundRate());
        }
    }

    public void Dispose()
    {
        renderer?.Dispose();
        renderer = null;
        audio?.Dispose();
        audio = null;
        if (open)
        {
            Raylib.CloseWindow();
            open = false;
        }
    }

    /// <summary>The game's own target frame rate, kept within sensible bounds; 60 when it sets none.</summary>
    private int ForegroundRate()
    {
        int wanted = engine.Application.targetFrameRate;
        return wanted <= 0 ? FOREGROUND_FPS : Math.Clamp(wanted, BACKGROUND_FPS, 240);
    }

    /// <summary>A still picture is redrawn now and then anyway, in case the window system lost it.</summary>
    public const double STILL_REDRAW_SECONDS = 0.5;

    private bool NeedsDrawing(bool force)
    {
        int signature = FrameSignature.Compute(engine);
        double now = engine.Time.unscaledTimeAsDouble;
        if (!force && signature == lastSignature && now - lastDrawnAt < STILL_REDRAW_SECONDS)
        {
            return false;
        }
        lastSignature = signature;
        lastDrawnAt = now;
        return true;
    }

    private bool WritePng(string path, byte[]? png)
    {
        if (png is null)
        {
            engine.Log.Error("The screenshot could not be encoded");
            return false;
        }
        try
        {
            File.WriteAllBytes(path, png);
            engine.Log.Info("Screenshot written to " + path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Log.Error("The screenshot could not be written to " + path + ": " + ex.Message);
            return false;
        }
    }

    private void UpdateScreen()
    {
        engine.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        float dpi = Raylib.GetWindowScaleDPI().X;
        engine.Screen.dpiScale = dpi > 0 && float.IsFinite(dpi) ? dpi : 1f;
    }
}
