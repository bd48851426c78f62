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

    public RaylibTarget(ArtCache art, FontLibrary fonts)
    {
        this.art = art;
        this.fonts = fonts;
    }

    public void Art(string? name, float pixels, in Quad quad, RColor tint)
    {
        Texture2D tex = name is null ? art.Disc : art.Get(name, pixels);
        Paint.Quad(tex, quad, tint);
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

    public void Clip(Rectangle r) => Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
}
