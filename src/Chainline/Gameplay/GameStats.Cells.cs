namespace Chainline.Gameplay;

public sealed partial class GameStats
{
    /// <summary>
    /// Counts one destroyed cell. Every kind is counted in the one entry of the base cell class; a cell
    /// that carried an item also counts as a consumed item.
    /// </summary>
    public void DestroyCell(Board.Cell cell)
    {
        GetCellStats(typeof(Board.Cell)).Add(1);
        totalCellsDestroyed += 1;
        if (cell.GetItem() is not null)
        {
            totalItemsConsumed += 1;
        }
    }
}
