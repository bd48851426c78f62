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
