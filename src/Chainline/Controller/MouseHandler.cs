using System.Numerics;
using Chainline.Engine;

namespace Chainline.Controller;

/// <summary>Turns the primary pointer's press, movement and release into the board controller's selection calls.</summary>
public sealed class MouseHandler : ObjectInstance
{
    /// <summary>The board controller; linked by the scene description.</summary>
    public GameGrid? gameGrid;

    private Vector2 lastMousePosition;

    protected override void Update()
    {
        if (gameGrid is null || !gameGrid.IsRunning())
        {
            return;
        }
        InputState input = engine.Input;
        Vector2 position = input.mousePosition;
        // A press that landed on a dialog or a button belongs to the UI, not to the board.
        bool onUI = engine.UI.pointerOverUI;
        if (input.GetMouseButtonDown(0) && !onUI)
        {
            gameGrid.StartSelection(position);
        }
        // The path comes before the release: a drag quicker than a frame still reaches its last cell.
        if (Vector2.DistanceSquared(position, lastMousePosition) > 0)
        {
            lastMousePosition = position;
            gameGrid.MoveSelection(position);
        }
        if (input.GetMouseButtonUp(0))
        {
            gameGrid.EndSelection(position);
        }
    }
}
