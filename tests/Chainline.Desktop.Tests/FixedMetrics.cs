using Chainline.Desktop.Rendering;
using Chainline.Engine;

namespace Chainline.Desktop.Tests;

/// <summary>Every character half a font size wide, in every weight: text laid out without a font file.</summary>
public sealed class FixedMetrics : IFontMetrics, IGlyphMetrics
{
    public IGlyphMetrics this[FontWeight weight] => this;

    public float Advance(char c) => 0.5f;
}
