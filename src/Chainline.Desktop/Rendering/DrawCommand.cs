using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// One thing a frame paints, as the passes asked for it, with the clip and turn it was asked under and
/// the window pixels it can touch. Two commands that compare equal paint the same pixels the same way.
/// </summary>
public readonly struct DrawCommand : IEquatable<DrawCommand>
{
    public DrawKind kind { get; init; }

    /// <summary>The picture's name (art) or the whole text (text).</summary>
    public string? name { get; init; }

    /// <summary>The range of <see cref="name"/> a text draws.</summary>
    public int start { get; init; }

    public int length { get; init; }

    public FontWeight weight { get; init; }

    /// <summary>Physical pixels of the draw's longer side (art), corner radius (solid) or font size (text).</summary>
    public float size { get; init; }

    public Quad quad { get; init; }

    /// <summary>Where the frame that painted this picture wanted it (it may be painted a hair's breadth off).</summary>
    public Quad aim { get; init; }

    public Rectangle rect { get; init; }

    /// <summary>A text's top-left corner.</summary>
    public Vector2 at { get; init; }

    public RColor color { get; init; }

    /// <summary>The turn the command is drawn under: about <see cref="pivot"/>, none when zero.</summary>
    public Vector2 pivot { get; init; }

    public float degrees { get; init; }

    /// <summary>The clip box in whole pixels, as the scissor takes it.</summary>
    public PixelRect clip { get; init; }

    /// <summary>Every window pixel the command can change, inside its clip.</summary>
    public PixelRect bounds { get; init; }

    public int hash { get; init; }

    /// <summary>Whether the command is drawn under a turn (or a shift of the origin).</summary>
    public bool IsTurned => degrees != 0f || pivot != Vector2.Zero;

    /// <summary>Where a point given under the command's turn lands in the window.</summary>
    public Vector2 Turn(Vector2 p)
    {
        if (!IsTurned)
        {
            return p;
        }
        (float s, float c) = MathF.SinCos(-degrees * (MathF.PI / 180f));
        return pivot + new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
    }

    /// <summary>The quad with its corners placed in the window.</summary>
    public Quad TurnedQuad() => quad with { topLeft = Turn(quad.topLeft), topRight = Turn(quad.topRight), bottomRight = Turn(quad.bottomRight), bottomLeft = Turn(quad.bottomLeft) };

    public bool Equals(DrawCommand o)
    {
        if (hash != o.hash || kind != o.kind || bounds != o.bounds || clip != o.clip || !Same(color, o.color)
            || size != o.size || degrees != o.degrees || pivot != o.pivot)
        {
            return false;
        }
        return kind switch
        {
            DrawKind.Art => string.Equals(name, o.name, StringComparison.Ordinal) && quad == o.quad,
            DrawKind.Solid => Same(rect, o.rect),
            DrawKind.Text => weight == o.weight && at == o.at && name.AsSpan(start, length).SequenceEqual(o.name.AsSpan(o.start, o.length)),
            _ => true,
        };
    }

    /// <summary>
    /// Whether a picture painted as <paramref name="painted"/> may stand for <paramref name="wanted"/>:
    /// the same command, or the same picture moved or stretched by less than half a pixel at every corner
    /// while it is still moving (a background drifting by a hair's breadth a frame waits until it has
    /// moved visibly); once it comes to rest it is painted where it rests.
    /// </summary>
    public static bool Stands(in DrawCommand painted, in DrawCommand wanted)
    {
        if (painted.hash == wanted.hash && painted.Equals(wanted))
        {
            return true;
        }
        if (painted.kind != DrawKind.Art || wanted.kind != DrawKind.Art || !string.Equals(painted.name, wanted.name, StringComparison.Ordinal)
            || !Same(painted.color, wanted.color) || painted.clip != wanted.clip || painted.degrees != wanted.degrees || painted.pivot != wanted.pivot
            || ArtCache.StepFor(painted.size) != ArtCache.StepFor(wanted.size))
        {
            return false;
        }
        Quad a = painted.quad;
        Quad b = wanted.quad;
        if (painted.aim == b)
        {
            return false;
        }
        return a.u0 == b.u0 && a.u1 == b.u1 && a.v0 == b.v0 && a.v1 == b.v1
            && Near(a.topLeft, b.topLeft) && Near(a.topRight, b.topRight) && Near(a.bottomRight, b.bottomRight) && Near(a.bottomLeft, b.bottomLeft);
    }

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 0.5f && MathF.Abs(a.Y - b.Y) < 0.5f;

    public override bool Equals(object? obj) => obj is DrawCommand o && Equals(o);

    public override int GetHashCode() => hash;

    public static bool operator ==(DrawCommand a, DrawCommand b) => a.Equals(b);

    public static bool operator !=(DrawCommand a, DrawCommand b) => !a.Equals(b);

    private static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
}
