using Chainline.Board;
using Chainline.Gameplay;

namespace Chainline.Tests.Board;

public class GameStatsCellTests
{
    [Fact]
    public void EveryDestroyedCellCountsUnderTheBaseClassAndItemsCountAsConsumed()
    {
        // Its own clock: the record then reads nothing process-wide, and the test can run beside any other.
        var stats = new GameStats(GameMode.NORMAL, new GameTime());
        Cell[] destroyed = [new CellBasic(), new CellRock(), new CellBomb(), new CellItemFruit(), new CellTunnelH()];
        foreach (Cell cell in destroyed)
        {
            stats.DestroyCell(cell);
        }
        Assert.Equal(5, stats.totalCellsDestroyed);
        Assert.Equal(1, stats.totalItemsConsumed);
        GameStats.CellStats entry = Assert.Single(stats.Cells);
        Assert.Equal(typeof(Cell), entry.GetCellType());
        Assert.Equal(5, entry.GetCount());
    }
}
