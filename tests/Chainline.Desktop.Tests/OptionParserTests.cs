/*
 * Checks what the desktop command line accepts, what it refuses and what its help text promises.
 * Each test hands an argument array to OptionParser.Parse, or reads OptionParser.USAGE, and looks
 * at the result's ok flag, error text or parsed options. The two tables hold one command line per
 * row, while the help tests feed the listed options back into the parser, so an option that is
 * documented but not accepted fails here.
 */
using Chainline.Desktop.Options;

namespace Chainline.Desktop.Tests;

public class OptionParserTests
{
    [Fact]
    public void Defaults_open_a_portrait_window_without_a_fixed_step()
    {
        DesktopOptions o = OptionParser.Parse([]).options!;
        Assert.Equal((540, 960), (o.width, o.height));
        Assert.Null(o.seed);
        Assert.Null(o.frames);
        Assert.False(o.fixedStep);
    }

    /// <summary>
    /// The rows also fix rules beyond plain parsing: a seed may be as large as an unsigned 64-bit
    /// number, a language code matches in any case but comes back in its standard spelling, a
    /// screenshot without a frame count runs 30 frames, and the last of two repeated options wins.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seed", "42" }, "seed=42")]
    [InlineData(new[] { "--seed=18446744073709551615" }, "seed=18446744073709551615")]
    [InlineData(new[] { "--lang", "ES" }, "lang=es")]
    [InlineData(new[] { "--lang", "pt-br" }, "lang=pt-BR")]
    [InlineData(new[] { "--lang", "ZH-HANS" }, "lang=zh-Hans")]
    [InlineData(new[] { "--size", "720x1280" }, "size=720x1280")]
    [InlineData(new[] { "--mute" }, "mute")]
    [InlineData(new[] { "--frames", "5" }, "frames=5")]
    [InlineData(new[] { "--screenshot", "shot.png" }, "frames=30")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, "seed=2")]
    [InlineData(new[] { "--help" }, "help")]
    [InlineData(new[] { "--level", "14" }, "level=14")]
    [InlineData(new[] { "-h" }, "help")]
    public void Accepted_options(string[] args, string expected)
    {
        OptionResult r = OptionParser.Parse(args);
        Assert.True(r.ok, r.error);
        DesktopOptions o = r.options!;
        // The word before '=' picks the property to read back, and the same text is rebuilt from
        // it: "level=14" reads o.level and gives "level=14" again. A flag that was not set gives
        // an empty string, which matches no row.
        string actual = expected.Split('=')[0] switch
        {
            "seed" => "seed=" + o.seed,
            "lang" => "lang=" + o.language,
            "size" => "size=" + o.width + "x" + o.height,
            "mute" => o.mute ? "mute" : "",
            "frames" => "frames=" + o.frames,
            "level" => "level=" + o.level,
            _ => o.help ? "help" : "",
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Limits are tried just outside the range, such as 0 and 1000 for a level of 1 to 999. An
    /// equals sign with nothing after it still counts as giving a value, so "--mute=" is refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "Unknown option '--fullscreen'")]
    [InlineData(new[] { "stray" }, "Unexpected argument 'stray'")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--seed", "-1" }, "--seed needs a whole number")]
    [InlineData(new[] { "--seed", "12abc" }, "--seed needs a whole number")]
    [InlineData(new[] { "--lang", "tlh" }, "--lang must be one of en, es, fr, de")]
    [InlineData(new[] { "--lang", "zh-Hant" }, "--lang must be one of")]
    [InlineData(new[] { "--level", "0" }, "--level needs a whole number from 1 to 999")]
    [InlineData(new[] { "--level", "1000" }, "--level needs a whole number from 1 to 999")]
    [InlineData(new[] { "--size", "540" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "50x960" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "540x99999" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number")]
    [InlineData(new[] { "--mute=yes" }, "--mute takes no value")]
    [InlineData(new[] { "--help=nonsense" }, "--help takes no value")]
    [InlineData(new[] { "--mute=" }, "--mute takes no value")]
    [InlineData(new[] { "--screenshot", "/no/such/folder/shot.png" }, "does not exist")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a folder")]
    public void Refused_options_say_why(string[] args, string fragment)
    {
        OptionResult r = OptionParser.Parse(args);
        Assert.False(r.ok);
        Assert.Contains(fragment, r.error, StringComparison.Ordinal);
        // The message must stay on a single line.
        Assert.DoesNotContain('\n', r.error!);
    }

    [Fact]
    public void A_script_or_a_frame_count_steps_the_engine_by_a_fixed_time()
    {
        Assert.True(OptionParser.Parse(["--script", "s.txt"]).options!.fixedStep);
        Assert.True(OptionParser.Parse(["--frames", "3"]).options!.fixedStep);
    }

    /// <summary>Every name the help text lists is one the parser takes, and the short -h is among them.</summary>
    [Fact]
    public void Every_option_in_the_help_text_parses_and_the_short_help_is_listed()
    {
        // The first line of the help is skipped and blank ones are dropped. What remains must
        // describe an option, so a heading added further down would be parsed as one and fail.
        string[] lines = [.. OptionParser.USAGE.Split('\n').Skip(1).Where(l => l.Trim().Length > 0)];
        var listed = new List<string>();
        foreach (string line in lines)
        {
            // "  --seed N   seed of ..." or "  --help, -h   show this text": names, then a value, then words.
            string[] names = line.Trim().Split("  ")[0].Split(", ");
            foreach (string entry in names)
            {
                string[] parts = entry.Split(' ');
                listed.Add(parts[0]);
                // "--seed N" splits into two parts and is parsed as "--seed" "3"; a bare name such
                // as "--mute" is parsed alone.
                string[] args = parts.Length > 1 ? [parts[0], SampleValue(parts[0])] : [parts[0]];
                Assert.True(OptionParser.Parse(args).ok, line);
            }
        }
        // The loop only tries what is listed, so it would still pass if -h vanished from the help;
        // this check catches that.
        Assert.Contains("-h", listed);
    }

    /// <summary>Without --size the window is the last one's or fitted to the monitor; only fixed-step runs keep 540x960.</summary>
    [Fact]
    public void The_help_text_states_the_default_size_as_it_is()
    {
        string line = OptionParser.USAGE.Split('\n').Single(l => l.TrimStart().StartsWith("--size", StringComparison.Ordinal));
        Assert.Contains("fitted to the monitor", line, StringComparison.Ordinal);
        Assert.DoesNotContain("default 540x960", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Values must get past the parser's own checks, hence an existing folder for --data-dir. A new
    /// option that takes a number needs its own arm here, or it receives "file.png".
    /// </summary>
    private static string SampleValue(string option) => option switch
    {
        "--seed" or "--frames" or "--level" => "3",
        "--lang" => "es",
        "--size" => "720x1280",
        "--data-dir" => Path.GetTempPath(),
        _ => "file.png",
    };
}
