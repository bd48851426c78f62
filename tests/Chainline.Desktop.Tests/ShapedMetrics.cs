using Chainline.Desktop.Rendering;

namespace Chainline.Desktop.Tests;

/// <summary>The window's text measures without a window: every text shaped, as the window does beyond its atlases.</summary>
public sealed class ShapedMetrics(TextShaper shaper) : IFontMetrics
{
    public IGlyphMetrics this[FontWeight weight] => new Face(shaper, weight);

    private sealed record Face(TextShaper shaper, FontWeight weight) : IGlyphMetrics
    {
        public float Advance(char c) => shaper.Advance(weight, c);

        public float Measure(string text, int start, int length) => shaper.Measure(weight, text, start, length);
    }
}
