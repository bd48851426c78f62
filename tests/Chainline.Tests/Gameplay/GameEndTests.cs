using Chainline.Board;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Shell;

namespace Chainline.Tests.Gameplay;

public sealed class RewardRuleTests : IDisposable
{
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("chainline-rewards-");
    private readonly GameEngine engine;
    private readonly CaptureSink log = new();

    public RewardRuleTests()
    {
        engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = data.FullName });
        engine.Log.AddSink(log);
    }

    /// <summary>A finished record that played <paramref name="played"/> seconds plus <paramref name="paused"/> seconds of pauses.</summary>
    private GameStats Played(float played, float paused = 0f)
    {
        var stats = new GameStats(GameMode.NORMAL);
        stats.SetStartTime();
        stats.StartLevel(1);
        engine.Step(played);
        stats.Pause();
        engine.Step(paused);
        stats.Resume();
        stats.SetEndTime();
        return stats;
    }

    [Theory]
    // The rule compares with the stored best level and the stored best score.
    [InlineData(5, 1000, 5, 1001, 3, "gameui_reward_local_beat")]
    [InlineData(5, 1000, 5, 1000, 3, "gameui_reward_local_almostbeat")]
    [InlineData(5, 1000, 6, 0, 3, "gameui_reward_local_beat")]
    [InlineData(5, 1000, 4, 0, 6, "gameui_reward_local_default")]
    [InlineData(10, 1000, 7, 0, 4, "gameui_reward_local_default")]
    [InlineData(10, 1000, 7, 0, 5, null)]
    [InlineData(15, 1000, 12, 0, 6, "gameui_reward_local_default")]
    [InlineData(6, 1000, 4, 0, 3, null)]
    public void OfferDependsOnTheStoredBests(int bestLevel, int bestScore, int level, int score, int side, string? expected)
    {
        GameWorld.StoreEarlierGame(bestLevel, bestScore);
        Assert.Equal(expected, Rewards.CalculateRewardMessage(Played(61f), level, score, new XY(side, side)));
        if (expected is null)
        {
            Assert.Contains(log.Entries, e => e.Message == "Rewards: No enough close to your latest score");
        }
    }

    [Theory]
    [InlineData(60f, 0f, true)]
    [InlineData(65f, 6f, false)]
    [InlineData(59.9f, 0f, false)]
    public void OfferNeedsSixtySecondsWithPausesTakenTwice(float total, float paused, bool offered)
    {
        GameWorld.StoreEarlierGame(1, 0);
        // The record's total already leaves pauses out; the rule deducts them once more.
        GameStats stats = Played(total - paused, paused);
        Assert.Equal(total - paused, stats.GetTotalTime(), 3);
        string? key = Rewards.CalculateRewardMessage(stats, 1, 0, new XY(3, 3));
        Assert.Equal(offered, key is not null);
        Assert.Equal(!offered, log.Entries.Any(e => e.Message == "Rewards: Minimum time for rewards no reached"));
    }

    [Fact]
    public void FirstGameOnADeviceGetsNoOffer()
    {
        Assert.Null(Rewards.CalculateRewardMessage(Played(90f), 3, 5000, new XY(5, 5)));
        Assert.Contains(log.Entries, e => e.Message == "Rewards: No previous scores to compare");
    }

    public void Dispose()
    {
        data.Delete(true);
    }
}

