using System.Numerics;

namespace Chainline.Engine.Drawing;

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
