using System.Runtime.InteropServices;
using Chainline.Desktop.Hosting;
using Chainline.Engine.Services;
using Chainline.Replays;

namespace Chainline.Desktop.Tests;

/// <summary>
/// What the game survives or leaves behind when something goes wrong around it: a request the X server
/// refuses, a fault in its loop, a stop signal.
/// </summary>
[Collection(XvfbInputTestGroup.NAME)]
public sealed partial class SurvivalTests : IDisposable
{
    private const int SIGTERM = 15;

    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-survive-").FullName;

    public SurvivalTests(XvfbDisplay x)
    {
        this.x = x;
    }

    [WindowFact]
    public void A_refused_X_request_is_logged_once_and_the_game_goes_on_through_a_render_texture()
    {
        // Frame 60 asks the server to map a window that does not exist; Xlib's own handler would end the process.
        var env = new Dictionary<string, string> { ["CHAINLINE_TEST_X_ERROR"] = "60" };
        using var run = DesktopProcess.WithEnvironment(env, Display(), dir, "--size", "540x960", "--level", "1", "--frames", "240");
        Assert.True(run.WaitForExit() == ExitCodes.OK, run.Output);
        Assert.Single(run.Lines, l => l.Contains("X error 3 (BadWindow", StringComparison.Ordinal));
        // Under Mesa's software rasteriser the frames had been shown by a copy to the window.
        Assert.Contains(run.Lines, l => l.Contains("Frames now reach the window through a render texture", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_fault_in_the_loop_keeps_the_game_as_unfinished_writes_a_report_and_the_next_start_tells_the_player()
    {
        var env = new Dictionary<string, string> { ["CHAINLINE_TEST_CRASH"] = "300" };
        using (var crashed = DesktopProcess.WithEnvironment(env, Display(), dir, "--size", "540x960", "--seed", "3", "--level", "1", "--frames", "600"))
        {
            Assert.True(crashed.WaitForExit() == ExitCodes.FAILURE, crashed.Output);
        }

        string[] kept = Directory.GetFiles(Path.Combine(dir, ReplayLibrary.FOLDER), "recent-*.replay");
        Replay record = ReplayCodec.Decode(File.ReadAllBytes(Assert.Single(kept)));
        Assert.Equal(ReplayOutcome.Unfinished, record.result.outcome);
        Assert.InRange(record.frames.Count, 100, 300);

        string report = File.ReadAllText(Assert.Single(Directory.GetFiles(CrashReport.FolderOf(dir), "crash-*.txt")));
        Assert.Contains("Version: ", report, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: A fault asked for by CHAINLINE_TEST_CRASH", report, StringComparison.Ordinal);
        Assert.Contains("Game in progress kept as unfinished: yes", report, StringComparison.Ordinal);
        // The lines that led up to it: the board had been dealt.
        Assert.Contains("[info] Connections found", report, StringComparison.Ordinal);

        // The next start tells the player on the menu, once; the start after says nothing.
        string script = Path.Combine(dir, "menu.txt");
        File.WriteAllText(script, "wait-log \"Data loaded\"\nwait-log \"Data loaded\"\nwait 1\nquit\n");
        foreach (bool told in new[] { true, false })
        {
            using var next = new DesktopProcess(Display(), dir, "--size", "540x960", "--lang", "es", "--script", script);
            Assert.True(next.WaitForExit() == ExitCodes.OK, next.Output);
            Assert.Equal(told, next.Lines.Any(l => l.Contains("the player was told", StringComparison.Ordinal)));
        }
        Assert.Empty(Directory.GetFiles(CrashReport.FolderOf(dir), CrashReport.UNSEEN_PREFIX + "*"));
    }

    [WindowFact]
    public void SIGTERM_ends_the_game_as_closing_the_window_does()
    {
        // No size and no script: the window is placed, and its place is what a clean exit saves.
        using var run = new DesktopProcess(Display(), dir, "--level", "1");
        Assert.True(run.WaitForLine("Connections found", 60), run.Output);
        Thread.Sleep(500);
        Assert.Equal(0, Kill(run.Id, SIGTERM));
        Assert.True(run.WaitForExit() == ExitCodes.OK, run.Output);
        Assert.Contains(run.Lines, l => l.Contains("Ended by SIGTERM", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(dir, WindowPlacement.FILE_NAME)), run.Output);
        // The game it was in is kept, as on any exit mid-game.
        Assert.Single(Directory.GetFiles(Path.Combine(dir, ReplayLibrary.FOLDER), "recent-*.replay"));
    }

    public void Dispose() => Directory.Delete(dir, true);

    private string Display()
    {
        Assert.True(x.startError is null, x.startError);
        return x.display!;
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
