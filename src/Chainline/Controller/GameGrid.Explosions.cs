using System.Collections;
using Chainline.Board;
using Chainline.Engine;

namespace Chainline.Controller;

// Explosions and line clears. A chain is hit within one frame; each destroyed bomb hits its neighbours
// 0.075 s later, and bombs in that wave chain on. A full row or column is removed on the next
// regeneration step, and the board becomes one line smaller.
public sealed partial class GameGrid
{
    public void SetDebris(float amount) => debrisAmount = amount;

    /// <summary>The cells a destroyed cell's explosion wave hits (the bomb's eight neighbours on the board).</summary>
    private Cell[] GetExplodedCells(Cell explosive)
    {
        int[] wave = explosive.GetExplosionWave();
        if (wave.Length == 0 || grid is null)
        {
            return [];
        }
        int n = (int)MathF.Sqrt(wave.Length);
        int o = -((n - 1) / 2);
        XY origin = explosive.GetGridPosition();
        var hit = new List<Cell>(wave.Length);
        for (int i = 0; i < wave.Length; i++)
        {
            if (wave[i] <= 0)
            {
                continue;
            }
            Cell? cell = grid.GetCellAt(origin.x + o + i % n, origin.y + o + i / n);
            if (cell is not null)
            {
                hit.Add(cell);
            }
        }
        return [.. hit];
    }

    private IEnumerator ExplodeCells(Cell[] cells, float delay)
    {
        if (delay > 0)
        {
            yield return new WaitForSeconds(delay);
        }
        bool soundWanted = cells.Length > 0 && delay == 0;
        int points = 0;
        bool chained = false;
        foreach (Cell cell in cells)
        {
            // A cell that is going or already gone was scored when it went. A gone cell still sits in its
            // slot until the refill, with no health left, so hitting it again would score it again and let
            // two such bombs set each other off for ever.
            CellStatus status = cell.GetStatus();
            if (status is CellStatus.REMOVING or CellStatus.EXPLODING or CellStatus.DESTROYED)
            {
                continue;
            }
            Cell hitCell = cell;
            cell.Hit(1, debrisAmount, () =>
            {
                GameItem? item = hitCell.GetItem();
                if (item is not null)
                {
                    game?.ConsumeItem(item);
                }
            });
            if (cell.GetHealth() > 0)
            {
                continue;
            }
            points += cell.Score;
            game?.GetStats()?.DestroyCell(cell);
            Cell[] wave = GetExplodedCells(cell);
            if (wave.Length > 0)
            {
                StartCoroutine(ExplodeCells(wave, TIME_DELAY_CHAINED_EXPLOSIONS));
                holdRegeneration = FRAMES_HOLD_REGENERATION_ON_EXPLOSIONS;
                chained = true;
            }
        }
        game?.AddScore(points);
        if (debrisAmount > 1)
        {
            Shake(debrisAmount);
        }
        ClearHint();
        SetHintWait((game?.GetLevel() ?? 1) * 50 + 100);

        var sound = game?.GetSoundHandler();
        if (chained)
        {
            sound?.Explosion();
        }
        else if (soundWanted)
        {
            if (cells.Length == 1 && cells[0].GetHealth() > 0)
            {
                sound?.Hit();
            }
            else
            {
                sound?.Bang();
            }
        }
    }

    private bool DestroyRow(int row) => DestroyLine(row, horizontal: true);

    private bool DestroyColumn(int column) => DestroyLine(column, horizontal: false);

    /// <summary>
    /// Clears the queued lines in queue order and empties the queue. Each clear moves the lines after it
    /// one place closer, so the later entries follow it.
    /// </summary>
    private static void DestroyQueuedLines(List<int> queue, Func<int, bool> destroy)
    {
        int[] lines = [.. queue];
        queue.Clear();
        for (int i = 0; i < lines.Length; i++)
        {
            if (!destroy(lines[i]))
            {
                continue;
            }
            for (int j = i + 1; j < lines.Length; j++)
            {
                if (lines[j] > lines[i])
                {
                    lines[j]--;
                }
            }
        }
    }

    /// <summary>
    /// Builds the board without one row or column: the cells before it keep their places, the cells after it
    /// close the gap, the line's own (exploding) cells are left out. A line the board no longer holds is
    /// left alone; answers whether the line was cleared.
    /// </summary>
    private bool DestroyLine(int line, bool horizontal)
    {
        Grid current = grid!;
        int w = current.GetWidth(), h = current.GetHeight();
        if (!IsClearedLine(current, line, horizontal))
        {
            return false;
        }
        var next = horizontal ? new Grid(w, h - 1) : new Grid(w - 1, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Cell? cell = current.GetCellAt(x, y);
                int along = horizontal ? y : x;
                if (cell is null || along == line)
                {
                    continue;
                }
                int shift = along > line ? 1 : 0;
                next.SetCellAt(horizontal ? new XY(x, y - shift) : new XY(x - shift, y), cell);
            }
        }
        FinishDestroyLine(next, horizontal ? w : h);
        return true;
    }

    /// <summary>
    /// A queued line is still on the board when it is in range and every cell of it is going or gone, as the
    /// chain that spanned it left it. An index from an older board (the board shrank or was rebuilt since)
    /// may still be in range but holds live cells: clearing it would take away a line the player never made.
    /// </summary>
    private static bool IsClearedLine(Grid board, int line, bool horizontal)
    {
        int length = horizontal ? board.GetWidth() : board.GetHeight();
        if (line < 0 || line >= (horizontal ? board.GetHeight() : board.GetWidth()))
        {
            return false;
        }
        for (int i = 0; i < length; i++)
        {
            Cell? cell = horizontal ? board.GetCellAt(i, line) : board.GetCellAt(line, i);
            if (cell is not null && !cell.IsExploding() && !cell.IsDestroyed())
            {
                return false;
            }
        }
        return true;
    }

    private void FinishDestroyLine(Grid newGrid, int lineLength)
    {
        ReplaceGrid(newGrid);
        holdRegeneration = FRAMES_HOLD_REGENERATION_ON_EXPLOSIONS;
        if (newGrid.GetWidth() >= 1 && newGrid.GetHeight() >= 1)
        {
            game?.LineBonus(lineLength);
            checkChances = true;
        }
        else
        {
            lowChancesRepeats = 0;
            game?.LevelUp();
        }
    }

    private void Shake(float amount) => shakeAmount = MathF.Min(amount * 0.05f, 0.5f);
}
