using System.Numerics;
using Chainline.Board;
using Chainline.Engine;
using Chainline.Gameplay;

namespace Chainline.Controller;

/// <summary>
/// Keyboard and gamepad play on the board: the direction keys move a cursor from cell to cell, the press
/// key held down starts the chain on the cursor's cell, moving while it is held draws the chain along the
/// row or column exactly as a drag does, and letting go explodes it (or, on one cell with a hammer in hand,
/// smashes it). The first key brings the cursor up in the middle of the board; a pointer press on the
/// board puts it away again.
/// </summary>
public sealed class KeyboardCursor : ObjectInstance
{
    /// <summary>The board controller; linked by the scene description.</summary>
    public GameGrid? gameGrid;

    /// <summary>The ring drawn on the cursor's cell, a child of the board object; linked by the scene description.</summary>
    public SpriteRenderer? marker;

    /// <summary>Colour of the ring while the press key is held.</summary>
    public Color pressingColor = new(1f, 0.85f, 0.3f, 1f);

    private Color restingColor = Color.white;
    private bool pressing;

    private int cx;
    private int cy;

    /// <summary>The cell the cursor is on (x to the right, y downward).</summary>
    public XY place => new(cx, cy);

    /// <summary>The cursor is drawn.</summary>
    public bool shown { get; private set; }

    protected override void Start()
    {
        engine.UI.keysTaken = BoardTakesKeys;
        if (marker is not null)
        {
            restingColor = marker.color;
            marker.enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        if (engine.UI.keysTaken == BoardTakesKeys)
        {
            engine.UI.keysTaken = null;
        }
    }

    protected override void Update()
    {
        InputState input = engine.Input;
        if (input.GetActionDown(InputAction.Pause))
        {
            // The gamepad's Start pauses and resumes as the back key does; the game manager reads it later this frame.
            input.Consume(InputAction.Pause);
            input.Raise(InputAction.Back);
        }
        if (!BoardTakesKeys() || gameGrid!.grid is not Grid g || g.GetWidth() < 1 || g.GetHeight() < 1)
        {
            // Between levels the board is empty: nothing to point at until the next one is laid.
            pressing = false;
            ShowMarker();
            return;
        }
        if (input.GetMouseButtonDown(0) && !engine.UI.pointerOverUI)
        {
            shown = false;
        }
        Keep(g);
        bool moved = Move(input, g);
        if (input.GetActionDown(InputAction.Press) && !ShowFirst(g))
        {
            if (gameGrid.selection is null)
            {
                gameGrid.StartSelectionAt(new XY(cx, cy));
                pressing = gameGrid.selection is not null;
            }
        }
        if (moved && pressing)
        {
            gameGrid.MoveSelectionTo(new XY(cx, cy));
        }
        if (pressing && (input.GetActionUp(InputAction.Press) && !input.GetAction(InputAction.Press) || gameGrid.selection is null))
        {
            pressing = false;
            gameGrid.EndSelection();
        }
        ShowMarker();
    }

    /// <summary>The direction keys (and their repeats while held) move the cursor; the first press only shows it.</summary>
    private bool Move(InputState input, Grid g)
    {
        int dx = 0, dy = 0;
        if (input.GetActionRepeated(InputAction.Left))
        {
            dx--;
        }
        if (input.GetActionRepeated(InputAction.Right))
        {
            dx++;
        }
        if (input.GetActionRepeated(InputAction.Up))
        {
            dy--;
        }
        if (input.GetActionRepeated(InputAction.Down))
        {
            dy++;
        }
        if (dx == 0 && dy == 0)
        {
            return false;
        }
        if (ShowFirst(g))
        {
            return false;
        }
        int x = Math.Clamp(cx + dx, 0, g.GetWidth() - 1);
        int y = Math.Clamp(cy + dy, 0, g.GetHeight() - 1);
        bool moved = x != cx || y != cy;
        cx = x;
        cy = y;
        return moved;
    }

    /// <summary>The first key only brings the cursor up, in the middle of the board, where the player can see it.</summary>
    private bool ShowFirst(Grid g)
    {
        if (shown)
        {
            return false;
        }
        shown = true;
        cx = g.GetWidth() / 2;
        cy = g.GetHeight() / 2;
        return true;
    }

    /// <summary>A board that shrank under the cursor keeps it on its last row or column.</summary>
    private void Keep(Grid g)
    {
        cx = Math.Clamp(cx, 0, g.GetWidth() - 1);
        cy = Math.Clamp(cy, 0, g.GetHeight() - 1);
    }

    private void ShowMarker()
    {
        if (marker is null)
        {
            return;
        }
        bool visible = shown && BoardTakesKeys() && gameGrid!.grid is { } board && board.GetWidth() > 0 && board.GetHeight() > 0;
        marker.enabled = visible;
        if (!visible)
        {
            return;
        }
        Grid g = gameGrid!.grid!;
        marker.transform.localPosition = new Vector3(cx + 0.5f - g.GetWidth() * 0.5f, -(cy + 0.5f - g.GetHeight() * 0.5f), 0f);
        marker.color = pressing ? pressingColor : restingColor;
    }

    /// <summary>While the board is in play the direction and press keys are the board's, not the buttons'.</summary>
    private bool BoardTakesKeys() =>
        !destroyed && gameGrid is not null && gameGrid.IsRunning() && !gameGrid.paused
        && gameGrid.game is GameManager game && !game.paused && !game.ending;
}
