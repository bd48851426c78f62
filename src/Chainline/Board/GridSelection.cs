using Chainline.Engine;

namespace Chainline.Board;

/// <summary>
/// A chain: a straight run of neighbouring cells along one row or one column, beginning at the cell first
/// touched. It is rebuilt from that first cell toward every new pointer place, as far as each next cell
/// accepts the one before it; there are no bends. A virtual chain (a trial of the connection search)
/// never changes a cell's look and may cross cells the player's own chain holds.
/// </summary>
public sealed class GridSelection
{
    /// <summary>The longest press on one cell, in wall-clock ticks (0.1 s), that still counts as a tap.</summary>
    public const long MAX_TICKS_FOR_CLICKING = 1_000_000;

    private readonly List<Cell> selection = [];
    private readonly Cell firstCell;
    private Grid grid;

    /// <summary>A trial chain: it never selects, deselects or shakes a cell.</summary>
    public bool virtualSelection;

    public GridSelection(Grid grid, Cell firstCell, bool virtualSelection)
    {
        this.grid = grid;
        this.firstCell = firstCell;
        this.virtualSelection = virtualSelection;
        Add(firstCell, CellConnection.ANY);
        // Only a chain the player makes can be a tap; the connection search makes thousands of trial
        // chains, and none of them may read the clock (a replay has to see every read the rules make).
        startTime = virtualSelection ? 0 : ReadClock();
        startPosition = firstCell.GetGridPosition();
        currentPosition = startPosition;
    }

    /// <summary>Local wall-clock ticks at the press.</summary>
    public long startTime { get; }

    /// <summary>The first cell's own grid position object, so it follows the cell if the board moves it.</summary>
    public XY startPosition { get; }

    /// <summary>The last target given to <see cref="To"/>; the start position until then.</summary>
    public XY currentPosition { get; private set; }

    public Cell FirstCell => firstCell;

    public Grid Grid => grid;

    /// <summary>
    /// Rebuilds the chain from the first cell toward (x, y), along the row when the target lies farther
    /// away in x, else along the column (ties take the column), and returns the new length. The walk stops
    /// at the first place without a cell; a refused cell ends the chain just before it, because every later
    /// cell of the walk is too far from the last accepted one.
    /// </summary>
    public int To(int x, int y)
    {
        currentPosition = new XY(x, y);
        if (selection.Count >= 2)
        {
            if (!virtualSelection)
            {
                for (int i = 1; i < selection.Count; i++)
                {
                    selection[i].Deselect();
                }
            }
            selection.RemoveRange(1, selection.Count - 1);
        }
        XY first = firstCell.GetGridPosition();
        int fx = first.x;
        int fy = first.y;
        if (Math.Abs(fx - x) > Math.Abs(fy - y))
        {
            int step = x < fx ? -1 : 1;
            for (int c = fx; c != x + step; c += step)
            {
                Cell? cell = grid.GetCellAt(c, fy);
                if (cell is null)
                {
                    break;
                }
                Add(cell, CellConnection.HORIZONTAL);
            }
        }
        else
        {
            int step = y < fy ? -1 : 1;
            for (int r = fy; r != y + step; r += step)
            {
                Cell? cell = grid.GetCellAt(fx, r);
                if (cell is null)
                {
                    break;
                }
                Add(cell, CellConnection.VERTICAL);
            }
        }
        UpdateSelection();
        return Length();
    }

    public int Length() => selection.Count;

    /// <summary>The length the chain would have once the empty cells and items at its end are dropped.</summary>
    public int TrimmedLength()
    {
        for (int i = selection.Count - 1; i >= 0; i--)
        {
            if (!selection[i].IsConnection(CellConnection.VOID))
            {
                return i + 1;
            }
        }
        return 0;
    }

    public bool IsHorizontal() =>
        selection.Count >= 2 && selection[0].GetGridPosition().y == selection[^1].GetGridPosition().y;

    public bool IsVertical() =>
        selection.Count >= 2 && selection[0].GetGridPosition().x == selection[^1].GetGridPosition().x;

    /// <summary>A new list of the chain's cells, in chain order.</summary>
    public List<Cell> GetCells() => [.. selection];

    /// <summary>
    /// Ends the chain. Two or more cells come back to be hit, still selected. A single cell comes back
    /// when the press was a tap on it (short, and the pointer never left it), for a hammer; otherwise
    /// nothing. Either way a chain of fewer than two cells is cancelled.
    /// </summary>
    public Cell[] End()
    {
        Trim();
        if (selection.Count >= 2)
        {
            return [.. selection];
        }
        // The clock is read only when the answer can matter: one cell left, the pointer never moved off it.
        if (selection.Count == 1 && !virtualSelection && currentPosition.IsSame(startPosition)
            && ReadClock() - startTime <= MAX_TICKS_FOR_CLICKING)
        {
            Cell tapped = selection[0];
            Cancel();
            return [tapped];
        }
        Cancel();
        return [];
    }

    private static long ReadClock() => GameEngine.Current?.ReadWallClock() ?? WallClock.Ticks;

    /// <summary>Drops the chain and gives its cells their ordinary look back.</summary>
    public void Cancel()
    {
        if (!virtualSelection)
        {
            foreach (Cell cell in selection)
            {
                cell.Deselect();
            }
        }
        selection.Clear();
    }

    /// <summary>Drops the empty cells and items from the chain's end: a chain cannot end on them.</summary>
    public void Trim()
    {
        while (selection.Count > 0 && selection[^1].IsConnection(CellConnection.VOID))
        {
            if (!virtualSelection)
            {
                selection[^1].Deselect();
            }
            selection.RemoveAt(selection.Count - 1);
        }
    }

    /// <summary>Moves the chain onto a replacement grid; false, leaving it where it was, when that grid lacks the chain's head.</summary>
    public bool UpdateGrid(Grid grid)
    {
        if (selection.Count > 0 && grid.Contains(selection[0]))
        {
            this.grid = grid;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Appends a cell if it may follow the chain's last cell, in the colour of the chain's head. A cell
    /// offered to an empty chain becomes its head without a test.
    /// </summary>
    private bool Add(Cell cell, CellConnection restriction)
    {
        if (!virtualSelection && cell.IsSelected())
        {
            return false;
        }
        if (cell.IsDestroyed())
        {
            return false;
        }
        if (selection.Count > 0 && !cell.IsConnectableWith(selection[^1], restriction, selection[0].GetColor()))
        {
            return false;
        }
        selection.Add(cell);
        return true;
    }

    /// <summary>
    /// Gives the chain its look: the line look when it spans its whole row or column and does not end on
    /// an item or empty cell, else the ordinary selected look.
    /// </summary>
    private void UpdateSelection()
    {
        if (virtualSelection)
        {
            return;
        }
        bool line = selection.Count >= 2
            && !selection[^1].IsConnection(CellConnection.VOID)
            && ((IsHorizontal() && selection.Count == grid.GetWidth())
                || (IsVertical() && selection.Count == grid.GetHeight()));
        foreach (Cell cell in selection)
        {
            cell.Select(line);
        }
    }
}
