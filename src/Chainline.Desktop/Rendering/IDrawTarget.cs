using System.Numerics;
using Chainline.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Where the passes put a frame: textured quads of art, flat rounded rectangles, runs of text and a clip
/// box, all in window pixels with premultiplied colours. The window draws them with Raylib; a test can
/// count them without any window.
/// </summary>
public interface IDrawTarget
{
    /// <summary>
    /// A quad of the picture <paramref name="art"/> (none: a soft disc) for a draw whose longer side is
    /// <paramref name="pixels"/> physical pixels.
    /// </summary>
    void Art(string? art, float pixels, in Quad quad, RColor tint);

    /// <summary>A flat rectangle with rounded corners (radius in pixels).</summary>
    void Solid(Rectangle r, float radius, RColor color);

    /// <summary>A run of one line of text from its top-left corner.</summary>
    void Text(FontWeight weight, string text, int start, int length, Vector2 topLeft, float size, RColor color);

    /// <summary>Turns what follows by <paramref name="degrees"/> about <paramref name="pivot"/>, which becomes the origin.</summary>
    void PushTurn(Vector2 pivot, float degrees);

    /// <summary>Ends the last <see cref="PushTurn"/>.</summary>
    void PopTurn();

    /// <summary>Limits what follows to a rectangle of the window.</summary>
    void Clip(Rectangle r);
}
