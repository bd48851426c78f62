/*
 * Checks the orders in which a grid can be walked: column by column, by slot index, and in a
 * spiral from the middle. The walks yield either places or the cells in the slots, and Places
 * turns positions into text so that a whole walk is compared at once. The spiral is tested twice,
 * for its exact path on a few sizes and for completeness on many.
 */
using Chainline.Board;

namespace Chainline.Tests.Board;

public class GridIteratorTests
{
    private static string Places(IEnumerable<XY> places) => string.Join(" ", places.Select(p => "(" + p.x + "," + p.y + ")"));

    [Fact]
    public void ScanRunsDownEachColumnAndIndexRunsAlongEachRow()
    {
        // Index i lies at x = i % width, y = i / width, so on this board index 2 is (0,1), which
        // the column scan reaches second.
        var grid = new Grid(2, 3);
        for (int i = 0; i < grid.Length(); i++)
        {
            grid.SetCellAtIndex(i, new CellBasic());
        }
        Assert.Equal("(0,0) (0,1) (0,2) (1,0) (1,1) (1,2)", Places(grid.ScanIterator()));
        Assert.Equal("(0,0) (1,0) (0,1) (1,1) (0,2) (1,2)", Places(grid.CellIterator().Select(c => c!.GetGridPosition())));
    }

    [Fact]
    public void IndexIteratorsSeeEmptySlotsAsNoneOrSkipThem()
    {
        var grid = new Grid(2, 2);
        var cell = new CellBasic();
        grid.SetCellAtIndex(2, cell);
        Assert.Equal([null, null, cell, null], grid.CellIterator());
        Assert.Equal([cell], grid.CellNotNullIterator());
    }

    /// <summary>
    /// The start is ((width - 1) / 2, (height - 1) / 2) in whole numbers, so 6 by 8 begins at
    /// (2,3). Steps that would leave the board are left out, as the 4 by 3 row shows.
    /// </summary>
    [Theory]
    [InlineData(6, 8, "(2,3) (3,3) (3,4) (2,4) (1,4) (1,3) (1,2) (2,2) (3,2) (4,2) (4,3) (4,4) (4,5) (3,5) (2,5) (1,5) (0,5) (0,4)")]
    [InlineData(5, 5, "(2,2) (2,3) (1,3) (1,2) (1,1) (2,1) (3,1) (3,2) (3,3) (3,4) (2,4) (1,4) (0,4)")]
    [InlineData(4, 3, "(1,1) (2,1) (2,2) (1,2) (0,2) (0,1) (0,0) (1,0) (2,0) (3,0) (3,1) (3,2)")]
    [InlineData(3, 3, "(1,1) (1,2) (0,2) (0,1) (0,0) (1,0) (2,0) (2,1) (2,2)")]
    [InlineData(1, 1, "(0,0)")]
    public void SpiralStartsInTheMiddle(int width, int height, string expectedStart)
    {
        string spiral = Places(new Grid(width, height).SpiralIterator());
        Assert.StartsWith(expectedStart, spiral);
    }

    [Fact]
    public void SpiralYieldsEveryPlaceOfEveryBoardSizeExactlyOnce()
    {
        for (int width = 1; width <= 6; width++)
        {
            for (int height = 1; height <= 8; height++)
            {
                var grid = new Grid(width, height);
                List<string> spiral = [.. grid.SpiralIterator().Select(p => p.ToString())];
                List<string> all = [.. grid.ScanIterator().Select(p => p.ToString())];
                // Equal counts with no place missing also rule out duplicates, since the scan
                // lists each place once.
                Assert.True(spiral.Count == all.Count && !all.Except(spiral).Any(),
                    width + " × " + height + ": " + string.Join(" | ", spiral));
            }
        }
    }

    [Fact]
    public void BoardsWithoutSlotsYieldNothing()
    {
        Assert.Empty(new Grid(0, 3).SpiralIterator());
        Assert.Empty(new Grid(3, 0).ScanIterator());
        Assert.True(new Grid(0, 3).IsNull());
        Assert.False(new Grid(1, 1).IsNull());
    }
}
