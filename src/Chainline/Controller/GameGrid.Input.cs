using System.Numerics;
using Chainline.Board;
using Chainline.Gameplay;

namespace Chainline.Controller;

// Pointer and keyboard input: a press starts the player's chain on the cell under the pointer (or the
// keyboard's cursor), movement rebuilds it, the release explodes it (or, for a quick tap with a hammer in
// hand, smashes the one cell).
public sealed partial class GameGrid
{
    public void StartSelection(Vector2 position) => StartSelectionOn(GetCellAtScreen(new Vector3(position, 0f)));

    /// <summary>Starts the chain on the cell at a board place (the keyboard's cursor).</summary>
    public void StartSelectionAt(XY place) => StartSelectionOn(grid?.GetCellAt(place.x, place.y));

    private void StartSelectionOn(Cell? cell)
    {
        if (selection is not null || paused || holdRegeneration > 0 || grid is null)
        {
            return;
        }
        if (cell is null || cell.ConnectionType == CellConnection.VOID)
        {
            return;
        }
        selection = new GridSelection(grid, cell, false);
    }

    public void MoveSelection(Vector2 position) => MoveSelectionOn(GetCellAtScreen(new Vector3(position, 0f)));

    /// <summary>Draws the chain toward a board place, as a drag onto that cell would.</summary>
    public void MoveSelectionTo(XY place) => MoveSelectionOn(grid?.GetCellAt(place.x, place.y));

    private void MoveSelectionOn(Cell? cell)
    {
        if (selection is null || paused || cell is null)
        {
            return;
        }
        int before = selection.Length();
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

    public void EndSelection(Vector2 position) => EndSelection();

    /// <summary>Lets the chain go: it explodes, or a single cell is smashed with a hammer in hand.</summary>
    public void EndSelection()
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
