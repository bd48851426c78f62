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
    // picture, or a change that repaints the whole window each frame, fails here. A wide window's board
    // takes its height, so its plate alone covers about a third of the window and what changes on it in play
    // (cells, the multiplier's texts) is drawn twice as large as in the 9:16 column: 1.8 windows with the copy.
    [Theory]
    [InlineData(540, 960, 3.9, 2.2)]
    [InlineData(1920, 1080, 3.25, 1.85)]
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

    // A game played as a player plays it: chains and lines explode into debris that moves all over the
    // board, levels end and begin. Debris once overran the frame comparison and nearly every frame was
    // painted whole (1.5 and 2.2 windows of pixels a frame). Now only the level's opening flash over the
    // whole window, or a frame that changes most of it, is painted whole; the rest in parts. A good share of
    // what is painted again follows the backdrop: its layers scroll as the score grows, and each step repaints
    // the plate, cells and texts over them (a fifth less here with the layers held still, a quarter to a
    // third from level 10; the board's shake on an explosion is about 1 %).
    [Theory]
    // 1.35 measured.
    [InlineData(540, 960, 1.5)]
    // A wide window's board takes the window's height (about twice the pixels of the 9:16 column's board):
    // 0.94 measured, against 1.54 when debris made frames be painted whole.
    [InlineData(1920, 1080, 1.2)]
    public void A_game_really_played_is_painted_in_parts(int width, int height, double playBound)
    {
        GameEngine engine = GameScenes.NewGame(dir, width, height, 12);
        var fonts = new FixedMetrics();
        var passes = new FramePasses(fonts);
        var composer = new FrameComposer(fonts);
        var target = new CountingTarget(fonts, width, height);
        var player = new Chainline.Testing.Bot.SteadyPlayer();
        double window = (double)width * height;
        var causes = new int[Enum.GetValues<WholeCause>().Length];
        double repainted = 0;
        const int FRAMES = 1200;
        Frame();
        for (int f = 0; f < FRAMES; f++)
        {
            player.Tick(engine);
            engine.Step(1f / 60f);
            Frame();
            repainted += (target.area - target.byPicture["(copy)"]) / window;
            if (composer.damage.IsWhole)
            {
                causes[(int)composer.damage.cause]++;
            }
        }
        string seen = Figure(repainted / FRAMES) + " windows repainted a frame; painted whole: "
            + string.Join(", ", Enum.GetValues<WholeCause>().Select(c => c + " " + causes[(int)c]))
            + "; " + player.moves + " moves, " + player.levels + " levels";
        // The measure is a game: moves were made and a level was finished and begun.
        Assert.True(player.moves >= 40 && player.levels >= 1, seen);
        Assert.True(causes[(int)WholeCause.Edits] == 0 && causes[(int)WholeCause.Regions] == 0 && causes[(int)WholeCause.NotKept] == 0, seen);
        Assert.True(causes[(int)WholeCause.Area] <= 20, seen);
        Assert.True(repainted / FRAMES <= playBound, seen);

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
