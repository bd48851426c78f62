using Chainline.Engine;
using Raylib_cs;
using SkiaSharp;
using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Textures of the game's art, made on first use from the SVG files and kept. Each picture is rasterised
/// at the size it is drawn in physical pixels, rounded up to a size step, and again at a larger step when
/// it is later drawn larger (a bigger window, a zoom); a smaller draw reuses it, filtered. A missing or broken file logs one warning and draws as a checkered placeholder.
/// </summary>
public sealed class ArtCache : IDisposable
{
    public const int MAX_TEXTURE_SIDE = 2048;

    /// <summary>The largest SVG read: the game's own are a few kilobytes; a far larger one is not art of ours.</summary>
    public const int MAX_SVG_BYTES = PictureCache.MAX_SVG_BYTES;

    private static readonly int[] Steps = [32, 48, 64, 96, 128, 192, 256, 384, 512, 768, 1024, 1536, 2048];

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    // Steps being made ahead (one passed over by a bigger jump included): each plays its picture back.
    private readonly List<Task> running = [];
    private readonly List<Entry> drawn = [];
    private readonly string root;
    private readonly Log log;
    private readonly PictureCache pictures;
    private Texture2D placeholder;
    private Texture2D disc;

    public ArtCache(string root, Log log, PictureCache? pictures = null)
    {
        this.root = root;
        this.log = log;
        this.pictures = pictures ?? new PictureCache(null);
        this.pictures.log ??= log;
    }

    /// <summary>Textures made so far (each size step counts once).</summary>
    public int rasterisations { get; private set; }

    /// <summary>
    /// Pictures rasterised again at a larger size step since this was last emptied: every place they are
    /// drawn looks a little different now from what was painted with the old texture.
    /// </summary>
    public HashSet<string> restepped { get; } = new(StringComparer.Ordinal);

    /// <summary>A soft white disc for particles that have no picture.</summary>
    public Texture2D Disc
    {
        get
        {
            if (disc.Id == 0)
            {
                using var recorder = new SKPictureRecorder();
                SKCanvas c = recorder.BeginRecording(new SKRect(0, 0, 64, 64));
                using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
                c.DrawCircle(32, 32, 30, paint);
                using SKPicture pic = recorder.EndRecording();
                disc = Upload(SvgRasterizer.Rasterize(pic, 64));
            }
            return disc;
        }
    }

    /// <summary>The texture of an art name for a draw whose longer side is <paramref name="pixels"/> physical pixels.</summary>
    public Texture2D Get(string name, float pixels)
    {
        Entry e = EntryOf(name)!;
        if (e.picture is null)
        {
            return Placeholder();
        }
        int step = StepFor(pixels);
        if (e.texture.Id == 0 || step > e.step)
        {
            if (e.texture.Id != 0)
            {
                Raylib.UnloadTexture(e.texture);
                restepped.Add(name);
            }
            // The step made ahead is the very image this draw needs: taken (waited for, at worst), the
            // picture is the same as if it were made now, only sooner.
            RasterImage image;
            if (e.ahead is { } ahead && e.aheadStep == step)
            {
                image = ahead.GetAwaiter().GetResult();
                takenAhead++;
            }
            else
            {
                image = SvgRasterizer.Rasterize(e.picture, step);
            }
            e.ahead = null;
            e.texture = Upload(image);
            e.step = step;
            rasterisations++;
        }
        if (pixels > e.drawnMost)
        {
            if (e.drawnMost == 0f)
            {
                drawn.Add(e);
            }
            e.drawnMost = pixels;
        }
        return e.texture;
    }

    /// <summary>
    /// A picture drawn larger than this share of its step, and larger than the frame before, has its next
    /// step made ahead off the main thread.
    /// </summary>
    public const float AHEAD_SHARE = 0.8f;

    /// <summary>
    /// Ends a frame's drawing. A picture drawn larger than in the frame before and close to its step's
    /// size (a zoom, a board scaling up) has its next step made on another thread meanwhile, so the frame
    /// that reaches it only uploads it: the same pixels as made then, without the wait.
    /// </summary>
    public void EndFrame()
    {
        foreach (Entry e in drawn)
        {
            if (MakesAhead(e.lastMost, e.drawnMost, e.step) && e.ahead is null && e.picture is { } picture)
            {
                int next = StepFor(e.step + 1);
                e.aheadStep = next;
                e.ahead = Task.Run(() => SvgRasterizer.Rasterize(picture, next));
                running.RemoveAll(static t => t.IsCompleted);
                running.Add(e.ahead);
            }
            e.lastMost = e.drawnMost;
            e.drawnMost = 0f;
        }
        drawn.Clear();
    }

    /// <summary>
    /// Whether a picture held at <paramref name="step"/>, drawn at most <paramref name="before"/> pixels in
    /// one frame and <paramref name="now"/> in the next, has its next step made ahead: only while it grows
    /// (a still board, or a picture drawn for the first time, makes nothing it may never need) and once it
    /// is near the step it would outgrow.
    /// </summary>
    public static bool MakesAhead(float before, float now, int step) =>
        before > 0f && now > before && now > AHEAD_SHARE * step && now <= step && step < MAX_TEXTURE_SIDE;

    /// <summary>Textures made so far from a step made ahead of need (the rest were rasterised on the spot).</summary>
    public int takenAhead { get; private set; }

