/*
 * Tests how finished games add up into statistics, how a file with impossible values is handled,
 * and how the statistics page resets them. Games go in through PlayerStatistics.Record, and the
 * totals are read back through new instances over the same data directory, so the file is tested
 * along with the arithmetic. The page tests run the real menu in a ShellWorld, advance it by
 * frames or seconds, and press buttons found by name.
 */
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Shell;
using Chainline.Shell.Records;
using Chainline.Tests.Shell;

namespace Chainline.Tests.Records;

/// <summary>Statistics per mode, kept across games, and their reset from the menu's page.</summary>
public sealed class StatisticsTests : IDisposable
{
    private readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Score, longest chain and items used are the same in every trial, so the totals expected
    /// below depend only on the arguments and on the number of games.
    /// </summary>
    private static GameResult Trial(int level, float seconds, int lines) =>
        new() { mode = GameMode.TIME_TRIAL, level = level, score = 900, linesCleared = lines, longestChain = 4, playedSeconds = seconds, itemsUsed = 2 };

    [Fact]
    public void Games_add_up_per_mode_and_time_trials_per_level()
    {
        var stats = new PlayerStatistics(world.dataDirectory, world.engine.Log);
        stats.Record(Trial(3, 20f, 4));
        stats.Record(Trial(3, 30f, 5));
        stats.Record(Trial(5, 50f, 6));
        stats.Record(new GameResult { mode = GameMode.NORMAL, level = 4, score = 31000, linesCleared = 11, longestChain = 6, playedSeconds = 95f, itemsUsed = 3 });
        stats.Record(new GameResult { mode = GameMode.NORMAL, level = 2, score = 9000, daily = new DateOnly(2026, 12, 24), playedSeconds = 60f });

        var again = new PlayerStatistics(world.dataDirectory, world.engine.Log);
        ModeStatistics trial = again.Mode(PlayerStatistics.TIME_TRIAL);
        // Three trials give 20 + 30 + 50 = 100 seconds, 4 + 5 + 6 = 15 lines and 3 × 2 = 6 items.
        // The best level and the longest chain are maxima, not sums: 5 and 4.
        Assert.Equal((3, 100.0, 15L, 5, 4, 6L), (trial.gamesPlayed, trial.totalSeconds, trial.linesCleared, trial.bestLevel, trial.longestChain, trial.itemsUsed));
        TrialLevelStatistics three = trial.trialLevels["3"];
        // Level 3 was played in 20 and 30 seconds: the best is the lower time, and the average is
        // 25.
        Assert.Equal((2, 20f, 25.0), (three.games, three.bestTime, three.AverageTime));
        Assert.Equal(50f, trial.trialLevels["5"].bestTime);
        ModeStatistics normal = again.Mode(PlayerStatistics.NORMAL);
        // The daily game also has mode NORMAL, but its date sends it to the daily statistics. That
        // is why only one normal game is counted here.
        Assert.Equal((1, 31000, 4, 6), (normal.gamesPlayed, normal.bestScore, normal.bestLevel, normal.longestChain));
        Assert.Equal(1, again.Mode(PlayerStatistics.DAILY).gamesPlayed);
    }

    /// <summary>
    /// A file that holds what no game writes (a level without its record, a time no clock reaches, a count
    /// below zero) is set aside: the page still opens and the next time trial is still counted.
    /// </summary>
    [Theory]
    [InlineData("""{"gamesPlayed":1,"trialLevels":{"3":null}}""")]
    [InlineData("""{"gamesPlayed":1,"totalSeconds":1e300,"trialLevels":{}}""")]
    [InlineData("""{"gamesPlayed":1,"trialLevels":{"3":{"games":1,"bestTime":2,"totalTime":-1e300}}}""")]
    [InlineData("""{"gamesPlayed":-5,"trialLevels":{}}""")]
    public void A_file_with_values_no_game_writes_is_set_aside(string timeTrial)
    {
        // The file is written before the menu loads, so the page meets the bad values as a player
        // would. The test row supplies only the time-trial part, inside an otherwise valid file.
        File.WriteAllText(Path.Combine(world.dataDirectory, PlayerStatistics.FILE_NAME), """{"version":1,"modes":{"timetrial":""" + timeTrial + "}}");
        MainMenu menu = world.LoadMenu();
        world.Frames(1);
        menu.ShowStatistics();
        world.Seconds(0.5f);
        StatisticsPage page = world.Find("Statistics").gameObject.GetComponent<StatisticsPage>()!;
        page.ShowMode(1);
        Assert.Equal(("0", "0:00"), (page.values[0].text, page.values[1].text));

        new PlayerStatistics(world.dataDirectory, world.engine.Log).Record(Trial(3, 20f, 4));
        // A count of 1 shows that the new game started from nothing and that none of the refused
        // values were carried over.
        Assert.Equal(1, new PlayerStatistics(world.dataDirectory, null).Mode(PlayerStatistics.TIME_TRIAL).trialLevels["3"].games);
        // Several readers have opened the file by now, yet it was set aside only once, because the
        // replacement is sound.
        Assert.Single(Directory.GetFiles(world.dataDirectory, PlayerStatistics.FILE_NAME + ".bad-*"));
    }

