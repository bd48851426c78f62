/*
 * Tests the local high-score store: ranking, the limit of ten, saving and reloading, files that
 * are damaged or come from a newer version, interrupted writes, and the once-a-day ranked claim.
 * Each test works in its own temporary folder, and every call to Open builds a new store over that
 * folder, so a second call plays the part of a restart. Warnings and errors are read from a sink
 * attached to the log. The clock and the write hook are static, so the constructor and Dispose set
 * and clear them around each test.
 */
using Chainline.Engine;
using Chainline.Shell.Records;
using Chainline.Shell.SaveFormat;

namespace Chainline.Tests.Records;

/// <summary>This computer's high-score tables and their file.</summary>
public sealed class LocalScoresTests : IDisposable
{
    /// <summary>
    /// The clock stands at this moment for every test here. It also decides the time stamp expected
    /// in the name of a file that is set aside, so changing it means changing that name too.
    /// </summary>
    private static readonly DateTime Day = new(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);

    private readonly string dir = Directory.CreateTempSubdirectory("chainline-scores-").FullName;
    private readonly CaptureSink sink = new();
    private readonly Log log = new();

    public LocalScoresTests()
    {
        log.AddSink(sink);
        WallClock.Override(null, () => new DateTimeOffset(Day));
    }

    public void Dispose()
    {
        // Cleared here as well as in the test that sets it, because a failed assertion or an
        // exception there would skip that line and leave the hook breaking writes in later tests.
        SaveFile.afterStep = null;
        WallClock.Override(null);
        Directory.Delete(dir, true);
    }

    private string FilePath => Path.Combine(dir, LocalScores.FILE_NAME);

    /// <summary>
    /// Nothing is cached between calls: what a new store knows, it has read from the file.
    /// </summary>
    private LocalScores Open() => new(dir, log);

    private static LocalScoreEntry Entry(string name, int score, float time = 30f) =>
        new() { name = name, score = score, level = 2, time = time, date = Day };

    /// <summary>
    /// Points rank higher first and times lower first; an equal result goes below the one already there;
    /// the answer is the new entry's rank.
    /// </summary>
    [Theory]
    [InlineData("normal", "A:500 B:300", "C:400", 2, "A C B")]
    [InlineData("normal", "A:500 B:300", "C:500", 2, "A C B")]
    [InlineData("normal", "A:500 B:300", "C:300", 3, "A B C")]
    [InlineData("normal", "A:500 B:300", "C:900", 1, "C A B")]
    [InlineData("timetrial-3", "A:20.5 B:31", "C:20.5", 2, "A C B")]
    [InlineData("timetrial-3", "A:20.5 B:31", "C:20.4", 1, "C A B")]
    [InlineData("timetrial-3", "A:20.5 B:31", "C:40", 3, "A B C")]
    public void Entries_are_ordered_and_ties_keep_the_earlier_game_above(string table, string before, string added, int rank, string order)
    {
        LocalScores scores = Open();
        // The table's name decides which number in the test row counts: the time for a time trial,
        // the score otherwise.
        bool byTime = LocalScores.RanksByTime(table);
        foreach (string item in before.Split(' '))
        {
            scores.Add(table, Parse(item, byTime));
        }
        // Add answers with a rank that starts at 1. With A:500 and B:300 in place, C:500 goes
        // below its equal A and above B, so the answer is 2.
        Assert.Equal(rank, scores.Add(table, Parse(added, byTime)));
        Assert.Equal(order, string.Join(" ", scores.Table(table).Select(e => e.name)));
    }

    /// <summary>
    /// Turns "A:20.5" into an entry. By time, every score is 10 and only the time differs; by
    /// points, every time is the default 30 and only the score differs, so the other value can't
    /// decide the order. The invariant culture keeps "20.5" readable on machines that write a
    /// decimal comma.
    /// </summary>
    private static LocalScoreEntry Parse(string item, bool byTime)
    {
        string[] parts = item.Split(':');
        float value = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        return byTime ? Entry(parts[0], 10, value) : Entry(parts[0], (int)value);
    }

    [Fact]
    public void Each_table_keeps_ten_and_a_game_below_them_is_not_placed()
    {
        LocalScores scores = Open();
        // Scores rise from 100 to 1200, so each new game enters at the top and pushes the others
        // down. Twelve games for ten places drop 100 and 200, leaving 1200 first and 300 last.
        for (int i = 1; i <= 12; i++)
        {
            scores.Add("normal", Entry("n" + i, i * 100));
        }
        scores.Add(LocalScores.TimeTrialTable(4), Entry("t", 0, 12f));
        Assert.Equal(10, scores.Table("normal").Count);
        Assert.Equal(1200, scores.Best("normal")!.score);
        Assert.Equal(300, scores.Table("normal")[^1].score);
        // Rank 0 means not placed. The new 300 equals the last entry, and a tie goes below the
        // earlier game, which would make it eleventh.
        Assert.Equal(0, scores.Add("normal", Entry("low", 300)));
        Assert.Equal(10, scores.Table("normal").Count);
        // The time-trial table of another level is its own.
        Assert.Single(scores.Table(LocalScores.TimeTrialTable(4)));
        Assert.Empty(scores.Table(LocalScores.TimeTrialTable(5)));
    }

