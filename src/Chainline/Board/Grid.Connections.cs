namespace Chainline.Board;

public sealed partial class Grid
{
    /// <summary>
    /// The trial chains beginning at <paramref name="origin"/>: the longest run toward higher y, then toward
    /// higher x, and, unless <paramref name="oneSide"/>, toward lower y and lower x; each without empty
    /// cells or items at its end, and kept only when it holds more than one cell.
    /// </summary>
    public List<GridSelection> GetCellConnections(Cell? origin, bool oneSide)
    {
        var result = new List<GridSelection>();
        // A destroyed cell cannot begin a chain: a trial started on one would take the next cell of the
        // walk as its head without any test, counting a run that is already counted from that cell, or
        // one that begins on an item, which the player can never start.
        if (origin is null
            || origin.IsConnection(CellConnection.VOID)
            || origin.GetStatus() is CellStatus.REMOVING or CellStatus.EXPLODING or CellStatus.DESTROYED)
        {
            return result;
        }
        XY at = origin.GetGridPosition();
        TryConnection(result, origin, at.x, height - 1);
        TryConnection(result, origin, width - 1, at.y);
        if (!oneSide)
        {
            TryConnection(result, origin, at.x, 0);
            TryConnection(result, origin, 0, at.y);
        }
        return result;
    }

    public List<GridSelection> GetCellConnections(int x, int y, bool oneSide) => GetCellConnections(GetCellAt(x, y), oneSide);

    public List<GridSelection> GetCellConnections(XY xy, bool oneSide) => GetCellConnections(GetCellAt(xy), oneSide);

    /// <summary>
    /// Every trial chain of the board from each cell forward (higher y, then higher x), in scan order of
    /// the origins, so overlapping runs count separately. Unless <paramref name="calculateAll"/>, the search
    /// stops as soon as more than one chain is found.
    /// </summary>
    public List<GridSelection> GetConnections(bool calculateAll)
    {
        var result = new List<GridSelection>();
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                result.AddRange(GetCellConnections(GetCellAt(x, y), true));
                if (!calculateAll && result.Count > 1)
                {
                    return result;
                }
            }
        }
        return result;
    }

    /// <summary>The number of possible moves: all of them, or 0, 1 or a few when not all are asked for.</summary>
    public int GetConnectionChances(bool calculateAll) => GetConnections(calculateAll).Count;

    private void TryConnection(List<GridSelection> result, Cell origin, int x, int y)
    {
        var trial = new GridSelection(this, origin, true);
        trial.To(x, y);
        trial.Trim();
        if (trial.Length() > 1)
        {
            result.Add(trial);
        }
    }
}
