using System.Numerics;

namespace Chainline.Engine;

/// <summary>
/// A picture: the name of a piece of vector art that the backend rasterises, the size it is drawn at
/// (world units for world sprites; the element's own rectangle decides for UI images) and its pivot.
/// </summary>
public sealed class Sprite
{
    public Sprite(string art, float width = 1f, float height = 1f, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        this.art = art;
        size = new Vector2(width, height);
        pivot = new Vector2(pivotX, pivotY);
    }

    /// <summary>Name of the art, e.g. "blocks/cell"; the backend resolves it to a texture.</summary>
    public string art { get; }

    /// <summary>Drawn size in world units at scale 1.</summary>
    public Vector2 size { get; }

    /// <summary>Pivot as a fraction of the size, from the left and from the bottom.</summary>
    public Vector2 pivot { get; }

    public override string ToString() => art;
}

/// <summary>Weights of the game's font.</summary>
public enum FontWeight
{
    Regular,
    SemiBold,
    Bold,
}

/// <summary>Horizontal alignment of a text.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Something the backend draws in the world, through the camera, ordered by <see cref="sortingOrder"/>.</summary>
public interface IWorldDrawable
{
    int sortingOrder { get; }

    /// <summary>Enabled, on an active object.</summary>
    bool isActiveAndEnabled { get; }

    GameObject gameObject { get; }
}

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

    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }
}
