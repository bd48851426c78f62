using System.Numerics;
using Chainline.Desktop.Rendering;
using Chainline.Engine;

namespace Chainline.Desktop.Tests;

/// <summary>
/// A window of any shape is filled: in a portrait or near-square window the board keeps its 9:16 safe area
/// in the middle; in a landscape one it takes the window's height; the sky covers everything around it.
/// </summary>
public sealed class FitWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-fit-").FullName;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 800)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(600, 1400)]
    public void The_board_stays_in_its_area_and_the_sky_covers_the_window(int width, int height)
    {
        GameEngine engine = GameScenes.BusyGame(dir, width, height);
        ScreenInfo s = engine.Screen;
        Assert.Equal(9f / 16f, s.viewportWidth / s.viewportHeight, 3);
        Assert.True(s.viewportWidth == width || s.viewportHeight == height, "the safe area touches two sides of the window");

        // The board's cells, corner to corner, in window pixels.
        var grid = GameScenes.Manager(engine).gameGrid!;
        Camera cam = engine.mainCamera!;
        Vector3 a = cam.WorldToScreenPoint(grid.transform.TransformPoint(new Vector3(-3f, 4f, 0)));
        Vector3 b = cam.WorldToScreenPoint(grid.transform.TransformPoint(new Vector3(3f, -4f, 0)));
        // Landscape: the board's area is the window's height, as wide as the board needs.
        (float left, float right) = s.landscape ? (0f, width) : (s.viewportX, s.viewportX + s.viewportWidth);
        (float top, float bottom) = s.landscape ? (0f, height) : (s.viewportY, s.viewportY + s.viewportHeight);
        Assert.InRange(MathF.Min(a.X, b.X), left, right);
        Assert.InRange(MathF.Max(a.X, b.X), left, right);
        Assert.InRange(MathF.Min(a.Y, b.Y), top, bottom);
        Assert.InRange(MathF.Max(a.Y, b.Y), top, bottom);
        // Centred, whatever the window's shape.
        Assert.Equal(width / 2f, (a.X + b.X) / 2f, 0);

        var target = new CountingTarget(new FixedMetrics(), width, height);
        new FramePasses(new FixedMetrics()).Draw(engine, target);
        Assert.True(target.byPicture["background/sky"] >= 0.999 * width * height, "the sky leaves part of the window bare");
    }

    public void Dispose() => Directory.Delete(dir, true);
}
