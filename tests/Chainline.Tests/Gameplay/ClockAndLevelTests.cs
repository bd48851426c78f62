/*
 * Drives a GameWorld frame by frame, at 40 frames a second, to check the countdown, level changes,
 * the end of a bonus, pausing and the event sent as a game opens. Most tests call Start to get to
 * a running game; those about the opening itself call Step alone, because the game is then still
 * held in its starting pause. Results are read from the manager, the interface, the sound source
 * and the recorded events.
 */
using Chainline.Engine;
using Chainline.Gameplay;

namespace Chainline.Tests.Gameplay;

public sealed class ClockAndLevelTests
{
    [Fact]
    public void ClockTicksFromTwentySecondsAndTimesOutWhenItShowsZero()
    {
        using var w = new GameWorld();
        w.Start();
        AudioSource fx = w.Sound.fx!;
        var ticks = new List<(float left, float volume)>();
        string shown = w.Ui.timeField!.text;
        string previous = shown;
        while (!w.Manager.ending)
        {
            // Counted before the step, so a tick shows as a higher count afterwards; the clip
            // check leaves other sounds out.
            int plays = fx.playCount;
            // Also read before the step, so when the loop ends this holds the text of the frame
            // before the game ended.
            previous = w.Ui.timeField.text;
            w.Step();
            if (fx.playCount > plays && fx.lastClip == w.Sound.clock)
            {
                ticks.Add((w.Manager.GetTime(), fx.lastVolume));
            }
        }

        // One tick per whole second from 20 s left down to the last one; quiet at first, full from 10 s.
        Assert.InRange(ticks.Count, 20, 21);
        Assert.InRange(ticks[0].left, 19.9f, 20f);
        Assert.InRange(ticks[0].volume, 0f, 0.01f);
        Assert.All(ticks.Where(t => t.left <= 10f), t => Assert.Equal(1f, t.volume));
        // Equality with its own sorted copy means the volume never drops from one tick to the
        // next.
        Assert.Equal(ticks.Select(t => t.volume).Order(), ticks.Select(t => t.volume));

        // The game ends in the very frame the clock first reads "0".
        Assert.Equal("1", previous);
        Assert.Equal("0", w.Ui.timeField.text);
        // The display rounds down, so "0" appears just below 1 s. One frame is 0.025 s, which puts
        // the end at about 0.975.
        Assert.InRange(w.Manager.GetTime(), 0.97f, 1f);
        Assert.True(w.Logged("Rewards: NO REWARD, SORRY"));
    }

    /// <summary>
    /// Stages are four levels long, so levels 5 and 9 open one and flash fully, while 2 and 8 fall
    /// inside a stage and get 0.3. By integer division level 8 gives 7 / 4 = 1 and level 9 gives 8
    /// / 4 = 2.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0.3f)]
    [InlineData(4, 5, 1f)]
    [InlineData(7, 8, 0.3f)]
    [InlineData(8, 9, 1f)]
    public void FirstLevelOfAStageOpensWithAFullFlash(int completed, int next, float flash)
    {
        using var w = new GameWorld();
        w.Start();
        w.Manager.level = completed;
        w.Manager.LevelUp();
        w.StepUntil(() => w.Manager.level == next);
        Assert.Equal(flash, w.Ui.flash!.color.a, 3);
        Assert.Equal((next - 1) / 4, w.Manager.GetStage());
    }

    [Fact]
    public void CompletingLevelThreeGivesPointsTimeAndTheNextBoard()
    {
        using var w = new GameWorld(level: 3);
        w.Start();
        GameManager m = w.Manager;
        int score = m.score;
        float initial = m.initialTime;
        m.LevelUp();
        Assert.Contains("ActionLevelUp", w.Events);
        // LevelUp only starts a wait: after 15 frames (0.375 s) the level is still 3, and after 17
        // (0.425 s) it is 4.
        w.Step(15);
        Assert.Equal(3, m.level);
        w.Step(2);
        Assert.Equal(4, m.level);
        Assert.Equal(score + 24000, m.score);
        Assert.Equal(initial + 21f, m.initialTime);
        Assert.Equal(6, w.Board.GetWidth());
        Assert.Equal("Level 4", w.Ui.levelField!.text);
    }

