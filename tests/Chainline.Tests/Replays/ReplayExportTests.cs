/*
 * Exports replay files from a temporary folder and checks the names, the bytes and the failures.
 * Encoded samples are written to disk first, because the export takes the path of a kept file and
 * a target folder. Each test gets its own folder from the field initialiser, and Dispose removes
 * it with all it holds.
 */
using Chainline.Gameplay;
using Chainline.Replays;

namespace Chainline.Tests.Replays;

/// <summary>Exporting a kept replay: a name that says when, which mode and what score, never over another file.</summary>
public sealed class ReplayExportTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("chainline-export-");

    /// <summary>
    /// Digits stand for the date and time because the local zone of the machine changes them, and
    /// near midnight the day too.
    /// </summary>
    public static TheoryData<GameMode, string> Names => new()
    {
        { GameMode.NORMAL, @"^chainline-\d{4}-\d{2}-\d{2}-\d{4}-normal-1200$" },
        { GameMode.TIME_TRIAL, @"^chainline-\d{4}-\d{2}-\d{2}-\d{4}-time-trial-level3-61\.250s$" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void ExportsCopyTheFileUnderANewNameEachTime(GameMode mode, string name)
    {
        // The mode is changed inside the nested start, leaving the sample's frames and result as
        // they are.
        Replay replay = ReplayCodecTests.Sample(60) with { start = ReplayCodecTests.Sample(1).start with { mode = mode } };
        string source = Path.Combine(dir.FullName, "recent-20261224-034012-345-x.replay");
        File.WriteAllBytes(source, ReplayCodec.Encode(replay));
        string exports = Path.Combine(dir.FullName, "exports");

        string first = ReplayExport.Export(source, exports);
        string second = ReplayExport.Export(source, exports);

        Assert.Matches(name, Path.GetFileNameWithoutExtension(first));
        // Exporting the same source twice gives the same base name, so the second copy gets " (2)"
        // and the first stays whole.
        Assert.Equal(Path.GetFileNameWithoutExtension(first) + " (2).replay", Path.GetFileName(second));
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(first));
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(second));
        // The name's time is the game's, from the kept file's name, in the player's local time.
        string local = new DateTime(2026, 12, 24, 3, 40, 12, DateTimeKind.Utc).ToLocalTime().ToString("yyyy-MM-dd-HHmm", System.Globalization.CultureInfo.InvariantCulture);
        Assert.StartsWith("chainline-" + local + "-", Path.GetFileName(first), StringComparison.Ordinal);
    }

    [Fact]
    public void ADamagedReplayOrAnUnusableFolderFailsWithTheReasonAndLeavesNothing()
    {
        string damaged = Path.Combine(dir.FullName, "damaged.replay");
        File.WriteAllBytes(damaged, ReplayCodec.Encode(ReplayCodecTests.Sample(60))[..40]);
        string exports = Path.Combine(dir.FullName, "exports");
        Assert.Throws<ReplayFormatException>(() => ReplayExport.Export(damaged, exports));
        // The replay is refused before the exports folder is created, so a bad source leaves no
        // empty folder behind.
        Assert.False(Directory.Exists(exports));

        string sound = Path.Combine(dir.FullName, "sound.replay");
        File.WriteAllBytes(sound, ReplayCodec.Encode(ReplayCodecTests.Sample(60)));
        // A file stands where the folder should be.
        File.WriteAllText(exports, "not a folder");
        // ThrowsAny also accepts types derived from IOException, so the check does not depend on
        // which one the platform raises.
        Assert.ThrowsAny<IOException>(() => ReplayExport.Export(sound, exports));
    }

    public void Dispose() => dir.Delete(true);
}
