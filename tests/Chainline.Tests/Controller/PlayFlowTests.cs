/*
 * Tests how the board behaves over time in play: clearing queued lines, repairing a board without
 * chances, rescaling, hammer taps, hints, pausing and ending. Each test sets up a board in a
 * BoardFixture, changes state directly or through Press, MoveTo and Release, and steps an exact
 * number of frames. Those counts are part of what is tested, because holds and timers run down
 * frame by frame.
 */
using Chainline.Board;
using Chainline.Engine;

namespace Chainline.Tests.Controller;

public sealed class PlayFlowTests
{
    /// <summary>
    /// Both lines are queued before the same frame, yet only the row goes in it: the board turns
    /// from 4 by 4 into 4 wide and 3 high, with the column still waiting. Each clear adds to the
    /// bonus multiplier, which ends at 2.
    /// </summary>
    [Fact]
    public void RowAndColumnQueuedTogetherClearOneRegenerationStepApart()
    {
        using var f = new BoardFixture(level: 2);
        f.Lay(["B0 B1 B0 B1", "B1 B0 B1 B0", "B0 B1 B0 B1", "B1 B0 B1 B0"]);
        f.Explode(row: 1, column: 2);
        f.Grid.rowsToDestroy.Add(1);
        f.Grid.colsToDestroy.Add(2);
        f.Step();
        Assert.Equal((4, 3), (f.Board.GetWidth(), f.Board.GetHeight()));
        Assert.Equal([2], f.Grid.colsToDestroy);
        // The row clear holds the board for 5 frame units; the column goes on the step after.
        f.Step(5);
        Assert.Equal(4, f.Board.GetWidth());
        f.Step();
        Assert.Equal((3, 3), (f.Board.GetWidth(), f.Board.GetHeight()));
        Assert.Empty(f.Grid.colsToDestroy);
        Assert.Equal(2, f.Game.bonusMultiplier);
    }

    /// <summary>
    /// The skipped entry must leave the queue as well, and it must not count for the bonus, which
    /// therefore stays at 1.
    /// </summary>
    [Fact]
    public void QueuedLineTheShrunkBoardNoLongerHasIsSkipped()
    {
        using var f = new BoardFixture(level: 1);
        f.Lay(["B0 B1 B0", "B1 B0 B1", "B0 B1 B0"]);
        // Both entries name the bottom row; after the first clear the board has only rows 0 and 1.
        f.Explode(row: 2);
        f.Grid.rowsToDestroy.AddRange([2, 2]);
        f.Step();
        Assert.Equal((3, 2), (f.Board.GetWidth(), f.Board.GetHeight()));
        Assert.Empty(f.Grid.rowsToDestroy);
        Assert.Equal(1, f.Game.bonusMultiplier);
    }

    /// <summary>
    /// No two neighbours on this checkerboard share a colour, so there is no chance to find. The
    /// repair comes on the tenth frame after the message, and the colour request made in between is
    /// applied one frame after that.
    /// </summary>
    [Fact]
    public void BoardWithoutChancesIsRepairedTenFrameUnitsLaterAndRequestsWait()
    {
        using var f = new BoardFixture(level: 1);
        f.Lay(["B0 B1 B0", "B1 B0 B1", "B0 B1 B0"]);
        f.Grid.CheckChances();
        f.Step();
        Assert.True(f.Log.Contains("There is no connection chances. Regenerating"));
        Grid stuck = f.Board;
        f.Grid.SetCurrentCellsToColor(0);
        f.Step(9);
        Assert.Same(stuck, f.Board);
        // Colour 0 is a real request still waiting; -1 is the value for none.
        Assert.Equal(0, f.Grid.targetCellsColor);
        f.Step();
        Assert.NotSame(stuck, f.Board);
        Assert.True(f.Board.GetConnectionChances(false) > 0);
        f.Step();
        Assert.Equal(-1, f.Grid.targetCellsColor);
    }

