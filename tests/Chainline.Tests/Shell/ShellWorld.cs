using System.Globalization;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Scenes;
using Chainline.Settings;
using Chainline.Shell;

namespace Chainline.Tests.Shell;

/// <summary>
/// A headless engine in a fresh data directory (so a fresh game's session), analytics recorded, the log
/// captured and the culture fixed to English numbers.
/// </summary>
internal sealed class ShellWorld : IDisposable
{
    public const float FRAME = HeadlessGame.FRAME;

    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly HeadlessGame game;

    public ShellWorld(string? language = "en", string? settingsJson = null)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        game = new HeadlessGame(language: language, settingsJson: settingsJson);
        engine = game.engine;
    }

    public GameEngine engine { get; }

    public CaptureSink log => game.log;

    public RecordingAnalytics analytics => game.analytics;

    public string dataDirectory => game.dataDirectory;

    /// <summary>Registers the whole game (templates, texts, scenes) and keeps analytics in memory.</summary>
    public void RegisterGame(bool muted = false)
    {
        GameSetup.Register(engine, new GameStartOptions { muted = muted });
        engine.Services.analytics = analytics;
    }

    /// <summary>Registers the game and builds the menu scene; the menu's first frame has not run yet.</summary>
    public MainMenu LoadMenu()
    {
        RegisterGame();
        engine.LoadSceneNow(MenuScene.NAME);
        return Menu();
    }

    public MainMenu Menu() => Find("MainMenu").gameObject.GetComponent<MainMenu>()!;

    /// <summary>The first live object of that name anywhere.</summary>
    public Transform Find(string name) => game.Find(name).transform;

    public void Frames(int count) => game.Step(count);

    /// <summary>Steps whole frames until at least that many seconds of real time have passed.</summary>
    public void Seconds(float seconds) => game.StepSeconds(seconds);

    /// <summary>Steps frames until the condition holds, leaving a real peer (a socket) time to answer.</summary>
    public void StepUntil(Func<bool> done, string what) => game.StepUntil(done, 30f, what, peer: true);

    /// <summary>Steps frames until the condition holds, within that many seconds of game time.</summary>
    public void Until(Func<bool> done, float seconds, string what) => game.StepUntil(done, seconds, what);

    /// <summary>A finished game of one level with that score, lasting that many seconds of game time.</summary>
    public GameStats Game(GameMode mode, int level, int score, float seconds = 10f)
    {
        var stats = new GameStats(mode);
        stats.SetStartTime();
        stats.StartLevel(level);
        engine.Step(seconds);
        stats.EndLevel(level, score);
        stats.SetEndTime();
        return stats;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        game.Dispose();
    }
}
