using Chainline.Engine;
using Chainline.Settings;

namespace Chainline.Shell;

/// <summary>
/// Gives a world picture (the sky, a background shape, the board plate) its high-contrast look while that
/// display is on, and its own colour back when it goes off: its colour times a tint, and with
/// <see cref="opaque"/> full opacity.
/// </summary>
public sealed class HighContrastTint : Behaviour
{
    /// <summary>The background's tint on the high-contrast display: dark enough that white text reads on its brightest part.</summary>
    public static readonly Color DarkBackground = new(0.28f, 0.3f, 0.36f, 1f);

    /// <summary>The board plate's tint on the high-contrast display: its own dark colours (made opaque, so no background shows through).</summary>
    public static readonly Color OpaquePlate = new(1f, 1f, 1f, 1f);

    private bool applied;
    private Color normal;

    /// <summary>The tint while high contrast is on.</summary>
    public Color highContrast { get; set; } = DarkBackground;

    /// <summary>Whether the picture becomes fully opaque while high contrast is on.</summary>
    public bool opaque { get; set; }

    /// <summary>The picture to tint; the one on the same object when not set.</summary>
    public SpriteRenderer? target { get; set; }

    protected override void Awake()
    {
        target ??= gameObject.GetComponent<SpriteRenderer>();
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        // Asked by every tinted object each frame: its own engine's session is at hand, no need to find it.
        bool wanted = GameSession.For(engine).options.highContrast;
        if (target is null || applied == wanted)
        {
            return;
        }
        applied = wanted;
        if (applied)
        {
            normal = target.color;
            target.color = new Color(normal.r * highContrast.r, normal.g * highContrast.g, normal.b * highContrast.b, opaque ? 1f : normal.a);
        }
        else
        {
            target.color = normal;
        }
    }
}
