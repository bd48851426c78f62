using SkiaSharp;
using Svg.Skia;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Turns SVG text into pixels. The parsed picture is kept by the caller, so drawing it again at a new
/// size does not parse the file again.
/// </summary>
public static class SvgRasterizer
{
    /// <summary>Parses SVG text; none when it is not a drawable SVG.</summary>
    public static SKPicture? Parse(string svgText)
    {
        try
        {
            using var svg = new SKSvg();
            SKPicture? picture = svg.FromSvg(svgText);
            if (picture is null)
            {
                return null;
            }
            SKRect r = picture.CullRect;
            if (!(r.Width > 0 && r.Height > 0 && float.IsFinite(r.Width) && float.IsFinite(r.Height)))
            {
                return null;
            }
            // The SKSvg owns its picture; keep an independent copy by recording it again.
            using var recorder = new SKPictureRecorder();
            SKCanvas canvas = recorder.BeginRecording(r);
            canvas.DrawPicture(picture);
            return recorder.EndRecording();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Svg's parser throws a variety of types for malformed files; any of them means "broken art".
            return null;
        }
    }

    /// <summary>
    /// Draws the picture so that its longer side is <paramref name="longSide"/> pixels, keeping its shape.
    /// </summary>
    public static RasterImage Rasterize(SKPicture picture, int longSide)
    {
        SKRect r = picture.CullRect;
        float scale = longSide / Math.Max(r.Width, r.Height);
        int w = Math.Max(1, (int)MathF.Ceiling(r.Width * scale));
        int h = Math.Max(1, (int)MathF.Ceiling(r.Height * scale));
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.Translate(-r.Left, -r.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        return new RasterImage(w, h, bitmap.Bytes);
    }
}
