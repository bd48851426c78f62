using Chainline.Engine;
using Chainline.Settings;

namespace Chainline.Shell;

/// <summary>
/// Keeps every text of the scene readable on the high-contrast display. Each frame it looks at what is
/// drawn behind each text (the pictures under its middle, over the darkened world) and, where the text
/// falls short of the guideline's 4.5 : 1, lightens or darkens it just enough (see <see cref="Readable"/>);
/// it makes the text opaque and gives the texts that float over the world a solid edge. When the
/// display goes off every text gets its own look back. It goes last in the scene, so it sees each frame's
/// colours after the behaviours that set them.
/// </summary>
public sealed class ContrastKeeper : Behaviour
{
    /// <summary>The brightest the darkened world can be behind a text: its brightest art is white.</summary>
    public static Color WorldBehindText => HighContrastTint.DarkBackground;

    private static readonly Color Ink = Color.FromBytes(0x2B, 0x2D, 0x42);
    private static readonly Color Edge = new(0f, 0f, 0f, 1f);

    /// <summary>The camera's clear colour on the high-contrast display (seen only around a wide window's background).</summary>
    private static readonly Color DarkSky = new(0.03f, 0.04f, 0.08f, 1f);

    private readonly Dictionary<UIText, Saved> saved = [];
    private Camera? camera;
    private Color cameraColor;
    private readonly List<UIElement> order = [];

    protected override void Update()
    {
        if (!PlayerOptions.current.highContrast)
        {
            Restore();
            return;
        }
        if (camera is null && engine.mainCamera is { } main)
        {
            camera = main;
            cameraColor = main.backgroundColor;
            main.backgroundColor = DarkSky;
        }
        order.Clear();
        order.AddRange(engine.UI.CollectDrawOrder());
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] is UIText text)
            {
                Keep(text, i);
            }
        }
    }

    protected override void OnDestroy() => Restore();

    /// <summary>What is drawn behind the middle of element <paramref name="index"/> of the draw order.</summary>
    public static Color Behind(IReadOnlyList<UIElement> drawOrder, int index)
    {
        UIElement element = drawOrder[index];
        System.Numerics.Vector2 middle = element.CanvasCenter;
        Color below = WorldBehindText;
        for (int j = 0; j < index; j++)
        {
            if (drawOrder[j] is UIImage image && image.isActiveAndEnabled && image.Contains(middle))
            {
                below = Contrast.Over(image.color, below, image.GroupAlpha);
            }
        }
        return below;
    }

    private void Keep(UIText text, int index)
    {
        if (!saved.ContainsKey(text))
        {
            saved[text] = new Saved(text.color, text.outlineColor);
        }
        Color c = text.color;
        if (c.a > 0.01f && c.a < 1f)
        {
            c = c.WithAlpha(1f);
        }
        if (text.shadowColor is not null)
        {
            text.outlineColor = Edge;
        }
        Color behind = Behind(order, index);
        if (Contrast.Ratio(c, behind) < Contrast.MIN_TEXT_RATIO)
        {
            c = Readable(c, behind).WithAlpha(c.a);
        }
        text.color = c;
    }

    /// <summary>
    /// The colour nearest to <paramref name="wanted"/> that reads on <paramref name="behind"/>: the text is
    /// lightened or darkened step by step, so a warning in red stays a (lighter or darker) red; when no step
    /// reaches the ratio, the best of the interface's ink, white and black.
    /// </summary>
    public static Color Readable(Color wanted, Color behind)
    {
        for (int step = 1; step <= 10; step++)
        {
            float t = step / 10f;
            foreach (Color end in new[] { Color.white, Edge })
            {
                Color mixed = Color.Lerp(wanted, end, t).WithAlpha(1f);
                if (Contrast.Ratio(mixed, behind) >= Contrast.MIN_TEXT_RATIO)
                {
                    return mixed;
                }
            }
        }
        Color best = Ink;
        foreach (Color candidate in new[] { Color.white, Edge })
        {
            if (Contrast.Ratio(candidate, behind) > Contrast.Ratio(best, behind))
            {
                best = candidate;
            }
        }
        return best;
    }

    private void Restore()
    {
        if (camera is not null)
        {
            if (!camera.destroyed)
            {
                camera.backgroundColor = cameraColor;
            }
            camera = null;
        }
        foreach ((UIText text, Saved look) in saved)
        {
            if (!text.destroyed)
            {
                text.color = look.color;
                text.outlineColor = look.outline;
            }
        }
        saved.Clear();
    }

    private readonly record struct Saved(Color color, Color? outline);
}
