using BenchmarkDotNet.Attributes;
using Chainline.Gameplay;
using Chainline.Scenes;

namespace Chainline.Benchmarks.Gameplay;

/// <summary>
/// One frame of the whole game scene on a full 6 × 8 board: board, cell views, pointer handler, game
/// manager, display, pop-out text, hint hand and background, as the desktop runs it (without drawing).
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    private Chainline.Engine.Core.GameEngine engine = null!;
    private DirectoryInfo data = null!;

    [GlobalSetup]
    public void Setup()
    {
        data = Directory.CreateTempSubdirectory("chainline-bench-game-");
        engine = new Chainline.Engine.Core.GameEngine(new Chainline.Engine.Core.EngineOptions { seed = 1, dataDirectory = data.FullName, language = "en" });
        string scene = GameSetup.Register(engine, new GameStartOptions { muted = true, directMode = Chainline.Gameplay.GameMode.NORMAL, directLevel = 28 });
        engine.Services.analytics = new Chainline.Engine.Services.NoAnalytics();
        engine.LoadSceneNow(scene);
        GameManager manager = engine.Objects.Select(o => o.GetComponent<GameManager>()).First(m => m is not null)!;
        for (int i = 0; i < 240; i++)
        {
            engine.Step(1f / 60f);
        }
        // A clock that cannot run out while the measurement lasts; the hint is shown and stays.
        manager.initialTime = 1e7f;
    }

    [GlobalCleanup]
    public void Cleanup() => data.Delete(true);

    [Benchmark]
    public void GameFrame() => engine.Step(1f / 60f);
}
