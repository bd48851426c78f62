using SkiaSharp;

namespace Chainline.Desktop.Rendering;

/// <summary>Finds an installed face that has a character the game's own font lacks.</summary>
public interface IFallbackFinder
{
    /// <summary>A face with a glyph for <paramref name="codepoint"/> close to the style asked for; none when nothing installed has it.</summary>
    SKTypeface? Find(int codepoint, SKFontStyle style);
}
