using System.Numerics;
using Chainline.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Draws what the passes put out with Raylib, pictures from the art cache and text from the font library:
/// straight into the window, or into a kept picture that <see cref="Present"/> then copies to the window.
/// </summary>
public sealed class RaylibTarget : IDrawTarget, IFrameSurface, IDisposable
{
    private readonly ArtCache art;
    private readonly FontLibrary fonts;
    private readonly PaintShaders shaders = new();
    private Rectangle clip;

    public RaylibTarget(ArtCache art, FontLibrary fonts)
    {
        this.art = art;
        this.fonts = fonts;
    }

    public void Art(string? art, float pixels, in Quad quad, RColor tint)
    {
        if (art is not null && GradientArt.TryGet(art, out int columns, out int rows) && this.art.Grid(art, columns, rows) is { } grid)
        {
            // One translucent grid cell or a tint alpha below 255 is enough to need blending.
            if (tint.A == 255 && Array.TrueForAll(grid, static c => c.A == 255))
            {
                // An opaque picture (the sky) needs no blending, which a software renderer pays for on
                // every pixel; the two extra batches cost far less.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                Paint.GradientQuad(quad, grid, columns, rows, tint, clip);
                // Flushed while blending is still off; otherwise the queued quad would be drawn
                // later with blending on.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                return;
            }
            Paint.GradientQuad(quad, grid, columns, rows, tint, clip);
            return;
        }
        // Nothing is sampled here: the middle's one colour, multiplied by the tint, fills the
        // quad.
        if (art is not null && IsFlatMiddle(art, quad))
        {
            Paint.FlatQuad(quad, Paint.Times(this.art.Middle(art), tint));
            return;
        }
        Texture2D tex = art is null ? this.art.Disc : this.art.Get(art, pixels);
        Paint.Quad(tex, quad, tint);
    }

    // The middle piece of a stretchable picture whose middle is one colour.
    private static bool IsFlatMiddle(string name, in Quad q)
    {
        if (!NineSlice.HasFlatMiddle(name))
        {
            return false;
        }
        // The small allowance lets a coordinate rounded just below the border still count. With a
        // border of 0.25, a range of 0.25 to 0.75 passes and one starting at 0.24 does not. Min
        // and max are taken because a mirrored quad has its coordinates in descending order.
        float b = NineSlice.BorderOf(name) - 1e-4f;
        float lo = MathF.Min(q.u0, q.u1);
        float hi = MathF.Max(q.u0, q.u1);
        float top = MathF.Min(q.v0, q.v1);
        float bottom = MathF.Max(q.v0, q.v1);
        return lo >= b && hi <= 1f - b && top >= b && bottom <= 1f - b;
    }

    /// <summary>The kept picture being painted, if the frame is composed in one.</summary>
    public RenderTexture2D? canvas { get; set; }

    public void Solid(Rectangle r, float radius, RColor color) => Paint.RoundedRect(r, radius, color);

    /// <summary>
    /// True only for gradient art; a command drawn from a texture gets false whatever its pixels
    /// hold.
    /// </summary>
    public bool IsOpaque(in DrawCommand c) =>
        c.kind == DrawKind.Art && c.color.A == 255 && c.name is { } name && GradientArt.TryGet(name, out int columns, out int rows)
        && art.Grid(name, columns, rows) is { } grid && Array.TrueForAll(grid, static g => g.A == 255);

