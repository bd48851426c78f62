/*
 * Turns the argument list into a DesktopOptions record or a message that refuses it. Parse walks
 * the arguments from left to right, splits off a value given after '=', settles the switches
 * itself and passes the other name and value pairs to Apply. Apply checks the text and, through
 * its ref parameter, swaps the record for a changed copy. The first error ends the walk, so a
 * result holds options or a message, not both. No state is kept between calls, but the path checks
 * depend on the file system and the current directory.
 */
using System.Globalization;

namespace Chainline.Desktop.Options;

/// <summary>
/// Reads the command line. Options take their value as the next argument or after '=' ("--seed 7",
/// "--seed=7"); switches (--mute, --help) take none; a later option overrides an earlier one. Anything unknown or malformed is refused with a
/// message meant for the player's terminal.
/// </summary>
public static class OptionParser
{
    /// <summary>
    /// Both size bounds are inclusive and hold for width and height alike; TryParseSize tests them
    /// and the --size message prints them.
    /// </summary>
    public const int MIN_SIZE = 100;
    public const int MAX_SIZE = 8192;
    public const int MAX_FRAMES = 1_000_000;
    public const int MAX_LEVEL = 999;

    /// <summary>
    /// Fixed text: the language codes, default size and default frame count are written out by
    /// hand, so a change to GameLanguages.All or the DesktopOptions defaults has to be repeated
    /// here.
    /// </summary>
    public const string USAGE =
        """
        Usage: Chainline.Desktop [options]
          --data-dir DIR        folder for the save file and other per-user files
          --seed N              seed of the random source (replays the same draws)
          --lang CODE           language: en es fr de it pt-BR pl ru tr ja ko zh-Hans (default: the system's)
          --size WxH            window size in pixels (default: as last closed, else fitted to the monitor; 540x960 with --script or --frames)
          --mute                start with the sound switched off
          --level N             go straight into a normal game at level N (demos, screenshots)
          --trace-input         log every click and the time from each press to the frame showing it
          --script FILE         play a scripted input file
          --screenshot PATH     write a PNG of the window after --frames frames, then exit
          --frames N            run N frames, then exit (default 30 with --screenshot)
          --replay FILE         watch a replay file (keys 1, 2, 4: speed; Space: pause; Escape: close)
          --help, -h            show this text
        """;

