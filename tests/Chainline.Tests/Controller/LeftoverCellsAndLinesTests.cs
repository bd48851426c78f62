using Chainline.Board;

namespace Chainline.Tests.Controller;

/// <summary>What an explosion or a line clear finds on the board after the cells it was meant for have gone.</summary>
public sealed class LeftoverCellsAndLinesTests
{
    [Fact]
    public void WaveSkipsBombsThatAreLongGone()
    {
        using var f = new BoardFixture(level: 3);
        f.Lay([
            "B1 B2 B1 B2 B1",
            "B2 B1 B2 B1 B2",
            "B0 M0 B0 B1 B2",
            "M1 M2 B2 B1 B2",
            "B1 B2 B1 B2 B1",
        ]);
        int before = f.Game.stats!.totalCellsDestroyed;
        f.Press(0, 2);
        f.MoveTo(2, 2);
        f.Release();
        // Two neighbouring bombs that went earlier and whose visuals are gone: they stay in their slots,
        // with no health left, while the chain's bomb holds the refill back.
        foreach (Cell gone in new[] { f.Board.GetCellAt(0, 3)!, f.Board.GetCellAt(1, 3)! })
        {
            gone.Hit(999, 1, null);
            gone.SetDestroyed();
        }
        f.Step(20);
        // The chain's three cells and the four live cells of the wave, each once; the gone bombs neither
        // score nor set off waves of their own, so the hold on refills runs out.
        Assert.Equal(15 + 4 * 5, f.Game.score);
        Assert.Equal(before + 7, f.Game.stats.totalCellsDestroyed);
        Assert.True(f.Grid.holdRegeneration <= 0);
        Assert.Equal(0, f.Engine.Coroutines.Count);
    }

    [Theory]
    // Board rows whose cells are exploding, the queue, and the board's height after the clear.
    [InlineData(new[] { 0 }, new[] { 0, 0 }, 3)]
    [InlineData(new[] { 1, 3 }, new[] { 1, 3 }, 2)]
    [InlineData(new int[0], new[] { 2 }, 4)]
    [InlineData(new[] { 3 }, new[] { 3, 3 }, 3)]
    [InlineData(new[] { 0 }, new[] { 7 }, 4)]
    public void QueuedRowIsClearedOnlyWhileTheBoardStillHoldsIt(int[] exploded, int[] queue, int height)
    {
        using var f = new BoardFixture(level: 2);
        f.Lay(["B0 B1 B0 B1", "B1 B0 B1 B0", "B0 B1 B0 B1", "B1 B0 B1 B0"]);
        Cell untouched = f.Board.GetCellAt(0, 2)!;
        foreach (int row in exploded)
        {
            f.Explode(row: row);
        }
        f.Grid.rowsToDestroy.AddRange(queue);
        f.Step();
        Assert.Equal(height, f.Board.GetHeight());
        Assert.Empty(f.Grid.rowsToDestroy);
        if (!exploded.Contains(2))
        {
            Assert.Contains(untouched, f.Board.CellNotNullIterator());
        }
    }

    [Fact]
    public void NewBoardForgetsTheLinesQueuedForTheOldOne()
    {
        using var f = new BoardFixture(level: 1);
        f.Lay(["B0 B0 B0", "B1 B1 B0", "B0 B1 B1"]);
        f.Grid.rowsToDestroy.Add(0);
        f.Grid.colsToDestroy.Add(1);
        f.Grid.Reset(true);
        f.Step(3);
        Assert.Equal((3, 3), (f.Board.GetWidth(), f.Board.GetHeight()));
    }
}
