/*
 * Checks what ReplayLibrary leaves on disk: the recent games, the best finished game of a mode,
 * and what happens with a damaged file or an unusable folder. The constructor builds an engine on
 * a temporary data folder, a sink that collects its log, and a clock that the tests control. Three
 * tests pass made-up games to Keep and read the results back through Recent, BestPath and Load.
 * The last one plays a real game in a GameWorld, which has its own engine and folder. Dispose must
 * restore the clock, since the override is not tied to one engine.
 */
using Chainline.Gameplay;
using Chainline.Replays;

namespace Chainline.Tests.Replays;

public sealed class ReplayLibraryTests : IDisposable
{
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("chainline-replays-");
    private readonly GameEngine engine;
    private readonly CaptureSink log = new();
    private DateTimeOffset clock = new(2026, 12, 24, 1, 0, 0, TimeSpan.Zero);

    public ReplayLibraryTests()
    {
        engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = data.FullName, language = "en" });
        engine.Log.AddSink(log);
        // Each read of this clock is one second later than the one before, so no two games kept in
        // a row see the same time, however fast the loop runs.
        WallClock.Override(null, () => clock = clock.AddSeconds(1));
    }

    private string Folder => ReplayLibrary.FolderOf(engine);

    /// <summary>
    /// The rank doubles as score and rankScore, so a file read back can be recognised by its rank
    /// alone.
    /// </summary>
    private static Replay Game(GameMode mode, ReplayOutcome outcome, int rank) =>
        ReplayCodecTests.Sample(20) with
        {
            start = ReplayCodecTests.Sample(1).start with { mode = mode },
            marks = [],
            result = new ReplayResult { outcome = outcome, score = rank, level = 2, rankScore = rank },
        };

    [Fact]
    public void TheLastTwentyAndEachModesBestAreKept()
    {
        int[] ranks = [500, 900, 100, 900, 300];
        for (int i = 0; i < 25; i++)
        {
            // The ranks repeat every five games, so 900 comes up many times. Game 23 has 23 % 5 =
            // 3, which gives 900 + 1 = 901: the one highest rank, which has to replace an earlier
            // 900 and survive the 300 that follows.
            ReplayLibrary.Keep(engine, Game(GameMode.NORMAL, ReplayOutcome.Finished, ranks[i % ranks.Length] + (i == 23 ? 1 : 0)));
        }
        // A quit game is kept among the recent ones but is nobody's best.
        ReplayLibrary.Keep(engine, Game(GameMode.TIME_TRIAL, ReplayOutcome.Quit, 1_000_000));
        ReplayLibrary.Keep(engine, Game(GameMode.TIME_TRIAL, ReplayOutcome.Finished, -61_000));
        ReplayLibrary.Keep(engine, Game(GameMode.TIME_TRIAL, ReplayOutcome.Finished, -75_000));

        IReadOnlyList<string> recent = ReplayLibrary.Recent(Folder);
        Assert.Equal(ReplayLibrary.KEPT_RECENT, recent.Count);
        // The newest game comes first in the list, even though it is not the best of its mode.
        Assert.Equal(-75_000, ReplayLibrary.Load(recent[0], engine.Log)!.result.rankScore);
        Assert.Equal(901, ReplayLibrary.Load(ReplayLibrary.BestPath(Folder, GameMode.NORMAL), engine.Log)!.result.rankScore);
        // Ranks compare as higher is better, also below zero: -61,000 beats the later -75,000, and
        // the quit game's 1,000,000 does not count.
        Assert.Equal(-61_000, ReplayLibrary.Load(ReplayLibrary.BestPath(Folder, GameMode.TIME_TRIAL), engine.Log)!.result.rankScore);
        Assert.DoesNotContain(Directory.GetFiles(Folder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void DamagedFileIsRefusedWithOneWarningAndADamagedBestIsReplaced()
    {
        Directory.CreateDirectory(Folder);
        string best = ReplayLibrary.BestPath(Folder, GameMode.NORMAL);
        byte[] sound = ReplayCodec.Encode(Game(GameMode.NORMAL, ReplayOutcome.Finished, 10_000));
        // Cutting three bytes off the end leaves a file that exists but cannot be decoded.
        File.WriteAllBytes(best, sound[..(sound.Length - 3)]);

        Assert.Null(ReplayLibrary.Load(best, engine.Log));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(best, StringComparison.Ordinal));

        ReplayLibrary.Keep(engine, Game(GameMode.NORMAL, ReplayOutcome.Finished, 5));
        // The damaged file held rank 10,000, yet rank 5 takes its place: a best that cannot be
        // read is no rank to beat.
        Assert.Equal(5, ReplayLibrary.Load(best, engine.Log)!.result.rankScore);
    }

    [Fact]
    public void AnUnwritableFolderCostsTheRecordNotTheGame()
    {
        // A file where the folder belongs: nothing can be written, one warning says where.
        File.WriteAllText(Folder, "in the way");

        ReplayLibrary.Keep(engine, Game(GameMode.NORMAL, ReplayOutcome.Finished, 5));

        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("The replay could not be kept in " + Folder, StringComparison.Ordinal));
    }

    [Fact]
    public void AGameIsRecordedFromItsFirstFrameAndKeptWhenItEnds()
    {
        using var w = new Gameplay.GameWorld(GameMode.TIME_TRIAL, level: 2);
        w.Start();
        w.Manager.GameOver(false, true, false);
        w.Step(2);
        // Two frames after the game is over nothing is on disk yet; the record is kept only once
        // SETTLE_SECONDS have been played as well.
        Assert.Empty(ReplayLibrary.Recent(ReplayLibrary.FolderOf(w.Engine)));
        w.Step((int)(ReplayRecorder.SETTLE_SECONDS / Gameplay.GameWorld.Frame));

        string folder = ReplayLibrary.FolderOf(w.Engine);
        string file = Assert.Single(ReplayLibrary.Recent(folder));
        Replay kept = ReplayLibrary.Load(file, w.Engine.Log)!;
        Assert.Equal(ReplayOutcome.Finished, kept.result.outcome);
        Assert.Equal((GameMode.TIME_TRIAL, 2), (kept.start.mode, kept.start.level));
        Assert.True(File.Exists(ReplayLibrary.BestPath(folder, GameMode.TIME_TRIAL)));
        // The recorder has let go of the engine once the game is kept.
        Assert.Null(w.Engine.FrameSource);
    }

    public void Dispose()
    {
        WallClock.Override(null);
        try
        {
            data.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