    public static OptionResult Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            // Null means no '=' was found, while "--seed=" gives an empty string, which goes to
            // Apply as the value instead of the next argument being taken.
            string? inline = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            // The name needs a character after the dashes: "--seed=7" has eq 6 and splits, "--=7"
            // has eq 2 and stays whole, to be refused as unknown. Splitting at the first '=' lets
            // a value contain more of them.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            switch (name)
            {
                case "--help" or "-h" or "--mute":
                    // A switch is on by being named; "--mute=no" meaning on would surprise, so any value is refused.
                    if (inline is not null)
                    {
                        return Fail("Option " + name + " takes no value.");
                    }
                    // Asking for help does not end the walk, so a bad argument after --help still
                    // refuses the whole line.
                    o = name == "--mute" ? o with { mute = true } : o with { help = true };
                    continue;
                case "--trace-input":
                    if (inline is not null)
                    {
                        return Fail("Option --trace-input takes no value.");
                    }
                    o = o with { traceInput = true };
                    continue;
                // Here break leaves the switch and goes on to fetch a value, where the cases above
                // continue with the next argument. A new option with a value needs its name both
                // here and in Apply.
                case "--data-dir" or "--seed" or "--lang" or "--size" or "--script" or "--screenshot" or "--frames" or "--level" or "--replay":
                    break;
                default:
                    return Fail(arg.StartsWith('-')
                        ? "Unknown option '" + arg + "'. Try --help."
                        : "Unexpected argument '" + arg + "'. Try --help.");
            }
            string? value = inline;
            if (value is null)
            {
                if (i + 1 >= args.Count)
                {
                    return Fail("Option " + name + " needs a value.");
                }
                // Moving i on keeps the loop from reading the value as an option. The value is
                // taken even if it starts with a dash: "--script --mute" names a script "--mute".
                value = args[++i];
            }
            string? error = Apply(ref o, name, value);
            if (error is not null)
            {
                return Fail(error);
            }
        }
        // Done after the loop so that --screenshot and --frames may come in either order; an
        // explicit frame count is kept.
        if (o.screenshotPath is not null && o.frames is null)
        {
            o = o with { frames = DesktopOptions.DEFAULT_SCREENSHOT_FRAMES };
        }
        return new OptionResult(o, null);
    }

    /// <summary>
    /// Returns null on success or the refusal text; o is replaced after the checks pass, so a
    /// refused value leaves it as it was.
    /// </summary>
    private static string? Apply(ref DesktopOptions o, string name, string value)
    {
        switch (name)
        {
            case "--data-dir":
                // Tested before the path calls below, since Path.GetFullPath throws on an empty
                // path or an embedded NUL.
                if (value.Trim().Length == 0 || value.Contains('\0', StringComparison.Ordinal))
                {
                    return "Option --data-dir needs a folder name.";
                }
                if (File.Exists(value))
                {
                    return "Option --data-dir: '" + value + "' is a file, not a folder.";
                }
                // Made absolute now, so a later change of current directory does not move the
                // folder. It need not exist yet.
                o = o with { dataDirectory = Path.GetFullPath(value) };
                return null;
            case "--seed":
                // NumberStyles.None accepts digits alone, so "-1", "+7" and " 7" fail, and a
                // number above the ulong range fails rather than wrapping.
                if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                {
                    return "Option --seed needs a whole number from 0 to " + ulong.MaxValue.ToString(CultureInfo.InvariantCulture) + ", not '" + value + "'.";
                }
                o = o with { seed = seed };
                return null;
            case "--lang":
                // Every language the game speaks, by the code its options file keeps, in any case.
                string? lang = Chainline.Shell.GameLanguages.All.Select(l => l.code).FirstOrDefault(c => string.Equals(c, value, StringComparison.OrdinalIgnoreCase));
                if (lang is null)
                {
                    return "Option --lang must be one of " + string.Join(", ", Chainline.Shell.GameLanguages.All.Select(l => l.code)) + ", not '" + value + "'.";
                }
                // Stores the table's spelling, not the typed one: "EN" becomes "en".
                o = o with { language = lang };
                return null;
            case "--size":
                if (!TryParseSize(value, out int w, out int h))
                {
                    return "Option --size needs WIDTHxHEIGHT, each from " + MIN_SIZE + " to " + MAX_SIZE + ", not '" + value + "'.";
                }
                // sizeGiven is set even when the size typed equals the default.
                o = o with { width = w, height = h, sizeGiven = true };
                return null;
            case "--script":
                if (value.Length == 0)
                {
                    return "Option --script needs a file name.";
                }
                o = o with { scriptPath = value };
                return null;
            case "--replay":
                if (value.Trim().Length == 0 || value.Contains('\0', StringComparison.Ordinal))
                {
                    return "Option --replay needs a file name.";
                }
                o = o with { replayPath = value };
                return null;
            case "--screenshot":
                if (value.Length == 0 || value.EndsWith('/') || Directory.Exists(value))
                {
                    return "Option --screenshot needs a file name, not '" + value + "'.";
                }
                // The full path gives a bare "a.png" the current directory as its folder; without
                // it the folder would be an empty string, which Directory.Exists reports as
                // missing.
                string? dir = Path.GetDirectoryName(Path.GetFullPath(value));
                if (dir is not null && !Directory.Exists(dir))
                {
                    return "Option --screenshot: the folder '" + dir + "' does not exist.";
                }
                o = o with { screenshotPath = value };
                return null;
            case "--frames":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1 || frames > MAX_FRAMES)
                {
                    return "Option --frames needs a whole number from 1 to " + MAX_FRAMES + ", not '" + value + "'.";
                }
                o = o with { frames = frames };
                return null;
            case "--level":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1 || level > MAX_LEVEL)
                {
                    return "Option --level needs a whole number from 1 to " + MAX_LEVEL + ", not '" + value + "'.";
                }
                o = o with { level = level };
                return null;
            // Reached if Parse lists a name that has no case here.
            default:
                return "Unknown option '" + name + "'.";
        }
    }

    private static bool TryParseSize(string value, out int w, out int h)
    {
        // Both outs need a value because the chain below can stop early. "640X480" passes; "640x"
        // fails on its empty second part and "1x2x3" on its three parts.
        w = h = 0;
        string[] parts = value.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= MIN_SIZE and <= MAX_SIZE
            && h is >= MIN_SIZE and <= MAX_SIZE;
    }

    private static OptionResult Fail(string message) => new(null, message);
}
