using Chainline.Engine;
using Raylib_cs;
using SkiaSharp;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Textures of the game's art, made on first use from the SVG files and kept. Each picture is rasterised
/// at the size it is drawn in physical pixels, rounded up to a size step, and again at a larger step when
/// it is later drawn larger (a bigger window, a zoom); a smaller draw reuses it, filtered. A missing or broken file logs one warning and draws as a checkered placeholder.
/// </summary>
public sealed class ArtCache : IDisposable
{
    public const int MAX_TEXTURE_SIDE = 2048;

    private static readonly int[] Steps = [32, 48, 64, 96, 128, 192, 256, 384, 512, 768, 1024, 1536, 2048];

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly string root;
    private readonly Log log;
    private Texture2D placeholder;
    private Texture2D disc;

    public ArtCache(string root, Log log)
    {
        this.root = root;
        this.log = log;
    }

    /// <summary>Textures made so far (each size step counts once).</summary>
    public int rasterisations { get; private set; }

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
        if (!entries.TryGetValue(name, out Entry? e))
        {
            e = new Entry { picture = LoadPicture(name) };
            entries[name] = e;
        }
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
            }
            e.texture = Upload(SvgRasterizer.Rasterize(e.picture, step));
            e.step = step;
            rasterisations++;
        }
        return e.texture;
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
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning("Art '" + name + "' is missing (" + path + "); drawing a placeholder");
            return null;
        }
        SKPicture? picture = SvgRasterizer.Parse(text);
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
    }
}
