namespace Chainline.Board;

/// <summary>
/// A fixed-size board of width × height slots, each empty or holding one cell, with a count of cells per
/// type. A grid never changes size and never frees a cell: the board controller builds a new grid and
/// swaps it in, and cells may sit in several grids at once (a trial copy, the smaller board after a line
/// clear). Slot (x, y) has index x + y × width.
/// </summary>
public sealed partial class Grid
{
    private readonly int width;
    private readonly int height;
    private readonly Cell?[] cells;

    public Grid(int width, int height)
    {
        this.width = width;
        this.height = height;
        cells = new Cell?[Math.Max(0, width) * Math.Max(0, height)];
    }

    /// <summary>The per-type counts; only <see cref="SetCellAtIndex"/> changes them.</summary>
    public Stats stats { get; } = new();

    public int GetWidth() => width;

    public int GetHeight() => height;

    /// <summary>The number of slots.</summary>
    public int Length() => width * height;

    /// <summary>True when the board has no slots left (every row or every column cleared).</summary>
    public bool IsNull() => width <= 0 || height <= 0;

    /// <summary>The cell in the slot; none for an empty slot or a place off the board.</summary>
    public Cell? GetCellAt(int x, int y)
    {
        if (x < 0 || y < 0 || x >= width || y >= height)
        {
            return null;
        }
        return cells[x + y * width];
    }

    public Cell? GetCellAt(XY position) => GetCellAt(position.x, position.y);

    public int GetCellIndexAt(int x, int y) => x + y * width;

    /// <summary>Places a cell (or none) at a place on the board.</summary>
    public void SetCellAt(XY p, Cell? cell)
    {
        // Off-board x or y would otherwise land in a neighbouring row's slot and corrupt the board.
        if (p.x < 0 || p.y < 0 || p.x >= width || p.y >= height)
        {
            throw new ArgumentOutOfRangeException(nameof(p), "Position " + p + " is off the " + width + " × " + height + " board.");
        }
        SetCellAtIndex(p.x + p.y * width, cell);
    }

    /// <summary>
    /// Puts a cell (or none) into a slot, keeps the type counts in step, and writes the slot's place into
    /// the cell's own grid position object, so every holder of that object sees the new place. Placing a
    /// cell again in its own slot changes no count.
    /// </summary>
    public void SetCellAtIndex(int index, Cell? cell)
    {
        if (index < 0 || index >= cells.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "Slot " + index + " is off the " + width + " × " + height + " board.");
        }
        Cell? old = cells[index];
        if (old is not null && !ReferenceEquals(old, cell))
        {
            stats.Remove(old, 1);
        }
        if (cell is null)
        {
            cells[index] = null;
            return;
        }
        if (!ReferenceEquals(old, cell))
        {
            stats.Add(cell, 1);
        }
        cells[index] = cell;
        XY position = cell.GetGridPosition();
        position.x = index % width;
        position.y = index / width;
    }

    /// <summary>A new list of the cells of one type, in scan order.</summary>
    public List<Cell> GetCellsByType(CellType type)
    {
        var result = new List<Cell>();
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                Cell? cell = cells[x + y * width];
                if (cell is not null && cell.CellType == type)
                {
                    result.Add(cell);
                }
            }
        }
        return result;
    }

    /// <summary>
    /// A new grid of the same size sharing every cell object; its counts are rebuilt by the placements.
    /// </summary>
    public Grid Clone()
    {
        var clone = new Grid(width, height);
        for (int i = 0; i < cells.Length; i++)
        {
            Cell? cell = cells[i];
            if (cell is not null)
            {
                // The cell goes to the slot it holds here. Its own grid position may already belong to a
                // newer grid it was moved into; copying by that would misplace it or fall off this board.
                clone.SetCellAtIndex(i, cell);
            }
        }
        return clone;
    }

    public bool IsCorner(XY position) =>
        (position.x == 0 || position.x == width - 1) && (position.y == 0 || position.y == height - 1);

    /// <summary>True when some slot is empty or holds a destroyed cell.</summary>
    public bool HasEmptyBlocks()
    {
        foreach (Cell? cell in cells)
        {
            if (cell is null || cell.GetStatus() == CellStatus.DESTROYED)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Slots that are empty or hold a cell that is going or gone.</summary>
    public int CountEmptyBlocks()
    {
        int count = 0;
        foreach (Cell? cell in cells)
        {
            if (cell is null || cell.GetStatus() is CellStatus.REMOVING or CellStatus.EXPLODING or CellStatus.DESTROYED)
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>True when some slot holds that very cell object.</summary>
    public bool Contains(Cell? searchedCell)
    {
        if (searchedCell is null)
        {
            return false;
        }
        foreach (Cell? cell in cells)
        {
            if (ReferenceEquals(cell, searchedCell))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The share of the slots holding a type (0.25 when 12 of 48 do); 0 on a board without slots.</summary>
    public float HowMuch(CellType type)
    {
        int count = stats.Count(type);
        int slots = Length();
        return slots <= 0 ? 0f : (float)count / slots;
    }

    /// <summary>
    /// Replaces every slot with a new cell of one type and colour, asking the old cells to remove
    /// themselves. The new cells have no visual yet.
    /// </summary>
    public void Fill(CellType type, int colorIndex)
    {
        foreach (XY position in ScanIterator())
        {
            GetCellAt(position)?.Remove();
            Cell cell = Cell.InstantiateByType(type);
            cell.SetColor(colorIndex);
            SetCellAt(position, cell);
        }
    }

    /// <summary>
    /// Asks every cell that is not also in <paramref name="preserveGrid"/> to remove itself. The slots are
    /// left as they are; the owner drops the grid afterwards.
    /// </summary>
    public void Destroy(Grid? preserveGrid)
    {
        foreach (Cell? cell in cells)
        {
            if (cell is null || (preserveGrid is not null && preserveGrid.Contains(cell)))
            {
                continue;
            }
            cell.Remove();
        }
    }
}
