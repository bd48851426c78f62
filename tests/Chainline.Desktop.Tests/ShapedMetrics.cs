using Chainline.Desktop.Rendering;

namespace Chainline.Desktop.Tests;

/// <summary>
/// The window's text measures without a window: every text shaped, as the window does beyond its atlases
/// (and for every text of a language drawn in a face of its own: <paramref name="shapesAll"/>).
/// </summary>
public sealed class ShapedMetrics(TextShaper shaper, bool shapesAll = false) : IFontMetrics
{
    public IGlyphMetrics this[FontWeight weight] => new Face(shaper, weight, shapesAll);

    private sealed record Face(TextShaper shaper, FontWeight weight, bool shapesAll) : IGlyphMetrics
    {
        public float Advance(char c) => shaper.Advance(weight, c);

        public bool Plain(string text) => !shapesAll && PlainText.Covers(text);

        public float Measure(string text, int start, int length) => shaper.Measure(weight, text, start, length);
    }
}
