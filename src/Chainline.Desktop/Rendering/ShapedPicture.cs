using SkiaSharp;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// A shaped line rasterised at one size: white coverage for tinting and, apart, the colour glyphs
/// (emoji) that keep their own colours. The line's top-left corner lies at <c>originX, originY</c> in
/// the pictures; the margin around it holds marks and emoji that reach past the font's height.
/// </summary>
public sealed class ShapedPicture(SKBitmap? mono, SKBitmap? colour, int originX, int originY) : IDisposable
{
    public SKBitmap? mono { get; } = mono;

    public SKBitmap? colour { get; } = colour;

    public int originX { get; } = originX;

    public int originY { get; } = originY;

    public void Dispose()
    {
        mono?.Dispose();
        colour?.Dispose();
    }
}
