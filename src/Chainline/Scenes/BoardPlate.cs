/*
 * Each frame, eases the plate's scale from its present value toward a target taken from the grid's
 * cell counts and the board's own scale.
 */
using System.Numerics;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Gameplay.Sounds;
using Chainline.Online;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>Keeps the board's backing plate the size of the board, with a small margin.</summary>
public sealed class BoardPlate : ObjectInstance
{
    public GameGrid? board;

    protected override void Update()
    {
        if (board?.grid is not { } g || g.GetWidth() < 1 || g.GetHeight() < 1)
        {
            // With no usable grid the plate collapses to nothing, so later easing starts from
            // zero.
            transform.localScale = new Vector3(0, 0, 1);
            return;
        }
        Vector3 s = board.transform.localScale;
        // The margin scales too: 8 columns at scale 0.5 give 8.35 × 0.5 = 4.175.
        float w = (g.GetWidth() + 0.35f) * s.X;
        float h = (g.GetHeight() + 0.35f) * s.Y;
        Vector3 current = transform.localScale;
        float f = deltaTime;
        transform.localScale = new Vector3(FrameEase.Toward(current.X, w, 5f, f), FrameEase.Toward(current.Y, h, 5f, f), 1);
    }
}
