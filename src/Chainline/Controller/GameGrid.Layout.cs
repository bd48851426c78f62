using System.Numerics;
using Chainline.Board;
using Chainline.Settings;

namespace Chainline.Controller;

// Layout and camera: the board object carries the cells; its scale makes any board fill the same area,
// its local position carries the shake.
public sealed partial class GameGrid
{
    /// <summary>The world point of the centre of place (x, y) of <paramref name="g"/>, through the board object's transform.</summary>
    private Vector2 GetPositionAt(Grid g, int x, int y) => PositionThrough(transform.localToWorldMatrix, g, x, y);

    private static Vector2 PositionThrough(in Matrix4x4 toWorld, Grid g, int x, int y)
    {
        var local = new Vector3(x + 0.5f - g.GetWidth() * 0.5f, -(y + 0.5f - g.GetHeight() * 0.5f), 0f);
        Vector3 world = Vector3.Transform(local, toWorld);
        return new Vector2(world.X, world.Y);
    }

    private void RelocateCells()
    {
        if (grid is null)
        {
            return;
        }
        int w = grid.GetWidth(), h = grid.GetHeight();
        // One board transform for every cell of the frame: the board does not move while they are placed.
        Matrix4x4 toWorld = transform.localToWorldMatrix;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Cell? cell = grid.GetCellAt(x, y);
                if (cell is not null)
                {
                    XY p = cell.GetGridPosition();
                    cell.SetPosition(PositionThrough(toWorld, grid, p.x, p.y));
                }
            }
        }
    }

    private void Reposition()
    {
        float a = engine.Random.Range(-shakeAmount, shakeAmount);
        float b = engine.Random.Range(-shakeAmount, shakeAmount);
        // With reduced motion the board stays put. The numbers are drawn all the same: the seeded source
        // also makes the boards, and the option must not change which boards a game deals.
        transform.localPosition = PlayerOptions.current.reducedMotion ? Vector3.Zero : new Vector3(a, b, 0f);
    }

    private void Rescale()
    {
        float f = deltaTime;
        Vector3 s = transform.localScale;
        Vector3 d = getDesiredScale();
        s = FrameEase.Toward(s, d, 5f, f);
        s = new Vector3(MathF.Min(s.X, MAX_SCALE), MathF.Min(s.Y, MAX_SCALE), MathF.Min(s.Z, 1f));
        transform.localScale = s;
    }

    private Vector3 getDesiredScale()
    {
        float m = MathF.Max(grid!.GetWidth() * 1.2f, grid.GetHeight() / 14f * 11f);
        return new Vector3(6f / m, 6f / m, 1f);
    }
}
