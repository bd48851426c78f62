/*
 * Checks ScriptParser.Parse from both sides: good lines become commands with the right verb and
 * values, and bad lines raise a ScriptParseException that names the line. Parsed commands are
 * flattened to short strings so that one table can cover verbs which fill different fields.
 */
using Chainline.Desktop.Scripting;
using Chainline.Engine;

namespace Chainline.Desktop.Tests;

public class ScriptParserTests
{
    /// <summary>
    /// The cases also fix the defaults and aliases: verbs ignore case, a wait-log without a timeout
    /// gets 30 seconds, "key back" means Escape, and an escaped quote inside a quoted text is kept
    /// as a plain quote.
    /// </summary>
    [Theory]
    [InlineData("wait 0.25", "Wait 0.25")]
    [InlineData("WAIT 2", "Wait 2")]
    [InlineData("wait-log \"First frame presented\"", "WaitLog 30 First frame presented")]
    [InlineData("wait-log Menu ready timeout 5", "WaitLog 5 Menu ready")]
    [InlineData("wait-log \"say \\\"hi\\\"\" timeout 1.5", "WaitLog 1.5 say \"hi\"")]
    [InlineData("down 270 480", "Down 270px 480px")]
    [InlineData("move 50% 12.5%", "Move 0.5% 0.125%")]
    [InlineData("up 0 100%", "Up 0px 1%")]
    [InlineData("click 10 20", "Click 10px 20px")]
    [InlineData("key back", "Key Escape")]
    [InlineData("key Enter", "Key Enter")]
    [InlineData("type \"Añadir ñú\"", "Type Añadir ñú")]
    [InlineData("type hola mundo", "Type hola mundo")]
    [InlineData("screenshot \"capturas/menú 1.png\"", "Screenshot capturas/menú 1.png")]
    [InlineData("screenshot shot.png", "Screenshot shot.png")]
    [InlineData("quit", "Quit")]
    public void Reads_each_command(string line, string expected)
    {
        ScriptCommand c = Assert.Single(ScriptParser.Parse(line));
        // Shows only the fields that the verb uses. The last arm takes the pointer verbs, which
        // carry two coordinates: "down 270 480" gives "Down 270px 480px".
        string actual = c.verb switch
        {
            ScriptVerb.Wait => "Wait " + c.seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ScriptVerb.WaitLog => "WaitLog " + c.seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + c.text,
            ScriptVerb.Key => "Key " + c.key,
            ScriptVerb.Type => "Type " + c.text,
            ScriptVerb.Screenshot => "Screenshot " + c.text,
            ScriptVerb.Quit => "Quit",
            _ => c.verb + " " + Coord(c.x) + " " + Coord(c.y),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_lines_keep_their_numbers()
    {
        List<ScriptCommand> script = ScriptParser.Parse("# start\r\n\r\nwait 1\n   \n  quit  \n");
        Assert.Equal([3, 5], script.Select(c => c.line));
        Assert.Equal([ScriptVerb.Wait, ScriptVerb.Quit], script.Select(c => c.verb));
    }

    [Theory]
    [InlineData("jump 3", "line 2: unknown command 'jump'")]
    [InlineData("wait", "line 2: wait needs exactly one value")]
    [InlineData("wait -1", "line 2: '-1' is not a number of seconds")]
    [InlineData("wait NaN", "line 2: 'NaN' is not a number of seconds")]
    [InlineData("wait 1 2", "line 2: wait needs exactly one value")]
    [InlineData("down 10", "line 2: down needs two coordinates")]
    [InlineData("down 10 abc", "line 2: 'abc' is not a coordinate")]
    [InlineData("move 150% 10", "line 2: coordinate '150%' is out of range")]
    [InlineData("up -5 10", "line 2: coordinate '-5' is out of range")]
    [InlineData("key f13", "line 2: unknown key 'f13'")]
    [InlineData("type \"open", "line 2: the text has no closing quote")]
    [InlineData("type \"a\" b", "line 2: unexpected 'b' after the text")]
    [InlineData("wait-log", "line 2: wait-log needs a text")]
    [InlineData("wait-log \"x\" after 3", "line 2: expected 'timeout SECONDS'")]
    [InlineData("quit now", "line 2: quit takes no value")]
    [InlineData("screenshot", "line 2: screenshot needs a file name")]
    [InlineData("screenshot \"\"", "line 2: screenshot needs a file name")]
    [InlineData("screenshot \"a.png\" b.png", "line 2: unexpected 'b.png' after the file name")]
    public void Bad_lines_name_their_line(string line, string message)
    {
        // The bad line stands between two valid ones, so the reported number has to be 2, neither
        // the first line nor the last.
        var ex = Assert.Throws<ScriptParseException>(() => ScriptParser.Parse("wait 0\n" + line + "\nquit"));
        Assert.Equal(2, ex.line);
        // Only the start is compared, so a message may go on with further help.
        Assert.StartsWith(message, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A percentage is held as a fraction, so 12.5% prints as "0.125%"; the sign here only marks
    /// the unit. The invariant culture keeps the decimal point on machines that write a comma.
    /// </summary>
    private static string Coord(ScriptCoordinate c) =>
        c.value.ToString(System.Globalization.CultureInfo.InvariantCulture) + (c.percent ? "%" : "px");
}
