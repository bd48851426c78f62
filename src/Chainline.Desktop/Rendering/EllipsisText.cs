namespace Chainline.Desktop.Rendering;

/// <summary>
/// A one-line label's text cut to its width with "..." at the end, kept until the text, size or width
/// changes, so a static label costs nothing per frame. Three full stops, not the ellipsis sign: the fonts
/// hold Latin-1 only.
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
        float width = 0;
        foreach (char c in text)
        {
            width += metrics.Advance(c) * size;
        }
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
        // No space before the mark: "Alexandra Mar..." rather than "Alexandra ...".
        return text[..keep].TrimEnd() + MARK;
    }
}
