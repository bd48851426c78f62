using System.Diagnostics;
using System.Text;
using Chainline.Desktop.Options;
using Chainline.Desktop.Scripting;
using Chainline.Engine;
using Chainline.Engine.Services;
using Chainline.Replays;

namespace Chainline.Desktop.Hosting;

/// <summary>
/// The desktop program: reads the command line and the script, makes the engine, registers the scenes
/// in one call, and runs the window until it is closed.
/// </summary>
public static class DesktopApp
{
    /// <summary>The options of this process, for code that has no other way to them (the game's sound switch).</summary>
    public static DesktopOptions options { get; private set; } = new();

    /// <summary>
    /// Runs the program; <paramref name="registerScenes"/> registers the scenes and names the first, and
    /// <paramref name="opened"/> (a measuring harness) sees the window once it is open.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, Func<GameEngine, string> registerScenes, Action<GameWindow>? opened = null)
    {
        OptionResult parsed = OptionParser.Parse(args);
        if (!parsed.ok)
        {
            Console.Error.WriteLine("chainline: " + parsed.error);
            return ExitCodes.USAGE;
        }
        DesktopOptions o = parsed.options!;
        if (o.help)
        {
            Console.Out.WriteLine(OptionParser.USAGE);
            return ExitCodes.OK;
        }
        List<ScriptCommand>? script = null;
        if (o.scriptPath is not null && !TryLoadScript(o.scriptPath, out script))
        {
            return ExitCodes.USAGE;
        }
        Replay? replay = null;
        if (o.replayPath is not null)
        {
            if (!TryLoadReplay(o.replayPath, out replay))
            {
                return ExitCodes.USAGE;
            }
            // The recorded pointer is in the recorded window's pixels, so the window takes that size.
            o = o with { width = replay!.start.screenWidth, height = replay.start.screenHeight, sizeGiven = true };
        }
        if (DisplayCheck.Problem() is string problem)
        {
            Console.Error.WriteLine("chainline: cannot open a window: " + problem);
            return ExitCodes.FAILURE;
        }
        options = o;
        // A watched game stores its result at the end like any game: into a throwaway folder, never the player's.
        using var scratch = replay is null ? null : new ScratchFolder();
        GameEngine engine = MakeEngine(scratch is null ? o : o with { dataDirectory = scratch.path });
        engine.Input.trace = o.traceInput;
        engine.Log.AddSink(new ConsoleSink());
        using var crash = new CrashKeeper(engine, o.dataDirectory ?? Device.DefaultDataDirectory());
        string firstScene = replay is null ? registerScenes(engine) : WatchOnly(engine);
        using var window = new GameWindow(engine, o);
        if (!window.Open())
        {
            Console.Error.WriteLine("chainline: cannot open a window (is a display available?)");
            return ExitCodes.FAILURE;
        }
        // Watching needs the window's sound output, so it starts once the window is open; closing it ends the program.
        if (replay is not null && ReplayWatch.Start(engine, replay, () => engine.Application.Quit(ExitCodes.OK), out string? watchProblem) is null)
        {
            Console.Error.WriteLine("chainline: cannot play the replay '" + o.replayPath + "': " + watchProblem);
            return ExitCodes.FAILURE;
        }
        opened?.Invoke(window);
        using ScriptRunner? runner = script is null ? null : new ScriptRunner(engine, script, () => window.loopSeconds);
        int exit;
        try
        {
            exit = window.Run(firstScene, runner, ProcessAgeMs);
        }
        catch (Exception ex)
        {
            // Whatever failed, the game in progress and what led to the fault are kept before the window closes.
            _ = crash.Keep(ex);
            return ExitCodes.FAILURE;
        }
        // A replay still on screen lets go of its throwaway folder; a game still open when the window
        // closed keeps the record of what was played.
        ReplayWatch.current?.Close();
        GameRecording.EndOpenGame(engine);
        return exit;
    }

    /// <summary>A program that only shows a replay: its own engine holds an empty scene under the watched game.</summary>
    private static string WatchOnly(GameEngine engine)
    {
        const string Name = "_Scenes/Watch";
        engine.Scenes.Register(Name, static _ => { });
        return Name;
    }

    private static GameEngine MakeEngine(DesktopOptions o)
    {
        var eo = new EngineOptions { language = o.language };
        if (o.seed is ulong seed)
        {
            eo = eo with { seed = seed };
        }
        if (o.dataDirectory is not null)
        {
            eo = eo with { dataDirectory = o.dataDirectory };
        }
        return new GameEngine(eo);
    }

    /// <summary>The largest input script read; a scripted test of many games takes a few hundred kilobytes.</summary>
    private const int MAX_SCRIPT_BYTES = 16 << 20;

    private static bool TryLoadScript(string path, out List<ScriptCommand>? script)
    {
        script = null;
        string text;
        try
        {
            text = SafeFile.ReadText(path, MAX_SCRIPT_BYTES, new UTF8Encoding(false, throwOnInvalidBytes: true))
                ?? throw new FileNotFoundException("there is no such file", path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException or ArgumentException or NotSupportedException)
        {
            string why = ex is DecoderFallbackException ? "it is not UTF-8 text" : ex.Message;
            Console.Error.WriteLine("chainline: cannot read the script '" + path + "': " + why);
            return false;
        }
        try
        {
            script = ScriptParser.Parse(text);
            return true;
        }
        catch (ScriptParseException ex)
        {
            Console.Error.WriteLine("chainline: script '" + path + "' " + ex.Message);
            return false;
        }
    }

    private static bool TryLoadReplay(string path, out Replay? replay)
    {
        replay = null;
        try
        {
            replay = ReplayFile.Read(path);
            return true;
        }
        catch (Exception ex) when (ex is ReplayFormatException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("chainline: cannot play the replay '" + path + "': " + ex.Message);
            return false;
        }
    }

    /// <summary>A temporary folder, deleted with everything in it when disposed.</summary>
    private sealed class ScratchFolder : IDisposable
    {
        private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("chainline-watch-");

        public string path => folder.FullName;

        public void Dispose()
        {
            try
            {
                folder.Delete(true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>Milliseconds since this process started.</summary>
    public static long ProcessAgeMs()
    {
        using var self = Process.GetCurrentProcess();
        return (long)(DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
    }
}
