using Chainline.Desktop.Rendering;
using Chainline.Engine;

namespace Chainline.Desktop.Tests;

/// <summary>
/// On a software renderer a frame costs in proportion to the pixels it paints, so a busy game frame
/// must paint each pixel of the window about once, whatever the window's size.
/// </summary>
[Collection(SceneCollection.NAME)]
public sealed class DrawCostTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-cost-").FullName;

    // The translucent plate, HUD bands, cells and background shapes lie over a sky that shows through
    // them, so a frame paints more than once where they are: in a 9:16 window the board is nearly half of
    // it. The bounds hold today's figures (2.8 and 1.8), so a layer that grows back to a screen-sized
    // picture fails here.
    [Theory]
    [InlineData(540, 960, 2.9)]
    [InlineData(1920, 1080, 2.0)]
    public void A_busy_full_board_paints_each_pixel_about_once(int width, int height, double bound)
    {
        GameEngine engine = GameScenes.BusyGame(dir, width, height);
        var target = new CountingTarget(new FixedMetrics(), width, height);
        new FramePasses(new FixedMetrics()).Draw(engine, target);

        double windows = target.area / ((double)width * height);
        Assert.True(windows <= bound, windows.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " windows: " + target.Breakdown());
        // The counter sees the whole picture: board, background, texts.
        Assert.Contains("blocks/cell", target.byPicture.Keys);
        Assert.Contains("(text)", target.byPicture.Keys);
    }

    public void Dispose() => Directory.Delete(dir, true);
}
