using System.Numerics;
using Chainline.Board;
using Chainline.Gameplay;

namespace Chainline.Controller;

// Pointer input: a press starts the player's chain on the cell under the pointer, movement rebuilds it,
// the release explodes it (or, for a quick tap with a hammer in hand, smashes the one cell).
public sealed partial class GameGrid
{
    public void StartSelection(Vector2 position)
    {
        if (selection is not null || paused || holdRegeneration > 0 || grid is null)
        {
            return;
        }
        Cell? cell = GetCellAtScreen(new Vector3(position, 0f));
        if (cell is null || cell.ConnectionType == CellConnection.VOID)
        {
            return;
        }
        selection = new GridSelection(grid, cell, false);
    }

    public void MoveSelection(Vector2 position)
    {
        if (selection is null || paused)
        {
            return;
        }
        int before = selection.Length();
        Cell? cell = GetCellAtScreen(new Vector3(position, 0f));
        if (cell is null)
        {
            return;
        }
        XY p = cell.GetGridPosition();
        if (selection.To(p.x, p.y) != before)
        {
            game?.GetSoundHandler()?.Select(selection.Length());
        }
    }

    /// <summary>Drops the chain being drawn (the game paused); its cells are deselected.</summary>
    public void CancelSelection()
    {
        if (selection is not null)
        {
            selection.Cancel();
            selection = null;
        }
    }

    public void EndSelection(Vector2 position)
    {
        if (selection is null || paused || grid is null)
        {
            return;
        }
        Cell[] cells = selection.End();
        if (cells.Length >= 2)
        {
            game?.tally.Chain(cells.Length);
            if (selection.IsHorizontal() && cells.Length == grid.GetWidth())
            {
                rowsToDestroy.Add(cells[0].GetGridPosition().y);
            }
            else if (selection.IsVertical() && cells.Length == grid.GetHeight())
            {
                colsToDestroy.Add(cells[0].GetGridPosition().x);
            }
        }
        else if (cells.Length == 1)
        {
            if (game is null || game.GetHammers() <= 0)
            {
                selection.Cancel();
                cells = [];
            }
            else
            {
                game.UseHammer();
            }
        }
        if (cells.Length > 0)
        {
            StartCoroutine(ExplodeCells(cells, 0f));
        }
        selection = null;
    }

    /// <summary>The cell under a window point, or none: off the board and empty slots give none.</summary>
    private Cell? GetCellAtScreen(Vector3 v)
    {
        if (cam is null || grid is null)
        {
            return null;
        }
        Vector3 w = cam.ScreenToWorldPoint(v);
        Vector3 l = transform.InverseTransformPoint(w);
        XY p = GetXYFromLocalPosition(new Vector2(l.X, l.Y));
        return grid.GetCellAt(p.x, p.y);
    }

    private XY GetXYFromLocalPosition(Vector2 v)
    {
        int x = (int)MathF.Floor(grid!.GetWidth() * 0.5f + v.X);
        int y = (int)MathF.Floor(grid.GetHeight() * 0.5f - v.Y);
        return new XY(x, y);
    }
}
