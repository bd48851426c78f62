using Chainline.Desktop.Rendering;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Scenes;

namespace Chainline.Desktop.Tests;

/// <summary>
/// On a software renderer a frame costs in proportion to the pixels it paints, so a busy game frame
/// must paint each pixel of the window about once, whatever the window's size.
/// </summary>
[Collection(SceneCollection.NAME)]
public sealed class DrawCostTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-cost-").FullName;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void A_busy_full_board_paints_at_most_one_and_a_half_windows(int width, int height)
    {
        Chainline.Engine.Core.GameEngine engine = BusyGame(width, height);
        var target = new CountingTarget(new FixedMetrics(), width, height);
        new FramePasses(new FixedMetrics()).Draw(engine, target);

        double windows = target.area / ((double)width * height);
        Assert.True(windows <= 1.5, windows.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " windows: " + target.Breakdown());
        // The counter sees the whole picture: board, background, texts.
        Assert.Contains("blocks/cell", target.byPicture.Keys);
        Assert.Contains("(text)", target.byPicture.Keys);
    }

    /// <summary>A 6 × 8 game well under way, with a bonus multiplier and its pop-out text running.</summary>
    private Chainline.Engine.Core.GameEngine BusyGame(int width, int height)
    {
        var engine = new Chainline.Engine.Core.GameEngine(new EngineOptions { seed = 1, dataDirectory = dir, language = "en" });
        engine.Screen.Resize(width, height);
        string scene = GameSetup.Register(engine, new GameStartOptions { muted = true, directMode = GameMode.NORMAL, directLevel = 28 });
        engine.Services.analytics = new NoAnalytics();
        engine.LoadSceneNow(scene);
        GameManager manager = engine.Objects.Select(o => o.GetComponent<GameManager>()).First(m => m is not null)!;
        for (int i = 0; i < 240; i++)
        {
            engine.Step(1f / 60f);
        }
        manager.initialTime = 1e7f;
        Chainline.Board.XY size = manager.gameGrid!.GetCurrentGridSize();
        Assert.Equal((6, 8), (size.x, size.y));
        manager.IncreaseBonus(6);
        manager.IncreaseBonus(6);
        for (int i = 0; i < 20; i++)
        {
            engine.Step(1f / 60f);
        }
        Assert.True(manager.bonusTime > 0 && manager.bonusMultiplier >= 2);
        return engine;
    }

    public void Dispose() => Directory.Delete(dir, true);
}
