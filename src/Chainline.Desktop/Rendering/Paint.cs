using System.Numerics;
using Raylib_cs;
using EColor = Chainline.Engine.Drawing.Color;
using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Small drawing helpers shared by the passes. Textures hold premultiplied colour, so their edges filter
/// without dark fringes; they are drawn with premultiplied blending, everything else with plain alpha.
/// </summary>
public static class Paint
{
    /// <summary>A colour with an extra opacity factor, for plain alpha blending.</summary>
    public static RColor Straight(EColor c, float alpha = 1f) =>
        new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a * alpha));

    /// <summary>A tint for premultiplied textures: the opacity scales the colour too.</summary>
    public static RColor Premultiplied(EColor c, float alpha = 1f)
    {
        float a = Math.Clamp(c.a * alpha, 0f, 1f);
        return new RColor(Byte(c.r * a), Byte(c.g * a), Byte(c.b * a), Byte(a));
    }

    /// <summary>Draws a textured quad with corners given clockwise from the top left, in window pixels.</summary>
    public static void Quad(Texture2D texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, float u0, float u1, float v0, float v1, RColor tint)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>An axis-aligned textured rectangle turned by <paramref name="degrees"/> about its centre.</summary>
    public static void Sprite(Texture2D texture, Vector2 center, Vector2 size, float degrees, float u0, float u1, RColor tint)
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
        Quad(texture, center - hx - hy, center + hx - hy, center + hx + hy, center - hx + hy, u0, u1, 0f, 1f, tint);
    }

    /// <summary>A filled rectangle with rounded corners (radius in pixels), plain alpha.</summary>
    public static void RoundedRect(Rectangle r, float radius, RColor color)
    {
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        Raylib.BeginBlendMode(BlendMode.Alpha);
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
