namespace Chainline.Desktop.Rendering;

/// <summary>
/// The characters the font atlases hold. A text made only of these is drawn glyph by glyph from the
/// atlas; anything else goes through shaping, which costs a picture per text.
/// </summary>
public static class PlainText
{
    public static bool Has(char c) => c is >= (char)32 and <= (char)126 or >= (char)160 and <= (char)255;

    public static bool Covers(string text, int start, int length)
    {
        for (int i = start; i < start + length; i++)
        {
            if (!Has(text[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether every line of a text is plain (line breaks never reach the drawing).</summary>
    public static bool Covers(string text)
    {
        foreach (char c in text)
        {
            if (!Has(c) && c != '\n')
            {
                return false;
            }
        }
        return true;
    }
}
