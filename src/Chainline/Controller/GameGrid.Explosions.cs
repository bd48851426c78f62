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
            CellStatus status = cell.GetStatus();
            if (status is CellStatus.REMOVING or CellStatus.EXPLODING)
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
        hintTimer = (game?.GetLevel() ?? 1) * 50 + 100;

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

    private void DestroyRow(int row) => DestroyLine(row, horizontal: true);

    private void DestroyColumn(int column) => DestroyLine(column, horizontal: false);

    /// <summary>
    /// Builds the board without one row or column: the cells before it keep their places, the cells after it
    /// close the gap, the line's own (exploding) cells are left out.
    /// </summary>
    private void DestroyLine(int line, bool horizontal)
    {
        Grid current = grid!;
        int w = current.GetWidth(), h = current.GetHeight();
        // A line queued for a board that has shrunk since (two clears queued before one step) no longer
        // exists; building a board without it would place cells outside the smaller board.
        if (line < 0 || line >= (horizontal ? h : w))
        {
            return;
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
