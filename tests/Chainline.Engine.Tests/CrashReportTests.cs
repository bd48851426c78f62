/*
 * Checks crash reports written under a temporary directory, and the short tail of log lines held
 * in memory. xUnit builds a new instance for each test, so each gets a fresh directory that
 * Dispose removes afterwards.
 */
using Chainline.Engine.Logging;
using Chainline.Engine.Services;

namespace Chainline.Engine.Tests;

public sealed class CrashReportTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-crash-").FullName;

    [Fact]
    public void Each_crash_is_told_once_the_newest_first_and_old_reports_are_pruned()
    {
        var start = new DateTimeOffset(2027, 1, 2, 21, 0, 0, TimeSpan.Zero);
        // The loop ends at i = KEPT + 2, so the literal 12s below hold only while KEPT is 10; 12
        // is even, which makes gameKept true.
        for (int i = 0; i < CrashReport.KEPT + 3; i++)
        {
            CrashReport.Write(dir, start.AddMinutes(i), "1.2.3", new InvalidOperationException("boom " + i), ["[info] line " + i], gameKept: i % 2 == 0);
        }
        string folder = CrashReport.FolderOf(dir);
        Assert.Equal(CrashReport.KEPT, Directory.GetFiles(folder, "crash-*.txt").Length);

        CrashReport.Notice? notice = CrashReport.TakeUnseen(dir);
        Assert.NotNull(notice);
        // The last one written (the twelfth, i = 12) kept its game.
        Assert.True(notice.gameKept);
        string report = File.ReadAllText(notice.reportPath);
        Assert.Contains("boom 12", report, StringComparison.Ordinal);
        Assert.Contains("Version: 1.2.3", report, StringComparison.Ordinal);
        Assert.Contains("[info] line 12", report, StringComparison.Ordinal);
        // One take uses up the older reports as well: ten are on disk, yet the second call finds
        // nothing.
        Assert.Null(CrashReport.TakeUnseen(dir));
    }

    [Fact]
    public void The_recent_lines_keep_the_last_ones_in_order()
    {
        var lines = new RecentLines(3);
        var log = new Log();
        log.AddSink(lines);
        foreach (string s in new[] { "a", "b", "c", "d" })
        {
            log.Info(s);
        }
        log.Warning("e");
        // Five lines into three places push out a and b.
        Assert.Equal(["[info] c", "[info] d", "[warn] e"], lines.Snapshot());
    }

    public void Dispose() => Directory.Delete(dir, true);
}