    public void Replay(in DrawCommand c, ReadOnlySpan<PixelRect> cuts)
    {
        if (SamplesTexture(c))
        {
            shaders.Textured();
        }
        else
        {
            shaders.Colour();
        }
        switch (c.kind)
        {
            case DrawKind.Fill:
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                foreach (PixelRect cut in cuts)
                {
                    ClippedPaint.Flat(Quad.Of(cut.x, cut.y, cut.width, cut.height), c.color, cut);
                }
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                break;
            case DrawKind.Art:
                ReplayArt(c, cuts);
                break;
            case DrawKind.Solid when c.size <= 0.5f && !c.IsTurned:
                foreach (PixelRect cut in cuts)
                {
                    ClippedPaint.Flat(Quad.Of(c.rect.X, c.rect.Y, c.rect.Width, c.rect.Height), c.color, cut);
                }
                break;
            default:
                // Rounded rectangles and text come from Raylib's own drawing: those few are cut by the scissor.
                foreach (PixelRect cut in cuts)
                {
                    Raylib.BeginScissorMode(cut.x, cut.y, cut.width, cut.height);
                    if (c.IsTurned)
                    {
                        PushTurn(c.pivot, c.degrees);
                    }
                    if (c.kind == DrawKind.Solid)
                    {
                        Paint.RoundedRect(c.rect, c.size, c.color);
                    }
                    else
                    {
                        fonts[c.weight].DrawRun(c.name!, c.start, c.length, c.at, c.size, c.color);
                    }
                    if (c.IsTurned)
                    {
                        PopTurn();
                    }
                    Raylib.EndScissorMode();
                }
                break;
        }
    }

    // Text and pictures read a texture; fills, rounded rectangles, graded pictures and the flat middles
    // of stretchable ones are colour alone.
    private bool SamplesTexture(in DrawCommand c) => c.kind switch
    {
        DrawKind.Text => true,
        DrawKind.Art => c.name is not { } name
            || !((GradientArt.TryGet(name, out int columns, out int rows) && art.Grid(name, columns, rows) is not null)
                 || IsFlatMiddle(name, c.IsTurned ? c.TurnedQuad() : c.quad)),
        _ => false,
    };

    private void ReplayArt(in DrawCommand c, ReadOnlySpan<PixelRect> cuts)
    {
        string? name = c.name;
        // Turned corners are worked out before cutting, so the cuts stay upright window
        // rectangles.
        Quad q = c.IsTurned ? c.TurnedQuad() : c.quad;
        RColor tint = c.color;
        if (name is not null && GradientArt.TryGet(name, out int columns, out int rows) && art.Grid(name, columns, rows) is { } grid)
        {
            bool opaque = IsOpaque(c);
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
            }
            foreach (PixelRect cut in cuts)
            {
                ClippedPaint.Gradient(q, grid, columns, rows, tint, cut);
            }
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            return;
        }
        if (name is not null && IsFlatMiddle(name, q))
        {
            RColor flat = Paint.Times(art.Middle(name), tint);
            foreach (PixelRect cut in cuts)
            {
                ClippedPaint.Flat(q, flat, cut);
            }
            return;
        }
        Texture2D tex = name is null ? art.Disc : art.Get(name, c.size);
        foreach (PixelRect cut in cuts)
        {
            ClippedPaint.Textured(tex.Id, q, tint, cut);
        }
    }

    public void Present(int width, int height)
    {
        Raylib.EndScissorMode();
        shaders.End();
        if (canvas is not RenderTexture2D c)
        {
            return;
        }
        Raylib.EndTextureMode();
        if (FramebufferBlit.ToWindow(c, width, height))
        {
            return;
        }
        // Every pixel of the kept picture replaces the window's: no blending, which a software renderer
        // would pay for on each of them. The picture lies upside down in its texture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Paint.Quad(c.Texture, Quad.Of(0, 0, width, height, 0f, 1f, 1f, 0f), RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Text(FontWeight weight, string text, int start, int length, Vector2 topLeft, float size, RColor color) =>
        fonts[weight].DrawRun(text, start, length, topLeft, size, color);

    /// <summary>
    /// The pivot becomes the origin, so whatever is drawn before PopTurn is placed relative to it.
    /// With pivot (100, 50) and 90 degrees, the point (10, 0) lands at (100, 40), a
    /// counter-clockwise turn on screen.
    /// </summary>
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
        // Replaces the previous scissor rather than narrowing it. The casts drop fractions, so an
        // x of 10.7 becomes 10, while the field keeps the exact value.
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
    }

    public void Dispose() => shaders.Dispose();
}
