using System.Numerics;

namespace Chainline.Desktop.Rendering;

/// <summary>Four corners clockwise from the top left, in window pixels, with the picture's part they show.</summary>
public readonly record struct Quad(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, float u0, float u1, float v0, float v1)
{
    /// <summary>An axis-aligned rectangle showing a part of the picture.</summary>
    public static Quad Of(float x, float y, float w, float h, float u0 = 0f, float u1 = 1f, float v0 = 0f, float v1 = 1f) =>
        new(new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h), u0, u1, v0, v1);

    /// <summary>A rectangle of <paramref name="size"/> turned by <paramref name="degrees"/> about its centre.</summary>
    public static Quad Turned(Vector2 center, Vector2 size, float degrees)
    {
        Vector2 hx = new(size.X / 2f, 0);
        Vector2 hy = new(0, size.Y / 2f);
        if (degrees != 0f)
        {
            // Screen y points down, so a counter-clockwise turn in the world is clockwise here.
            float r = -degrees * (MathF.PI / 180f);
            (float s, float c) = MathF.SinCos(r);
            hx = new Vector2(c * size.X / 2f, s * size.X / 2f);
            hy = new Vector2(-s * size.Y / 2f, c * size.Y / 2f);
        }
        return new Quad(center - hx - hy, center + hx - hy, center + hx + hy, center - hx + hy, 0f, 1f, 0f, 1f);
    }

    /// <summary>Whether the quad lies wholly outside a rectangle (then it need not be drawn).</summary>
    public bool OutsideOf(float x, float y, float w, float h)
    {
        float minX = MathF.Min(MathF.Min(topLeft.X, topRight.X), MathF.Min(bottomRight.X, bottomLeft.X));
        float maxX = MathF.Max(MathF.Max(topLeft.X, topRight.X), MathF.Max(bottomRight.X, bottomLeft.X));
        float minY = MathF.Min(MathF.Min(topLeft.Y, topRight.Y), MathF.Min(bottomRight.Y, bottomLeft.Y));
        float maxY = MathF.Max(MathF.Max(topLeft.Y, topRight.Y), MathF.Max(bottomRight.Y, bottomLeft.Y));
        return maxX <= x || minX >= x + w || maxY <= y || minY >= y + h;
    }
}
