using System.Numerics;
using Chainline.Engine.Drawing;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Textures of shaped texts, one per text and size step, made when a text is first drawn and kept
/// while it is in use. Sizes go in steps of about a tenth, so a text that grows or shrinks in an
/// animation reuses a few pictures instead of making one a frame. The least recently drawn go first
/// once the cache is full.
/// </summary>
public sealed class ShapedTextCache : IDisposable
{
    private const int MAX_ENTRIES = 256;
    private const long MAX_PIXELS = 4L * 1024 * 1024;
    private const float STEP = 1.1f;
    private const float MAX_TEXTURE_WIDTH = 4000f;

    private readonly TextShaper shaper;
    private readonly float density;
    private readonly Dictionary<(TextKey, int), LinkedListNode<ShapedTexture>> entries = [];
    private readonly LinkedList<ShapedTexture> recent = new();
    private long pixels;

    public ShapedTextCache(TextShaper shaper, float pixelDensity)
    {
        this.shaper = shaper;
        density = Math.Clamp(pixelDensity, 1f, 3f);
    }

    public TextShaper Shaper => shaper;

    /// <summary>The size step a font size is rasterised at: the smallest step at least as large.</summary>
    public static int Step(float size)
        => (int)MathF.Ceiling(MathF.Log(MathF.Max(size, 4f) / 4f) / MathF.Log(STEP) - 1e-4f);

    public static float SizeOfStep(int step) => 4f * MathF.Pow(STEP, step);

    /// <summary>Draws a range of a text from its top-left corner like an atlas run, tinted; emoji keep their colours.</summary>
    public void Draw(FontWeight weight, string text, int start, int length, Vector2 topLeft, float size, RColor tint)
    {
        if (length == 0 || size <= 0.5f)
        {
            return;
        }
        int step = Step(size * density);
        var key = (new TextKey(weight, text, start, length), step);
        if (!entries.TryGetValue(key, out LinkedListNode<ShapedTexture>? node))
        {
            node = recent.AddFirst(Make(weight, text, start, length, step));
            node.Value.key = (key.Item1.Kept(), step);
            entries[node.Value.key] = node;
            pixels += node.Value.pixels;
            Trim();
        }
        else if (node != recent.First)
        {
            recent.Remove(node);
            recent.AddFirst(node);
        }
        ShapedTexture e = node.Value;
        float k = size / e.size;
        var quad = Quad.Of(topLeft.X - e.originX * k, topLeft.Y - e.originY * k, e.width * k, e.height * k);
        if (e.mono is Texture2D mono)
        {
            Paint.Quad(mono, quad, tint);
        }
        if (e.colour is Texture2D colour)
        {
            // Emoji are not tinted by the text's colour, only faded with it.
            Paint.Quad(colour, quad, new RColor(tint.A, tint.A, tint.A, tint.A));
        }
    }

    public void Dispose()
    {
        foreach (ShapedTexture e in recent)
        {
            e.Unload();
        }
        recent.Clear();
        entries.Clear();
        pixels = 0;
    }

    private void Trim()
    {
        while (recent.Count > 1 && (recent.Count > MAX_ENTRIES || pixels > MAX_PIXELS))
        {
            ShapedTexture old = recent.Last!.Value;
            recent.RemoveLast();
            entries.Remove(old.key);
            pixels -= old.pixels;
            old.Unload();
        }
    }

    private ShapedTexture Make(FontWeight weight, string text, int start, int length, int step)
    {
        ShapedLine line = shaper.Shape(weight, text, start, length);
        // A very long text is rasterised smaller and drawn scaled up rather than not at all: no
        // graphics card takes a texture wider than a few thousand pixels.
        while (step > 0 && line.width * SizeOfStep(step) > MAX_TEXTURE_WIDTH)
        {
            step--;
        }
        float drawn = SizeOfStep(step);
        using ShapedPicture picture = shaper.Rasterise(weight, line, drawn);
        Texture2D? mono = Upload(picture.mono);
        Texture2D? colour = Upload(picture.colour);
        SkiaSharp.SKBitmap any = picture.mono ?? picture.colour!;
        // Kept in window pixels: the picture was made at the display's density.
        return new ShapedTexture
        {
            mono = mono,
            colour = colour,
            size = drawn / density,
            originX = picture.originX / density,
            originY = picture.originY / density,
            width = any.Width / density,
            height = any.Height / density,
            pixels = (long)any.Width * any.Height * (mono is null || colour is null ? 1 : 2),
        };
    }

    private static unsafe Texture2D? Upload(SkiaSharp.SKBitmap? bitmap)
    {
        if (bitmap is null)
        {
            return null;
        }
        var image = new Image
        {
            Data = (void*)bitmap.GetPixels(),
            Width = bitmap.Width,
            Height = bitmap.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Texture2D tex = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }
}
