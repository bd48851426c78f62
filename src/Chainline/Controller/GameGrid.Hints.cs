using Chainline.Board;
using Chainline.Settings;

namespace Chainline.Controller;

// Hints: the cells of one of the longest possible chains wobble; later the game manager shows the hand.
// The player's hint delay changes only when the hint is shown. The hint is still chosen at the game's own
// moment, with the same draw from the seeded source, so a game deals the same boards whatever the option
// (a replay made with one setting plays back under another).
public sealed partial class GameGrid
{
    /// <summary>Frame units until the hint shows, the game's own wait stretched by the player's delay; never while hints are off.</summary>
    private float hintShowTimer;

    /// <summary>The game's wait for the hand is over; the hand shows once the player's delay is over too.</summary>
    private bool hintPointerDue;

    private bool hintShown;

    /// <summary>Whether the hint's cells are wobbling (or outlined) and may be followed by the hand.</summary>
    public bool HintShown => hintShown;

    public void ShowHint(GridSelection hinted)
    {
        ClearHint();
        hint = hinted;
        engine.Log.Info("Hint size " + hinted.Length());
        ShowDueHint();
    }

    /// <summary>Starts both waits: the game's for choosing the hint, and the player's for showing it.</summary>
    private void SetHintWait(float wait)
    {
        hintTimer = wait;
        float factor = PlayerOptions.current.HintDelayFactor;
        hintShowTimer = factor > 0f ? wait * factor : float.PositiveInfinity;
        hintPointerDue = false;
    }

    private void AdvanceHintShow(float f)
    {
        if (hintShowTimer > 0f && !float.IsPositiveInfinity(hintShowTimer))
        {
            hintShowTimer = MathF.Max(0f, hintShowTimer - f);
        }
    }

    /// <summary>Shows what of the chosen hint the player's wait allows: the wobble 50 units before the hand, then the hand.</summary>
    private void ShowDueHint()
    {
        if (hint is null)
        {
            return;
        }
        if (!hintShown && hintShowTimer <= 50f)
        {
            hintShown = true;
            foreach (Cell cell in hint.GetCells())
            {
                cell.block?.Hint(true);
            }
        }
        if (hintPointerDue && hintShowTimer <= 0f)
        {
            hintPointerDue = false;
            game?.ShowHintPointer(hint);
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
        hintShown = false;
        hintPointerDue = false;
        game?.HideHintPointer();
    }
}
