namespace Chainline.Desktop.Rendering;

/// <summary>Horizontal advance of each character of a font, per pixel of font size.</summary>
public interface IGlyphMetrics
{
    float Advance(char c);
}