public sealed class GameEndTests
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Cyan = new(0, 1, 1, 1);

    private static void NamePlayer(string name) => Persistence.SetPlayerName(name);

    [Fact]
    public void TimeOutOfAFirstGameEndsAtOnceStoresAndAsksForAName()
    {
        using var w = new GameWorld();
        w.Start();
        w.StepUntil(() => w.Manager.ending);
        Assert.True(w.Logged("Rewards: NO REWARD, SORRY"));
        Assert.Equal(LocalizationManager.T("gameui_timeout"), w.Ui.bonusField!.text);
        Assert.Equal(Red, w.Ui.targetBonusColor);
        Assert.True(w.Ui.bonusTextPermanent);
        Assert.All(w.Board.CellNotNullIterator(), c => Assert.True(c.GetStatus() is CellStatus.REMOVING or CellStatus.DESTROYED));
        Assert.Same(w.Manager.stats, Persistence.GetLastGameStats());
        Assert.True(File.Exists(Path.Combine(w.Data.FullName, Persistence.FILE_NAME)));
        Assert.Contains("ActionGameOver", w.Events);

        // No name is stored: a second later the name dialog opens; its default name is submitted.
        w.Step(41);
        Assert.True(w.Manager.playerNamePromptModal!.show);
        w.Manager.playerNamePromptModal.Submit();
        Assert.Equal("Player", Persistence.GetPlayerName());
        Assert.True(w.Logged("Submitting score online..."));
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Fail submiting score due ", StringComparison.Ordinal));

        // The results screen is there; Menu brings the cover down and the menu; under a minute shows no video.
        Assert.True(w.Manager.results!.show);
        Assert.False(w.Ui.fadeToBlack);
        w.LeaveThroughResults(200);
        Assert.True(w.Ui.fadeToBlack);
        Assert.Empty(w.Ads.shown);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("Player", true)]
    [InlineData("Ann", false)]
    public void NameDialogOpensOnlyWithoutAChosenName(string name, bool asked)
    {
        using var w = new GameWorld(beforeScene: _ => NamePlayer(name));
        w.Start();
        w.Manager.GameOver(false, false, false);
        w.Step(41);
        Assert.Equal(asked, w.Manager.playerNamePromptModal!.show);
        Assert.Equal(!asked, w.Logged("Submitting score online..."));
    }

    [Fact]
    public void CancelledNameDialogSubmitsNothingAndGoesOn()
    {
        using var w = new GameWorld();
        w.Start();
        w.Manager.GameOver(false, false, false);
        w.Step(41);
        w.Manager.playerNamePromptModal!.Hide();
        // The cancel runs once the dialog has closed; without a service nothing would have gone anyway.
        w.Step(2);
        Assert.Equal(SubmissionState.NOT_CONFIGURED, w.Manager.results!.submission);
        Assert.False(w.Logged("Submitting score online..."));
        w.LeaveThroughResults(200);
    }

    [Fact]
    public void QuitStoresNothingButALongGameStillShowsTheClosingVideo()
    {
        using var w = new GameWorld(beforeScene: _ => NamePlayer("Ann"));
        w.Start();
        w.Manager.AddTime(120);
        w.Step(40 * 120);
        w.Manager.GameQuit();
        Assert.Equal(LocalizationManager.T("gameui_gameover"), w.Ui.bonusField!.text);
        Assert.Null(Persistence.GetLastGameStats());
        Assert.Contains("ActionGameQuit", w.Events);
        Assert.DoesNotContain("ActionGameOver", w.Events);
        w.StepUntil(() => w.Engine.Scenes.activeSceneName == "_Scenes/Menu", 10f);
        Assert.False(w.Logged("Submitting score online..."));
        Assert.Equal(["video"], w.Ads.shown);
    }

    /// <summary>A game that stored a best at level 1 and plays past a minute times out with an offer.</summary>
    internal static GameWorld TimedOutWithOffer()
    {
        var w = new GameWorld(beforeScene: _ =>
        {
            GameWorld.StoreEarlierGame(1, 0);
            NamePlayer("Ann");
        });
        w.Start();
        w.Manager.AddTime(5);
        w.StepUntil(() => w.Manager.ending);
        Assert.Equal(LocalizationManager.T("gameui_timeout"), w.Ui.bonusField!.text);
        Assert.True(w.Manager.paused);
        w.Step(119);
        Assert.False(w.Manager.rewardModal!.show);
        w.Step(2);
        Assert.True(w.Manager.rewardModal.show);
        Assert.Contains("ActionShowRewardModal", w.Events);
        return w;
    }

    [Fact]
    public void GivingUpEndsTheGameWithoutTheClosingVideo()
    {
        using GameWorld w = TimedOutWithOffer();
        w.Manager.GiveUp();
        Assert.Equal(LocalizationManager.T("gameui_gameover"), w.Ui.bonusField!.text);
        Assert.Same(w.Manager.stats, Persistence.GetLastGameStats());
        w.LeaveThroughResults();
        Assert.True(w.Logged("Submitting score online..."));
        Assert.Empty(w.Ads.shown);
    }

    [Fact]
    public void WatchedVideoGivesThirtySecondsOnceOnTheSameBoard()
    {
        using GameWorld w = TimedOutWithOffer();
        Grid board = w.Board;
        w.Manager.ShowRewardedVideo();
        Assert.Equal(["rewardedVideo"], w.Ads.shown);
        Assert.Contains("ActionUseReward", w.Events);
        w.Step(21);
        Assert.False(w.Manager.paused || w.Manager.ending);
        Assert.True(w.Manager.alreadyRewarded);
        Assert.InRange(w.Manager.GetTime(), 30f, 31f);
        Assert.Same(board, w.Board);
        Assert.NotSame(w.Manager.stats, Persistence.GetLastGameStats());

        // The next time-out goes straight to the end.
        w.StepUntil(() => w.Manager.ending);
        Assert.Single(w.Log.Entries, e => e.Message == "Rewards: NO REWARD, SORRY");
        Assert.Same(w.Manager.stats, Persistence.GetLastGameStats());
    }

    [Fact]
    public void UnwatchedVideoRepeatsTheOfferWithTheRetryMessage()
    {
        using GameWorld w = TimedOutWithOffer();
        w.Ads.result = AdResult.Skipped;
        w.Manager.ShowRewardedVideo();
        Assert.True(w.Logged("Ops. No reward"));
        w.Step(121);
        Assert.Contains("ActionRetryRewardModal", w.Events);
        Assert.True(w.Manager.ending);
        // Giving up while the retry is pending ends the game for good: no offer appears over it.
        w.Manager.rewardModal!.Hide();
        w.Manager.ShowRewardedVideo();
        w.Manager.GiveUp();
        w.Step(121);
        Assert.Single(w.Events, e => e == "ActionRetryRewardModal");
    }

    [Fact]
    public void LevelCompletedAsTheClockRunsOutChangesNothingAfterTheEnd()
    {
        // The board is emptied and the time runs out before the level change's short wait is over: what
        // was stored at the end is what the game reports, with no level bonus landing a moment later.
        using var w = new GameWorld(level: 4);
        w.Start();
        GameManager m = w.Manager;
        m.LevelUp();
        m.GameOver(false, false, false);
        int score = m.score;
        w.Step(40);
        Assert.Equal(4, m.level);
        Assert.Equal(score, m.score);
        GameStats stored = Persistence.GetLastGameStats()!;
        LeaderboardScore entry = m.BuildScoreEntry();
        Assert.Equal((stored.GetMaxScore(), stored.GetMaxLevel()), (entry.score, entry.level));
    }

    [Fact]
    public void CompletedTrialIsRankedByItsNegatedMilliseconds()
    {
        using var w = new GameWorld(GameMode.TIME_TRIAL, level: 2, beforeScene: _ => NamePlayer("Ann"));
        w.Start();
        float played = w.Manager.GetTime();
        w.Engine.Step(83.4567f - played);
        w.Manager.LevelUp();
        Assert.Equal(LocalizationManager.T("gameui_completed"), w.Ui.bonusField!.text);
        Assert.Equal(Cyan, w.Ui.targetBonusColor);
        Assert.DoesNotContain("ActionLevelUp", w.Events);
        LeaderboardScore entry = w.Manager.BuildScoreEntry();
        Assert.Equal(-83456, entry.score);
        Assert.Equal(83.4567f, entry.time, 3);
        Assert.Equal(2, entry.level);
        Assert.Equal(2, Persistence.GetLastGameStats()!.GetMaxLevel());
    }

    [Fact]
    public void SecondEndDoesNotStoreOrLeaveTwice()
    {
        using var w = new GameWorld(beforeScene: _ => NamePlayer("Ann"));
        w.Start();
        w.Manager.GameOver(false, false, false);
        w.Step(41);
        w.Manager.GameQuit();
        w.LeaveThroughResults();
        Assert.Single(w.Events, e => e == "ActionGameOver");
        Assert.DoesNotContain("ActionGameQuit", w.Events);
        Assert.Single(w.Log.Entries, e => e.Message == "Submitting score online...");
    }
}

