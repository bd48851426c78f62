using System.Numerics;
using Chainline.Desktop.Rendering;
using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Tests;

/// <summary>
/// A tiny software picture for the composer's tests: straight quads and rectangles paint the pixels
/// whose centres they hold, in their colour with premultiplied blending (a picture's name only tells
/// whether it is the opaque sky); a text paints the box of its advances. Enough to tell a frame painted
/// in parts from one painted whole.
/// </summary>
public sealed class PixelSurface : IFrameSurface
{
    public const string SKY = "background/sky";

    private readonly IFontMetrics fonts;

    public PixelSurface(IFontMetrics fonts, int width, int height)
    {
        this.fonts = fonts;
        this.width = width;
        this.height = height;
        pixels = new Vector4[width * height];
    }

    public int width { get; }

    public int height { get; }

    public Vector4[] pixels { get; }

    /// <summary>Pixels painted (each time one is painted), over all frames.</summary>
    public long painted { get; private set; }

    public bool IsOpaque(in DrawCommand c) => c.kind == DrawKind.Art && c.name == SKY && c.color.A == 255;

    public void Replay(in DrawCommand c, ReadOnlySpan<PixelRect> cuts)
    {
        (float x0, float y0, float x1, float y1) = c.kind switch
        {
            DrawKind.Fill => (0f, 0f, width, height),
            DrawKind.Art => (c.quad.topLeft.X, c.quad.topLeft.Y, c.quad.bottomRight.X, c.quad.bottomRight.Y),
            DrawKind.Solid => (c.rect.X, c.rect.Y, c.rect.X + c.rect.Width, c.rect.Y + c.rect.Height),
            _ => (c.at.X, c.at.Y, c.at.X + fonts[c.weight].Measure(c.name!, c.start, c.length) * c.size, c.at.Y + c.size),
        };
        bool replace = c.kind == DrawKind.Fill || IsOpaque(c);
        var src = new Vector4(c.color.R, c.color.G, c.color.B, c.color.A) / 255f;
        foreach (PixelRect cut in cuts)
        {
            for (int y = cut.y; y < cut.bottom; y++)
            {
                for (int x = cut.x; x < cut.right; x++)
                {
                    if (x + 0.5f < x0 || x + 0.5f >= x1 || y + 0.5f < y0 || y + 0.5f >= y1)
                    {
                        continue;
                    }
                    ref Vector4 dst = ref pixels[y * width + x];
                    dst = replace ? src : src + dst * (1f - src.W);
                    painted++;
                }
            }
        }
    }

    public void Present(int width, int height)
    {
    }

    /// <summary>Paints a whole frame afresh, as the window would without a kept picture.</summary>
    public static PixelSurface Fresh(IFontMetrics fonts, DrawList frame)
    {
        var s = new PixelSurface(fonts, frame.width, frame.height);
        foreach (DrawCommand c in frame.Commands)
        {
            s.Replay(c, [c.bounds]);
        }
        return s;
    }

    public static RColor Colour(int r, int g, int b, int a) => new((byte)(r * a / 255), (byte)(g * a / 255), (byte)(b * a / 255), (byte)a);
}
