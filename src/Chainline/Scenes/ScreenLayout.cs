using System.Numerics;
using Chainline.Engine;

namespace Chainline.Scenes;

/// <summary>
/// Where an element sits in one shape of window, in canvas units: <see cref="x"/>, <see cref="y"/> from a
/// point given as a share of the visible half-window (<see cref="ax"/>, <see cref="ay"/> from −1 at the
/// left or bottom edge to 1 at the right or top edge; 0 is the centre). A width or height above 0 resizes
/// the element's rectangles; <see cref="scale"/> sizes it with everything on it; a hidden element is
/// switched off in that shape.
/// </summary>
public readonly record struct Place(float x, float y, float ax = 0f, float ay = 0f, float w = 0f, float h = 0f, float scale = 1f, bool shown = true)
{
    /// <summary>Switched off in this shape.</summary>
    public static readonly Place Hidden = new(0, 0, shown: false);

    public Vector2 Position(Vector2 visibleHalf) => new(ax * visibleHalf.X + x, ay * visibleHalf.Y + y);
}

/// <summary>
/// The layout of one screen in both shapes of window: every placed element with its portrait place (the
/// phone-like 9:16 column, kept for near-square windows too) and its landscape place (the board or the
/// card in the middle, the rest beside it, corner items at the window's corners). It places them when the
/// screen is built and again whenever the window changes size, so a test can walk the same description
/// at any size.
/// </summary>
public sealed class ScreenLayout : Behaviour
{
    /// <summary>One placed element.</summary>
    public sealed record Slot(GameObject target, Place portrait, Place landscape);

    private readonly List<Slot> slots = [];
    private readonly List<Action<bool>> shapeHooks = [];
    private int laidWidth = -1;
    private int laidHeight = -1;

    /// <summary>The screen's name, for tests and logs.</summary>
    public string screen { get; init; } = "";

    public IReadOnlyList<Slot> Slots => slots;

    /// <summary>Places an element differently in the two shapes.</summary>
    public ScreenLayout Add(GameObject target, Place portrait, Place landscape)
    {
        slots.Add(new Slot(target, portrait, landscape));
        laidWidth = -1;
        return this;
    }

    public ScreenLayout Add(Component target, Place portrait, Place landscape) => Add(target.gameObject, portrait, landscape);

    /// <summary>Runs after the places are applied, with whether the window is landscape (for anything that is not a place).</summary>
    public ScreenLayout OnShape(Action<bool> hook)
    {
        shapeHooks.Add(hook);
        laidWidth = -1;
        return this;
    }

    /// <summary>The visible half-window in canvas units of the canvas this layout lies on.</summary>
    public Vector2 VisibleHalf()
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is { } c)
            {
                return c.VisibleHalfSize;
            }
        }
        return new Vector2(Canvas.REFERENCE_WIDTH / 2f, Canvas.REFERENCE_HEIGHT / 2f);
    }

    /// <summary>Places every element for the window's current size.</summary>
    public void Apply()
    {
        ScreenInfo s = engine.Screen;
        laidWidth = s.width;
        laidHeight = s.height;
        bool landscape = s.landscape;
        Vector2 half = VisibleHalf();
        foreach (Slot slot in slots)
        {
            if (slot.target.destroyed)
            {
                continue;
            }
            Place p = landscape ? slot.landscape : slot.portrait;
            Transform tr = slot.target.transform;
            Vector2 at = p.Position(half);
            tr.localPosition = new Vector3(at.X, at.Y, tr.localPosition.Z);
            // Only a slot that scales in some shape owns its scale: others are left to their animations.
            if (slot.portrait.scale != 1f || slot.landscape.scale != 1f)
            {
                tr.localScale = new Vector3(p.scale, p.scale, 1f);
            }
            if (p.w > 0f || p.h > 0f)
            {
                foreach (Component c in slot.target.Components)
                {
                    if (c is UIElement e)
                    {
                        e.size = new Vector2(p.w > 0f ? p.w : e.size.X, p.h > 0f ? p.h : e.size.Y);
                    }
                }
            }
            // Only a shape's own hiding is undone: what the screen's logic switches off stays off.
            if (slot.portrait.shown != slot.landscape.shown)
            {
                slot.target.SetActive(p.shown);
            }
        }
        foreach (Action<bool> hook in shapeHooks)
        {
            hook(landscape);
        }
    }

    protected override void Update()
    {
        ScreenInfo s = engine.Screen;
        if (s.width != laidWidth || s.height != laidHeight)
        {
            Apply();
        }
    }
}
