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

    /// <summary>
    /// Whether the character at <paramref name="i"/> belongs to the one before it (the second half of a
    /// pair, a combining mark, a joiner or what a joiner joins, a variation or skin-tone selector), so a
    /// line may not break before it.
    /// </summary>
    public static bool Continues(string text, int i)
    {
        if (i <= 0 || i >= text.Length)
        {
            return false;
        }
        char c = text[i];
        if (char.IsLowSurrogate(c) || text[i - 1] == '\u200D' || c == '\u200D' || c is >= '\uFE00' and <= '\uFE0F')
        {
            return true;
        }
        int cp = char.IsHighSurrogate(c) && i + 1 < text.Length ? char.ConvertToUtf32(c, text[i + 1]) : c;
        return cp is >= 0x1F3FB and <= 0x1F3FF || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp) is
            System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark
            or System.Globalization.UnicodeCategory.EnclosingMark;
    }
}
