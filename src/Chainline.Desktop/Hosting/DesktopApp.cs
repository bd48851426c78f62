using System.Diagnostics;
using System.Text;
using Chainline.Desktop.Options;
using Chainline.Desktop.Scripting;
using Chainline.Engine;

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
        if (DisplayCheck.Problem() is string problem)
        {
            Console.Error.WriteLine("chainline: cannot open a window: " + problem);
            return ExitCodes.FAILURE;
        }
        options = o;
        GameEngine engine = MakeEngine(o);
        engine.Log.AddSink(new ConsoleSink());
        string firstScene = registerScenes(engine);
        using var window = new GameWindow(engine, o);
        if (!window.Open())
        {
            Console.Error.WriteLine("chainline: cannot open a window (is a display available?)");
            return ExitCodes.FAILURE;
        }
        opened?.Invoke(window);
        using ScriptRunner? runner = script is null ? null : new ScriptRunner(engine, script, () => window.loopSeconds);
        return window.Run(firstScene, runner, ProcessAgeMs);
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

    private static bool TryLoadScript(string path, out List<ScriptCommand>? script)
    {
        script = null;
        string text;
        try
        {
            text = File.ReadAllText(path, new UTF8Encoding(false, throwOnInvalidBytes: true));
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

    /// <summary>Milliseconds since this process started.</summary>
    public static long ProcessAgeMs()
    {
        using var self = Process.GetCurrentProcess();
        return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
