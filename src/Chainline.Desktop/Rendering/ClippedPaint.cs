using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Quads cut to a rectangle of the window before they are drawn, so a frame repainted in a few parts
/// keeps one batch per picture instead of a scissor (and a flushed batch) per part. Each quad is split
/// into the same two triangles the renderer makes of it and each is clipped with its picture coordinates
/// and colours carried along the edges, so what lands inside the cut is what the whole quad paints there.
/// </summary>
public static class ClippedPaint
{
    private const int MAX_POLYGON = 9;

    /// <summary>A textured quad (corners clockwise from the top left) inside <paramref name="cut"/>.</summary>
    public static void Textured(uint texture, in Quad q, RColor tint, PixelRect cut)
    {
        Vector4 c = ToVector(tint);
        var tl = new Corner(q.topLeft, new(q.u0, q.v0), c);
        var tr = new Corner(q.topRight, new(q.u1, q.v0), c);
        var br = new Corner(q.bottomRight, new(q.u1, q.v1), c);
        var bl = new Corner(q.bottomLeft, new(q.u0, q.v1), c);
        Rlgl.SetTexture(texture);
        Cell(tl, bl, br, tr, cut);
        Rlgl.SetTexture(0);
    }

    /// <summary>A quad of one colour inside <paramref name="cut"/>.</summary>
    public static void Flat(in Quad q, RColor color, PixelRect cut) => Textured(Rlgl.GetTextureIdDefault(), q, color, cut);

