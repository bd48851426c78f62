using System.Numerics;

namespace Chainline.Engine.UI;

/// <summary>
/// A rectangle on a canvas: centred on its object's position, <see cref="size"/> canvas units large at
/// scale 1. <see cref="raycastTarget"/> elements catch the pointer, so it does not reach the board.
/// </summary>
public abstract class UIElement : ToggleComponent, IFadeable
{
    public Vector2 size { get; set; } = new(100, 100);

    public Color color { get; set; } = Color.white;

    public bool raycastTarget { get; set; }

    /// <summary>
    /// The cover a screen change draws over the screen while it comes down or lifts. While it catches the
    /// pointer the UI shows it is busy, and a press on it is counted as ignored rather than lost unseen.
    /// </summary>
    public bool changeCover { get; set; }

    /// <summary>The canvas this element lies on: the nearest canvas up its tree, or none.</summary>
    public Canvas? canvas
    {
        get
        {
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                Canvas? c = t.gameObject.GetComponent<Canvas>();
                if (c is not null)
                {
                    return c;
                }
            }
            return null;
        }
    }

    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }

    /// <summary>Centre of the rectangle in canvas units.</summary>
    public Vector2 CanvasCenter
    {
        get
        {
            Vector3 p = transform.position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Size in canvas units including the scale of the tree.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            Vector3 s = transform.lossyScale;
            return new Vector2(size.X * MathF.Abs(s.X), size.Y * MathF.Abs(s.Y));
        }
    }

    /// <summary>The opacity of the groups above, multiplied (1 without groups).</summary>
    public float GroupAlpha
    {
        get
        {
            float a = 1f;
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                CanvasGroup? g = t.gameObject.GetComponent<CanvasGroup>();
                if (g is not null)
                {
                    a *= g.alpha;
                }
            }
            return a;
        }
    }

    /// <summary>
    /// Covers the whole reference picture (a backdrop, a cover): it is drawn over the whole window, so it
    /// catches the pointer anywhere in it too, also beside the 9:16 column of a wide window.
    /// </summary>
    public bool CoversWindow => CanvasSize.X >= Canvas.REFERENCE_WIDTH && CanvasSize.Y >= Canvas.REFERENCE_HEIGHT;

    public bool Contains(Vector2 canvasPoint)
    {
        if (CoversWindow)
        {
            return true;
        }
        Vector2 c = CanvasCenter;
        Vector2 half = CanvasSize / 2f;
        return canvasPoint.X >= c.X - half.X && canvasPoint.X <= c.X + half.X
            && canvasPoint.Y >= c.Y - half.Y && canvasPoint.Y <= c.Y + half.Y;
    }

    /// <summary>Takes part in hit tests: visible, a raycast target, not blocked by a group.</summary>
    internal bool IsHittable()
    {
        if (!raycastTarget || !isActiveAndEnabled)
        {
            return false;
        }
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            CanvasGroup? g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.blocksRaycasts)
            {
                return false;
            }
        }
        return true;
    }

    internal bool IsInteractable()
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            CanvasGroup? g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.interactable)
            {
                return false;
            }
        }
        return true;
    }
}