    /// <summary>
    /// The scale follows the height: 6 / (8 * 11 / 14) = 0.9545 for eight rows and 6 / (7 * 11 /
    /// 14) = 1.0909 for seven. The first growing frame covers a fifth of the gap, which gives about
    /// 0.982.
    /// </summary>
    [Fact]
    public void NarrowBoardGrowsAfterLosingARow()
    {
        using var f = new BoardFixture(level: 1);
        f.Lay([.. Enumerable.Repeat("B0 B1", 8)]);
        // The scale approaches its goal step by step, so many frames are needed before it can be
        // compared with the final value.
        f.Step(200);
        Assert.Equal(0.955f, f.Grid.transform.localScale.X, 3);
        f.Explode(row: 0);
        f.Grid.rowsToDestroy.Add(0);
        f.Step();
        Assert.Equal(7, f.Board.GetHeight());
        // The layout runs before the clear, so the board starts growing on the next frame, a fifth at a time.
        f.Step();
        float first = f.Grid.transform.localScale.X;
        Assert.Equal(0.9545f + (1.0909f - 0.9545f) / 5f, first, 3);
        f.Step(200);
        Assert.Equal(6f / (7f * 11f / 14f), f.Grid.transform.localScale.X, 3);
    }

    [Fact]
    public void HammerTapSmashesABasicCellForItsPoints()
    {
        using var f = new BoardFixture(level: 1);
        f.Lay(["B0 B1 B0", "B1 B0 B1", "B0 B1 B0"]);
        long clock = 1_000_000_000L;
        // The clock stands still, so press and release carry the same time and count as a short
        // tap.
        WallClock.Override(() => clock);
        f.Game.hammers = 1;
        Cell tapped = f.Board.GetCellAt(1, 1)!;
        f.Press(1, 1);
        f.Release();
        Assert.True(tapped.IsExploding() || tapped.IsDestroyed());
        Assert.Equal(5, f.Game.score);
        Assert.Equal(0, f.Game.hammers);

        // Without a hammer the same tap only deselects.
        Cell other = f.Board.GetCellAt(0, 0)!;
        f.Press(0, 0);
        f.Release();
        Assert.Equal(CellStatus.ACTIVE, other.GetStatus());
        Assert.Equal(5, f.Game.score);
    }

    /// <summary>
    /// After 110 frames the hint is marked on its cells but the hand has not come yet. Exploding a
    /// chain at that point must take the hint away.
    /// </summary>
    [Fact]
    public void ExplosionBeforeTheHandClearsTheHintAndRestartsTheCountDown()
    {
        using var f = new BoardFixture(level: 1);
        f.Lay(["B0 B0 B1", "B1 B0 B1", "B0 B1 B0"]);
        f.Step(110);
        // Kept in a local, since the field is null after the explosion and the cells' marks still
        // have to be checked.
        GridSelection hint = f.Grid.hint!;
        Assert.All(hint.GetCells(), c => Assert.True(c.block!.IsHinted));
        f.Press(0, 0);
        f.MoveTo(1, 0);
        f.Release();
        Assert.Null(f.Grid.hint);
        Assert.All(hint.GetCells(), c => Assert.False(c.block!.IsHinted));
        // No frame is stepped after the release, so the timer must have been set back to about 150
        // by the release itself.
        Assert.InRange(f.Grid.hintTimer, 149f, 150f);
    }

    /// <summary>
    /// One cell appears per frame, so three are active when the pause begins. Twenty paused frames
    /// may change neither that number nor the hint timer, and the first frame afterwards adds one
    /// cell and takes 1 off the timer.
    /// </summary>
    [Fact]
    public void PausedBoardHoldsStillAndGoesOnWhereItStopped()
    {
        using var f = new BoardFixture(level: 4);
        f.Grid.Reset(true);
        f.Step(3);
        float hint = f.Grid.hintTimer;
        f.Grid.paused = true;
        f.Step(20);
        Assert.Equal(3, f.Board.CellNotNullIterator().Count(c => c.GetStatus() == CellStatus.ACTIVE));
        Assert.Equal(hint, f.Grid.hintTimer);
        f.Grid.paused = false;
        f.Step();
        Assert.Equal(4, f.Board.CellNotNullIterator().Count(c => c.GetStatus() == CellStatus.ACTIVE));
        Assert.Equal(hint - 1, f.Grid.hintTimer, 3);
    }

    /// <summary>
    /// No frame runs after Kill, so the call itself has to mark the cells REMOVING, even on a
    /// paused board. The grid still reports that it is running.
    /// </summary>
    [Fact]
    public void KilledBoardStaysInPlace()
    {
        using var f = new BoardFixture(level: 1);
        f.Lay(["B0 B0 B1", "B1 B0 B1", "B0 B1 B0"]);
        f.Grid.paused = true;
        f.Grid.Kill();
        Assert.True(f.Grid.IsRunning());
        Assert.All(f.Board.CellNotNullIterator(), c => Assert.Equal(CellStatus.REMOVING, c.GetStatus()));
    }
}
