using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Replays;
using Chainline.Settings;
using Chainline.Shell;
using Chainline.Shell.SaveFormat;

namespace Chainline;

/// <summary>
/// Everything one game keeps beyond its scenes: the local store, the texts, the player's options, the
/// menu's choices, the switches, the leaderboard client and its sender, the settings, the last kept
/// replay. Each engine carries its own, so two games in one process (a watched replay, the verifier's
/// threads, tests side by side) never share any of it. The game's static names (<see cref="Persistence"/>,
/// <see cref="MainMenu.choosenLevel"/>, <see cref="OrnabyAPI.GetInstance"/>, …) forward to the session of
/// the engine running on the current flow of execution (<see cref="GameEngine.Current"/>).
/// </summary>
public sealed class GameSession
{
    // Code that runs with no engine at all (rule tests, a tool reading a save) still has a session, one per
    // thread, so that it cannot reach into a game running elsewhere.
    [ThreadStatic]
    private static GameSession? detached;

    /// <summary>The session of the engine running on this flow of execution; without one, this thread's own.</summary>
    public static GameSession Current
    {
        get
        {
            // Read many times a frame (the options by every tinted object): the engine's first session is
            // this one in every game, so the common case is a field and a type check.
            GameEngine? engine = GameEngine.Current;
            return engine?.session as GameSession ?? Slow(engine);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static GameSession Slow(GameEngine? engine) => engine is null ? detached ??= new GameSession() : For(engine);

    /// <summary>The session <paramref name="engine"/> carries, made on first use.</summary>
    public static GameSession For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.session as GameSession ?? engine.Session(static _ => new GameSession());
    }

    // The local store.
    internal Persistence.PersistedData persistedData = new();
    internal SaveFileProblem saveProblem;
    internal string? dataDirectory;
    internal Log? storeLog;

    // The texts.
    internal LocalizationManager? localization;
    internal readonly List<LocalizedObject> localizedTargets = [];

    // The player's options.
    internal PlayerOptions options = new();
    internal bool languageChosenThisSession;

    // The switches and the menu's choices.
    internal bool muted;
    internal bool pauseAtStart;
    internal GameMode choosenGameMode = GameMode.NORMAL;
    internal int choosenLevel = 1;
    internal int choosenTimeTrialLevel = 1;
    internal DateOnly? choosenDailyDate;

    // The leaderboard.
    internal OrnabyAPI? leaderboard;
    internal OrnabyAPI? sceneLeaderboardClient;
    internal Action? requestSucceeded;
    internal SubmissionSender? sender;
    internal (string Directory, GameSettings Settings)? settings;

    // Replays.
    internal KeptReplay? lastKept;
    internal ReplayWatch? watch;

    // The flying-item template, looked up once per resource store.
    internal ResourceStore? itemResourceStore;
    internal Prefab? itemResourceCache;
}
