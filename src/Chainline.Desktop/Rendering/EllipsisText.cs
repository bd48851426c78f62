namespace Chainline.Desktop.Rendering;

/// <summary>
/// A one-line label's text cut to its width with "..." at the end, kept until the text, size or width
/// changes, so a static label costs nothing per frame. Three full stops, not the ellipsis sign: the font
/// atlases hold Latin-1 only, and a plain Latin name stays on them.
/// </summary>
public sealed class EllipsisText
{
    public const string MARK = "...";

    private string? lastText;
    private float lastSize;
    private float lastWidth;
    private IGlyphMetrics? lastMetrics;
    private string shown = "";

    /// <summary>The text as drawn: whole when it fits, else as much as fits followed by the mark.</summary>
    public string Fit(IGlyphMetrics metrics, string text, float size, float maxWidth)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        ArgumentNullException.ThrowIfNull(text);
        if (ReferenceEquals(text, lastText) && size == lastSize && maxWidth == lastWidth && metrics == lastMetrics)
        {
            return shown;
        }
        (lastText, lastSize, lastWidth, lastMetrics) = (text, size, maxWidth, metrics);
        shown = Cut(metrics, text, size, maxWidth);
        return shown;
    }

    public static string Cut(IGlyphMetrics metrics, string text, float size, float maxWidth)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        ArgumentNullException.ThrowIfNull(text);
        // Measured as drawn: a name in another script is shaped, and its width is the shaping's.
        float width = metrics.Measure(text, 0, text.Length) * size;
        if (width <= maxWidth || maxWidth <= 0)
        {
            return text;
        }
        float mark = 0;
        foreach (char c in MARK)
        {
            mark += metrics.Advance(c) * size;
        }
        float used = 0;
        int keep = 0;
        while (keep < text.Length && used + metrics.Advance(text[keep]) * size + mark <= maxWidth)
        {
            used += metrics.Advance(text[keep]) * size;
            keep++;
        }
        // Never half a character: a pair, a letter and its marks, a joined emoji go whole or not at all.
        while (keep > 0 && PlainText.Continues(text, keep))
        {
            keep--;
        }
        // No space before the mark: "Alexandra Mar..." rather than "Alexandra ...".
        string cut = text[..keep].TrimEnd() + MARK;
        while (keep > 0 && !PlainText.Covers(text, 0, keep) && metrics.Measure(cut, 0, cut.Length) * size > maxWidth)
        {
            // Shaping may be wider than the characters' advances: one more character goes.
            keep--;
            while (keep > 0 && PlainText.Continues(text, keep))
            {
                keep--;
            }
            cut = text[..keep].TrimEnd() + MARK;
        }
        return cut;
    }
}