    [Fact]
    public void Tables_survive_a_restart_with_names_exactly_as_typed()
    {
        string[] names = ["<b>bold</b>", "Zoë {0}", "  spaced  ", "\\n not a break", "日本"];
        LocalScores scores = Open();
        for (int i = 0; i < names.Length; i++)
        {
            // Falling scores keep the table in the order of the array, so the names can be
            // compared as one sequence after the restart.
            scores.Add("normal", Entry(names[i], 1000 - i));
        }
        scores.Add(LocalScores.TimeTrialTable(2), Entry("fast", 5, 12.345f));

        LocalScores again = Open();
        Assert.Equal(names, again.Table("normal").Select(e => e.name));
        LocalScoreEntry trial = again.Best(LocalScores.TimeTrialTable(2))!;
        // The time is compared without a tolerance, so the file must give back the very same
        // float.
        Assert.Equal((12.345f, 2, Day), (trial.time, trial.level, trial.date));
        Assert.Empty(sink.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// A newer game may keep more in these files than this one knows; writing them back as this version
    /// would silently drop it. They are read, used, and left byte for byte as they were, with one warning
    /// each. Only an explicit statistics reset replaces the file.
    /// </summary>
    [Fact]
    public void Files_from_a_newer_game_are_read_but_never_written_back()
    {
        string scoresFile = FilePath;
        string statsFile = Path.Combine(dir, PlayerStatistics.FILE_NAME);
        File.WriteAllText(scoresFile, """
            {"version":2,"lastRankedDaily":"","tables":{"normal":[{"name":"Ana","score":900,"level":3,"time":0,"date":"2026-12-01T10:00:00Z","replay":"abc"}]},"themes":["night"]}
            """);
        File.WriteAllText(statsFile, """{"version":3,"modes":{"normal":{"gamesPlayed":4,"bestScore":900,"trialLevels":{},"streak":7}}}""");
        // The bytes are taken before either store opens its file, so a rewrite on opening would
        // show up as well as one on saving.
        byte[] scoresBefore = File.ReadAllBytes(scoresFile);
        byte[] statsBefore = File.ReadAllBytes(statsFile);

        LocalScores scores = Open();
        Assert.Equal("Ana", scores.Best("normal")!.name);
        // The new game still ranks in memory, 1000 above Ana's 900, although nothing reaches the
        // file.
        Assert.Equal(1, scores.Add("normal", Entry("Bo", 1000)));
        Assert.True(scores.ClaimRankedDaily(DateOnly.FromDateTime(Day)));
        var stats = new PlayerStatistics(dir, log);
        Assert.Equal(4, stats.Mode(PlayerStatistics.NORMAL).gamesPlayed);
        stats.Record(new Chainline.Gameplay.GameResult { mode = Chainline.Gameplay.GameMode.NORMAL, level = 2, score = 50, playedSeconds = 60f });
        Assert.Equal(5, stats.Mode(PlayerStatistics.NORMAL).gamesPlayed);

        Assert.Equal(scoresBefore, File.ReadAllBytes(scoresFile));
        Assert.Equal(statsBefore, File.ReadAllBytes(statsFile));
        // A newer version is not treated as damage, so neither file is moved aside.
        Assert.Empty(Directory.GetFiles(dir, "*.bad-*"));
        string[] warnings = sink.Messages(LogLevel.Warning).ToArray();
        // One warning per file, although the scores were changed twice, by Add and by the claim.
        Assert.Equal(2, warnings.Length);
        Assert.Contains(warnings, w => w.Contains(LocalScores.FILE_NAME + " was written by a newer version of the game (file version 2)", StringComparison.Ordinal));

        stats.Reset();
        // Read through a new instance, so the zero comes from the file that Reset wrote and not
        // from memory.
        Assert.Equal(0, new PlayerStatistics(dir, null).Mode(PlayerStatistics.NORMAL).gamesPlayed);
        Assert.NotEqual(statsBefore, File.ReadAllBytes(statsFile));
    }

    /// <summary>A file that is not ours, or cut short, is moved aside with one warning and a fresh table starts.</summary>
    [Theory]
    [InlineData("truncated")]
    [InlineData("not json")]
    [InlineData("wrong shape")]
    [InlineData("eleven entries")]
    public void A_damaged_file_is_set_aside_with_one_warning(string damage)
    {
        LocalScores scores = Open();
        // A real save comes first, so that the truncated case cuts a file the store itself has
        // written.
        scores.Add("normal", Entry("Ann", 500));
        string good = File.ReadAllText(FilePath);
        // The last case is well-formed JSON with one entry more than a table may hold. It is
        // refused as a whole, not trimmed to ten.
        string content = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "not json" => "\u0001\u0002 garbage",
            "wrong shape" => """{"version":1,"tables":[1,2,3]}""",
            _ => """{"version":1,"lastRankedDaily":"","tables":{"normal":[""" + string.Join(",", Enumerable.Repeat("""{"name":"x","score":1,"level":1,"time":1,"date":"2026-12-24T00:00:00Z"}""", 11)) + "]}}",
        };
        File.WriteAllText(FilePath, content);

        LocalScores reopened = Open();
        Assert.Empty(reopened.Table("normal"));
        string warning = Assert.Single(sink.Messages(LogLevel.Warning));
        Assert.StartsWith("highscores.json could not be read", warning, StringComparison.Ordinal);
        // The suffix is the fixed clock's time in UTC, 24 December 2026 at 10:00:00.
        string aside = Path.Combine(dir, "highscores.json.bad-20261224T100000Z");
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(FilePath));

        // The next game writes a fresh file, and opening it again warns no more.
        reopened.Add("normal", Entry("Bob", 10));
        Assert.Equal("Bob", Open().Best("normal")!.name);
        Assert.Single(sink.Messages(LogLevel.Warning));
    }

