namespace Chainline.Desktop.Rendering;

/// <summary>Horizontal advance of each character of a font, per pixel of font size.</summary>
public interface IGlyphMetrics
{
    float Advance(char c);

    /// <summary>Whether a text is drawn glyph by glyph from an atlas, so its width is the sum of its advances.</summary>
    bool Plain(string text) => PlainText.Covers(text);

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

    /// <summary>
    /// The box a run drawn from (0, 0) at <paramref name="size"/> pixels can paint: glyphs reach past their
    /// advances (padding, overhangs, accents above capitals). Without glyph data, a generous box.
    /// </summary>
    (float left, float top, float right, float bottom) Extent(string text, int start, int length, float size) =>
        (-0.5f * size, -0.5f * size, (Measure(text, start, length) + 0.5f) * size, 1.6f * size);
}
