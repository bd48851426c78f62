using Chainline.Board;

namespace Chainline.Controller;

// Board generation: whole boards, refills, repairs and recolouring. Every board put in place is a new
// Grid swapped in whole; its new cells arrive invisible and the frame step shows them one by one.
public sealed partial class GameGrid
{
    /// <summary>Board size for the current level: it cycles through the four levels of a stage and grows every 12 levels.</summary>
    private XY GetLevelGridSize()
    {
        int a = game!.GetLevel() - 1;
        int b = Math.Max(BASE_LEVEL_GRID, a / 12 + a % 4 + 3);
        return new XY(Math.Min(MAX_WIDTH, b), Math.Min(MAX_HEIGHT, b));
    }

    /// <summary>The current board's size; (0, 0) without a board.</summary>
    public XY GetCurrentGridSize() => grid is null ? new XY(0, 0) : new XY(grid.GetWidth(), grid.GetHeight());

    /// <summary>A colour of the current stage: stage s draws from s + 1 colours.</summary>
    private int GetRandomColor()
    {
        int s = game!.GetStage();
        int r = BoardRandom.Range(0, s + 1);
        return Math.Min(r, CellColor.LEVELS.Length - 1);
    }

    /// <summary>
    /// A new cell of a drawn kind and colour for <paramref name="position"/>. Each kind's appearance chance is
    /// damped by the share of the board it already covers, so no kind floods the board.
    /// </summary>
    private Cell GetRandomCell(Grid g, XY position)
    {
        var kinds = Cell.allCellTypes;
        var candidates = new Cell[kinds.Length];
        Span<float> weights = stackalloc float[kinds.Length];
        float total = KindWeights(g, position, candidates, weights, out _);
        float r = BoardRandom.Value * total;
        int chosen = kinds.Length - 1;
        float running = 0f;
        for (int k = 0; k < kinds.Length; k++)
        {
            running += weights[k];
            if (running > r)
            {
                chosen = k;
                break;
            }
        }
        Cell cell = candidates[chosen];
        cell.SetColor(GetRandomColor());
        return cell;
    }

    /// <summary>
    /// Fills one candidate cell per kind and its drawing weight for <paramref name="position"/> of
    /// <paramref name="g"/>; answers the sum of the weights. <paramref name="damping"/> is the sum of
    /// (chance − share) over the kinds, the factor the shares are scaled by.
    /// </summary>
    private float KindWeights(Grid g, XY position, Cell[] candidates, Span<float> weights, out float damping)
    {
        var kinds = Cell.allCellTypes;
        Span<float> chances = stackalloc float[kinds.Length];
        Span<float> shares = stackalloc float[kinds.Length];
        float sum = 0f;
        for (int k = 0; k < kinds.Length; k++)
        {
            candidates[k] = Cell.InstantiateByType(kinds[k]);
            chances[k] = candidates[k].GetChances(game!, g, position);
            shares[k] = g.HowMuch(kinds[k]);
            sum += chances[k] - shares[k];
        }
        float total = 0f;
        for (int k = 0; k < kinds.Length; k++)
        {
            weights[k] = MathF.Max(0f, chances[k] - sum * shares[k]);
            total += weights[k];
        }
        damping = sum;
        return total;
    }

    /// <summary>Swaps a board in: cells the new board drops remove themselves, new cells get their (invisible) visual.</summary>
    private void ReplaceGrid(Grid newGrid)
    {
        grid?.Destroy(newGrid);
        grid = newGrid;
        if (selection is not null && !selection.UpdateGrid(newGrid))
        {
            selection.Cancel();
            selection = null;
        }
        foreach (Cell cell in newGrid.CellNotNullIterator())
        {
            if (!cell.IsReal())
            {
                cell.MakeItReal(this);
            }
        }
    }

