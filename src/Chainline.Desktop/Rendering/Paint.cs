using System.Numerics;
using Raylib_cs;
using EColor = Chainline.Engine.Drawing.Color;
using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Small drawing helpers shared by the passes. Every texture holds premultiplied colour (so its edges
/// filter without dark fringes) and everything is drawn with the one premultiplied blend mode: a frame
/// never switches modes, which would cut it into more batches.
/// </summary>
public static class Paint
{
    /// <summary>A colour as it is, for clearing the window.</summary>
    public static RColor Straight(EColor c, float alpha = 1f) =>
        new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a * alpha));

    /// <summary>A colour for premultiplied blending: the opacity scales the colour too.</summary>
    public static RColor Premultiplied(EColor c, float alpha = 1f)
    {
        float a = Math.Clamp(c.a * alpha, 0f, 1f);
        return new RColor(Byte(c.r * a), Byte(c.g * a), Byte(c.b * a), Byte(a));
    }

    /// <summary>Draws a textured quad (corners clockwise from the top left, in window pixels).</summary>
    public static void Quad(Texture2D texture, in Quad q, RColor tint)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(q.u0, q.v0);
        Rlgl.Vertex2f(q.topLeft.X, q.topLeft.Y);
        Rlgl.TexCoord2f(q.u0, q.v1);
        Rlgl.Vertex2f(q.bottomLeft.X, q.bottomLeft.Y);
        Rlgl.TexCoord2f(q.u1, q.v1);
        Rlgl.Vertex2f(q.bottomRight.X, q.bottomRight.Y);
        Rlgl.TexCoord2f(q.u1, q.v0);
        Rlgl.Vertex2f(q.topRight.X, q.topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A quad of one colour (corners clockwise from the top left), no texture to look up.</summary>
    public static void FlatQuad(in Quad q, RColor color)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(q.topLeft.X, q.topLeft.Y);
        Rlgl.Vertex2f(q.bottomLeft.X, q.bottomLeft.Y);
        Rlgl.Vertex2f(q.bottomRight.X, q.bottomRight.Y);
        Rlgl.Vertex2f(q.topRight.X, q.topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A quad painted with a grid of colours (corners of <paramref name="columns"/> × <paramref name="rows"/>
    /// cells, row by row from the top left), each multiplied by <paramref name="tint"/>; cells wholly
    /// outside <paramref name="visible"/> are skipped.
    /// </summary>
    public static void GradientQuad(in Quad q, RColor[] grid, int columns, int rows, RColor tint, Rectangle visible)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(0f, 0f);
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < columns; i++)
            {
                Vector2 a = At(q, (float)i / columns, (float)j / rows);
                Vector2 b = At(q, (float)i / columns, (float)(j + 1) / rows);
                Vector2 c = At(q, (float)(i + 1) / columns, (float)(j + 1) / rows);
                Vector2 d = At(q, (float)(i + 1) / columns, (float)j / rows);
                var cell = new Quad(a, d, c, b, 0, 1, 0, 1);
                if (cell.OutsideOf(visible.X, visible.Y, visible.Width, visible.Height))
                {
                    continue;
                }
                Vertex(a, Times(grid[j * (columns + 1) + i], tint));
                Vertex(b, Times(grid[(j + 1) * (columns + 1) + i], tint));
                Vertex(c, Times(grid[(j + 1) * (columns + 1) + i + 1], tint));
                Vertex(d, Times(grid[j * (columns + 1) + i + 1], tint));
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Two premultiplied colours multiplied channel by channel (a picture's colour under a tint).</summary>
    public static RColor Times(RColor a, RColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private static Vector2 At(in Quad q, float u, float v)
    {
        Vector2 top = Vector2.Lerp(q.topLeft, q.topRight, u);
        Vector2 bottom = Vector2.Lerp(q.bottomLeft, q.bottomRight, u);
        return Vector2.Lerp(top, bottom, v);
    }

    private static void Vertex(Vector2 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A filled rectangle with rounded corners (radius in pixels), in a premultiplied colour.</summary>
    public static void RoundedRect(Rectangle r, float radius, RColor color)
    {
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        float shorter = Math.Min(r.Width, r.Height);
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleRec(r, color);
            return;
        }
        float roundness = Math.Clamp(radius * 2f / shorter, 0f, 1f);
        Raylib.DrawRectangleRounded(r, roundness, 8, color);
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
