namespace Chainline.Board;

public abstract partial class Cell
{
    public bool IsConnection(CellConnection conn) => ConnectionType == conn;

    /// <summary>False only for cells that join no chain.</summary>
    public bool IsConnectable() => ConnectionType != CellConnection.NONE;

    /// <summary>A chain may begin here: not an empty cell or an item.</summary>
    public bool CanInitiateSelection() => ConnectionType != CellConnection.VOID;

    /// <summary>A chain may end here: not an empty cell or an item.</summary>
    public bool CanEndSelection() => ConnectionType != CellConnection.VOID;

    /// <summary>
    /// May this cell follow <paramref name="previousCell"/> in a chain running along
    /// <paramref name="directionRestriction"/> in colour <paramref name="colorIndexRestriction"/>? Only this
    /// cell's colour is tested, so colourless cells (items, empty cells) can stand between cells of the
    /// chain's colour.
    /// </summary>
    public bool IsConnectableWith(Cell previousCell, CellConnection directionRestriction, int colorIndexRestriction) =>
        previousCell.gridPosition.IsNextTo(gridPosition)
        && (!HasColorRestriction || colorIndex == colorIndexRestriction)
        && CanConnect(ConnectionType, previousCell.ConnectionType)
        && CanConnect(directionRestriction, previousCell.ConnectionType)
        && CanConnect(ConnectionType, directionRestriction);

    /// <summary>A cell that joins nothing refuses everything, and rows never meet columns.</summary>
    private static bool CanConnect(CellConnection a, CellConnection b)
    {
        if (a == CellConnection.NONE || b == CellConnection.NONE)
        {
            return false;
        }
        return !((a == CellConnection.HORIZONTAL && b == CellConnection.VERTICAL)
            || (a == CellConnection.VERTICAL && b == CellConnection.HORIZONTAL));
    }
}