    /// <summary>Draws a whole new board of the current size, up to 10 times, until it has a move (and a bomb when required).</summary>
    private void Randomize(bool requireBomb, bool preserveRocks)
    {
        Grid current = grid!;
        var n = new Grid(current.GetWidth(), current.GetHeight());
        for (int attempt = 1; attempt <= MAX_GRID_RANDOMIZER_ATTEMPTS; attempt++)
        {
            bool bomb = false;
            foreach (XY p in n.ScanIterator())
            {
                Cell? old = current.GetCellAt(p);
                Cell cell;
                if (old is not null && preserveRocks && old.CellType == CellType.ROCK)
                {
                    cell = old;
                }
                else
                {
                    Cell candidate = GetRandomCell(n, p);
                    CellStatus oldStatus = old?.GetStatus() ?? CellStatus.DESTROYED;
                    cell = old is not null && candidate.CellType == old.CellType
                        && (oldStatus == CellStatus.ACTIVE || oldStatus == CellStatus.SELECTED)
                        ? old
                        : candidate;
                }
                cell.SetPosition(GetPositionAt(n, p.x, p.y));
                n.SetCellAt(p, cell);
                if (cell.CellType == CellType.BOMB)
                {
                    bomb = true;
                }
            }
            int chances = n.GetConnectionChances(false);
            if (attempt == MAX_GRID_RANDOMIZER_ATTEMPTS)
            {
                if (chances == 0)
                {
                    engine.Log.Warning("The randomizer reached the maximum attempts! Okay... let's do it easy");
                    n.Fill(CellType.BASIC, game!.GetStage() % CellColor.LEVELS.Length);
                }
                break;
            }
            if ((bomb || !requireBomb) && chances != 0)
            {
                break;
            }
        }
        lowChancesRepeats = 0;
        ReplaceGrid(n);
    }

    /// <summary>
    /// A copy of <paramref name="g"/> with up to 10 random cells replaced, or none when the copy does not end
    /// with more than <paramref name="amount"/> extra chances. The last row and column are never touched.
    /// </summary>
    private Grid? IncreaseChances(Grid g, int amount)
    {
        int width = g.GetWidth(), height = g.GetHeight();
        if (width < 1 || height < 1)
        {
            return null;
        }
        int target = g.GetConnectionChances(true) + amount;
        Grid c = g.Clone();
        int count = 0;
        for (int i = 0; i < 10; i++)
        {
            int x = BoardRandom.Range(0, Math.Max(1, width - 1));
            int y = BoardRandom.Range(0, Math.Max(1, height - 1));
            var p = new XY(x, y);
            Cell cell = GetRandomCell(c, p);
            cell.SetPosition(GetPositionAt(c, x, y));
            c.SetCellAt(p, cell);
            count = c.GetConnectionChances(true);
            if (count >= target)
            {
                break;
            }
        }
        return count > target ? c : null;
    }

    private static bool IsEmptyPlace(Cell? cell)
    {
        if (cell is null)
        {
            return true;
        }
        CellStatus s = cell.GetStatus();
        return s is CellStatus.INACTIVE or CellStatus.REMOVING or CellStatus.EXPLODING or CellStatus.DESTROYED;
    }

