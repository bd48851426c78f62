/*
 * Starts the desktop program with an unreachable display and with an empty one, and checks that it
 * exits with code 1 and explains itself in a single line.
 */
namespace Chainline.Desktop.Tests;

public sealed class NoDisplayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-nodisplay-").FullName;

    [Theory]
    [InlineData(":9999", "the display :9999 cannot be reached")]
    [InlineData("", "no display is set")]
    public void Without_a_display_the_run_ends_with_one_clear_line_instead_of_a_crash(string display, string reason)
    {
        using var run = new DesktopProcess(display, dir, "--frames", "3");
        Assert.Equal(1, run.WaitForExit(60));
        // A stack trace or a second message would add non-empty lines and fail here.
        string line = Assert.Single(run.Lines, l => l.Length > 0);
        Assert.StartsWith("chainline: cannot open a window: " + reason, line, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(dir, true);
}
