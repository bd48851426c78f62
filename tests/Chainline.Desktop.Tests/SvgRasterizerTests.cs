/*
 * Checks the two steps from SVG text to pixels: parsing gives a picture, or null for unreadable
 * text, and rasterizing draws that picture at a chosen size into RGBA bytes.
 */
using Chainline.Desktop.Rendering;
using SkiaSharp;

namespace Chainline.Desktop.Tests;

public class SvgRasterizerTests
{
    private const string WideRedBar =
        """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 100"><rect x="0" y="0" width="100" height="100" fill="#ff0000"/></svg>""";

    [Fact]
    public void Draws_at_the_requested_long_side_keeping_the_shape_and_premultiplied()
    {
        using SKPicture picture = SvgRasterizer.Parse(WideRedBar)!;
        // The 200 × 100 view box scales by 0.32 to 64 × 32, so the red half ends at x = 32,
        // between the two pixels read below.
        RasterImage img = SvgRasterizer.Rasterize(picture, 64);
        Assert.Equal((64, 32), (img.width, img.height));
        Assert.Equal(64 * 32 * 4, img.rgba.Length);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(img, 10, 16));
        // The right half is empty: transparent pixels carry no colour, so filtering adds no dark fringe.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, Pixel(img, 50, 16));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an svg at all")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><rect")]
    public void Broken_files_give_no_picture(string text) => Assert.Null(SvgRasterizer.Parse(text));

    /// <summary>
    /// Rows follow each other without padding: pixel (10, 16) at width 64 starts at byte (16 × 64 +
    /// 10) × 4 = 4136.
    /// </summary>
    private static byte[] Pixel(RasterImage img, int x, int y) => img.rgba.AsSpan((y * img.width + x) * 4, 4).ToArray();
}
