namespace Chainline.Engine.Drawing;

/// <summary>Draws a sprite at its object's transform, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : ToggleComponent, IWorldDrawable, IFadeable
{
    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;

    public int sortingOrder { get; set; }

    public bool flipX { get; set; }

    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }
}
