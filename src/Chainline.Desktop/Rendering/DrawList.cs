using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// A frame written down instead of drawn: each command with the clip and turn it was asked under and the
/// window pixels it can touch, so two frames can be compared and only what differs painted again.
/// </summary>
public sealed class DrawList : IDrawTarget
{
    private readonly IFontMetrics fonts;
    private readonly List<DrawCommand> commands = [];
    private readonly Stack<(Vector2 pivot, float degrees)> turns = new();
    private PixelRect window;
    private PixelRect clip;
    private Vector2 pivot;
    private float degrees;

    public DrawList(IFontMetrics fonts)
    {
        this.fonts = fonts;
    }

    public int width => window.width;

    public int height => window.height;

    public int Count => commands.Count;

    public Span<DrawCommand> Commands => CollectionsMarshal.AsSpan(commands);

    /// <summary>Starts a new frame of the given size over a background colour.</summary>
    public void Begin(int width, int height, RColor background)
    {
        commands.Clear();
        turns.Clear();
        window = new PixelRect(0, 0, Math.Max(0, width), Math.Max(0, height));
        clip = window;
        pivot = Vector2.Zero;
        degrees = 0f;
        Add(new DrawCommand { kind = DrawKind.Fill, color = background, clip = clip, bounds = window });
    }

    public void Art(string? art, float pixels, in Quad quad, RColor tint)
    {
        PixelRect box = Around(quad.topLeft, quad.topRight, quad.bottomRight, quad.bottomLeft);
        Add(new DrawCommand { kind = DrawKind.Art, name = art, size = pixels, quad = quad, aim = quad, color = tint, bounds = box });
    }

    public void Solid(Rectangle r, float radius, RColor color)
    {
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        PixelRect box = Around(new(r.X, r.Y), new(r.X + r.Width, r.Y), new(r.X + r.Width, r.Y + r.Height), new(r.X, r.Y + r.Height));
        Add(new DrawCommand { kind = DrawKind.Solid, rect = r, size = radius, color = color, bounds = box });
    }

    public void Text(FontWeight weight, string text, int start, int length, Vector2 topLeft, float size, RColor color)
    {
        if (length <= 0 || size <= 0f)
        {
            return;
        }
        (float left, float top, float right, float bottom) = fonts[weight].Extent(text, start, length, size);
        float x0 = topLeft.X + left;
        float x1 = topLeft.X + right;
        float y0 = topLeft.Y + top;
        float y1 = topLeft.Y + bottom;
        PixelRect box = Around(new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1));
        Add(new DrawCommand { kind = DrawKind.Text, name = text, start = start, length = length, weight = weight, at = topLeft, size = size, color = color, bounds = box });
    }

    public void PushTurn(Vector2 pivot, float degrees)
    {
        turns.Push((this.pivot, this.degrees));
        // A turn inside a turn is one turn: by both angles, about the inner pivot as the outer turn places it.
        this.pivot = Turn(pivot);
        this.degrees += degrees;
    }

    public void PopTurn()
    {
        if (turns.Count > 0)
        {
            (pivot, degrees) = turns.Pop();
        }
    }

    public void Clip(Rectangle r) =>
        // The scissor takes whole pixels, cut toward the origin.
        clip = new PixelRect((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height).Intersect(window);

    /// <summary>Where a point given under the current turn lands in the window.</summary>
    private Vector2 Turn(Vector2 p)
    {
        if (degrees == 0f && pivot == Vector2.Zero)
        {
            return p;
        }
        (float s, float c) = MathF.SinCos(-degrees * (MathF.PI / 180f));
        return pivot + new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
    }

    private PixelRect Around(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        a = Turn(a);
        b = Turn(b);
        c = Turn(c);
        d = Turn(d);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        // A pixel more on each side for the rasteriser's rounding of edges.
        return PixelRect.Around(x0, y0, x1, y1).Grown(1).Intersect(clip);
    }

    private void Add(DrawCommand c)
    {
        // Nothing inside the clip, or a colour that adds nothing to what is under it.
        if (c.bounds.IsEmpty || (c.kind != DrawKind.Fill && c.color is { R: 0, G: 0, B: 0, A: 0 }))
        {
            return;
        }
        c = c with { clip = clip, pivot = pivot, degrees = degrees };
        var h = new HashCode();
        h.Add(c.kind);
        h.Add(c.bounds);
        h.Add(c.color.R | (c.color.G << 8) | (c.color.B << 16) | (c.color.A << 24));
        h.Add(c.size);
        h.Add(c.kind == DrawKind.Text ? string.GetHashCode(c.name.AsSpan(c.start, c.length), StringComparison.Ordinal) : c.name?.GetHashCode(StringComparison.Ordinal) ?? 0);
        commands.Add(c with { hash = h.ToHashCode() });
    }
}
