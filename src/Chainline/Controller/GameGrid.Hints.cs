using Chainline.Board;

namespace Chainline.Controller;

// Hints: the cells of one of the longest possible chains wobble; later the game manager shows the hand.
public sealed partial class GameGrid
{
    public void ShowHint(GridSelection hinted)
    {
        ClearHint();
        hint = hinted;
        engine.Log.Info("Hint size " + hinted.Length());
        foreach (Cell cell in hinted.GetCells())
        {
            cell.block?.Hint(true);
        }
    }

    /// <summary>Stops the hint: its cells stop wobbling and the hand fades out. Without a hint nothing happens.</summary>
    public void ClearHint()
    {
        if (hint is null)
        {
            return;
        }
        foreach (Cell cell in hint.GetCells())
        {
            cell.block?.Hint(false);
        }
        hint = null;
        game?.HideHintPointer();
    }
}
