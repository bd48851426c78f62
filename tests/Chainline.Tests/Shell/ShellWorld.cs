using System.Globalization;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Scenes;
using Chainline.Settings;
using Chainline.Shell;

namespace Chainline.Tests.Shell;

/// <summary>
/// A headless engine in a fresh data directory, with every process-wide store of the shell reset before
/// and after, analytics recorded, the log captured and the culture fixed to English numbers.
/// </summary>
internal sealed class ShellWorld : IDisposable
{
    public const float FRAME = 1f / 50;

    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public ShellWorld(string? language = "en", string? settingsJson = null)
    {
        ResetProcessState();
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Directory.CreateDirectory(dataDirectory);
        if (settingsJson is not null)
        {
            File.WriteAllText(Path.Combine(dataDirectory, GameSettings.FileName), settingsJson);
        }
        engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = dataDirectory, language = language });
        engine.Log.AddSink(log);
        engine.Services.analytics = analytics;
    }

    public GameEngine engine { get; }

    public CaptureSink log { get; } = new();

    public RecordingAnalytics analytics { get; } = new();

    public string dataDirectory { get; } = Path.Combine(Path.GetTempPath(), "chainline-shell-" + Guid.NewGuid().ToString("N"));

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
    public Transform Find(string name)
    {
        foreach (GameObject go in engine.Objects)
        {
            if (go.name == name && !go.destroyed)
            {
                return go.transform;
            }
        }
        throw new InvalidOperationException("No object named " + name);
    }

    public void Frames(int count, float frame = FRAME)
    {
        for (int i = 0; i < count; i++)
        {
            engine.Step(frame);
        }
    }

    /// <summary>Steps whole frames until at least that many seconds of real time have passed.</summary>
    public void Seconds(float seconds, float frame = FRAME) => Frames((int)MathF.Ceiling(seconds / frame - 1e-4f), frame);

    /// <summary>Steps frames, sleeping between them, until the condition holds (answers from a real socket).</summary>
    public void StepUntil(Func<bool> done, string what)
    {
        for (int i = 0; i < 1500 && !done(); i++)
        {
            engine.Step(FRAME);
            Thread.Sleep(10);
        }
        Assert.True(done(), what);
    }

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

    public static void ResetProcessState()
    {
        Persistence.Clear();
        LocalizationManager.ResetProcessState();
        OrnabyAPI.ClearRegistration();
        GameSettings.ForgetShared();
        MainMenu.choosenGameMode = GameMode.NORMAL;
        MainMenu.choosenLevel = 1;
        MainMenu.choosenTimeTrialLevel = 1;
        MainMenu.choosenDailyDate = null;
        SubmissionSender.ClearRegistration();
        SoundHandler.muted = false;
        PlayerOptions.current = new PlayerOptions();
        PlayerOptions.languageChosenThisSession = false;
        GameManager.pauseAtStart = false;
    }

    public void Dispose()
    {
        ResetProcessState();
        CultureInfo.CurrentCulture = culture;
        try
        {
            Directory.Delete(dataDirectory, true);
        }
        catch (IOException)
        {
        }
    }
}
