/*
 * Starts the game on the shared virtual display and asks the X tools xdotool and xprop what the
 * window announces about itself. The queries have to fall between the first frame and the script's
 * quit, so the script keeps the window open for a while. The display comes from the test
 * collection and is not disposed here; only the temporary folder is.
 */
using System.Diagnostics;

namespace Chainline.Desktop.Tests;

/// <summary>What the window system shows of the window: its title and its icon.</summary>
[Collection(XvfbTestGroup.NAME)]
public sealed class WindowLookTests : IDisposable
{
    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-look-").FullName;

    public WindowLookTests(XvfbDisplay x)
    {
        this.x = x;
    }

    public void Dispose() => Directory.Delete(dir, true);

    [WindowFact]
    public void The_window_is_called_Chainline_and_carries_the_game_icon()
    {
        Assert.True(x.startError is null, x.startError);
        string script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, "wait-log \"Data loaded\"\nwait 3\nquit\n");
        using var run = new DesktopProcess(x.display!, dir, "--size", "360x640", "--script", script);
        // The icon comes with the first frame.
        Assert.True(run.WaitForLine("First frame presented"), run.Output);
        // The anchors demand the exact title, so a window that merely contains the name does not
        // match.
        string id = Tool("xdotool", "search", "--name", "^Chainline$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        string props = Tool("xprop", "-id", id, "WM_NAME", "_NET_WM_ICON");
        Assert.Contains("WM_NAME(STRING) = \"Chainline\"", props, StringComparison.Ordinal);
        Assert.Contains("Icon (64 x 64)", props, StringComparison.Ordinal);
        Assert.True(run.WaitForExit() == 0, run.Output);
    }

    /// <summary>
    /// Runs a command on the test display and returns its standard output; a non-zero exit code
    /// fails the test with the command's error text.
    /// </summary>
    private string Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // Points the tool at the virtual display instead of the one the test process may have
        // inherited.
        psi.Environment["DISPLAY"] = x.display;
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException(name + " did not start");
        // Read before waiting: a child blocked on a full output pipe would never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        Assert.True(p.ExitCode == 0, name + " failed: " + p.StandardError.ReadToEnd());
        return output;
    }
}
