using System.Globalization;
using Chainline.Desktop.Rendering;
using Chainline.Engine;

namespace Chainline.Desktop.Tests;

/// <summary>
/// On a software renderer a frame costs in proportion to the pixels it paints. A busy game frame is
/// painted over the last one kept, only where it changed, then copied whole to the window: the count
/// below takes in every pixel asked for, the copy included, for the frame painted whole (the first, or
/// after a resize) and for the frames of two seconds of play with a bonus scored.
/// </summary>
[Collection(SceneTestGroup.NAME)]
public sealed class DrawCostTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-cost-").FullName;

    // Painted whole, a frame is the copy plus about three windows at 9:16 (the translucent plate, HUD
    // bands and cells lie over the sky) and less in a wide window. In play the background's layers
    // drift and the multiplier's texts grow and fade, so a frame repaints about a third of a 9:16 window
    // (its board is nearly half of it) and a tenth of a wide one. The bounds hold today's figures (3.8
    // and 2.1, 2.8 and 1.5), so a layer that grows back to a screen-sized picture, or a change that
    // repaints the whole window each frame, fails here.
    [Theory]
    [InlineData(540, 960, 3.9, 2.2)]
    [InlineData(1920, 1080, 2.9, 1.55)]
    public void A_busy_full_board_repaints_little_beyond_the_copy_to_the_window(int width, int height, double wholeBound, double playBound)
    {
        GameEngine engine = GameScenes.BusyGame(dir, width, height);
        var fonts = new FixedMetrics();
        var passes = new FramePasses(fonts);
        var composer = new FrameComposer(fonts);
        var target = new CountingTarget(fonts, width, height);
        double window = (double)width * height;

        Frame();
        double whole = target.area / window;
        Assert.True(whole <= wholeBound, Figure(whole) + " windows painted whole: " + target.Breakdown());
        // The counter sees the whole picture: board, background, texts, and the copy to the window.
        Assert.Contains("blocks/cell", target.byPicture.Keys);
        Assert.Contains("(text)", target.byPicture.Keys);
        Assert.Equal(window, target.byPicture["(copy)"]);

        double sum = 0;
        double most = 0;
        const int FRAMES = 120;
        for (int f = 0; f < FRAMES; f++)
        {
            if (f == FRAMES / 2)
            {
                GameScenes.Manager(engine).IncreaseBonus(6);
            }
            engine.Step(1f / 60f);
            Frame();
            sum += target.area / window;
            most = Math.Max(most, target.area / window);
        }
        double mean = sum / FRAMES;
        Assert.True(mean <= playBound, Figure(mean) + " windows a frame in play (at most " + Figure(most) + ")");

        void Frame()
        {
            target.Reset();
            passes.Draw(engine, composer.Begin(width, height, new Raylib_cs.Color(0, 0, 0, 255)));
            composer.Paint(target);
        }
    }

    private static string Figure(double v) => v.ToString("F2", CultureInfo.InvariantCulture);

    public void Dispose() => Directory.Delete(dir, true);
}
