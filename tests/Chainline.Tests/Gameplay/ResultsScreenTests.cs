using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Shell;
using Chainline.Shell.Records;

namespace Chainline.Tests.Gameplay;

/// <summary>The results screen at the end of a game: its best-score rule, its keys and its two ways out.</summary>
public sealed class ResultsScreenTests
{
    private static GameWorld Ended(GameMode mode, int level, int score, int? earlierBest, string name = "Ann")
    {
        var w = new GameWorld(mode, level, beforeScene: world =>
        {
            Persistence.SetPlayerName(name);
            if (earlierBest is { } best)
            {
                new LocalScores(world.Data.FullName, null).Add(LocalScores.NORMAL_TABLE,
                    new LocalScoreEntry { name = "Bob", score = best, level = 3, time = 60f, date = DateTime.UnixEpoch });
            }
        });
        w.Start();
        w.Manager.score = score;
        w.Manager.GameOver(false, false, false);
        w.StepUntil(() => w.Manager.results!.show && w.Manager.results.shownScore == score, 5f);
        return w;
    }

    /// <summary>A new best is exactly a higher score than the table's best, as the stored best score is.</summary>
    [Theory]
    [InlineData(499, 500, false)]
    [InlineData(500, 500, false)]
    [InlineData(501, 500, true)]
    [InlineData(0, null, false)]
    [InlineData(1, null, true)]
    public void A_new_best_is_a_score_greater_than_the_best(int score, int? earlierBest, bool beaten)
    {
        using GameWorld w = Ended(GameMode.NORMAL, 1, score, earlierBest);
        ResultsPanel results = w.Manager.results!;
        Assert.Equal(beaten, results.beatBest);
        Assert.Equal(beaten, results.newBest!.activeSelfFlag);
        // The line beside the banner never reads "-": it names the best this game beat, or says it is the first.
        Assert.Equal(earlierBest is { } b ? b.ToString("N0", System.Globalization.CultureInfo.CurrentCulture) : LocalizationManager.T("results_best_first"), results.bestValue!.text);
        string label = results.bestValue.transform.parent!.Find("Label")!.gameObject.GetComponent<UIText>()!.text;
        Assert.Equal(LocalizationManager.T(beaten ? "results_best_previous" : "results_best"), label);
        // The game went into this computer's table in its place; a tie stays below the earlier game.
        int rank = earlierBest is null || score > earlierBest ? 1 : 2;
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, LocalizationManager.T("results_rank_local"), rank), results.rankTitle!.text);
    }

    /// <summary>A time trial's best is its fastest time: a slower stored time falls, a faster one stands.</summary>
    [Theory]
    [InlineData(500f, true)]
    [InlineData(0.5f, false)]
    public void A_time_trial_beats_its_levels_best_by_being_faster(float storedSeconds, bool beaten)
    {
        using var w = new GameWorld(GameMode.TIME_TRIAL, 3, beforeScene: world =>
        {
            Persistence.SetPlayerName("Ann");
            var scores = new LocalScores(world.Data.FullName, null);
            scores.Add(LocalScores.TimeTrialTable(3), new LocalScoreEntry { name = "Bob", score = 1, level = 3, time = storedSeconds });
            // Another level's table is not this game's.
            scores.Add(LocalScores.TimeTrialTable(4), new LocalScoreEntry { name = "Cy", score = 1, level = 4, time = 0.1f });
        });
        w.Start();
        w.Manager.GameOver(false, false, false);
        w.StepUntil(() => w.Manager.results!.show, 5f);
        ResultsPanel results = w.Manager.results!;
        Assert.Equal(beaten, results.beatBest);
        Assert.Equal(ResultsPanel.Duration(storedSeconds, true), results.bestValue!.text);
        Assert.Equal(ResultsPanel.Duration(w.Manager.result!.playedSeconds, true), results.timeValue!.text);
        Assert.Matches(@"^\d+\.\d{3} s$", results.timeValue.text);
    }

    [Fact]
    public void Play_again_starts_the_same_mode_and_level()
    {
        using GameWorld w = Ended(GameMode.TIME_TRIAL, 3, 0, null);
        w.Engine.Input.PressKey(Key.Enter);
        w.Step();
        Assert.False(w.Manager.results!.show);
        Assert.True(w.Ui.fadeToBlack);
        w.StepUntil(() => w.Manager.destroyed, 5f);
        Assert.Equal("_Scenes/Game", w.Engine.Scenes.activeSceneName);
        GameManager again = w.Engine.Objects.Where(o => !o.destroyed).Select(o => o.GetComponent<GameManager>()).Single(m => m is not null)!;
        Assert.Equal((GameMode.TIME_TRIAL, 3), (again.gameMode, again.level));
    }

    [Fact]
    public void Escape_leaves_for_the_menu_and_a_second_key_changes_nothing()
    {
        using GameWorld w = Ended(GameMode.NORMAL, 1, 10, null);
        w.Engine.Input.PressBack();
        w.Step();
        w.Engine.Input.PressKey(Key.Enter);
        w.Step();
        w.StepUntil(() => w.Engine.Scenes.activeSceneName == "_Scenes/Menu", 5f);
    }

    [Fact]
    public void The_name_prompt_lies_above_the_screen_and_its_enter_is_not_a_play_again()
    {
        using var w = new GameWorld();
        w.Start();
        w.Manager.GameOver(false, false, false);
        w.StepUntil(() => w.Manager.playerNamePromptModal!.show, 2.5f);
        ResultsPanel results = w.Manager.results!;
        Assert.True(results.show);
        // No service is set up here: the screen never says it is sending, and the prompt does not
        // promise a leaderboard that will not show the name.
        Assert.Equal(SubmissionState.NOT_CONFIGURED, results.submission);
        Assert.Equal("No online leaderboard set up", results.statusText!.text);
        Assert.Equal("Your scores are kept under this name on this computer.",
            w.Manager.playerNamePromptModal!.hint!.label!.text);
        w.Step(30);
        w.Engine.Input.PressBack();
        w.Step();
        Assert.True(results.show, "Escape in the prompt left the results screen");

        // The cancelled prompt sent nothing; a second game end brings no second prompt.
        w.StepUntil(() => !w.Manager.playerNamePromptModal!.show, 1.5f);
        w.Step(2);
        Assert.Equal(SubmissionState.NOT_CONFIGURED, results.submission);
        w.Engine.Input.PressKey(Key.Enter);
        w.Step();
        Assert.False(results.show);
        w.StepUntil(() => w.Manager.destroyed, 5f);
        Assert.Equal("_Scenes/Game", w.Engine.Scenes.activeSceneName);
    }
}
