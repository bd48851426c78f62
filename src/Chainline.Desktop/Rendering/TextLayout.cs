namespace Chainline.Desktop.Rendering;

/// <summary>
/// Breaks a text into lines and picks its final size: explicit line breaks always break, wrapping breaks
/// at spaces (and inside words longer than a line), shrinking lowers the size until the text fits. The
/// result is kept until an input changes, so a static label costs nothing per frame.
/// </summary>
public sealed class TextLayout
{
    /// <summary>A text never shrinks below this share of its size; beyond that it overflows.</summary>
    public const float MIN_SHRINK = 0.25f;

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LINE_SPACING = 1.15f;

    private readonly List<TextLine> lines = [];
    private string? lastText;
    private float lastSize;
    private float lastWidth;
    private float lastHeight;
    private bool lastWrap;
    private bool lastShrink;
    private IGlyphMetrics? lastMetrics;
    private bool plain;

    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>The font size in pixels after shrinking.</summary>
    public float fontSize { get; private set; }

    public float lineHeight => fontSize * LINE_SPACING;

    public float height => lines.Count * lineHeight;

    public void Update(IGlyphMetrics metrics, string text, float size, float maxWidth, float maxHeight, bool wrap, bool shrink)
    {
        if (ReferenceEquals(text, lastText) && size == lastSize && maxWidth == lastWidth && maxHeight == lastHeight
            && wrap == lastWrap && shrink == lastShrink && metrics == lastMetrics)
        {
            return;
        }
        (lastText, lastSize, lastWidth, lastHeight, lastWrap, lastShrink, lastMetrics) = (text, size, maxWidth, maxHeight, wrap, shrink, metrics);
        plain = metrics.Plain(text);
        fontSize = size;
        Break(metrics, text, wrap ? maxWidth : float.PositiveInfinity);
        if (!shrink || maxWidth <= 0)
        {
            return;
        }
        if (!wrap)
        {
            float widest = Widest();
            if (widest > maxWidth)
            {
                fontSize = Math.Max(size * MIN_SHRINK, size * maxWidth / widest);
                Break(metrics, text, float.PositiveInfinity);
            }
            return;
        }
        while ((height > maxHeight || Widest() > maxWidth + 0.5f) && fontSize > size * MIN_SHRINK)
        {
            fontSize = Math.Max(size * MIN_SHRINK, fontSize * 0.9f);
            Break(metrics, text, maxWidth);
        }
    }

    private float Widest()
    {
        float w = 0;
        foreach (TextLine l in lines)
        {
            w = Math.Max(w, l.width);
        }
        return w;
    }

    private void Break(IGlyphMetrics m, string text, float maxWidth)
    {
        lines.Clear();
        float k = fontSize;
        int lineStart = 0;
        float width = 0;
        int lastSpace = -1;
        float widthAtSpace = 0;
        // The last place between two characters where a line may end without a space (Japanese, Chinese).
        int lastJoin = -1;
        float widthAtJoin = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                lines.Add(new TextLine(lineStart, i - lineStart, width));
                lineStart = i + 1;
                width = 0;
                lastSpace = -1;
                lastJoin = -1;
                continue;
            }
            float adv = m.Advance(c) * k;
            if (i > lineStart && !plain && LineBreaks.Between(text[i - 1], c))
            {
                lastJoin = i;
                widthAtJoin = width;
            }
            if (width + adv > maxWidth && i > lineStart && c != ' ' && (plain || !PlainText.Continues(text, i)))
            {
                if (lastSpace >= lineStart && lastSpace >= lastJoin)
                {
                    // Break at the last space: the space itself belongs to neither line.
                    lines.Add(new TextLine(lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    width = Measure(m, text, lineStart, i, k);
                }
                else if (lastJoin > lineStart)
                {
                    lines.Add(new TextLine(lineStart, lastJoin - lineStart, widthAtJoin));
                    lineStart = lastJoin;
                    width = Measure(m, text, lineStart, i, k);
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0;
                }
                lastSpace = -1;
                lastJoin = -1;
            }
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            width += adv;
        }
        lines.Add(new TextLine(lineStart, text.Length - lineStart, width));
        if (!plain)
        {
            // Shaped text is as wide as its shaping says; the advances above only placed the breaks.
            for (int i = 0; i < lines.Count; i++)
            {
                TextLine l = lines[i];
                lines[i] = l with { width = m.Measure(text, l.start, l.length) * k };
            }
        }
    }

    private static float Measure(IGlyphMetrics m, string text, int from, int to, float k)
    {
        float w = 0;
        for (int i = from; i < to; i++)
        {
            w += m.Advance(text[i]) * k;
        }
        return w;
    }
}
