using Chainline.Desktop.Hosting;
using Chainline.Desktop.Rendering;
using Chainline.Engine;
using Chainline.Scenes;

namespace Chainline.Desktop.Tests;

/// <summary>A menu left alone after its opening draws nothing, focused or not: a still screen costs no drawing.</summary>
public sealed class StillScreenTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-still-").FullName;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_still_menu_draws_no_frame_for_five_seconds_after_its_opening(bool focused)
    {
        // A fixed wall clock: the menu's daily countdown shows minutes, and a real minute could turn mid-test.
        var noon = new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
        WallClock.Override(() => noon.Ticks, () => noon);
        var engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = dir, language = "en" });
        GameSetup.Register(engine, new GameStartOptions { muted = true });
        engine.Services.analytics = new NoAnalytics();
        engine.LoadSceneNow(MenuScene.NAME);
        var redraw = new RedrawPolicy();
        // The opening: the cover fades and the background slides into place, all within about a second.
        int openingFrames = 0;
        for (int i = 0; i < 120; i++)
        {
            engine.Step(1f / 60f);
            if (redraw.ShouldDraw(FrameSignature.Compute(engine)))
            {
                openingFrames = i + 1;
            }
        }
        Assert.InRange(openingFrames, 30, 80);
        if (!focused)
        {
            // As the window does it: the focus goes, the picture is drawn once afresh, and the loop slows to 10 frames a second.
            engine.SetApplicationPaused(true);
            redraw.Invalidate();
        }
        float step = focused ? 1f / GameWindow.FOREGROUND_FPS : 1f / GameWindow.BACKGROUND_FPS;
        int drawn = 0;
        int steps = (int)MathF.Round(5f / step);
        for (int i = 0; i < steps; i++)
        {
            engine.Step(step);
            if (redraw.ShouldDraw(FrameSignature.Compute(engine)))
            {
                drawn++;
            }
        }
        Assert.Equal(focused ? 0 : 1, drawn);
    }

    public void Dispose()
    {
        WallClock.Override(null);
        Directory.Delete(dir, true);
    }
}