/// <summary>The reward offer against a game that has moved on: over, or already rewarded.</summary>
public sealed class RewardAfterTheEndTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RewardNeverReachesAGameThatIsOver(bool videoFirst)
    {
        using GameWorld w = GameEndTests.TimedOutWithOffer();
        if (videoFirst)
        {
            // The video plays in front of the offer when the player gives up from it, then plays to the end.
            w.Ads.hold = true;
            w.Manager.ShowRewardedVideo();
            w.Manager.ShowRewardedVideo();
            Assert.Single(w.Ads.shown);
            w.Manager.GiveUp();
            w.Step();
            w.Ads.Finish(AdResult.Finished);
        }
        else
        {
            // "No, thanks", then Watch while the offer is still closing.
            w.Manager.GiveUp();
            w.Step();
            Assert.True(w.Manager.rewardModal!.gameObject.activeSelfFlag);
            w.Manager.ShowRewardedVideo();
            Assert.Empty(w.Ads.shown);
        }
        w.Step(40);

        Assert.True(w.Manager.IsOver);
        Assert.True(w.Manager.ending && w.Manager.paused && w.Grid.paused);
        Assert.False(w.Manager.alreadyRewarded);
        Assert.DoesNotContain("ActionUseReward", w.Events);
        Assert.DoesNotContain("ActionResume", w.Events.SkipWhile(e => e != "ActionGameOver"));
        Assert.Equal(LocalizationManager.T("gameui_gameover"), w.Ui.bonusField!.text);
        // The clock and the entry to submit keep the time-out's second; the killed board stays empty.
        Assert.InRange(w.Manager.BuildScoreEntry().time, 0f, 1f);
        Assert.All(w.Board.CellNotNullIterator(), c => Assert.True(c.IsExploding() || c.IsDestroyed()));
    }

    [Fact]
    public void PendingRetryDoesNotReopenTheOfferAfterAReward()
    {
        using GameWorld w = GameEndTests.TimedOutWithOffer();
        w.Ads.result = AdResult.Skipped;
        w.Manager.ShowRewardedVideo();
        // The offer is still open behind the skipped video: the player watches again, to the end this time,
        // before the retry comes due.
        w.Ads.result = AdResult.Finished;
        w.Manager.ShowRewardedVideo();
        w.Step(125);
        Assert.False(w.Manager.rewardModal!.show);
        Assert.DoesNotContain("ActionRetryRewardModal", w.Events);
        Assert.Single(w.Events, e => e == "ActionUseReward");
        Assert.False(w.Manager.ending || w.Manager.paused);
        // One reward of 30 s, 2.5 s of which have been played.
        Assert.InRange(w.Manager.GetTime(), 27f, 30f);
    }

    [Fact]
    public void BotGameThatGivesUpDuringTheVideoStaysOver()
    {
        // This seed watches a video and gives up from a later offer; the bot answers dialogs with the
        // pointer, so while a video covers the window its presses land on the video, as a player's would.
        Testing.Bot.BotResult r = Testing.Bot.BotGame.Play(GameMode.NORMAL, 100);
        Assert.Contains(r.moves, m => m.action == Testing.Bot.BotAction.WatchVideo);
        Assert.Contains(r.moves, m => m.action == Testing.Bot.BotAction.GiveUp);
        Assert.Null(r.failure);
    }
}

public sealed class EndScreenTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HintHandLeavesAtTheEndAndStaysAway(bool offered)
    {
        GameWorld w;
        if (offered)
        {
            w = GameEndTests.TimedOutWithOffer();
        }
        else
        {
            w = new GameWorld();
            w.Start();
            w.StepUntil(() => w.Manager.ending);
        }
        using (w)
        {
            Chainline.Controller.HintPointer hand = w.Ui.hintPointer!;
            SpriteRenderer picture = hand.gameObject.GetComponent<SpriteRenderer>()!;
            // An idle minute: the hand was demonstrating a chain when the clock ran out.
            Assert.Contains(w.Log.Entries, e => e.Message.StartsWith("Hint size ", StringComparison.Ordinal));
            Assert.False(hand.IsPlaying());
            if (offered)
            {
                w.Manager.GiveUp();
            }
            float shown = 0f;
            for (int i = 0; i < 160; i++)
            {
                w.Step();
                shown = MathF.Max(shown, picture.color.a);
            }
            Assert.Equal(0f, shown);
        }
    }
}