    /// <summary>
    /// A quad painted with a grid of colours (see <see cref="Paint.GradientQuad"/>) inside
    /// <paramref name="cut"/>; cells outside it are skipped.
    /// </summary>
    public static void Gradient(in Quad q, RColor[] grid, int columns, int rows, RColor tint, PixelRect cut)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        // A straight quad (the sky) is cut into many small parts in a busy frame: only the grid's cells
        // that can reach the cut are looked at, a cell of slack on each side for rounding.
        int i0 = 0, i1 = columns, j0 = 0, j1 = rows;
        if (q.topLeft.Y == q.topRight.Y && q.bottomLeft.Y == q.bottomRight.Y && q.topLeft.X == q.bottomLeft.X && q.topRight.X == q.bottomRight.X
            && q.topRight.X > q.topLeft.X && q.bottomLeft.Y > q.topLeft.Y)
        {
            float cw = (q.topRight.X - q.topLeft.X) / columns;
            float ch = (q.bottomLeft.Y - q.topLeft.Y) / rows;
            i0 = Math.Clamp((int)MathF.Floor((cut.x - q.topLeft.X) / cw) - 1, 0, columns);
            i1 = Math.Clamp((int)MathF.Ceiling((cut.right - q.topLeft.X) / cw) + 1, 0, columns);
            j0 = Math.Clamp((int)MathF.Floor((cut.y - q.topLeft.Y) / ch) - 1, 0, rows);
            j1 = Math.Clamp((int)MathF.Ceiling((cut.bottom - q.topLeft.Y) / ch) + 1, 0, rows);
        }
        for (int j = j0; j < j1; j++)
        {
            for (int i = i0; i < i1; i++)
            {
                Vector2 a = At(q, (float)i / columns, (float)j / rows);
                Vector2 b = At(q, (float)i / columns, (float)(j + 1) / rows);
                Vector2 c = At(q, (float)(i + 1) / columns, (float)(j + 1) / rows);
                Vector2 d = At(q, (float)(i + 1) / columns, (float)j / rows);
                if (new Quad(a, d, c, b, 0, 1, 0, 1).OutsideOf(cut.x, cut.y, cut.width, cut.height))
                {
                    continue;
                }
                Cell(
                    new Corner(a, Vector2.Zero, ToVector(Paint.Times(grid[j * (columns + 1) + i], tint))),
                    new Corner(b, Vector2.Zero, ToVector(Paint.Times(grid[(j + 1) * (columns + 1) + i], tint))),
                    new Corner(c, Vector2.Zero, ToVector(Paint.Times(grid[(j + 1) * (columns + 1) + i + 1], tint))),
                    new Corner(d, Vector2.Zero, ToVector(Paint.Times(grid[j * (columns + 1) + i + 1], tint))),
                    cut);
            }
        }
        Rlgl.SetTexture(0);
    }

    // A quad given as the renderer takes it (top left, bottom left, bottom right, top right): it draws
    // the triangles (a, b, c) and (a, c, d).
    private static void Cell(in Corner a, in Corner b, in Corner c, in Corner d, PixelRect cut)
    {
        float minX = MathF.Min(MathF.Min(a.at.X, b.at.X), MathF.Min(c.at.X, d.at.X));
        float maxX = MathF.Max(MathF.Max(a.at.X, b.at.X), MathF.Max(c.at.X, d.at.X));
        float minY = MathF.Min(MathF.Min(a.at.Y, b.at.Y), MathF.Min(c.at.Y, d.at.Y));
        float maxY = MathF.Max(MathF.Max(a.at.Y, b.at.Y), MathF.Max(c.at.Y, d.at.Y));
        if (maxX <= cut.x || minX >= cut.right || maxY <= cut.y || minY >= cut.bottom)
        {
            return;
        }
        // Pieces go out as quads (a triangle as a quad with its last corner twice): a change to triangles
        // would start a new batch and lose the picture bound to it.
        Rlgl.CheckRenderBatchLimit(2 * 4 * (MAX_POLYGON - 2));
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0f, 0f, 1f);
        if (minX >= cut.x && maxX <= cut.right && minY >= cut.y && maxY <= cut.bottom)
        {
            Emit(a);
            Emit(b);
            Emit(c);
            Emit(d);
        }
        else
        {
            Triangle(a, b, c, cut);
            Triangle(a, c, d, cut);
        }
        Rlgl.End();
    }

    private static void Triangle(in Corner a, in Corner b, in Corner c, PixelRect cut)
    {
        Span<Corner> p = stackalloc Corner[MAX_POLYGON];
        Span<Corner> q = stackalloc Corner[MAX_POLYGON];
        p[0] = a;
        p[1] = b;
        p[2] = c;
        int n = 3;
        n = Side(p, n, q, 0, cut.x, true);
        n = Side(q, n, p, 0, cut.right, false);
        n = Side(p, n, q, 1, cut.y, true);
        n = Side(q, n, p, 1, cut.bottom, false);
        for (int i = 1; i + 1 < n; i++)
        {
            Emit(p[0]);
            Emit(p[i]);
            Emit(p[i + 1]);
            Emit(p[i + 1]);
        }
    }

    // Keeps the part of a polygon on one side of a vertical (axis 0) or horizontal (axis 1) line.
    private static int Side(ReadOnlySpan<Corner> input, int n, Span<Corner> output, int axis, float line, bool above)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            Corner cur = input[i];
            Corner prev = input[(i + n - 1) % n];
            float dc = (axis == 0 ? cur.at.X : cur.at.Y) - line;
            float dp = (axis == 0 ? prev.at.X : prev.at.Y) - line;
            if (!above)
            {
                dc = -dc;
                dp = -dp;
            }
            if (dc >= 0)
            {
                if (dp < 0)
                {
                    output[m++] = Corner.Lerp(prev, cur, dp / (dp - dc));
                }
                output[m++] = cur;
            }
            else if (dp >= 0)
            {
                output[m++] = Corner.Lerp(prev, cur, dp / (dp - dc));
            }
        }
        return m;
    }

    private static void Emit(in Corner v)
    {
        Rlgl.Color4ub(Byte(v.color.X), Byte(v.color.Y), Byte(v.color.Z), Byte(v.color.W));
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex2f(v.at.X, v.at.Y);
    }

    private static Vector2 At(in Quad q, float u, float v)
    {
        Vector2 top = Vector2.Lerp(q.topLeft, q.topRight, u);
        Vector2 bottom = Vector2.Lerp(q.bottomLeft, q.bottomRight, u);
        return Vector2.Lerp(top, bottom, v);
    }

    private static Vector4 ToVector(RColor c) => new(c.R, c.G, c.B, c.A);

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);

    /// <summary>A corner of a piece: its place, picture coordinates and colour (0-255 a channel).</summary>
    private readonly record struct Corner(Vector2 at, Vector2 uv, Vector4 color)
    {
        public static Corner Lerp(in Corner a, in Corner b, float t) =>
            new(Vector2.Lerp(a.at, b.at, t), Vector2.Lerp(a.uv, b.uv, t), Vector4.Lerp(a.color, b.color, t));
    }
}
