using System.Numerics;
using Chainline.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Rendering;

/// <summary>Draws what the passes put out with Raylib, pictures from the art cache and text from the font library.</summary>
public sealed class RaylibTarget : IDrawTarget
{
    private readonly ArtCache art;
    private readonly FontLibrary fonts;
    private Rectangle clip;

    public RaylibTarget(ArtCache art, FontLibrary fonts)
    {
        this.art = art;
        this.fonts = fonts;
    }

    public void Art(string? name, float pixels, in Quad quad, RColor tint)
    {
        if (name is not null && GradientArt.TryGet(name, out int columns, out int rows) && art.Grid(name, columns, rows) is { } grid)
        {
            if (tint.A == 255 && Array.TrueForAll(grid, static c => c.A == 255))
            {
                // An opaque picture (the sky) needs no blending, which a software renderer pays for on
                // every pixel; the two extra batches cost far less.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                Paint.GradientQuad(quad, grid, columns, rows, tint, clip);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                return;
            }
            Paint.GradientQuad(quad, grid, columns, rows, tint, clip);
            return;
        }
        if (name is not null && IsFlatMiddle(name, quad))
        {
            Paint.FlatQuad(quad, Paint.Times(art.Middle(name), tint));
            return;
        }
        Texture2D tex = name is null ? art.Disc : art.Get(name, pixels);
        Paint.Quad(tex, quad, tint);
    }

    // The middle piece of a stretchable picture whose middle is one colour.
    private static bool IsFlatMiddle(string name, in Quad q)
    {
        if (!NineSlice.HasFlatMiddle(name))
        {
            return false;
        }
        float b = NineSlice.BorderOf(name) - 1e-4f;
        float lo = MathF.Min(q.u0, q.u1);
        float hi = MathF.Max(q.u0, q.u1);
        float top = MathF.Min(q.v0, q.v1);
        float bottom = MathF.Max(q.v0, q.v1);
        return lo >= b && hi <= 1f - b && top >= b && bottom <= 1f - b;
    }

    public void Solid(Rectangle r, float radius, RColor color) => Paint.RoundedRect(r, radius, color);

    public void Text(FontWeight weight, string text, int start, int length, Vector2 topLeft, float size, RColor color) =>
        fonts[weight].DrawRun(text, start, length, topLeft, size, color);

    public void PushTurn(Vector2 pivot, float degrees)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(pivot.X, pivot.Y, 0f);
        Rlgl.Rotatef(-degrees, 0f, 0f, 1f);
    }

    public void PopTurn() => Rlgl.PopMatrix();

    public void Clip(Rectangle r)
    {
        clip = r;
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
    }
}
