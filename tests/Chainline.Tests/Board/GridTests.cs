/*
 * Checks the position type and the grid that stores cells in slots. The grid keeps three things in
 * step whenever a cell is placed: the slot, the position held by the cell, and the counts per cell
 * type. Tests cover reading and writing at and beyond the edges, those counts, and the handling of
 * empty or dying cells. The last group covers cloning, destroying and filling, where two grids may
 * hold the same cells.
 */
using Chainline.Board;
using Chainline.Tests.TestSupport;

namespace Chainline.Tests.Board;

public class XYTests
{
    [Fact]
    public void TextCountAndMagnitude()
    {
        Assert.Equal("3, 5", new XY(3, 5).ToString());
        Assert.Equal(48, new XY(6, 8).Count());
        Assert.Equal(25, new XY(-3, 4).sqrMagnitude);
    }

    /// <summary>
    /// True only at a distance of exactly one step along one axis, so the place itself and the
    /// diagonals are not neighbours.
    /// </summary>
    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(1, 2, true)]
    [InlineData(3, 2, true)]
    [InlineData(2, 1, true)]
    [InlineData(3, 3, false)]
    [InlineData(2, 2, false)]
    [InlineData(4, 2, false)]
    [InlineData(2, 0, false)]
    public void NextToMeansRowOrColumnNeighbour(int x, int y, bool expected) =>
        Assert.Equal(expected, new XY(2, 2).IsNextTo(new XY(x, y)));
}

public class GridTests
{
    /// <summary>
    /// The values sit just outside 3 by 4, one below zero or equal to the size, so callers may look
    /// past an edge without checking first.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(3, 0)]
    [InlineData(0, 4)]
    [InlineData(0, -1)]
    public void ReadingOffTheBoardGivesNone(int x, int y)
    {
        Grid grid = Boards.Uniform(3, 4);
        Assert.Null(grid.GetCellAt(x, y));
        Assert.Null(grid.GetCellAt(new XY(x, y)));
    }

    /// <summary>
    /// A corner must be at an end of both axes. On a board one cell wide x is always at an end, so
    /// (0,0) and (0,3) are corners but (0,1) is not.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 0, true)]
    [InlineData(1, 4, 0, 0, true)]
    [InlineData(1, 4, 0, 3, true)]
    [InlineData(1, 4, 0, 1, false)]
    [InlineData(6, 8, 5, 7, true)]
    [InlineData(6, 8, 5, 0, true)]
    [InlineData(6, 8, 5, 1, false)]
    [InlineData(6, 8, 2, 0, false)]
    public void Corners(int width, int height, int x, int y, bool expected) =>
        Assert.Equal(expected, new Grid(width, height).IsCorner(new XY(x, y)));

    [Fact]
    public void PlacingWritesTheSlotIntoTheCellsOwnPositionObject()
    {
        var grid = new Grid(4, 3);
        var cell = new CellBasic();
        XY held = cell.GetGridPosition();
        // With a width of 4, index 9 gives x = 9 % 4 = 1 and y = 9 / 4 = 2. The position object is
        // changed in place, not exchanged, which chains holding it depend on.
        grid.SetCellAtIndex(9, cell);
        Assert.Same(held, cell.GetGridPosition());
        Assert.Equal("1, 2", held.ToString());
        Assert.Same(cell, grid.GetCellAt(1, 2));
    }

    [Fact]
    public void CountsFollowPlacementReplacementReplacementAndClearing()
    {
        var grid = new Grid(2, 2);
        var a = new CellBasic();
        var b = new CellRock();
        var p = new XY(1, 0);

        grid.SetCellAt(p, b);
        Assert.Equal(1, grid.stats.Count(CellType.ROCK));

        grid.SetCellAt(p, a);
        Assert.Equal(0, grid.stats.Count(CellType.ROCK));
        Assert.Equal(1, grid.stats.Count(CellType.BASIC));

        // Placing a cell again in the slot it already fills must not count it twice.
        grid.SetCellAt(p, a);
        Assert.Equal(1, grid.stats.Count(CellType.BASIC));

        grid.SetCellAt(p, null);
        Assert.Equal(0, grid.stats.Count(CellType.BASIC));
        Assert.Null(grid.GetCellAt(p));
    }

    [Fact]
    public void HowMuchIsTheShareOfTheSlots()
    {
        var grid = new Grid(6, 8);
        for (int i = 0; i < 12; i++)
        {
            grid.SetCellAtIndex(i, new CellBomb());
        }
        // 12 of 48 slots is exactly a quarter, so no tolerance is needed. A grid without slots
        // gives 0 and not the result of dividing by zero.
        Assert.Equal(0.25f, grid.HowMuch(CellType.BOMB));
        Assert.Equal(0f, grid.HowMuch(CellType.ROCK));
        Assert.Equal(0f, new Grid(0, 3).HowMuch(CellType.ROCK));
    }

    [Fact]
    public void RemovingBelowZeroIsAnError()
    {
        var stats = new Grid(1, 1).stats;
        stats.Add(new CellBasic(), 1);
        // One was added and two are taken, so this throws and the count does not drop to -1.
        var error = Assert.Throws<InvalidOperationException>(() => stats.Remove(new CellBasic(), 2));
        Assert.Equal("Can't remove count from 0!", error.Message);
    }

