using Chainline.Desktop.Rendering;
using Chainline.Engine;
using Raylib_cs;
using SkiaSharp;

namespace Chainline.Desktop.Hosting;

/// <summary>Gives the window its icon, drawn from the game's own art at start-up.</summary>
public static class WindowIcon
{
    public const string ART = "ui/icon";
    public const int SIZE = 64;

    /// <summary>Sets the icon; a missing or broken picture only leaves the system's default, with a warning.</summary>
    public static unsafe void Apply(string artRoot, Log log, PictureCache? pictures = null)
    {
        string? path = ArtNames.PathOf(artRoot, ART);
        string? text;
        try
        {
            text = path is null ? null : SafeFile.ReadText(path, ArtCache.MAX_SVG_BYTES);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning("The window icon could not be read (" + ex.Message + "); the system's default is shown");
            return;
        }
        if (text is null)
        {
            log.Warning("The window icon '" + ART + "' is missing; the system's default is shown");
            return;
        }
        using SKPicture? picture = pictures is null ? SvgRasterizer.Parse(text) : pictures.Parse(text);
        if (picture is null)
        {
            log.Warning("The window icon '" + ART + "' is not a readable SVG; the system's default is shown");
            return;
        }
        byte[] rgba = Straight(SvgRasterizer.Rasterize(picture, SIZE));
        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = SIZE,
                Height = SIZE,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // The window system copies the pixels, so they need to live only for this call.
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>The window system wants straight alpha; the rasteriser gives premultiplied pixels, square here.</summary>
    private static byte[] Straight(RasterImage img)
    {
        var square = new byte[SIZE * SIZE * 4];
        int w = Math.Min(img.width, SIZE), h = Math.Min(img.height, SIZE);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * img.width + x) * 4;
                int o = (y * SIZE + x) * 4;
                byte a = img.rgba[i + 3];
                for (int c = 0; c < 3; c++)
                {
                    square[o + c] = a == 0 ? (byte)0 : (byte)Math.Min(255, img.rgba[i + c] * 255 / a);
                }
                square[o + 3] = a;
            }
        }
        return square;
    }
}
