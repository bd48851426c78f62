using System.Numerics;
using Chainline.Board;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Scenes;
using Chainline.Shell;

namespace Chainline.Tests.Gameplay;

/// <summary>
/// The whole game scene in a headless engine, built the way the desktop builds it, with a fresh data
/// directory and an empty local store. One frame is 1/40 s: exactly one frame unit.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    public const float Frame = HeadlessGame.FRAME;

    private readonly HeadlessGame game;

    public GameWorld(GameMode mode = GameMode.NORMAL, int level = 1, ulong seed = 3, Action<GameWorld>? beforeScene = null)
    {
        game = new HeadlessGame(seed, "en", rethrowErrors: true);
        Engine = game.engine;
        Data = new DirectoryInfo(game.dataDirectory);
        string scene = GameSetup.Register(Engine, new GameStartOptions { directMode = mode, directLevel = level });
        Engine.Services.analytics = Analytics;
        Engine.Services.advertising = Ads;
        // The menu loads the language file; a game started directly needs it loaded here.
        if (LocalizationManager.instance is null || LocalizationManager.instance.destroyed || LocalizationManager.instance.engine != Engine)
        {
            var texts = new GameObject(Engine, "LocalizationManager");
            texts.AddComponent<LocalizationManager>();
        }
        LocalizationManager.Load("Locales/EN");
        beforeScene?.Invoke(this);
        Engine.LoadSceneNow(scene);
        Manager = Engine.Objects.Select(o => o.GetComponent<GameManager>()).First(m => m is not null)!;
        Ui = Manager.ui!;
        Grid = Manager.gameGrid!;
        Sound = Manager.sound!;
    }

    public GameEngine Engine { get; }

    public DirectoryInfo Data { get; }

    public CaptureSink Log => game.log;

    public RecordingAnalytics Analytics => game.analytics;

    public ScriptedAds Ads => game.ads;

    public GameManager Manager { get; }

    public UI Ui { get; }

    public GameGrid Grid { get; }

    public SoundHandler Sound { get; }

    public Grid Board => Grid.grid!;

    public void Step(int frames = 1) => game.Step(frames);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of game time.</summary>
    public int StepUntil(Func<bool> done, float seconds = 500f, string what = "the condition") => game.StepUntil(done, seconds, what);

    /// <summary>Waits for the results screen, chooses Menu there and runs until the menu scene is loaded.</summary>
    public void LeaveThroughResults(int limit = 400)
    {
        ResultsPanel results = Manager.results!;
        StepUntil(() => results.show && !Manager.playerNamePromptModal!.show, limit);
        results.Menu();
        StepUntil(() => Engine.Scenes.activeSceneName == "_Scenes/Menu", limit);
    }

    /// <summary>Past the start second, with the first board fully shown.</summary>
    public void Start() => Step(40 + 60);

    public bool Logged(string message) => game.Logged(message);

    public IEnumerable<string> Events => game.events;

    /// <summary>Screen pixel of the centre of a board place.</summary>
    public Vector2 ScreenOf(int x, int y) => HeadlessGame.ScreenOf(Grid, Grid.cam!, x, y);

    /// <summary>A stored earlier game that reached <paramref name="level"/> with <paramref name="score"/>.</summary>
    public static void StoreEarlierGame(int level, int score)
    {
        var earlier = new GameStats(GameMode.NORMAL);
        earlier.SetStartTime();
        earlier.StartLevel(level);
        earlier.EndLevel(level, score);
        earlier.SetEndTime();
        Persistence.SetLastGameStats(earlier);
    }

    public void Dispose()
    {
        game.Dispose();
    }
}
