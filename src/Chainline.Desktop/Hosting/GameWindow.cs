using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Chainline.Desktop.Audio;
using Chainline.Desktop.Input;
using Chainline.Desktop.Options;
using Chainline.Desktop.Rendering;
using Chainline.Desktop.Scripting;
using Chainline.Engine;
using Chainline.Replays;
using Raylib_cs;

namespace Chainline.Desktop.Hosting;

/// <summary>
/// The window and its loop: events in, one engine step, one drawn frame, then sleep until the next.
/// A focused window runs at 60 frames a second, an unfocused or minimised one at 10 and counts as paused
/// (the engine then stands still), and a frame is drawn only when its picture changed.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const int FOREGROUND_FPS = 60;
    public const int BACKGROUND_FPS = 10;

    /// <summary>A real frame longer than this (a stall, a debugger) advances the game by this much only.</summary>
    public const float MAX_FRAME_SECONDS = 0.1f;

    private readonly GameEngine engine;
    private readonly DesktopOptions options;
    private InputPump? input;
    private readonly FramePacer pacer = new();
    private SceneRenderer? renderer;
    private RaylibAudioOutput? audio;
    // What the window shows: the loop compares the game's wish with it.
    private bool shownFullscreen;
    private bool open;
    private double? pressAt;

    // Seconds since a frame was last drawn or the player last did anything: a still picture slows the loop.
    private double stillSeconds;
    private MouseCursor cursor = MouseCursor.Default;
    private readonly RedrawPolicy redraw = new();
    private readonly MemorySettler settler = new();
    private PictureCache? pictures;
    private bool placing;
    private WindowPlacement? windowed;

    /// <summary>Frames drawn and presented so far (a still picture that is kept does not count).</summary>
    public long framesDrawn => Interlocked.Read(ref drawn);

    private long drawn;

    /// <summary>The window's renderer once it is open (for measuring what frames paint).</summary>
    public SceneRenderer? sceneRenderer => renderer;

    /// <summary>Told after each turn of the loop how many seconds its work took, the wait for the next frame left out (for measuring).</summary>
    public Action<double>? frameWorked { get; set; }

    /// <summary>
    /// Seconds the loop has run, counting each frame as the time it stands for (in scripted runs 1/60 s
    /// focused, 1/10 s unfocused), even while the paused game's own clock stands still.
    /// </summary>
    public double loopSeconds { get; private set; }

    // A watched replay keeps its recorded size (its pointer is in those pixels): it is drawn into a
    // picture of that size, fitted into the window.
    private RenderTexture2D? watchPicture;
    private GameEngine? lastShown;

    // A stop asked by the system (a log-out, a service manager, kill) ends the loop as closing the window
    // does, so the window's place and the game's record are kept on the way out.
    private readonly List<PosixSignalRegistration> signals = [];
    private volatile string? stopSignal;

    // The loop's own clocks and counts, kept between its turns.
    private readonly Stopwatch frameClock = new();
    private readonly Stopwatch work = new();
    private bool paused;
    private int frame;

    private bool guarded;
    // The window's own X connection, borrowed from the window library: it is closed with the window.
    private XDisplayHandle? gameDisplay;
    private int? provokeAt;
    private readonly int? throwAt = CrashKeeper.ThrowAt();

    public GameWindow(GameEngine engine, DesktopOptions options)
    {
        this.engine = engine;
        this.options = options;
    }

    public bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        SoftwareRenderer.LimitThreads(options.width, options.height);
        NativeHeap.KeepLargeBlocksApart();
        // These flags only take effect before the window exists; always-run keeps a minimised window's loop going.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(options.width, options.height, "Chainline");
        if (!Raylib.IsWindowReady())
        {
            return false;
        }
        open = true;
        ListenForStop();
        // From here on a refused X request is logged and survived, never the end of the game.
        guarded = X11ErrorGuard.Install();
        gameDisplay = XDisplayHandle.Borrow(CopyPresent.CurrentDisplay());
        provokeAt = int.TryParse(Environment.GetEnvironmentVariable(X11ErrorGuard.PROVOKE_VARIABLE), NumberStyles.None, CultureInfo.InvariantCulture, out int f) ? f : null;
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowPlacement.MIN_WIDTH, WindowPlacement.MIN_HEIGHT);
        // A size from the command line, a script or a screenshot keeps its window as given, so the run
        // replays the same; otherwise the window opens where it was left, or fitted to the monitor.
        placing = !options.sizeGiven && !options.fixedStep;
        if (placing)
        {
            Place();
        }
        shownFullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        Raylib.SetTargetFPS(0);
        // Mirrored sprites turn their quads over; nothing in 2D should be culled for that.
        Rlgl.DisableBackfaceCulling();
        UpdateScreen();
        input = new InputPump(engine.Log);
        // Parsed art is kept beside the save, so later starts need no SVG parser.
        pictures = new PictureCache(Path.Combine(engine.Device.persistentDataPath, "cache", "art"), ArtNames.DefaultRoot, PictureCache.ShippedRoot);
        audio = RaylibAudioOutput.Open(engine.Log);
        if (audio is not null)
        {
            engine.Audio = audio;
        }
        // A language the game's font cannot cover is drawn whole in a face of its own.
        var fonts = new FontLibrary(FontLibrary.DefaultFolder, engine.Screen.dpiScale, engine.Log, () => Chainline.Shell.GameLanguages.Current.code);
        // Lists measure their columns from their content with the window's own fonts.
        engine.UI.measureText = (text, weight) => ((IFontMetrics)fonts)[weight].Measure(text, 0, text.Length);
        renderer = new SceneRenderer(new ArtCache(ArtNames.DefaultRoot, engine.Log, pictures), fonts);
        return true;
    }

    public int Run(string firstScene, ScriptRunner? script, Func<long> processAgeMs)
    {
        engine.Scenes.sceneLoaded += _ => settler.SceneLoaded();
        engine.LoadSceneNow(firstScene);
        frameClock.Restart();
        work.Restart();
        while (true)
        {
            if (EndAsked() is int closed)
            {
                return closed;
            }
            FollowWindow();
            var turn = new Turn { watch = TakeInput() };
            if (TickScript(script) is int scripted)
            {
                return scripted;
            }
            Step(ref turn);
            if (engine.Application.quitRequested)
            {
                engine.Log.Info("Quit requested");
                return engine.Application.exitCode;
            }
            CountFrame();
            Draw(ref turn, script);
            if (FinishFrame(in turn, processAgeMs) is int finished)
            {
                return finished;
            }
            Pace(turn.real);
        }
    }

    /// <summary>What one turn of the loop carries from one of its steps to the next.</summary>
    private struct Turn
    {
        /// <summary>The replay on screen, if any: it takes the window's input and is what is drawn.</summary>
        public ReplayWatch? watch;

        /// <summary>Real seconds since the turn before.</summary>
        public float real;

        /// <summary>The last frame a counted run draws.</summary>
        public bool last;

        /// <summary>Where the script wants this frame's picture written.</summary>
        public string? asked;

        /// <summary>This frame's picture, when one was wanted.</summary>
        public byte[]? png;
    }

    /// <summary>The window closed, or the system asked the game to stop: the exit code, else none.</summary>
    private int? EndAsked()
    {
        if (Raylib.WindowShouldClose())
        {
            engine.Log.Info("Window closed");
            return ExitCodes.OK;
        }
        if (stopSignal is string signal)
        {
            engine.Log.Info("Ended by " + signal);
            return ExitCodes.OK;
        }
        return null;
    }

    /// <summary>What happened to the window since the last turn: refused X requests, a new size, the focus.</summary>
    private void FollowWindow()
    {
        if (guarded)
        {
            TakeXErrors(frame);
        }
        if (Raylib.IsWindowResized())
        {
            UpdateScreen();
            redraw.Invalidate();
        }
        bool nowPaused = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
        if (nowPaused != paused)
        {
            paused = nowPaused;
            if (paused)
            {
                // Keys let go while another window had the keyboard would otherwise stay held.
                input!.LetGo(engine.Input);
            }
            engine.SetApplicationPaused(paused);
            // A restored or refocused window may have lost its picture.
            redraw.Invalidate();
        }
    }

    /// <summary>Takes the window's input for this frame and follows the fullscreen switch; gives the replay on screen, if any.</summary>
    private ReplayWatch? TakeInput()
    {
        // While a replay is on screen, the window's input drives its controls and never the player's game.
        ReplayWatch? watch = ReplayWatch.current;
        InputState heard = watch?.controls ?? engine.Input;
        input!.Pump(heard);
        if (heard.pending > 0 || heard.GetMouseButton(0))
        {
            stillSeconds = 0;
        }
        if (input.altEnter || input.f11)
        {
            engine.Application.fullscreen = !shownFullscreen;
        }
        if (engine.Application.fullscreen != shownFullscreen)
        {
            // The game's option and the keys both come here, so the window has one switch.
            shownFullscreen = engine.Application.fullscreen;
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                windowed = Current(false);
            }
            Raylib.ToggleBorderlessWindowed();
            UpdateScreen();
            redraw.Invalidate();
        }
        return watch;
    }

    /// <summary>Moves a script on by a frame: the exit code once it has quit or failed, else none.</summary>
    private int? TickScript(ScriptRunner? script)
    {
        if (script is null)
        {
            return null;
        }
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
        return null;
    }

    /// <summary>Advances the game (or the replay on screen) by the frame's time.</summary>
    private void Step(ref Turn turn)
    {
        turn.real = (float)frameClock.Elapsed.TotalSeconds;
        frameClock.Restart();
        float dt = options.fixedStep ? 1f / FOREGROUND_FPS : Math.Min(turn.real, MAX_FRAME_SECONDS);
        loopSeconds += options.fixedStep && paused ? 1.0 / BACKGROUND_FPS : dt;
        if (turn.watch is not { } watch)
        {
            engine.Step(dt);
        }
        else
        {
            (Vector2 offset, float scale) = FitWatch(watch.engine.Screen);
            watch.SetView(offset, scale);
            watch.Advance(dt);
        }
        // The step may have begun or ended a replay.
        turn.watch = ReplayWatch.current;
        GameEngine shown = turn.watch?.engine ?? engine;
        if (shown != lastShown)
        {
            lastShown = shown;
            redraw.Invalidate();
        }
        pressAt ??= engine.Input.pressTime;
        UpdateCursor();
    }

    private void CountFrame()
    {
        frame++;
        if (throwAt == frame)
        {
            throw new InvalidOperationException("A fault asked for by " + CrashKeeper.THROW_VARIABLE);
        }
    }

    /// <summary>Draws and presents the frame when its picture changed (or a picture of it is wanted); else only takes the window's events.</summary>
    private void Draw(ref Turn turn, ScriptRunner? script)
    {
        turn.last = options.frames is int n && frame >= n;
        turn.asked = script?.TakeScreenshotRequest();
        bool capture = (turn.last && options.screenshotPath is not null) || turn.asked is not null;
        ReplayWatch? watch = turn.watch;
        GameEngine shown = watch?.engine ?? engine;
        // A minimised window shows nothing, so nothing is drawn; restoring it draws afresh.
        bool hidden = Raylib.IsWindowMinimized() && !capture;
        if (hidden || !redraw.ShouldDraw(FrameSignature.Compute(shown), frame == 1 || capture))
        {
            // Nothing on screen would change: keep the last picture and only take the window's events.
            Raylib.PollInputEvents();
            return;
        }
        if (watch is not null)
        {
            PaintWatch(watch.engine);
        }
        Raylib.BeginDrawing();
        if (watch is null)
        {
            renderer!.Draw(engine);
        }
        else
        {
            ShowWatch(watch.engine.Screen);
        }
        if (capture)
        {
            turn.png = Screenshot.CapturePng();
        }
        renderer!.EndFrame();
        if (pressAt is double t && engine.Input.trace)
        {
            engine.Log.Info("Input latency " + ((InputPump.Now() - t) * 1000).ToString("F1", CultureInfo.InvariantCulture) + " ms from press to shown frame");
        }
        pressAt = null;
        Interlocked.Increment(ref drawn);
        stillSeconds = 0;
    }

    /// <summary>Writes the pictures asked for and notes the first frame; the exit code when this was the run's last frame.</summary>
    private int? FinishFrame(in Turn turn, Func<long> processAgeMs)
    {
        if (turn.asked is not null && !WritePng(turn.asked, turn.png))
        {
            return ExitCodes.FAILURE;
        }
        if (frame == 1)
        {
            long age = processAgeMs();
            // Not before: on a first start, drawing the icon loads the SVG parser, and the first
            // picture (the intro) needs none.
            WindowIcon.Apply(ArtNames.DefaultRoot, engine.Log, pictures);
            engine.Log.Info("First frame presented after " + age.ToString(CultureInfo.InvariantCulture) + " ms");
        }
        if (turn.last)
        {
            return options.screenshotPath is null || WritePng(options.screenshotPath, turn.png) ? ExitCodes.OK : ExitCodes.FAILURE;
        }
        return null;
    }

    /// <summary>Sleeps until the next frame is due: sooner in a busy focused window, later in a still or paused one.</summary>
    private void Pace(float real)
    {
        settler.Tick();
        stillSeconds += real;
        // Runs that count frames or follow a script keep one rate, so they play out alike every time.
        bool steady = options.fixedStep;
        int rate = FramePacer.Rate(paused, stillSeconds, steady, ForegroundRate());
        frameWorked?.Invoke(work.Elapsed.TotalSeconds);
        pacer.Wait(rate, rate < ForegroundRate() && !paused ? input!.pressArrived : null);
        work.Restart();
    }

    private void ListenForStop()
    {
        foreach ((PosixSignal signal, string name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") })
        {
            try
            {
                signals.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // The loop sees it before its next frame and the process stays up until it has ended;
                    // a second one, to a loop that did not end, stops the process as usual.
                    context.Cancel = stopSignal is null;
                    stopSignal ??= name;
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows knows no SIGHUP; the others are still heard.
            }
        }
    }

    public void Dispose()
    {
        if (open && placing)
        {
            bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            WindowPlacement p = fullscreen && windowed is not null ? windowed with { fullscreen = true } : Current(fullscreen);
            p.Save(engine.Device.persistentDataPath, engine.Log);
        }
        if (watchPicture is { } picture)
        {
            Raylib.UnloadRenderTexture(picture);
            watchPicture = null;
        }
        renderer?.Dispose();
        renderer = null;
        audio?.Dispose();
        audio = null;
        input?.Dispose();
        input = null;
        // Nothing may reach the window's connection once the window has closed it.
        gameDisplay?.Dispose();
        if (open)
        {
            Raylib.CloseWindow();
            open = false;
        }
        foreach (PosixSignalRegistration r in signals)
        {
            r.Dispose();
        }
        signals.Clear();
    }

    /// <summary>
    /// Logs what the X server refused since the last frame (each kind once) and, when it was the game's
    /// own connection, stops showing frames by a copy to the window: the render texture's way needs no
    /// request that depends on the window's size.
    /// </summary>
    private void TakeXErrors(int frame)
    {
        X11ErrorGuard.Keep();
        if (provokeAt == frame)
        {
            X11ErrorGuard.Provoke(gameDisplay);
        }
        bool ours = false;
        foreach (X11ErrorGuard.X11Error e in X11ErrorGuard.Take())
        {
            ours |= gameDisplay?.Is(e.display) == true;
            if (X11ErrorGuard.Describe(e, gameDisplay) is string line)
            {
                engine.Log.Warning(line);
            }
        }
        if (ours && renderer!.StopCopyPresent())
        {
            engine.Log.Warning("Frames now reach the window through a render texture");
            redraw.Invalidate();
        }
    }

    /// <summary>Where a picture of the watched size goes in the window: as large as fits, centred.</summary>
    private static (Vector2 Offset, float Scale) FitWatch(ScreenInfo watched)
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float scale = Math.Min(w / watched.width, h / watched.height);
        return (new Vector2((w - watched.width * scale) / 2f, (h - watched.height * scale) / 2f), scale);
    }

    private void PaintWatch(GameEngine watched)
    {
        ScreenInfo s = watched.Screen;
        if (watchPicture is not { } picture || picture.Texture.Width != s.width || picture.Texture.Height != s.height)
        {
            if (watchPicture is { } old)
            {
                Raylib.UnloadRenderTexture(old);
            }
            picture = Raylib.LoadRenderTexture(s.width, s.height);
            Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
            watchPicture = picture;
        }
        Raylib.BeginTextureMode(picture);
        renderer!.DrawWhole(watched);
        Raylib.EndTextureMode();
    }

    private void ShowWatch(ScreenInfo watched)
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (watchPicture is not { } picture)
        {
            return;
        }
        (Vector2 offset, float scale) = FitWatch(watched);
        // A render texture is stored upside down: its source rectangle runs from the bottom.
        var source = new Rectangle(0, 0, picture.Texture.Width, -picture.Texture.Height);
        var target = new Rectangle(offset.X, offset.Y, watched.width * scale, watched.height * scale);
        Raylib.DrawTexturePro(picture.Texture, source, target, Vector2.Zero, 0f, Raylib_cs.Color.White);
        // Drawn now, so a screenshot taken before the frame is presented has it.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The game's own target frame rate, kept within sensible bounds; 60 when it sets none.</summary>
    private int ForegroundRate()
    {
        int wanted = engine.Application.targetFrameRate;
        return wanted <= 0 ? FOREGROUND_FPS : Math.Clamp(wanted, BACKGROUND_FPS, 240);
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

    /// <summary>A hand over anything that takes a click, a text bar over a text field, a no-entry sign while the screen changes, the arrow elsewhere.</summary>
    private void UpdateCursor()
    {
        // A replay's controls are not the player's buttons: over a replay the arrow stays.
        MouseCursor wanted = ReplayWatch.current is not null ? MouseCursor.Default
            : engine.UI.busy ? MouseCursor.NotAllowed
            : engine.UI.hoveredButton is not null ? MouseCursor.PointingHand
            : engine.UI.hovered is UIInputField ? MouseCursor.IBeam
            : MouseCursor.Default;
        if (wanted != cursor)
        {
            cursor = wanted;
            Raylib.SetMouseCursor(wanted);
        }
    }

    /// <summary>Opens the window where it was left, unless that place is on no monitor now; else fits it to the monitor.</summary>
    private void Place()
    {
        var monitors = new List<(int x, int y, int width, int height)>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            Vector2 at = Raylib.GetMonitorPosition(i);
            monitors.Add(((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        WindowPlacement? p = WindowPlacement.Load(engine.Device.persistentDataPath, engine.Log);
        if (p is not null && !p.IsOnAny(monitors))
        {
            engine.Log.Info("The remembered window place is on no monitor now; opening on the default place");
            p = null;
        }
        if (p is null)
        {
            int m = Math.Clamp(Raylib.GetCurrentMonitor(), 0, Math.Max(0, monitors.Count - 1));
            if (monitors.Count == 0)
            {
                return;
            }
            (int mx, int my, int mw, int mh) = monitors[m];
            p = WindowPlacement.Fit(mx, my, mw, mh);
        }
        Raylib.SetWindowSize(p.width, p.height);
        Raylib.SetWindowPosition(p.x, p.y);
        windowed = p with { fullscreen = false };
        if (p.fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    private static WindowPlacement Current(bool fullscreen)
    {
        Vector2 at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), fullscreen);
    }

    private void UpdateScreen()
    {
        engine.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        float dpi = Raylib.GetWindowScaleDPI().X;
        engine.Screen.dpiScale = dpi > 0 && float.IsFinite(dpi) ? dpi : 1f;
    }
}
