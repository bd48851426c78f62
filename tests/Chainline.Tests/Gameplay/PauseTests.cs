/*
 * Runs frames while the engine is marked as paused and checks that game waits make no progress.
 * Both tests let part of a wait elapse, pause for longer than the whole wait, then resume and
 * expect only the remainder to be needed.
 */
using Chainline.Engine;
using Chainline.Platform;
using Chainline.Shell;

namespace Chainline.Tests.Gameplay;

/// <summary>The game's own waits stand still while the window is in the background, and resume where they stopped.</summary>
public sealed class PauseTests
{
    [Fact]
    public void The_reward_offer_waits_its_three_seconds_of_focused_time()
    {
        using var w = new GameWorld(beforeScene: _ =>
        {
            GameWorld.StoreEarlierGame(1, 0);
            Persistence.SetPlayerName("Ann");
        });
        w.Start();
        w.Manager.AddTime(5);
        w.StepUntil(() => w.Manager.ending);
        // A second and a half of the wait, then ten seconds in the background.
        w.Step(60);
        w.Engine.SetApplicationPaused(true);
        // 400 frames are 10 s, well beyond the three-second wait.
        w.Step(400);
        Assert.False(w.Manager.rewardModal!.show);
        w.Engine.SetApplicationPaused(false);
        // Focused frames now total 60 + 59 = 119, or 2.975 s, just short of three seconds; the
        // next two make 121, or 3.025 s.
        w.Step(59);
        Assert.False(w.Manager.rewardModal.show);
        w.Step(2);
        Assert.True(w.Manager.rewardModal.show);
    }

    [Fact]
    public void The_intermission_countdown_stops_in_the_background()
    {
        using var w = new GameWorld();
        var ads = new IntermissionAds(w.Engine, enabled: true, placement => Chainline.Scenes.IntermissionScreen.Build(w.Engine, placement));
        var results = new List<AdResult>();
        ads.Show("video", results.Add);
        w.Step(40);
        UIText countdown = w.Engine.Objects.First(o => o.name == "Intermission").transform.Find("Countdown")!.gameObject.GetComponent<UIText>()!;
        string shown = countdown.text;
        w.Engine.SetApplicationPaused(true);
        w.Step((int)(40 * (IntermissionAds.DURATION + 2)));
        Assert.Empty(results);
        Assert.Equal(shown, countdown.text);
        w.Engine.SetApplicationPaused(false);
        w.Step((int)(40 * (IntermissionAds.DURATION + 1)));
        // Assert.Single also proves that the callback ran exactly once.
        Assert.Equal(AdResult.Finished, Assert.Single(results));
    }
}
