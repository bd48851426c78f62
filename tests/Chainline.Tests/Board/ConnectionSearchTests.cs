/*
 * Checks how a board finds the runs a player could draw, both as a count and as lists of chains.
 * Each test builds a small board from text rows, where a cell's x is its place in the row and y is
 * the row. The chains found are turned into coordinate text by the helper imported from
 * GridSelectionTests, so a comparison covers which cells belong to a run, which cell heads it and
 * the order in which runs are found.
 */
using Chainline.Board;
using Chainline.Tests.TestSupport;
using static Chainline.Tests.Board.GridSelectionTests;

namespace Chainline.Tests.Board;

/// <summary>Counting and listing the possible moves of a board.</summary>
public class ConnectionSearchTests
{
    /// <summary>
    /// The first number counts all runs, the second stops early once two are known: 12 becomes 2,
    /// while 0 and 1 stay. In "0 0 I" only the first cell counts, because from the second one the
    /// item is trimmed and a single cell remains.
    /// </summary>
    [Theory]
    [InlineData(new[] { "0 0 0", "0 0 0", "0 0 0" }, 12, 2)]
    [InlineData(new[] { "0 1 0", "1 0 1", "0 1 0" }, 0, 0)]
    [InlineData(new[] { "0 1 0", "1 0 1", "3 3 2" }, 1, 1)]
    [InlineData(new[] { "0 R 0", "I E I", "0 R 0" }, 2, 2)]
    [InlineData(new[] { "0 R 1", "R E R", "1 R 0" }, 0, 0)]
    [InlineData(new[] { "0 I 0", "h0 h0 v0", "0 . 0" }, 4, 2)]
    [InlineData(new[] { "0 0 I" }, 1, 1)]
    public void Chances(string[] rows, int all, int early)
    {
        Grid grid = Boards.Parse(rows);
        Assert.Equal(all, grid.GetConnectionChances(true));
        Assert.Equal(early, grid.GetConnectionChances(false));
    }

    [Fact]
    public void OverlappingRunsCountSeparatelyInScanOrderDownBeforeAcross()
    {
        // A start gives its longest run only, so four cells in a row make three runs and not six.
        Assert.Equal(
            ["(0,0) (1,0) (2,0) (3,0)", "(1,0) (2,0) (3,0)", "(2,0) (3,0)"],
            Boards.Uniform(4, 1).GetConnections(true).Select(c => Chain(c.GetCells())));
        Assert.Equal(
            ["(0,0) (0,1)", "(0,0) (1,0)", "(0,1) (1,1)", "(1,0) (1,1)"],
            Boards.Uniform(2, 2).GetConnections(true).Select(c => Chain(c.GetCells())));
    }

    [Fact]
    public void BothSidesGiveTheRunsTowardLowerPlacesToo()
    {
        Grid grid = Boards.Uniform(3, 3);
        // The order is down, right, up, left; passing true keeps just the first two, which stops a
        // run from being listed again from its other end.
        Assert.Equal(
            ["(1,1) (1,2)", "(1,1) (2,1)", "(1,1) (1,0)", "(1,1) (0,1)"],
            grid.GetCellConnections(1, 1, false).Select(c => Chain(c.GetCells())));
        Assert.Equal(2, grid.GetCellConnections(new XY(1, 1), true).Count);
        Assert.Empty(grid.GetCellConnections(2, 2, true));
        Assert.All(grid.GetConnections(true), c => Assert.True(c.virtualSelection));
    }

    [Fact]
    public void NoChainsFromItemsEmptySlotsRocksOrGoingCells()
    {
        Grid grid = Boards.Parse("I 0 0", ". 0 0", "R 0 0", "0 0 0");
        Assert.Empty(grid.GetCellConnections(0, 0, false));
        Assert.Empty(grid.GetCellConnections(0, 1, false));
        Assert.Empty(grid.GetCellConnections(0, 2, false));
        Assert.Empty(grid.GetCellConnections(9, 9, false));

        // Shows that this cell has runs before the hit, so the empty result afterwards comes from
        // the hit alone.
        Assert.NotEmpty(grid.GetCellConnections(1, 1, false));
        grid.GetCellAt(1, 1)!.Hit(1, 0, null);
        Assert.Empty(grid.GetCellConnections(1, 1, false));
    }

    [Fact]
    public void ADestroyedCellOriginatesNoChain()
    {
        // Counting from the destroyed cell would take the next cell as the head of a second, identical
        // run, or start a run on the item, which no player can start.
        Grid grid = Boards.Parse("0 0 0", "0 I 0", "1 0 0");
        grid.GetCellAt(0, 0)!.SetDestroyed();
        grid.GetCellAt(1, 2)!.SetColor(0);
        Assert.Empty(grid.GetCellConnections(0, 0, false));
        // Runs may pass through the item at (1,1), yet none starts there or at the destroyed
        // (0,0).
        Assert.Equal(
            ["(0,1) (1,1) (2,1)", "(1,0) (1,1) (1,2)", "(1,0) (2,0)", "(1,2) (2,2)", "(2,0) (2,1) (2,2)", "(2,1) (2,2)"],
            grid.GetConnections(true).Select(c => Chain(c.GetCells())));
    }
}
