using System.Globalization;
using Chainline.Desktop.Rendering;
using Chainline.Engine;

namespace Chainline.Desktop.Tests;

/// <summary>
/// On a software renderer a frame costs in proportion to the pixels it paints. A busy game frame is
/// painted over the last one kept, only where it changed: straight into the window's back buffer where
/// the window is shown by copying it (Mesa's software rasteriser on X), else into a render texture then
/// copied whole to the window. The count below takes in every pixel asked for, the copy included, for the
/// frame painted whole (the first, or after a resize) and for the frames of two seconds of play with a
/// bonus scored.
/// </summary>
public sealed class DrawCostTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-cost-").FullName;

    // Painted whole, a frame is the copy plus about three windows at 9:16 (the translucent plate, HUD
    // bands and cells lie over the sky) and less in a wide window. In play the background's layers
    // drift and the multiplier's texts grow and fade, so a frame repaints about a third of a 9:16 window
    // (its board is nearly half of it) and a tenth of a wide one: 1.1 and 0.5 windows of pixels, 2.1 and
    // 1.5 with the copy. The bounds hold today's figures, so a layer that grows back to a screen-sized
    // picture, or a change that repaints the whole window each frame, fails here.
    [Theory]
    [InlineData(540, 960, 3.9, 2.2)]
    [InlineData(1920, 1080, 2.9, 1.55)]
    public void A_busy_full_board_repaints_little_of_the_window_in_play(int width, int height, double wholeBound, double playBound)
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
        double repainted = 0;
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
            repainted += (target.area - target.byPicture["(copy)"]) / window;
        }
        double mean = sum / FRAMES;
        Assert.True(mean <= playBound, Figure(mean) + " windows a frame in play with the copy (at most " + Figure(most) + ")");
        Assert.True(repainted / FRAMES <= 1.5, Figure(repainted / FRAMES) + " windows a frame repainted in play");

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
