/*
 * Drives GridSelection over boards whose cells have visuals and checks what the chain does to
 * them. Each test lays a board through BoardWorld, starts a chain at one cell, moves its end with
 * To, which returns the chain's length, and closes it with End or Cancel. The results are read
 * from the cells' status and from their blocks. The last constructor argument separates the
 * player's chain, which changes the cells, from a trial chain, which must leave them as they were.
 */
using Chainline.Board;
using Chainline.Engine;
using Chainline.Tests.TestSupport;
using static Chainline.Tests.Board.GridSelectionTests;

namespace Chainline.Tests.Board;

/// <summary>The player's chain on real cells: selection looks, lines, taps.</summary>
public sealed class GridSelectionLookTests : IDisposable
{
    private readonly BoardWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Both signs are needed, the shaking and the line colour as target. The cell must have its
    /// visual, or the block is null here.
    /// </summary>
    private static bool LineLook(Cell cell) => cell.block!.IsShaking && cell.block.TargetColor == CellColor.LINE_SELECTED;

    [Fact]
    public void ShrinkingDeselectsTheDroppedCellsAndSwingingTurnsTheChain()
    {
        // The chain always runs from its start at (1,1). It grows to four cells along the row,
        // shrinks to two, and then turns into the column towards (1,3), which drops (2,1) and
        // gives three cells.
        Grid grid = world.RealBoard(Boards.Uniform(5, 5));
        var chain = new GridSelection(grid, grid.GetCellAt(1, 1)!, false);

        Assert.Equal(4, chain.To(4, 1));
        Assert.All(chain.GetCells(), c => Assert.True(c.IsSelected()));

        Assert.Equal(2, chain.To(2, 1));
        Assert.Equal(CellStatus.ACTIVE, grid.GetCellAt(3, 1)!.GetStatus());
        Assert.Equal(CellStatus.ACTIVE, grid.GetCellAt(4, 1)!.GetStatus());

        Assert.Equal(3, chain.To(1, 3));
        Assert.Equal("(1,1) (1,2) (1,3)", Chain(chain.GetCells()));
        Assert.Equal(CellStatus.ACTIVE, grid.GetCellAt(2, 1)!.GetStatus());
        // Counting over the whole grid also catches a cell that left the chain but stayed
        // selected.
        Assert.Equal(3, grid.CellNotNullIterator().Count(c => c.IsSelected()));

        chain.Cancel();
        Assert.DoesNotContain(grid.CellNotNullIterator(), c => c.IsSelected());
        Assert.Equal(0, chain.Length());
    }

    /// <summary>
    /// The board is 6 wide and 8 high. Going from x 0 to 5 covers all six places of the row, while
    /// starting at 1 covers five and is no line; a column likewise needs y 0 to 7.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 5, 2, true)]
    [InlineData(1, 2, 5, 2, false)]
    [InlineData(3, 0, 3, 7, true)]
    [InlineData(3, 1, 3, 7, false)]
    public void AChainSpanningAWholeRowOrColumnTakesTheLineLook(int fx, int fy, int x, int y, bool line)
    {
        Grid grid = world.RealBoard(Boards.Uniform(6, 8));
        var chain = new GridSelection(grid, grid.GetCellAt(fx, fy)!, false);
        chain.To(x, y);
        Assert.All(chain.GetCells(), c =>
        {
            Assert.True(c.IsSelected());
            Assert.Equal(line, LineLook(c));
        });
    }

    [Fact]
    public void AFullRowEndingOnAnItemIsNoLine()
    {
        Grid grid = world.RealBoard(Boards.Parse("0 0 0 0 0 I"));
        var chain = new GridSelection(grid, grid.GetCellAt(0, 0)!, false);
        Assert.Equal(6, chain.To(5, 0));
        Assert.All(chain.GetCells(), c => Assert.False(LineLook(c)));

        // The item counts towards the length while the chain is held, but End drops it: five of
        // the six cells come back, and the item returns to ACTIVE.
        Cell[] ended = chain.End();
        Assert.Equal(5, ended.Length);
        Assert.All(ended, c => Assert.True(c.IsSelected()));
        Assert.Equal(CellStatus.ACTIVE, grid.GetCellAt(5, 0)!.GetStatus());
    }

    /// <summary>
    /// The limit is inclusive: 100 milliseconds is still a tap and 101 is not.
    /// </summary>
    [Theory]
    [InlineData(50, true)]
    [InlineData(100, true)]
    [InlineData(101, false)]
    [InlineData(200, false)]
    public void AShortPressWithoutMovingIsATap(int milliseconds, bool tap)
    {
        Grid grid = world.RealBoard(Boards.Parse("0 1"));
        Cell cell = grid.GetCellAt(0, 0)!;
        var chain = new GridSelection(grid, cell, false);
        chain.To(0, 0);
        Assert.True(cell.IsSelected());

        world.AdvanceWallClock(TimeSpan.FromMilliseconds(milliseconds));
        Cell[] ended = chain.End();

        // A tap hands the cell back, yet the cell is deselected and stops shaking in both cases.
        Assert.Equal(tap ? [cell] : [], ended);
        Assert.Equal(CellStatus.ACTIVE, cell.GetStatus());
        Assert.False(cell.block!.IsShaking);
    }

    [Fact]
    public void ReleasingOverAnotherCellIsNoTap()
    {
        Grid grid = world.RealBoard(Boards.Parse("0 1"));
        Cell cell = grid.GetCellAt(0, 0)!;
        var chain = new GridSelection(grid, cell, false);
        chain.To(0, 0);
        // The neighbour has another colour, so the chain stays at length 1. The clock is not
        // advanced here, so it is the move that rules out a tap.
        Assert.Equal(1, chain.To(1, 0));
        Assert.Empty(chain.End());
        Assert.Equal(CellStatus.ACTIVE, cell.GetStatus());
    }

    [Fact]
    public void TrialChainsLeaveTheCellsAloneAndCrossTheChainOfThePlayer()
    {
        Grid grid = world.RealBoard(Boards.Uniform(4, 1));
        var player = new GridSelection(grid, grid.GetCellAt(1, 0)!, false);
        player.To(2, 0);
        // The drawing order is noted before the trial, because selecting could change it without a
        // trace in the status.
        int depth = grid.GetCellAt(0, 0)!.block!.allSpriteRenderers![0].sortingOrder;

        var trial = new GridSelection(grid, grid.GetCellAt(0, 0)!, true);
        // The trial spans all four cells, passing through the two that the player's chain already
        // holds.
        Assert.Equal(4, trial.To(3, 0));
        trial.Trim();
        trial.Cancel();

        Assert.Equal(CellStatus.ACTIVE, grid.GetCellAt(0, 0)!.GetStatus());
        Assert.Equal(CellStatus.ACTIVE, grid.GetCellAt(3, 0)!.GetStatus());
        Assert.True(grid.GetCellAt(1, 0)!.IsSelected());
        Assert.True(grid.GetCellAt(2, 0)!.IsSelected());
        Assert.Equal(depth, grid.GetCellAt(0, 0)!.block!.allSpriteRenderers![0].sortingOrder);
        // Counting the chances while the player holds a chain must leave that selection in place
        // too.
        Assert.Equal(2, grid.GetConnectionChances(false));
        Assert.True(grid.GetCellAt(1, 0)!.IsSelected());
    }
}