    /// <summary>Two damaged files within one second (the clock stands still here) are both kept for whoever looks.</summary>
    [Fact]
    public void A_second_damaged_file_does_not_take_the_place_of_the_first_set_aside()
    {
        File.WriteAllText(FilePath, "first damage");
        // Opening alone moves the damaged file aside; no table has to be asked for.
        Open();
        File.WriteAllText(FilePath, "second damage");
        Open();

        // Sorted by file name, the first damage must come first, so the name chosen when the plain
        // one is taken has to sort after it.
        string[] aside = [.. Directory.GetFiles(dir, LocalScores.FILE_NAME + ".bad-*").Order(StringComparer.Ordinal).Select(File.ReadAllText)];
        Assert.Equal(["first damage", "second damage"], aside);
        Assert.Equal(2, sink.Messages(LogLevel.Warning).Count());
    }

    /// <summary>The process dies after one step of a write: the file holds the old table or the new one.</summary>
    [Theory]
    [InlineData(nameof(DurableWriteStep.Written), "Ann")]
    [InlineData(nameof(DurableWriteStep.Flushed), "Ann")]
    [InlineData(nameof(DurableWriteStep.Renamed), "Ann Bob")]
    [InlineData(nameof(DurableWriteStep.FolderFlushed), "Ann Bob")]
    public void A_write_stopped_after_any_step_leaves_the_old_or_the_new_table(string stepName, string expected)
    {
        DurableWriteStep step = Enum.Parse<DurableWriteStep>(stepName);
        LocalScores scores = Open();
        scores.Add("normal", Entry("Ann", 500));
        // Throwing from the hook right after the chosen step stands for the process dying there.
        // Before the rename the file still holds Ann alone; from the rename on it holds both.
        SaveFile.afterStep = s =>
        {
            if (s == step)
            {
                throw new IOException("stopped after " + s);
            }
        };
        // The exception does not come out of Add: the failed write is logged as an error, which is
        // checked below.
        scores.Add("normal", Entry("Bob", 400));
        // The hook has to be gone before the store is opened again, so that the reopening is not
        // disturbed by it.
        SaveFile.afterStep = null;

        Assert.Contains(sink.Messages(LogLevel.Error), m => m == "Couldn't write highscores.json due stopped after " + step);
        Assert.Equal(expected, string.Join(" ", Open().Table("normal").Select(e => e.name)));
        // Whatever an interrupted write leaves behind, the next opening must not take the table
        // for a damaged one.
        Assert.Empty(sink.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_days_ranked_attempt_is_claimed_once_and_the_claim_survives_a_restart()
    {
        var today = new DateOnly(2026, 12, 24);
        // Asking whether the attempt is open does not use it up, so the claim after it still
        // succeeds. Every line opens a new store, so the answers travel through the file.
        Assert.True(Open().RankedDailyOpen(today));
        Assert.True(Open().ClaimRankedDaily(today));
        Assert.False(Open().ClaimRankedDaily(today));
        Assert.False(Open().RankedDailyOpen(today));
        Assert.True(Open().ClaimRankedDaily(today.AddDays(1)));
    }
}
