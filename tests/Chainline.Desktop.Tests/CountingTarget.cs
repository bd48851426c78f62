using System.Numerics;
using Chainline.Desktop.Rendering;
using Chainline.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Tests;

/// <summary>
/// A draw target that only measures: the window pixels each quad, fill and copy to the window covers
/// inside the window and the current clip box, in total and by picture, so a test sees how often each
/// pixel would be painted.
/// </summary>
public sealed class CountingTarget : IDrawTarget, IFrameSurface
{
    private readonly IFontMetrics fonts;
    private readonly Rectangle window;
    private Rectangle clip;

    public CountingTarget(IFontMetrics fonts, int width, int height)
    {
        this.fonts = fonts;
        window = new Rectangle(0, 0, width, height);
        clip = window;
    }

    public double area { get; private set; }

    public Dictionary<string, double> byPicture { get; } = [];

    public void Art(string? art, float pixels, in Quad quad, RColor tint)
    {
        if (tint.A == 0)
        {
            return;
        }
        Add(art ?? "(disc)", ClippedArea([quad.topLeft, quad.topRight, quad.bottomRight, quad.bottomLeft]));
    }

    // As the renderer does for the sky, whose colours are all opaque.
    public bool IsOpaque(in DrawCommand c) => c.kind == DrawKind.Art && c.color.A == 255 && c.name is { } name && GradientArt.TryGet(name, out _, out _);

    public void Replay(in DrawCommand c, ReadOnlySpan<PixelRect> cuts)
    {
        foreach (PixelRect cut in cuts)
        {
            clip = Intersect(new Rectangle(cut.x, cut.y, cut.width, cut.height), window);
            switch (c.kind)
            {
                case DrawKind.Fill:
                    Add("(fill)", ClippedArea([new(cut.x, cut.y), new(cut.right, cut.y), new(cut.right, cut.bottom), new(cut.x, cut.bottom)]));
                    break;
                case DrawKind.Art:
                    Quad q = c.TurnedQuad();
                    Art(c.name, c.size, q, c.color);
                    break;
                case DrawKind.Solid:
                    Solid(c.rect, c.size, c.color);
                    break;
                case DrawKind.Text:
                    Text(c.weight, c.name!, c.start, c.length, c.at, c.size, c.color);
                    break;
            }
        }
        clip = window;
    }

    public void Present(int width, int height) => Add("(copy)", (double)width * height);

    /// <summary>Starts counting a new frame.</summary>
    public void Reset()
    {
        area = 0;
        byPicture.Clear();
        clip = window;
    }

    public void Solid(Rectangle r, float radius, RColor color)
    {
        if (color.A == 0)
        {
            return;
        }
        Add("(solid)", ClippedArea([new(r.X, r.Y), new(r.X + r.Width, r.Y), new(r.X + r.Width, r.Y + r.Height), new(r.X, r.Y + r.Height)]));
    }

    public void Text(FontWeight weight, string text, int start, int length, Vector2 topLeft, float size, RColor color)
    {
        // Each glyph is a quad about as wide as its advance and as tall as the font size.
        IGlyphMetrics m = fonts[weight];
        float x = topLeft.X;
        for (int i = start; i < start + length; i++)
        {
            float w = m.Advance(text[i]) * size;
            if (text[i] != ' ')
            {
                Add("(text)", ClippedArea([new(x, topLeft.Y), new(x + w, topLeft.Y), new(x + w, topLeft.Y + size), new(x, topLeft.Y + size)]));
            }
            x += w;
        }
    }

    // Turned texts are measured unturned: their area is the same and they lie well inside the window.
    public void PushTurn(Vector2 pivot, float degrees)
    {
    }

    public void PopTurn()
    {
    }

    public void Clip(Rectangle r) => clip = Intersect(r, window);

    /// <summary>A readable list of the largest contributions, for failure messages.</summary>
    public string Breakdown() =>
        string.Join(", ", byPicture.OrderByDescending(kv => kv.Value).Select(kv => kv.Key + " " + (kv.Value / (window.Width * window.Height)).ToString("F3", System.Globalization.CultureInfo.InvariantCulture)));

    private void Add(string key, double a)
    {
        area += a;
        byPicture[key] = byPicture.GetValueOrDefault(key) + a;
    }

    private double ClippedArea(List<Vector2> polygon)
    {
        // Sutherland-Hodgman against the four sides of the clip box, then the shoelace formula.
        List<Vector2> p = polygon;
        p = ClipSide(p, v => v.X - clip.X);
        p = ClipSide(p, v => clip.X + clip.Width - v.X);
        p = ClipSide(p, v => v.Y - clip.Y);
        p = ClipSide(p, v => clip.Y + clip.Height - v.Y);
        double sum = 0;
        for (int i = 0; i < p.Count; i++)
        {
            Vector2 a = p[i];
            Vector2 b = p[(i + 1) % p.Count];
            sum += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return Math.Abs(sum) / 2;
    }

    private static List<Vector2> ClipSide(List<Vector2> input, Func<Vector2, float> inside)
    {
        var output = new List<Vector2>();
        if (input.Count == 0)
        {
            return output;
        }
        for (int i = 0; i < input.Count; i++)
        {
            Vector2 cur = input[i];
            Vector2 prev = input[(i + input.Count - 1) % input.Count];
            float dc = inside(cur);
            float dp = inside(prev);
            if (dc >= 0)
            {
                if (dp < 0)
                {
                    output.Add(Vector2.Lerp(prev, cur, dp / (dp - dc)));
                }
                output.Add(cur);
            }
            else if (dp >= 0)
            {
                output.Add(Vector2.Lerp(prev, cur, dp / (dp - dc)));
            }
        }
        return output;
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = Math.Max(a.X, b.X);
        float y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width);
        float y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
