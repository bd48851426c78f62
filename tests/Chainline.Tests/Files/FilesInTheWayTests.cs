/*
 * Checks that a reader of the data folder gives up quickly when something unreadable stands where
 * its file should be. The constructor builds an engine on a fresh temporary folder, attaches a
 * capturing log and pins the clock. The theory then runs once for each pairing of file kind and
 * obstacle: it writes sound neighbouring files, places the obstacle, takes a snapshot and calls
 * the reader for that kind under WithoutHanging. Afterwards it checks the single warning, where
 * the obstacle ended up, and that the neighbours match the snapshot.
 */
using System.Runtime.Versioning;
using Chainline.Gameplay;
using Chainline.Replays;
using Chainline.Settings;
using Chainline.Shell.Records;
using Chainline.Tests.Replays;
using static Chainline.Tests.Files.FileInTheWay;

namespace Chainline.Tests.Files;

/// <summary>
/// Every file the game reads from its data folder, with something in its place that a whole-file read
/// would wait on for ever or read without end: the game goes on at once, says so in one warning, and
/// leaves every other file of the player's as it was.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class FilesInTheWayTests : IDisposable
{
    /// <summary>
    /// The kind picks both the path to block and the reader to run. A new member needs an arm in
    /// both switches of the test: the first falls back to the recent replay's path, and the second
    /// has no default.
    /// </summary>
    public enum Kind
    {
        Settings,
        BestReplay,
        RecentReplay,
        HighScores,
    }

    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("chainline-in-the-way-");
    private readonly GameEngine engine;
    private readonly CaptureSink log = new();

    public FilesInTheWayTests()
    {
        engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = data.FullName, language = "en" });
        engine.Log.AddSink(log);
        // An hour past midnight UTC on 24 December, so both recent replays named in the test carry
        // earlier stamps. The override is static and reaches beyond this instance, so Dispose must
        // lift it.
        WallClock.Override(null, () => new DateTimeOffset(2026, 12, 24, 1, 0, 0, TimeSpan.Zero));
    }

    public void Dispose()
    {
        // Runs before the folder is deleted, while whatever Place put there still exists.
        Reset();
        WallClock.Override(null);
        data.Delete(true);
    }

    public static TheoryData<Kind, Thing> Cells() => EveryKindWithEveryThing<Kind>();

    private string Replays => ReplayLibrary.FolderOf(engine);

    /// <summary>
    /// The rank goes into both score and rankScore, so a replay can be recognised by its number:
    /// 40, 50, 60 and 70 each mark a different game in the test.
    /// </summary>
    private static Replay Game(GameMode mode, int rank) =>
        ReplayCodecTests.Sample(20) with
        {
            start = ReplayCodecTests.Sample(1).start with { mode = mode },
            marks = [],
            result = new ReplayResult { outcome = ReplayOutcome.Finished, score = rank, level = 2, rankScore = rank },
        };

    [Theory]
    [MemberData(nameof(Cells))]
    public void Something_in_a_files_place_costs_one_warning_and_nothing_else(Kind kind, Thing thing)
    {
        // The player's own files around the one in the way.
        string settings = Path.Combine(data.FullName, GameSettings.FileName);
        string best = ReplayLibrary.BestPath(Replays, GameMode.NORMAL);
        string olderRecent = Path.Combine(Replays, "recent-20261201-100000-000-normal.replay");
        string otherBest = ReplayLibrary.BestPath(Replays, GameMode.TIME_TRIAL);
        Directory.CreateDirectory(Replays);
        File.WriteAllText(Path.Combine(data.FullName, "gameStats.gd"), "the player's save");
        File.WriteAllBytes(olderRecent, ReplayCodec.Encode(Game(GameMode.NORMAL, 40)));
        File.WriteAllBytes(otherBest, ReplayCodec.Encode(Game(GameMode.TIME_TRIAL, 70)));
        string target = kind switch
        {
            Kind.Settings => settings,
            Kind.BestReplay => best,
            Kind.HighScores => Path.Combine(data.FullName, LocalScores.FILE_NAME),
            _ => Path.Combine(Replays, "recent-20261224-000000-000-normal.replay"),
        };
        // When settings are the target, Place fills this path itself, so nothing may be written
        // there first.
        if (kind != Kind.Settings)
        {
            File.WriteAllText(settings, "{\"sfxVolume\": 40, \"leaderboardClient\": \"the operator's\"}");
        }
        // Place is handed well-formed settings or a valid replay, so for those kinds a refusal
        // cannot be blamed on broken contents.
        Place(thing, target, kind == Kind.Settings ? "{\"sfxVolume\": 40}"u8.ToArray() : ReplayCodec.Encode(Game(GameMode.NORMAL, 50)));
        // Taken after the neighbours are written and before the reader runs, so a later difference
        // can only come from the reader.
        Dictionary<string, string> others = Snapshot(data.FullName, target);

        switch (kind)
        {
            case Kind.Settings:
                PlayerOptions options = default!;
                WithoutHanging(() =>
                {
                    // Both loaders read the same blocked file, yet the test allows one warning for
                    // the pair.
                    _ = GameSettings.Load(data.FullName, engine.Log, _ => null);
                    options = PlayerOptionsFile.Load(data.FullName, engine.Log);
                }, target);
                Assert.Equal(new PlayerOptions(), options);
                Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
                Assert.StartsWith("Settings file " + settings + " could not be read (", log.Entries[0].Message, StringComparison.Ordinal);
                // Saving the options later must not put defaults in place of what may be the operator's file.
                Assert.False(PlayerOptionsFile.Write(settings, options with { sfxVolume = 10 }, engine.Log));
                Assert.True(IsStill(thing, settings));
                break;
            case Kind.BestReplay:
                // Keep must return a result even where the blocked best cannot be replaced, since
                // the game is also stored among the recent ones.
                WithoutHanging(() => Assert.NotNull(ReplayLibrary.Keep(engine, Game(GameMode.NORMAL, 60))), target);
                LogEntry warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
                Assert.StartsWith("The replay " + best + " was refused: ", warning.Message, StringComparison.Ordinal);
                if (thing is Thing.Folder or Thing.Unreadable)
                {
                    // A folder cannot be replaced, and a file the player may not read now may be mended.
                    Assert.True(IsStill(thing, best));
                }
                else
                {
                    // Kept aside whole, and the new game is the best.
                    string aside = Assert.Single(Directory.GetFileSystemEntries(Replays, "best-normal.replay.bad-*"));
                    Assert.True(IsStill(thing, aside));
                    Assert.Equal(60, ReplayLibrary.Load(best, engine.Log)!.result.rankScore);
                }
                // The two are the replay of 1 December and the one Keep has just added.
                Assert.Equal(2, ReplayLibrary.Recent(Replays).Count(p => ReplayLibrary.Load(p, engine.Log) is not null));
                break;
            case Kind.RecentReplay:
                IReadOnlyList<ReplayEntry> listed = [];
                WithoutHanging(() => listed = ReplayLibrary.Entries(Replays, GameMode.TIME_TRIAL, 5, engine.Log), target);
                // Asking for TIME_TRIAL puts that mode's best first. The recent replay follows
                // although it is a NORMAL game, and the blocked one is left out.
                Assert.Equal([otherBest, olderRecent], listed.Select(e => e.path));
                LogEntry refused = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
                Assert.StartsWith("The replay " + target + " was refused: ", refused.Message, StringComparison.Ordinal);
                Assert.True(IsStill(thing, target));
                break;
            case Kind.HighScores:
                // The constructor does the reading, so building the object is the whole action
                // under test.
                WithoutHanging(() => _ = new LocalScores(data.FullName, engine.Log), target);
                string report = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning).Message;
                Assert.StartsWith(LocalScores.FILE_NAME + " could not be read (", report, StringComparison.Ordinal);
                // Moved aside whole before a fresh file takes its place.
                Assert.True(IsStill(thing, Assert.Single(Directory.GetFileSystemEntries(data.FullName, LocalScores.FILE_NAME + ".bad-*"))));
                break;
        }
        AssertUntouched(others, data.FullName, target);
    }
}