    [Fact]
    public void PlacingOffTheBoardIsRefusedInsteadOfLandingInAnotherRow()
    {
        var grid = new Grid(3, 3);
        // Worked out as y * width + x, (-1,1) would be index 2, which is (2,0), and (3,0) would be
        // index 3, which is (0,1). The range check has to come before the index is used.
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.SetCellAt(new XY(-1, 1), new CellBasic()));
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.SetCellAt(new XY(3, 0), new CellBasic()));
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.SetCellAtIndex(9, new CellBasic()));
        Assert.Empty(grid.CellNotNullIterator());
    }

    [Fact]
    public void EmptySlotsAndGoingCells()
    {
        Grid grid = Boards.Uniform(2, 2);
        grid.GetCellAt(0, 0)!.Hit(999, 0, null);
        Assert.Equal(CellStatus.EXPLODING, grid.GetCellAt(0, 0)!.GetStatus());
        // An exploding cell already counts as empty in CountEmptyBlocks, but HasEmptyBlocks waits
        // until a cell is destroyed or its slot holds none.
        Assert.False(grid.HasEmptyBlocks());
        Assert.Equal(1, grid.CountEmptyBlocks());

        grid.GetCellAt(1, 0)!.SetDestroyed();
        Assert.True(grid.HasEmptyBlocks());
        Assert.Equal(2, grid.CountEmptyBlocks());

        grid.SetCellAt(new XY(0, 1), null);
        Assert.Equal(3, grid.CountEmptyBlocks());
        Assert.True(new Grid(1, 1).HasEmptyBlocks());
    }

    [Fact]
    public void CloneSharesCellsButNotSlots()
    {
        Grid source = Boards.Parse("0 1 R", "2 . 3");
        Grid clone = source.Clone();
        foreach (Cell cell in source.CellNotNullIterator())
        {
            Assert.True(source.Contains(cell));
            Assert.True(clone.Contains(cell));
        }
        Assert.Null(clone.GetCellAt(1, 1));

        Cell rock = source.GetCellAt(2, 0)!;
        clone.SetCellAt(new XY(2, 0), new CellBasic());
        Assert.Same(rock, source.GetCellAt(2, 0));
        Assert.Equal(1, source.stats.Count(CellType.ROCK));
        Assert.Equal(0, clone.stats.Count(CellType.ROCK));
        // Four basic cells came over from the source and the fifth took the rock's slot; the
        // source keeps its rock and its own counts.
        Assert.Equal(5, clone.stats.Count(CellType.BASIC));
    }

    [Fact]
    public void CloneKeepsEachCellInItsSlotEvenAfterTheCellMovedToAnotherGrid()
    {
        Grid source = Boards.Parse("0 1", "2 3");
        Cell moved = source.GetCellAt(1, 1)!;
        var smaller = new Grid(1, 1);
        // The cell now says (0,0), though the source still has it in slot (1,1). Cloning must go
        // by slot, or the cell would land on top of the one at (0,0).
        smaller.SetCellAt(new XY(0, 0), moved);

        Grid clone = source.Clone();

        Assert.Same(moved, clone.GetCellAt(1, 1));
        Assert.Same(source.GetCellAt(0, 0), clone.GetCellAt(0, 0));
        Assert.Equal(4, clone.stats.Count(CellType.BASIC));
    }

    [Fact]
    public void DestroyRemovesOnlyTheCellsTheOtherGridDoesNotHold()
    {
        Grid source = Boards.Uniform(2, 2);
        Grid clone = source.Clone();
        Cell dropped = source.GetCellAt(0, 0)!;
        // Takes the old cell out of the clone only, so it is the one cell that the source holds
        // alone.
        clone.SetCellAt(new XY(0, 0), new CellBasic());

        source.Destroy(clone);
        Assert.Equal(CellStatus.DESTROYED, dropped.GetStatus());
        Assert.All(clone.CellNotNullIterator(), c => Assert.Equal(CellStatus.INACTIVE, c.GetStatus()));

        clone.Destroy(null);
        Assert.All(clone.CellNotNullIterator(), c => Assert.Equal(CellStatus.DESTROYED, c.GetStatus()));
    }

    [Fact]
    public void FillReplacesEverySlotWithNewCellsOfOneTypeAndColour()
    {
        Grid grid = Boards.Parse("0 R", ". 1");
        // Copied before the fill, because the old cells can no longer be reached through the grid
        // afterwards.
        Cell[] old = [.. grid.CellNotNullIterator()];
        grid.Fill(CellType.TUNNEL_V, 4);
        Assert.All(old, c => Assert.Equal(CellStatus.DESTROYED, c.GetStatus()));
        // Four cells, so the slot that was empty is filled as well.
        Assert.Equal(4, grid.stats.Count(CellType.TUNNEL_V));
        Assert.Equal(0, grid.stats.Count(CellType.ROCK));
        Assert.All(grid.CellIterator(), c =>
        {
            Assert.IsType<CellTunnelV>(c);
            Assert.Equal(4, c!.GetColor());
            Assert.False(c.IsReal());
        });
    }

    [Fact]
    public void CellsByTypeComeInScanOrder()
    {
        Grid grid = Boards.Parse("R 0 R", "0 R 0");
        List<Cell> rocks = grid.GetCellsByType(CellType.ROCK);
        // Columns come first, so (1,1) precedes (2,0); reading row by row would swap them.
        Assert.Equal(["0, 0", "1, 1", "2, 0"], rocks.Select(c => c.GetGridPosition().ToString()));
    }
}
