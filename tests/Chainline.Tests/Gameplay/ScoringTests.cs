/*
 * Checks scoring, the line bonus, item effects and hammers by calling GameManager directly in a
 * started GameWorld, then reading the results from the manager, the UI and the grid. Frames are
 * stepped only where an effect needs time to pass. Bonus times count in frame units, so 60 lasts
 * 60 steps.
 */
using Chainline.Board;
using Chainline.Gameplay;
using Chainline.Shell;

namespace Chainline.Tests.Gameplay;

public sealed class ScoringTests
{
    /// <summary>
    /// The exclamation and the multiplier are separate arguments because they part ways beyond 20
    /// lines.
    /// </summary>
    private static string Announcement(int exclamation, int multiplier) =>
        LocalizationManager.T("gameui_bonus" + exclamation) + "\n<size=100>x" + multiplier + "</size>";

    [Fact]
    public void LineClearsInARunBuildTheMultiplier()
    {
        using var w = new GameWorld();
        w.Start();
        GameManager m = w.Manager;
        int before = m.score;

        // The first line scores at x1 and starts the bonus silently.
        m.LineBonus(6);
        Assert.Equal(before + 600, m.score);
        Assert.Equal(1, m.bonusMultiplier);
        // The bonus time is 30 units per unit of the argument: 6 gives 180, 3 gives 90 and 2 gives
        // 60.
        Assert.Equal(180f, m.bonusTime);
        Assert.Equal("", w.Ui.bonusField!.text);

        // The second still scores at x1 and announces x2; the third scores at x2 and announces x3.
        w.Step(10);
        m.LineBonus(6);
        Assert.Equal(before + 1200, m.score);
        // Ten frames have passed since the first line, yet the time is 180 again: a further line
        // refills it and does not add another 180.
        Assert.Equal(180f, m.bonusTime);
        Assert.Equal(Announcement(2, 2), w.Ui.bonusField.text);
        m.LineBonus(6);
        // The multiplier in force before the call applies: 600 x 2 = 1200 on top of the earlier
        // 1200.
        Assert.Equal(before + 2400, m.score);
        Assert.Equal(Announcement(3, 3), w.Ui.bonusField.text);
        Assert.Equal(3f, w.Grid.debrisAmount);
    }

    [Fact]
    public void ShortLineAndLongRunEdges()
    {
        using var w = new GameWorld();
        w.Start();
        GameManager m = w.Manager;
        m.LineBonus(3);
        Assert.Equal(90f, m.bonusTime);
        Assert.Equal(90f, m.bonusMaxTime);

        // The 21st line of a run reuses the exclamation for 20 and shows the true multiplier.
        m.bonusMultiplier = 20;
        m.LineBonus(3);
        Assert.Equal(Announcement(20, 21), w.Ui.bonusField!.text);
    }

    [Fact]
    public void BonusEndsAfterItsTimeAndResetsDebrisAndMeter()
    {
        using var w = new GameWorld();
        w.Start();
        w.Manager.LineBonus(2);
        Assert.Equal(60f, w.Manager.bonusTime);
        w.Step(30);
        // Half of the 60 units are left, so the meter is at 30 / 60 = 0.5.
        Assert.Equal(0.5f, w.Ui.bonusMeter!.transform.localScale.X, 2);
        // This makes 61 frames, one past the bonus time.
        w.Step(31);
        Assert.Equal(0, w.Manager.bonusMultiplier);
        Assert.Equal(0f, w.Manager.bonusMaxTime);
        Assert.Equal(1f, w.Grid.debrisAmount);
        Assert.Equal(0f, w.Ui.bonusMeter.transform.localScale.X);
    }

    /// <summary>
    /// In the fruit rows the points are 100 times the multiplier, with 0 counting as 1, and do not
    /// follow data: 2 still gives 100.
    /// </summary>
    [Theory]
    [InlineData(GameItemType.FRUIT, 100, 0, 3, 300)]
    [InlineData(GameItemType.FRUIT, 2, 0, 0, 100)]
    [InlineData(GameItemType.THOR_HAMMER, 3, 3, 0, 0)]
    [InlineData(GameItemType.TIME, 10, 0, 0, 0)]
    public void ItemsApplyTheirEffect(GameItemType type, int data, int hammers, int multiplier, int points)
    {
        using var w = new GameWorld();
        w.Start();
        GameManager m = w.Manager;
        m.bonusMultiplier = multiplier;
        m.bonusTime = 100;
        float clock = m.initialTime;
        int score = m.score;
        m.ConsumeItem(new GameItem(type, data));
        Assert.Equal(score + points, m.score);
        Assert.Equal(hammers, m.hammers);
        Assert.Equal(clock + (type == GameItemType.TIME ? data : 0), m.initialTime);
    }

    [Theory]
    [InlineData(GameMode.NORMAL, 10f)]
    [InlineData(GameMode.TIME_TRIAL, 0f)]
    public void TimeItemMovesOnlyTheCountDown(GameMode mode, float gained)
    {
        using var w = new GameWorld(mode);
        w.Start();
        float before = w.Manager.GetTime();
        w.Manager.ConsumeItem(new GameItem(GameItemType.TIME, 10));
        Assert.Equal(before + gained, w.Manager.GetTime(), 3);
        // The time field swells in both modes, even when the clock gains nothing.
        Assert.Equal(2f, w.Ui.timeField!.transform.localScale.X);
    }

    [Fact]
    public void PaintItemsRecolourTheBoardAfterTheirDelay()
    {
        using var w = new GameWorld(level: 5);
        w.Start();
        w.Manager.ConsumeItem(new GameItem(GameItemType.PAINTBRUSH_COLOR, 1));
        w.Step(20);
        Assert.Equal(-1, w.Grid.targetCellsColor);
        // At least one cell must still differ here, or the final check could pass without any
        // repainting.
        Assert.Contains(w.Board.CellNotNullIterator(), c => c.GetColor() != 1);
        // The change falls between frame 20 (0.5 s) and frame 26 (0.65 s).
        w.Step(6);
        Assert.All(w.Board.CellNotNullIterator(), c => Assert.Equal(1, c.GetColor()));
    }

    [Fact]
    public void LastHammerGoesAndTheIndicatorFades()
    {
        using var w = new GameWorld(GameMode.TIME_TRIAL);
        w.Start();
        Assert.Equal(3, w.Manager.hammers);
        Assert.Equal(1f, w.Ui.hammersIndicator!.alpha);
        w.Manager.hammers = 1;
        w.Manager.UseHammer();
        // The second call finds no hammer left and must not take the count below zero.
        w.Manager.UseHammer();
        Assert.Equal(0, w.Manager.hammers);
        Assert.Equal("x0", w.Ui.hammerCounter!.text);
        w.Step(5);
        Assert.Equal(0f, w.Ui.hammersIndicator.alpha, 4);
    }

    /// <summary>
    /// The two 40-point rows fit 1 + gain / 80 with the multiplier applied: 40 gives 1.5 and 80
    /// gives 2. At 500 that would be 7.25, but the scale stops at 4.
    /// </summary>
    [Theory]
    [InlineData(40, 0, 1.5f)]
    [InlineData(500, 0, 4f)]
    [InlineData(40, 2, 2f)]
    public void ScoreTextSwellsWithTheGain(int points, int multiplier, float scale)
    {
        using var w = new GameWorld();
        w.Start();
        w.Manager.bonusMultiplier = multiplier;
        w.Manager.AddScore(points);
        Assert.Equal(scale, w.Ui.scoreField!.transform.localScale.X, 4);
    }
}
