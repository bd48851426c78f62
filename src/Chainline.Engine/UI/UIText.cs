namespace Chainline.Engine.UI;

/// <summary>A label on a canvas. Its text is always drawn literally: no markup is interpreted.</summary>
public sealed class UIText : UIElement
{
    public string text { get; set; } = "";

    /// <summary>Line height in canvas units.</summary>
    public float fontSize { get; set; } = 36f;

    public FontWeight weight { get; set; } = FontWeight.SemiBold;

    public TextAlign alignment { get; set; } = TextAlign.Center;

    /// <summary>Wrap words at the element's width.</summary>
    public bool wrap { get; set; }

    /// <summary>Shrink the font until the text fits the element's width.</summary>
    public bool shrinkToFit { get; set; } = true;

    /// <summary>A one-line text too wide for the element is cut and ends in "..." (instead of shrinking).</summary>
    public bool ellipsis { get; set; }

    public Color? shadowColor { get; set; }

    /// <summary>A solid edge all around the letters (high-contrast display), drawn under the text and over its shadow.</summary>
    public Color? outlineColor { get; set; }
}
