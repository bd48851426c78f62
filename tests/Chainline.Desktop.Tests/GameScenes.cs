using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Scenes;

namespace Chainline.Desktop.Tests;

/// <summary>Game scenes built headless in a window of a given size, for the drawing tests.</summary>
public static class GameScenes
{
    /// <summary>A 6 × 8 game well under way, with a bonus multiplier and its pop-out text running.</summary>
    public static GameEngine BusyGame(string dataDirectory, int width, int height)
    {
        var engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = dataDirectory, language = "en" });
        engine.Screen.Resize(width, height);
        string scene = GameSetup.Register(engine, new GameStartOptions { muted = true, directMode = GameMode.NORMAL, directLevel = 28 });
        engine.Services.analytics = new NoAnalytics();
        engine.LoadSceneNow(scene);
        GameManager manager = Manager(engine);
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

    /// <summary>A normal game from the given level, as it opens, in a window of the given size.</summary>
    public static GameEngine NewGame(string dataDirectory, int width, int height, int level)
    {
        var engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = dataDirectory, language = "en" });
        engine.Screen.Resize(width, height);
        string scene = GameSetup.Register(engine, new GameStartOptions { muted = true, directMode = GameMode.NORMAL, directLevel = level });
        engine.Services.analytics = new NoAnalytics();
        engine.LoadSceneNow(scene);
        return engine;
    }

    public static GameManager Manager(GameEngine engine) =>
        engine.Objects.Select(o => o.GetComponent<GameManager>()).First(m => m is not null)!;
}
