/*
 * Checks the rules by which a chain grows from its first cell toward the pointer, is trimmed at
 * its end, and stays tied to its grid and first cell. Boards come from text rows or a uniform
 * fill, and most tests make a GridSelection, call To with a pointer place and compare the
 * resulting cells in order. The later tests cover what happens when the first cell is destroyed,
 * moved to another slot, or looked up in a replacement grid.
 */
using Chainline.Board;
using Chainline.Tests.TestSupport;

namespace Chainline.Tests.Board;

/// <summary>How a chain is built from its first cell toward the pointer, on boards of model cells.</summary>
public class GridSelectionTests
{
    /// <summary>
    /// Uses the position each cell holds at the time of the call, in chain order; no cells give an
    /// empty text.
    /// </summary>
    internal static string Chain(IEnumerable<Cell> cells) =>
        string.Join(" ", cells.Select(c => "(" + c.GetGridPosition().x + "," + c.GetGridPosition().y + ")"));

    [Theory]
    [InlineData(new[] { "0 0 0 1 0" }, 0, 0, 4, 0, "(0,0) (1,0) (2,0)")]
    [InlineData(new[] { "0 0 0 1 0" }, 4, 0, 0, 0, "(4,0)")]
    [InlineData(new[] { "1 0 0 0 0" }, 4, 0, 0, 0, "(4,0) (3,0) (2,0) (1,0)")]
    [InlineData(new[] { "0 0 0", "0 0 0", "0 0 0" }, 0, 0, 2, 2, "(0,0) (0,1) (0,2)")]
    [InlineData(new[] { "0 0 0", "0 0 0", "0 0 0" }, 0, 0, 2, 1, "(0,0) (1,0) (2,0)")]
    [InlineData(new[] { "0 0 0", "0 0 0", "0 0 0" }, 1, 1, 1, 1, "(1,1)")]
    [InlineData(new[] { "0 0 0", "0 0 0", "0 0 0" }, 0, 0, 9, 0, "(0,0) (1,0) (2,0)")]
    [InlineData(new[] { "0 h0 0" }, 0, 0, 2, 0, "(0,0) (1,0) (2,0)")]
    [InlineData(new[] { "0 v0 0" }, 0, 0, 2, 0, "(0,0)")]
    [InlineData(new[] { "0", "v0", "0" }, 0, 0, 0, 2, "(0,0) (0,1) (0,2)")]
    [InlineData(new[] { "0", "h0", "0" }, 0, 0, 0, 2, "(0,0)")]
    [InlineData(new[] { "0 R 0" }, 0, 0, 2, 0, "(0,0)")]
    [InlineData(new[] { "R 0 0" }, 0, 0, 2, 0, "(0,0)")]
    [InlineData(new[] { "0 I E 0" }, 0, 0, 3, 0, "(0,0) (1,0) (2,0) (3,0)")]
    [InlineData(new[] { "0 . 0" }, 0, 0, 2, 0, "(0,0)")]
    [InlineData(new[] { "b2 2 h2 1" }, 0, 0, 3, 0, "(0,0) (1,0) (2,0)")]
    public void TheChainRunsFromItsFirstCellAsFarAsEachCellAcceptsTheLast(string[] rows, int fx, int fy, int x, int y, string expected)
    {
        Grid grid = Boards.Parse(rows);
        var chain = new GridSelection(grid, grid.GetCellAt(fx, fy)!, false);
        int length = chain.To(x, y);
        Assert.Equal(expected, Chain(chain.GetCells()));
        Assert.Equal(length, chain.Length());
    }

    /// <summary>
    /// Only the tail is trimmed: in "0 I 0 I E" the first item stays because a 0 follows it, so 5
    /// becomes 3. "0 I" trims to one cell, which is neither a chain nor a tap here, so End returns
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("0 0 I", 3, 2, "(0,0) (1,0)")]
    [InlineData("0 I 0 I E", 5, 3, "(0,0) (1,0) (2,0)")]
    [InlineData("0 I", 2, 1, "")]
    public void ItemsAndEmptyCellsAtTheEndAreTrimmed(string row, int drawn, int trimmedLength, string ended)
    {
        Grid grid = Boards.Parse(row);
        var chain = new GridSelection(grid, grid.GetCellAt(0, 0)!, false);
        Assert.Equal(drawn, chain.To(grid.GetWidth() - 1, 0));
        Assert.Equal(trimmedLength, chain.TrimmedLength());
        Assert.Equal(ended, Chain(chain.End()));
    }

    [Fact]
    public void AChainOnADestroyedFirstCellStartsFromTheNextCellItAccepts()
    {
        Grid grid = Boards.Parse("0 1 1 0");
        Cell first = grid.GetCellAt(0, 0)!;
        first.SetDestroyed();
        var chain = new GridSelection(grid, first, false);
        Assert.Equal(0, chain.Length());
        chain.To(3, 0);
        // With no head yet, the first cell accepted sets the colour: (1,0) becomes the head and
        // the 0 at (3,0) ends the run.
        Assert.Equal("(1,0) (2,0)", Chain(chain.GetCells()));
    }

    [Fact]
    public void DirectionAndLength()
    {
        Grid grid = Boards.Uniform(3, 3);
        var chain = new GridSelection(grid, grid.GetCellAt(1, 1)!, false);
        // A single cell has no direction, so both answers are false until a second cell joins.
        Assert.False(chain.IsHorizontal());
        Assert.False(chain.IsVertical());
        chain.To(0, 1);
        Assert.True(chain.IsHorizontal());
        Assert.False(chain.IsVertical());
        chain.To(1, 2);
        Assert.True(chain.IsVertical());
        Assert.False(chain.IsHorizontal());
    }

    [Fact]
    public void TheStartPositionFollowsTheFirstCellWhenTheBoardMovesIt()
    {
        Grid grid = Boards.Uniform(3, 3);
        Cell first = grid.GetCellAt(2, 2)!;
        var chain = new GridSelection(grid, first, false);
        var smaller = new Grid(2, 2);
        // Placing the cell writes (1,0) into its own position object. The chain holds that same
        // object, so its start moves along; before any To, the current position is that object as
        // well.
        smaller.SetCellAt(new XY(1, 0), first);
        Assert.Same(first.GetGridPosition(), chain.startPosition);
        Assert.Equal("1, 0", chain.startPosition.ToString());
        Assert.Same(chain.startPosition, chain.currentPosition);
    }

    [Fact]
    public void TheChainFollowsAReplacementGridOnlyWhenThatGridHoldsItsHead()
    {
        Grid grid = Boards.Uniform(3, 3);
        var chain = new GridSelection(grid, grid.GetCellAt(0, 0)!, false);
        Grid clone = grid.Clone();
        Assert.True(chain.UpdateGrid(clone));
        Assert.Same(clone, chain.Grid);

        // This board looks the same but has its own cells, so the chain's head is not in it and
        // the chain keeps the grid it had.
        Assert.False(chain.UpdateGrid(Boards.Uniform(3, 3)));
        Assert.Same(clone, chain.Grid);

        chain.Cancel();
        // A cancelled chain has no head left, so even the grid it began on is refused.
        Assert.False(chain.UpdateGrid(grid));
    }
}
