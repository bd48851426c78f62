using System.Globalization;
using System.Text;
using Chainline.Engine;

namespace Chainline.Desktop.Scripting;

/// <summary>
/// Reads an input script: one command a line, run in order, one input command per frame.
/// <code>
/// # a comment; blank lines are ignored
/// wait 0.5                          pause for 0.5 s of real time
/// wait-log "Hint size"              pause until a log line containing the text appears
/// wait-log "Data loaded" timeout 20 ... giving up after 20 s (default 30 s; the run then fails)
/// down 270 480                      press the pointer at window pixel (270, 480)
/// move 50% 75%                      a value with % is a share of the letterboxed viewport
/// up 50% 75%                        release the pointer
/// click 50% 90%                     press, then release on the next frame
/// key back                          a tap: back (Escape), enter, space, tab, home, end, the arrows,
///                                   a letter or digit, or a gamepad button (pada, padb, padstart, padup, ...)
/// key-down space                    hold a key down until key-up (a chain drawn with the keyboard)
/// key-up space                      let it go
/// type "Añadir ñ"                   typed characters; quoted text takes \" and \\
/// screenshot "shots/menu.png"       write a PNG of the next drawn frame to the file, then go on
/// quit                              end the run with exit code 0
/// </code>
/// A script that ends without quit leaves the window open for the player.
/// </summary>
public static class ScriptParser
{
    public const float DEFAULT_LOG_TIMEOUT = 30f;
    public const float MAX_SECONDS = 86_400f;

    public static List<ScriptCommand> Parse(string source)
    {
        var commands = new List<ScriptCommand>();
        string[] lines = source.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            commands.Add(ParseLine(i + 1, line));
        }
        return commands;
    }

    private static ScriptCommand ParseLine(int n, string line)
    {
        int space = line.IndexOfAny([' ', '\t']);
        string verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();
        switch (verb)
        {
            case "wait":
                return new ScriptCommand(n, ScriptVerb.Wait) { seconds = Seconds(n, Single(n, verb, rest)) };
            case "wait-log":
                return ParseWaitLog(n, rest);
            case "down" or "move" or "up" or "click":
                return ParsePointer(n, verb, rest);
            case "key":
                return new ScriptCommand(n, ScriptVerb.Key) { key = ParseKey(n, Single(n, verb, rest)) };
            case "key-down":
                return new ScriptCommand(n, ScriptVerb.KeyDown) { key = ParseKey(n, Single(n, verb, rest)) };
            case "key-up":
                return new ScriptCommand(n, ScriptVerb.KeyUp) { key = ParseKey(n, Single(n, verb, rest)) };
            case "type":
                if (rest.Length == 0)
                {
                    throw new ScriptParseException(n, "type needs a text");
                }
                string after = "";
                string text = rest[0] == '"' ? Quoted(n, rest, out after) : rest;
                if (after.Length > 0)
                {
                    throw new ScriptParseException(n, "unexpected '" + after + "' after the text");
                }
                return new ScriptCommand(n, ScriptVerb.Type) { text = text };
            case "screenshot":
                if (rest.Length == 0)
                {
                    throw new ScriptParseException(n, "screenshot needs a file name");
                }
                string rest2 = "";
                string file = rest[0] == '"' ? Quoted(n, rest, out rest2) : rest;
                if (rest2.Length > 0 || file.Length == 0)
                {
                    throw new ScriptParseException(n, rest2.Length > 0 ? "unexpected '" + rest2 + "' after the file name" : "screenshot needs a file name");
                }
                return new ScriptCommand(n, ScriptVerb.Screenshot) { text = file };
            case "quit":
                if (rest.Length > 0)
                {
                    throw new ScriptParseException(n, "quit takes no value");
                }
                return new ScriptCommand(n, ScriptVerb.Quit);
            default:
                throw new ScriptParseException(n, "unknown command '" + verb + "'");
        }
    }

    private static ScriptCommand ParseWaitLog(int n, string rest)
    {
        if (rest.Length == 0)
        {
            throw new ScriptParseException(n, "wait-log needs a text");
        }
        string text;
        string after;
        if (rest[0] == '"')
        {
            text = Quoted(n, rest, out after);
        }
        else
        {
            int sp = rest.IndexOf(" timeout ", StringComparison.Ordinal);
            text = sp < 0 ? rest : rest[..sp];
            after = sp < 0 ? "" : rest[(sp + 1)..];
        }
        if (text.Length == 0)
        {
            throw new ScriptParseException(n, "wait-log needs a text");
        }
        float timeout = DEFAULT_LOG_TIMEOUT;
        if (after.Length > 0)
        {
            string[] parts = Split(after);
            if (parts.Length != 2 || parts[0] != "timeout")
            {
                throw new ScriptParseException(n, "expected 'timeout SECONDS' after the text, not '" + after + "'");
            }
            timeout = Seconds(n, parts[1]);
        }
        return new ScriptCommand(n, ScriptVerb.WaitLog) { text = text, seconds = timeout };
    }

    private static ScriptCommand ParsePointer(int n, string verb, string rest)
    {
        string[] parts = Split(rest);
        if (parts.Length != 2)
        {
            throw new ScriptParseException(n, verb + " needs two coordinates X Y");
        }
        ScriptVerb v = verb switch
        {
            "down" => ScriptVerb.Down,
            "move" => ScriptVerb.Move,
            "up" => ScriptVerb.Up,
            _ => ScriptVerb.Click,
        };
        return new ScriptCommand(n, v) { x = Coordinate(n, parts[0]), y = Coordinate(n, parts[1]) };
    }

    private static ScriptCoordinate Coordinate(int n, string s)
    {
        bool percent = s.EndsWith('%');
        string number = percent ? s[..^1] : s;
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
        {
            throw new ScriptParseException(n, "'" + s + "' is not a coordinate");
        }
        if (percent ? v is < 0 or > 100 : v is < 0 or > 100_000)
        {
            throw new ScriptParseException(n, "coordinate '" + s + "' is out of range");
        }
        return new ScriptCoordinate(percent ? v / 100f : v, percent);
    }

    private static Key ParseKey(int n, string name) => name.ToLowerInvariant() switch
    {
        "back" or "escape" => Key.Escape,
        "enter" => Key.Enter,
        "backspace" => Key.Backspace,
        "left" => Key.Left,
        "right" => Key.Right,
        "up" => Key.Up,
        "down" => Key.Down,
        "space" => Key.Space,
        _ => KeyMap.TryParseKey(name, out Key key) ? key : throw new ScriptParseException(n, "unknown key '" + name + "'"),
    };

    private static string Single(int n, string verb, string rest)
    {
        string[] parts = Split(rest);
        if (parts.Length != 1)
        {
            throw new ScriptParseException(n, verb + " needs exactly one value");
        }
        return parts[0];
    }

    private static float Seconds(int n, string s)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < 0 || v > MAX_SECONDS)
        {
            throw new ScriptParseException(n, "'" + s + "' is not a number of seconds");
        }
        return v;
    }

    private static string[] Split(string s) => s.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);

    private static string Quoted(int n, string s, out string after)
    {
        var sb = new StringBuilder();
        for (int i = 1; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\\' && i + 1 < s.Length && s[i + 1] is '"' or '\\')
            {
                sb.Append(s[++i]);
            }
            else if (c == '"')
            {
                after = s[(i + 1)..].Trim();
                return sb.ToString();
            }
            else
            {
                sb.Append(c);
            }
        }
        throw new ScriptParseException(n, "the text has no closing quote");
    }
}