    [Fact]
    public void Reset_asks_first_and_clears_the_statistics_only()
    {
        MainMenu menu = world.LoadMenu();
        world.Frames(1);
        Persistence.SetLastGameStats(world.Game(GameMode.NORMAL, 3, 12000));
        new PlayerStatistics(world.dataDirectory, world.engine.Log).Record(new GameResult { mode = GameMode.NORMAL, level = 3, score = 12000, playedSeconds = 61f });
        new LocalScores(world.dataDirectory, world.engine.Log).Add(LocalScores.NORMAL_TABLE, new LocalScoreEntry { name = "Ann", score = 12000, level = 3 });
        string save = Path.Combine(world.dataDirectory, Persistence.FILE_NAME);
        string scores = Path.Combine(world.dataDirectory, LocalScores.FILE_NAME);
        // Both files are captured after all three stores have been filled, so any later difference
        // could only come from the reset.
        byte[] saveBefore = File.ReadAllBytes(save);
        byte[] scoresBefore = File.ReadAllBytes(scores);

        menu.ShowStatistics();
        // The page needs time to open; its show flag and its texts are checked only after that.
        world.Seconds(0.8f);
        StatisticsPage page = world.Find("Statistics").gameObject.GetComponent<StatisticsPage>()!;
        Assert.True(page.show);
        Assert.Equal("1", page.values[0].text);
        Assert.Equal("12,000", page.values[3].text);

        // The reset button only asks; saying no keeps everything.
        world.Find("StatsReset").gameObject.GetComponent<UIButton>()!.Click();
        world.Seconds(0.8f);
        Assert.True(page.confirmReset!.show);
        // A new instance reads the file, so this checks what is stored and not what the page
        // happens to display.
        Assert.Equal(1, new PlayerStatistics(world.dataDirectory, null).Mode(PlayerStatistics.NORMAL).gamesPlayed);
        world.Find("StatsResetNo").gameObject.GetComponent<UIButton>()!.Click();
        world.Seconds(0.5f);
        Assert.False(page.confirmReset.show);
        Assert.Equal(1, new PlayerStatistics(world.dataDirectory, null).Mode(PlayerStatistics.NORMAL).gamesPlayed);

        page.AskReset();
        world.Seconds(0.8f);
        world.Find("StatsResetYes").gameObject.GetComponent<UIButton>()!.Click();
        world.Seconds(0.5f);
        // The open page has to refresh itself; it is not closed and shown again.
        Assert.Equal("0", page.values[0].text);
        Assert.Equal(0, new PlayerStatistics(world.dataDirectory, null).Mode(PlayerStatistics.NORMAL).gamesPlayed);
        Assert.Equal(saveBefore, File.ReadAllBytes(save));
        Assert.Equal(scoresBefore, File.ReadAllBytes(scores));
        // The high score is asked for again after Clear and restore, which shows that the save is
        // still usable as well as unchanged.
        Persistence.Clear();
        Persistence.restore();
        Assert.Equal(12000, Persistence.GetHighScoreGameStats()!.GetMaxScore());

        // Escape closes the page.
        world.engine.Input.PressBack();
        world.Seconds(0.5f);
        Assert.False(page.show);
    }
}
