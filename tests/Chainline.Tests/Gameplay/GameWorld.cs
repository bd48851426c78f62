using System.Numerics;
using Chainline.Board;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Scenes;
using Chainline.Shell;

namespace Chainline.Tests.Gameplay;

/// <summary>An advertising service whose readiness and results a test decides.</summary>
internal sealed class ScriptedAds : IAdvertising
{
    public bool isSupported { get; set; } = true;

    public bool ready { get; set; } = true;

    public AdResult result { get; set; } = AdResult.Finished;

    public List<string> shown { get; } = [];

    /// <summary>While set, a shown video keeps playing until <see cref="Finish"/>.</summary>
    public bool hold { get; set; }

    private Action<AdResult>? playing;

    public bool IsReady(string placement) => ready;

    public void Show(string placement, Action<AdResult> onResult)
    {
        shown.Add(placement);
        if (hold)
        {
            playing = onResult;
            return;
        }
        onResult(result);
    }

    /// <summary>Ends the held video with <paramref name="end"/>.</summary>
    public void Finish(AdResult end)
    {
        Action<AdResult> done = playing ?? throw new InvalidOperationException("No video is playing.");
        playing = null;
        done(end);
    }
}

/// <summary>
/// The whole game scene in a headless engine, built the way the desktop builds it, with a fresh data
/// directory and an empty local store. One frame is 1/40 s: exactly one frame unit.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    public const float Frame = 1f / 40f;

    public GameWorld(GameMode mode = GameMode.NORMAL, int level = 1, ulong seed = 3, Action<GameWorld>? beforeScene = null)
    {
        Data = Directory.CreateTempSubdirectory("chainline-game-");
        Persistence.Clear();
        SoundHandler.muted = false;
        Engine = new GameEngine(new EngineOptions { seed = seed, dataDirectory = Data.FullName, language = "en" });
        Engine.RethrowErrors = true;
        Log = new CaptureSink();
        Engine.Log.AddSink(Log);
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

    public CaptureSink Log { get; }

    public RecordingAnalytics Analytics { get; } = new();

    public ScriptedAds Ads { get; } = new();

    public GameManager Manager { get; }

    public UI Ui { get; }

    public GameGrid Grid { get; }

    public SoundHandler Sound { get; }

    public Grid Board => Grid.grid!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Frame);
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="limit"/> frames.</summary>
    public int StepUntil(Func<bool> done, int limit = 20000)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done())
            {
                return i;
            }
            Engine.Step(Frame);
        }
        throw new TimeoutException("The condition did not hold within " + limit + " frames.");
    }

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

    public bool Logged(string message) => Log.Entries.Any(e => e.Message == message);

    public IEnumerable<string> Events => Analytics.Events.Select(e => e.Name);

    /// <summary>Screen pixel of the centre of a board place.</summary>
    public Vector2 ScreenOf(int x, int y)
    {
        Grid g = Board;
        var local = new Vector3(x + 0.5f - g.GetWidth() * 0.5f, -(y + 0.5f - g.GetHeight() * 0.5f), 0f);
        Vector3 screen = Grid.cam!.WorldToScreenPoint(Grid.transform.TransformPoint(local));
        return new Vector2(screen.X, screen.Y);
    }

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
        GameManager.pauseAtStart = false;
        Persistence.Clear();
        MainMenu.choosenDailyDate = null;
        SoundHandler.muted = false;
        WallClock.Override(null);
        try
        {
            Data.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