    /// <summary>Refills the empty places of the board; returns the number of places refilled.</summary>
    private int RegenerateEmptyCells()
    {
        Grid current = grid!;
        int before = current.GetConnectionChances(true);
        bool needBomb = before <= MAX_CHANCES_TO_REQUIRE_BOMB;

        Grid? bestGrid = null;
        List<Cell>? bestCells = null;
        bool bestBomb = false;
        int bestChances = 0;

        Grid taken = current;
        List<Cell> takenCells = [];
        bool takenBomb = false;
        int chances = 0;

        for (int attempt = 1; attempt <= 10; attempt++)
        {
            Grid n = current.Clone();
            var newCells = new List<Cell>();
            foreach (XY p in n.ScanIterator())
            {
                if (!IsEmptyPlace(n.GetCellAt(p)))
                {
                    continue;
                }
                Cell cell = GetRandomCell(current, p);
                cell.SetPosition(GetPositionAt(n, p.x, p.y));
                n.SetCellAt(p, cell);
                newCells.Add(cell);
            }
            if (newCells.Count == 0)
            {
                return 0;
            }
            chances = n.GetConnectionChances(true);
            bool bomb = false;
            if (needBomb)
            {
                foreach (Cell cell in newCells)
                {
                    if (cell.CellType == CellType.BOMB && current.GetCellConnections(cell, false).Count > 0)
                    {
                        bomb = true;
                        break;
                    }
                }
            }
            if (chances > 0 && chances > bestChances)
            {
                bestGrid = n;
                bestCells = newCells;
                bestBomb = bomb;
                bestChances = chances;
            }
            taken = n;
            takenCells = newCells;
            takenBomb = bomb;
            if (chances > before && (!needBomb || bomb))
            {
                break;
            }
            if (attempt < 10)
            {
                continue;
            }
            if (chances > before)
            {
                break;
            }
            if (bestGrid is not null)
            {
                engine.Log.Info("Reached the maximum attempts. Just using last barely valid cells.");
                taken = bestGrid;
                takenCells = bestCells!;
                takenBomb = bestBomb;
                break;
            }
            Grid? raised = IncreaseChances(n, 1);
            if (raised is not null)
            {
                taken = raised;
                chances = raised.GetConnectionChances(true);
                break;
            }
            engine.Log.Warning("The regenerator reached the maximum attempts! Renegerating the full grid");
            Randomize(needBomb, true);
            return grid!.Length();
        }

        if (chances <= 2 && (taken.GetWidth() == 1 || taken.GetHeight() == 1))
        {
            lowChancesRepeats += 1;
            engine.Log.Info("Mmmm...." + lowChancesRepeats + "(Max: " + MAX_REPEATED_LOW_CHANCES_BEFORE_REGENERATE + ")");
            if (lowChancesRepeats > MAX_REPEATED_LOW_CHANCES_BEFORE_REGENERATE)
            {
                engine.Log.Warning("Detected annoying situation. Regenerating...");
                Grid? raised = IncreaseChances(taken, 1);
                if (raised is not null)
                {
                    taken = raised;
                }
                else
                {
                    Randomize(false, false);
                    return grid!.Length();
                }
            }
        }
        else
        {
            lowChancesRepeats = 0;
        }

        if (needBomb && !takenBomb)
        {
            engine.Log.Warning("Bomb required but not generated. Placing a bomb somewhere.");
            int i = takenCells.Count <= 1 ? 0 : BoardRandom.Range(0, takenCells.Count - 1);
            Cell replaced = takenCells[i];
            XY p = replaced.GetGridPosition();
            Cell bomb = Cell.InstantiateByType(CellType.BOMB);
            bomb.SetColor(replaced.GetColor());
            bomb.SetPosition(GetPositionAt(taken, p.x, p.y));
            taken.SetCellAt(new XY(p.x, p.y), bomb);
        }

        ReplaceGrid(taken);
        return takenCells.Count;
    }

    /// <summary>Repairs a board on which no move is left: more chances if possible, else a whole new board.</summary>
    private void RepairBoardWithoutChances()
    {
        Grid? raised = IncreaseChances(grid!, 1);
        if (raised is not null)
        {
            ReplaceGrid(raised);
            return;
        }
        int w = grid!.GetWidth(), h = grid.GetHeight();
        Randomize(w < 4 || h < 4, w >= 4 && h >= 4);
    }

    /// <summary>Gives every cell a new random colour of the stage, up to 5 passes, until the board has a move.</summary>
    private void RandomizeGridColor()
    {
        for (int pass = 0; pass < MAX_GRID_REGENERATOR_ATTEMPTS; pass++)
        {
            foreach (Cell cell in grid!.CellNotNullIterator())
            {
                cell.SetColor(GetRandomColor());
            }
            if (grid.GetConnectionChances(false) != 0)
            {
                break;
            }
        }
    }

    /// <summary>Asks for a random recolouring on the next regeneration step (rainbow).</summary>
    public void RandomizeColors() => randomizeColors = true;

    /// <summary>Asks for every cell to take one colour on the next regeneration step (paint brush).</summary>
    public void SetCurrentCellsToColor(int colorIndex) => targetCellsColor = colorIndex;

    /// <summary>Drops a bomb on a random place; the cell there explodes without score.</summary>
    public void GenerateBomb()
    {
        if (grid is null || grid.GetWidth() < 1 || grid.GetHeight() < 1)
        {
            return;
        }
        Cell bomb = Cell.InstantiateByType(CellType.BOMB);
        int x = BoardRandom.Range(0, grid.GetWidth());
        int y = BoardRandom.Range(0, grid.GetHeight());
        bomb.SetPosition(GetPositionAt(grid, x, y));
        Cell? there = grid.GetCellAt(x, y);
        if (there is null)
        {
            return;
        }
        there.Hit(999, 0, null);
        grid.SetCellAt(new XY(x, y), bomb);
        bomb.MakeItReal(this);
    }
}
