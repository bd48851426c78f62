namespace Chainline.Desktop.Rendering;

/// <summary>Horizontal advance of each character of a font, per pixel of font size.</summary>
public interface IGlyphMetrics
{
    float Advance(char c);

    /// <summary>Width of a range of a text as drawn, per pixel of font size (shaping may differ from the sum of advances).</summary>
    float Measure(string text, int start, int length)
    {
        float w = 0f;
        for (int i = start; i < start + length; i++)
        {
            w += Advance(text[i]);
        }
        return w;
    }
}