    /// <summary>
    /// The picture's premultiplied colours at the corners of a grid of <paramref name="columns"/> ×
    /// <paramref name="rows"/> cells over its box, from a small rasterisation made once; none when the
    /// picture is missing.
    /// </summary>
    public RColor[]? Grid(string name, int columns, int rows)
    {
        Entry? e = EntryOf(name);
        if (e?.picture is null)
        {
            return null;
        }
        if (e.grid is null)
        {
            RasterImage small = SvgRasterizer.Rasterize(e.picture, Math.Max(columns, rows) * 2);
            var grid = new RColor[(columns + 1) * (rows + 1)];
            for (int j = 0; j <= rows; j++)
            {
                for (int i = 0; i <= columns; i++)
                {
                    grid[j * (columns + 1) + i] = Sample(small, (float)i / columns, (float)j / rows);
                }
            }
            e.grid = grid;
        }
        return e.grid;
    }

    /// <summary>The premultiplied colour at the middle of the picture (a flat middle of a stretchable one).</summary>
    public RColor Middle(string name)
    {
        Entry? e = EntryOf(name);
        if (e?.picture is null)
        {
            return new RColor(0, 0, 0, 0);
        }
        if (e.middle is not RColor c)
        {
            c = Sample(SvgRasterizer.Rasterize(e.picture, 64), 0.5f, 0.5f);
            e.middle = c;
        }
        return c;
    }

    // Bilinear, at a point given as shares of the picture's width and height.
    private static RColor Sample(RasterImage img, float u, float v)
    {
        float x = Math.Clamp(u * img.width - 0.5f, 0f, img.width - 1);
        float y = Math.Clamp(v * img.height - 0.5f, 0f, img.height - 1);
        int x0 = (int)x;
        int y0 = (int)y;
        int x1 = Math.Min(x0 + 1, img.width - 1);
        int y1 = Math.Min(y0 + 1, img.height - 1);
        float fx = x - x0;
        float fy = y - y0;
        Span<byte> c = stackalloc byte[4];
        for (int k = 0; k < 4; k++)
        {
            float top = Px(img, x0, y0, k) * (1 - fx) + Px(img, x1, y0, k) * fx;
            float bottom = Px(img, x0, y1, k) * (1 - fx) + Px(img, x1, y1, k) * fx;
            c[k] = (byte)Math.Clamp(MathF.Round(top * (1 - fy) + bottom * fy), 0f, 255f);
        }
        return new RColor(c[0], c[1], c[2], c[3]);
    }

    private static byte Px(RasterImage img, int x, int y, int k) => img.rgba[(y * img.width + x) * 4 + k];

    private Entry? EntryOf(string name)
    {
        if (!entries.TryGetValue(name, out Entry? e))
        {
            e = new Entry { picture = LoadPicture(name) };
            entries[name] = e;
        }
        return e;
    }

    /// <summary>The size step a draw of this many pixels is rasterised at.</summary>
    public static int StepFor(float pixels)
    {
        foreach (int s in Steps)
        {
            if (s >= pixels)
            {
                return s;
            }
        }
        return MAX_TEXTURE_SIDE;
    }

    public void Dispose()
    {
        // A step still being made plays its picture back: it is let finish before the picture goes.
        try
        {
            Task.WaitAll(running);
        }
        catch (AggregateException)
        {
        }
        running.Clear();
        foreach (Entry e in entries.Values)
        {
            if (e.texture.Id != 0)
            {
                Raylib.UnloadTexture(e.texture);
            }
            e.picture?.Dispose();
        }
        entries.Clear();
        if (placeholder.Id != 0)
        {
            Raylib.UnloadTexture(placeholder);
        }
        if (disc.Id != 0)
        {
            Raylib.UnloadTexture(disc);
        }
    }

    private SKPicture? LoadPicture(string name)
    {
        string? path = ArtNames.PathOf(root, name);
        if (path is null)
        {
            log.Warning("Art name '" + name + "' is not a valid art name; drawing a placeholder");
            return null;
        }
        string? text;
        try
        {
            text = SafeFile.ReadText(path, MAX_SVG_BYTES);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning("Art '" + name + "' cannot be read (" + ex.Message + "); drawing a placeholder");
            return null;
        }
        if (text is null)
        {
            log.Warning("Art '" + name + "' is missing (" + path + "); drawing a placeholder");
            return null;
        }
        SKPicture? picture = pictures.Parse(text);
        if (picture is null)
        {
            log.Warning("Art '" + name + "' is not a readable SVG; drawing a placeholder");
        }
        return picture;
    }

    private Texture2D Placeholder()
    {
        if (placeholder.Id == 0)
        {
            const int n = 16;
            byte[] px = new byte[n * n * 4];
            for (int y = 0; y < n; y++)
            {
                for (int x = 0; x < n; x++)
                {
                    bool light = ((x / 4) + (y / 4)) % 2 == 0;
                    int i = (y * n + x) * 4;
                    px[i] = light ? (byte)255 : (byte)40;
                    px[i + 1] = light ? (byte)0 : (byte)40;
                    px[i + 2] = light ? (byte)255 : (byte)40;
                    px[i + 3] = 255;
                }
            }
            placeholder = Upload(new RasterImage(n, n, px), smooth: false);
        }
        return placeholder;
    }

    private static unsafe Texture2D Upload(RasterImage image, bool smooth = true)
    {
        fixed (byte* data = image.rgba)
        {
            var img = new Image
            {
                Data = data,
                Width = image.width,
                Height = image.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Texture2D tex = Raylib.LoadTextureFromImage(img);
            if (smooth)
            {
                // No mipmaps: each picture is rasterised at about the size it is drawn, and on a software
                // renderer a mipmapped lookup costs about a third more per pixel.
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            }
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }

    private sealed class Entry
    {
        public SKPicture? picture;
        public Texture2D texture;
        public int step;
        public RColor[]? grid;
        public RColor? middle;
        // The largest draw of this frame so far, and of the frame before.
        public float drawnMost;
        public float lastMost;
        public Task<RasterImage>? ahead;
        public int aheadStep;
    }
}