    /// <summary>
    /// An applause of -1 stands for no sound. The steps lie at 5 and 15, and each is tested from
    /// both sides.
    /// </summary>
    [Theory]
    [InlineData(4, -1)]
    [InlineData(5, 0)]
    [InlineData(14, 0)]
    [InlineData(15, 1)]
    [InlineData(40, 1)]
    public void BonusEndsWithApplauseByItsMultiplier(int multiplier, int applause)
    {
        using var w = new GameWorld();
        w.Start();
        w.Manager.bonusMultiplier = multiplier;
        // So little is left that the bonus runs out within the two frames stepped below.
        w.Manager.bonusTime = 0.5f;
        w.Manager.bonusMaxTime = 100f;
        int plays = w.Sound.fx!.playCount;
        w.Step(2);
        Assert.Equal(0, w.Manager.bonusMultiplier);
        if (applause < 0)
        {
            Assert.Equal(plays, w.Sound.fx.playCount);
        }
        else
        {
            Assert.Same(w.Sound.applauses[applause], w.Sound.fx.lastClip);
        }
    }

    [Fact]
    public void VersusNeverTimesOutAndLevelsOnlyReport()
    {
        using var w = new GameWorld(GameMode.VERSUS);
        w.Start();
        string clock = w.Ui.timeField!.text;
        // Seventy seconds, longer than the 60 a normal game starts with.
        w.Step(40 * 70);
        Assert.False(w.Manager.ending);
        Assert.Equal(clock, w.Ui.timeField.text);
        w.Manager.LevelUp();
        // Longer than the 17 frames a normal level change takes, so an unchanged level is not
        // merely a pending one.
        w.Step(20);
        Assert.Equal(1, w.Manager.level);
        Assert.Contains("ActionLevelUp", w.Events);
    }

    [Fact]
    public void BackKeyPausesAndResumesARunningGame()
    {
        using var w = new GameWorld();
        w.Step(5);
        Assert.True(w.Manager.paused);
        Assert.Null(w.Grid.grid);
        w.Step(40);
        Assert.NotNull(w.Grid.grid);
        Assert.False(w.Manager.paused);

        w.Engine.Input.PressBack();
        w.Step();
        Assert.True(w.Manager.paused && w.Grid.paused && w.Ui.inMenu);
        float left = w.Manager.GetTime();
        w.Step(80);
        Assert.Equal(left, w.Manager.GetTime(), 3);
        w.Engine.Input.PressBack();
        w.Step();
        Assert.False(w.Manager.paused || w.Ui.inMenu);
        // The first pause and resume belong to the start, which holds the game until the board is
        // built; the second pair is the player's.
        Assert.Equal(["ActionPause", "ScreenGame", "ActionResume", "ActionPause", "ActionResume"], w.Events);
    }

    [Fact]
    public void ScreenEventCarriesTheStartingClock()
    {
        using var w = new GameWorld(level: 3);
        w.Step();
        // The start pauses the game first, then reports the screen.
        Assert.Equal("ActionPause", w.Analytics.Events[0].Name);
        var (name, data) = w.Analytics.Events[1];
        Assert.Equal("ScreenGame", name);
        Assert.Equal(["gameMode", "level", "score", "timeCounter", "playedTime", "blocksDestroyed", "itemsConsumed"], data.Keys);
        Assert.Equal("NORMAL", data["gameMode"]);
        Assert.Equal("Level 3", data["level"]);
        Assert.Equal(60f, data["timeCounter"]);
        // The cast unboxes, so the value must have been stored as a float.
        Assert.Equal(w.Engine.Time.time, (float)data["playedTime"]!, 4);
    }
}
