/*
 * Checks the store through its static `Store` methods against a real save file in the folder that
 * `TestStore` provides. Most tests set a game or a name, which writes the file, and then call
 * `Restart` so that what they read next can only have come from disk. The rest look at the file
 * itself, through the platform's NRBF decoder or `SaveDecoder`, or put foreign or damaged bytes in
 * its place and restore over them. Object identity matters throughout: one game held in several
 * fields must still be one object after a round trip.
 */
using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters.Binary;
using Chainline.Engine;
using Chainline.Shell.SaveFormat;

namespace Chainline.SaveFormat.Tests;

#pragma warning disable SYSLIB0011 // BinaryFormatter writes the foreign files below.

/// <summary>The store's rules and its round trip through the save file.</summary>
public sealed class PersistenceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case, theory rows
    /// included, starts with its own store and disposes it afterwards.
    /// </summary>
    private readonly TestStore store = new();

    public void Dispose() => store.Dispose();

    /// <summary>Forgets the record in memory and reads the file, as a new start of the game would.</summary>
    private void Restart()
    {
        // Clearing the record first keeps leftovers in memory from passing as restored data. The
        // log is emptied before the restore, so its entries afterwards are the restore's alone.
        Store.Clear();
        store.Log.Clear();
        Store.restore();
    }

    [Fact]
    public void FirstStartWithoutAFileRestoresNothingAndSaysNothing()
    {
        Store.restore();

        Assert.False(Store.HasData());
        Assert.Equal("", Store.GetPlayerName());
        Assert.Null(Store.GetLastGameStats());
        Assert.Empty(store.Log.Entries);
        // Looking for a save must not create one: an empty file at that path would be refused with
        // a warning on the next start.
        Assert.False(File.Exists(store.SavePath));
    }

    [Fact]
    public void FirstGameFillsAllThreeFieldsWithOneRecordWrittenOnce()
    {
        Stats game = Games.Finished(maxLevel: 3, score: 24000);

        Store.SetLastGameStats(game);

        Assert.Same(game, Store.GetLastGameStats());
        Assert.Same(game, Store.GetHighScoreGameStats());
        Assert.Same(game, Store.GetHigLevelGameStats());
        Assert.Equal(["Game data persisted"], store.Log.Entries.Select(e => e.Message));

        using FileStream file = File.OpenRead(store.SavePath);
        // Decoding with the platform's reader checks the layout independently of the game's own
        // decoder. `records` maps every record id to its record, which lets the next check count
        // the `GameStats` records in the whole file.
        var root = (ClassRecord)NrbfDecoder.Decode(file, out var records);
        Assert.Single(records.Values, r => r.TypeName.FullName == "GameStats");
        // Equal ids mean that the three fields refer to one record. Three equal copies would have
        // ids of their own and come back as three separate objects.
        SerializationRecordId id = root.GetClassRecord("lastGameStats")!.Id;
        Assert.Equal(id, root.GetClassRecord("highScoreStats")!.Id);
        Assert.Equal(id, root.GetClassRecord("highLevelStats")!.Id);

        // `file` is still open here. `File.OpenRead` shares the file for reading, so the restore
        // can open it too, but a store write before the end of this method could be refused.
        Restart();
        Assert.Equal(["Game data restored"], store.Log.Entries.Select(e => e.Message));
        Stats restored = Store.GetLastGameStats()!;
        Assert.Same(restored, Store.GetHighScoreGameStats());
        Assert.Same(restored, Store.GetHigLevelGameStats());
        Assert.Equal((3, 24000), (restored.GetMaxLevel(), restored.GetMaxScore()));
    }

    /// <summary>Two games in a row: which one each best field keeps, in memory and after a restart.</summary>
    [Theory]
    [InlineData(3, 24000, 3, 24000, "first", "first")] // ties keep the older record
    [InlineData(3, 30000, 4, 20000, "first", "second")] // higher level, lower score
    [InlineData(4, 20000, 3, 30000, "second", "first")] // higher score, lower level
    [InlineData(2, 9000, 5, 40000, "second", "second")]
    [InlineData(5, 40000, 0, 0, "first", "first")] // a game quit before any level was closed
    public void BestRecordsAreReplacedOnlyByStrictlyBetterGames(
        int firstLevel, int firstScore, int secondLevel, int secondScore, string bestScore, string bestLevel)
    {
        // The modes differ on purpose: the comparisons ignore them.
        Stats first = Games.Finished(firstLevel, firstScore, Mode.TIME_TRIAL);
        // In the row with level 0, `Games.Finished` adds no level records. Such a game must still
        // become the last one, and its highest level and score read as 0.
        Stats second = Games.Finished(secondLevel, secondScore, Mode.NORMAL);

        Store.SetLastGameStats(first);
        Store.SetLastGameStats(second);
        AssertFields(first, second, bestScore, bestLevel);

        Restart();
        Stats restoredLast = Store.GetLastGameStats()!;
        Assert.Equal((secondLevel, secondScore), (restoredLast.GetMaxLevel(), restoredLast.GetMaxScore()));
        // In the tie row both games have level 3 and score 24000, so the numbers below cannot tell
        // them apart. Only the reference shows that the older record kept its place.
        Assert.Equal(bestScore == "second", ReferenceEquals(restoredLast, Store.GetHighScoreGameStats()));
        Assert.Equal(bestLevel == "second", ReferenceEquals(restoredLast, Store.GetHigLevelGameStats()));
        Assert.Equal(Math.Max(firstScore, secondScore), Store.GetHighScoreGameStats()!.GetMaxScore());
        Assert.Equal(Math.Max(firstLevel, secondLevel), Store.GetHigLevelGameStats()!.GetMaxLevel());
    }

    private static void AssertFields(Stats first, Stats second, string bestScore, string bestLevel)
    {
        Assert.Same(second, Store.GetLastGameStats());
        Assert.Same(bestScore == "first" ? first : second, Store.GetHighScoreGameStats());
        Assert.Same(bestLevel == "first" ? first : second, Store.GetHigLevelGameStats());
    }

    [Fact]
    public void AStoreHandedAFolderAndALogKeepsToThemWhateverEngineRunsMeanwhile()
    {
        string handed = Path.Combine(store.DataDirectory, "handed");
        Directory.CreateDirectory(handed);
        var reports = new CaptureSink();
        var log = new Log();
        log.AddSink(reports);
        Store.Attach(handed, log);
        // Another game starts after the hand-over, runs a frame and keeps a name of its own in its own folder.
        string other = Path.Combine(store.DataDirectory, "other");
        var later = new GameEngine(new EngineOptions { seed = 2, dataDirectory = other });
        later.Step(0.1f);
        Store.SetPlayerName("Ada");
        // Makes the first engine current again, so the next name goes through the store attached
        // to `handed` and not to the folder of `later`.
        store.Engine.MakeCurrent();

        Store.SetPlayerName("Kai");

        Assert.Equal("Kai", SaveDecoder.Decode(File.ReadAllBytes(Path.Combine(handed, Store.FILE_NAME))).playerName);
        Assert.Equal("Ada", SaveDecoder.Decode(File.ReadAllBytes(Path.Combine(other, Store.FILE_NAME))).playerName);
        // One message here and none in the engine's own log show that the attached log replaced
        // it, and that the write of "Ada" was reported elsewhere.
        Assert.Single(reports.Messages(LogLevel.Info), "Game data persisted");
        Assert.Empty(store.Log.Entries);
        later.MakeCurrent();
        Assert.Equal("Ada", Store.GetPlayerName());
        store.Engine.MakeCurrent();
    }

    [Fact]
    public void NameSetBeforeAnyGameComesBackWithoutData()
    {
        Store.SetPlayerName("Kai");

        Restart();

        Assert.Equal("Kai", Store.GetPlayerName());
        Assert.False(Store.HasData());
        Assert.Null(Store.GetHighScoreGameStats());
        Assert.Null(Store.GetHigLevelGameStats());
    }

    [Fact]
    public void RecordPlayedOnTheGameClockAnswersTheSameAfterARestart()
    {
        // The steps add 1 + 7.25 + 10 + 3.5 = 21.75 seconds to the clock, 10 of them between
        // `Pause` and `Resume`.
        var game = new Stats(Mode.NORMAL);
        Step(1.0f);
        game.SetStartTime();
        game.StartLevel(1);
        Step(7.25f);
        game.EndLevel(1, 8250);
        game.StartLevel(2);
        game.Pause();
        Step(10f);
        game.Resume();
        Step(3.5f);
        game.EndLevel(2, 16750);
        game.GetCellStats(typeof(object)).Add(5);
        game.totalCellsDestroyed += 5;
        game.SetEndTime();
        (float, float, int, int, Mode) before = (game.GetTotalTime(), game.GetTotalPauseTime(), game.GetMaxLevel(), game.GetMaxScore(), game.GetGameMode());

        Store.SetLastGameStats(game);
        // Moves the clock on after the save, so a total computed from the current time instead of
        // the saved times would differ from `before`.
        Step(100f);
        Restart();

        Stats restored = Store.GetLastGameStats()!;
        Assert.Equal(before, (restored.GetTotalTime(), restored.GetTotalPauseTime(), restored.GetMaxLevel(), restored.GetMaxScore(), restored.GetGameMode()));
        Assert.Equal(game.GetLevelTime(1), restored.GetLevelTime(1));
        Assert.Equal(game.totalCellsDestroyed, restored.totalCellsDestroyed);
        // The type given to `GetCellStats` does not survive the file, only the counts do, in the
        // same order.
        Assert.All(restored.Cells, c => Assert.Null(c.GetCellType()));
        Assert.Equal(game.Cells.Select(c => c.GetCount()), restored.Cells.Select(c => c.GetCount()));
    }

    private void Step(float seconds)
    {
        // Quarter seconds add up exactly on the clock, so "the same" can mean bit for bit.
        for (float left = seconds; left > 0; left -= 0.25f)
        {
            store.Engine.Step(0.25f);
        }
    }

    public static TheoryData<string> ForeignRoots => new("GameStats", "list", "string", "Persistence+PersistedData lookalike");

    /// <summary>A well-formed stream of something else: the warning, an untouched store, the file left as it is.</summary>
    [Theory]
    [MemberData(nameof(ForeignRoots))]
    public void ForeignRootIsRefusedAndTheStoreKeepsItsRecord(string root)
    {
        // The last arm catches every name not listed above it, so a name added to `ForeignRoots`
        // without an arm here would silently repeat the lookalike case.
        object graph = root switch
        {
            "GameStats" => new global::GameStats(),
            "list" => new List<int> { 1, 2, 3 },
            "string" => "Persistence+PersistedData",
            _ => new Lookalike.Persistence.PersistedData(),
        };
        var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        // The name must be set before the foreign bytes are written, since setting it writes the
        // save file. `Restart` would not do here: it clears the record whose survival is being
        // tested.
        Store.SetPlayerName("kept");
        File.WriteAllBytes(store.SavePath, stream.ToArray());
        store.Log.Clear();

        Store.restore();

        string[] warnings = [.. store.Warnings];
        Assert.Equal(2, warnings.Length);
        Assert.StartsWith("Couldn´t restore game data due ", warnings[0], StringComparison.Ordinal);
        Assert.Contains("SaveFormatException", warnings[1], StringComparison.Ordinal);
        Assert.Equal("kept", Store.GetPlayerName());
        Assert.False(Store.HasData());
        Assert.Equal(stream.ToArray(), File.ReadAllBytes(store.SavePath));
    }

    [Fact]
    public void DamagedFileStaysUntilTheNextWriteReplacesIt()
    {
        Store.SetLastGameStats(Games.Finished(2, 17000));
        // Dropping the last 40 bytes cuts the stream off before its end, so the decoder must
        // refuse it although it begins correctly.
        byte[] damaged = File.ReadAllBytes(store.SavePath)[..^40];
        File.WriteAllBytes(store.SavePath, damaged);

        Restart();
        Assert.Contains(store.Warnings, w => w.StartsWith("Couldn´t restore game data due ", StringComparison.Ordinal));
        Assert.False(Store.HasData());
        Assert.Equal(damaged, File.ReadAllBytes(store.SavePath));

        Store.SetPlayerName("Ada");
        Restart();
        Assert.Equal("Ada", Store.GetPlayerName());
        // A single entry, with no warning beside it, shows that the write left a complete file in
        // place of the damaged one.
        Assert.Equal(["Game data restored"], store.Log.Entries.Select(e => e.Message));
    }
}
