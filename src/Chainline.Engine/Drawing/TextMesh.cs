namespace Chainline.Engine.Drawing;

/// <summary>Text drawn in the world: a line height in world units, a colour and an alignment.</summary>
public sealed class TextMesh : ToggleComponent, IWorldDrawable, IFadeable
{
    public string text { get; set; } = "";

    public Color color { get; set; } = Color.white;

    /// <summary>Height of one line in world units at scale 1.</summary>
    public float characterSize { get; set; } = 0.5f;

    public TextAlign alignment { get; set; } = TextAlign.Center;

    public FontWeight weight { get; set; } = FontWeight.Bold;

    public int sortingOrder { get; set; }

    /// <summary>
    /// The widest the line may be drawn, as a share of the safe area's width (grown with a landscape view's
    /// closer look, within the window); a wider line is drawn smaller. 0 leaves it unbounded. Texts in some
    /// languages run much longer than the designed ones.
    /// </summary>
    public float maxWidthShare { get; set; }

    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }
}
