namespace Chainline.Engine.UI;

/// <summary>A picture (or a plain coloured rectangle when it has no sprite) on a canvas.</summary>
public sealed class UIImage : UIElement
{
    public Sprite? sprite { get; set; }

    /// <summary>Corner radius in canvas units for sprite-less rectangles.</summary>
    public float cornerRadius { get; set; }

    /// <summary>Fraction of the picture shown from the left (1 = all); bars and meters use it.</summary>
    public float fillAmount { get; set; } = 1f;
}
