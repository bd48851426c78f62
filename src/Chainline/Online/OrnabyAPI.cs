using Chainline.Engine;
using Chainline.Settings;

namespace Chainline.Online;

/// <summary>
/// The client of the online leaderboard service. The first one placed in a scene registers itself as
/// its game's client before its first frame and lives on across scene loads; every request is signed
/// and ends in exactly one success or failure callback on the main thread.
/// </summary>
public sealed partial class OrnabyAPI : ObjectInstance
{
    public const string NOT_INITIALIZED = "Not API Client initialized";
    public const string ALREADY_INSTANTIATED = "OrnabyAPI client already instantiated!";
    public const string NOT_INSERTED = "OrnabyAPI client not inserted in the scene!";

    private static OrnabyAPI? instance { get => GameSession.Current.leaderboard; set => GameSession.Current.leaderboard = value; }

    private GameEngine? boundEngine;

    /// <summary>The service's base address: scheme and host, no trailing slash. Read from the settings.</summary>
    public string? HOST;

    /// <summary>Client identifier, sent as "Auth-Client".</summary>
    public string client = "";

    /// <summary>Shared secret mixed into each request's token; never sent, logged or shown.</summary>
    public string secret = "";

    /// <summary>Time-out of each request in seconds.</summary>
    public int timeout = GameSettings.DEFAULT_TIMEOUT_SECONDS;

    /// <summary>Name written into entries made by <see cref="LeaderboardScore.Builder"/>.</summary>
    public string playerName = "Player";

    /// <summary>True once this object is its game's registered client.</summary>
    public bool initialized { get; private set; }

    /// <summary>
    /// The registered client. Without one the error is logged and a fresh, unregistered client comes
    /// back, on which every request fails at once.
    /// </summary>
    public static OrnabyAPI GetInstance()
    {
        if (instance is not null)
        {
            return instance;
        }
        GameEngine.Current?.Log.Error(NOT_INSERTED);
        return new OrnabyAPI();
    }

    /// <summary>Forgets the registered client (tests make a new engine for each case).</summary>
    internal static void ClearRegistration() => instance = null;

    /// <summary>The installation's identifier as the running engine knows it; none without an engine.</summary>
    internal static string? CurrentDeviceIdentifier() => GameEngine.Current?.Device.deviceUniqueIdentifier;

    protected override void Awake()
    {
        boundEngine = engine;
        GameSettings settings = GameSettings.For(engine);
        HOST = settings.leaderboardUrl;
        client = settings.leaderboardClient;
        secret = settings.leaderboardSecret;
        timeout = settings.leaderboardTimeoutSeconds;

        if (instance is not null)
        {
            engine.Log.Warning(ALREADY_INSTANTIATED);
            return;
        }
        instance = this;
        initialized = true;
        // The client serves the whole game; dropping it with a scene would drop the requests in flight
        // and leave their callers waiting for ever.
        engine.DontDestroyOnLoad(gameObject);
    }

    public void SetPlayerName(string name) => playerName = name;

    public string GetPlayerName() => playerName;

    /// <summary>The installation's unique identifier (kept in the data directory).</summary>
    public string GetPlayerUniqueIdentifier() => Engine()?.Device.deviceUniqueIdentifier ?? "";

    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Callers ask the registered client for its time; an instance operation keeps that shape.")]
    public int GetUnixTimestamp() => RequestSigning.GetUnixTimestamp();

    /// <summary>Posts an entry to a board; the service answers the stored entry.</summary>
    public void SubmitScore(Leaderboard board, LeaderboardScore score, Action<LeaderboardScoreResponse>? callback,
        Action<string>? error)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(score);
        if (!CheckInitialized(error))
        {
            return;
        }
        StartCoroutine(POST("leaderboard/" + board.GetPath(), score,
            LeaderboardJson.Default.LeaderboardScoreResponse, callback, error));
    }

    /// <summary>Reads one page of a board's ranking.</summary>
    public void ReadLeaderboard(Leaderboard board, int offset, int limit, Action<LeaderboardScoreList>? callback,
        Action<string>? error)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (!CheckInitialized(error))
        {
            return;
        }
        StartCoroutine(GET("leaderboard/" + board.GetPath() + "/leaders",
            [new("offset", Number(offset)), new("limit", Number(limit))],
            LeaderboardJson.Default.LeaderboardScoreList, callback, error));
    }

    /// <summary>Reads the entries around this installation's entry.</summary>
    public void ReadLeaderboardNeighbours(Leaderboard board, int count, Action<LeaderboardScoreList>? callback,
        Action<string>? error)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (!CheckInitialized(error))
        {
            return;
        }
        StartCoroutine(GET("leaderboard/" + board.GetPath() + "/around",
            [new("_uid", GetPlayerUniqueIdentifier()), new("limit", Number(count))],
            LeaderboardJson.Default.LeaderboardScoreList, callback, error));
    }

    /// <summary>Finds this installation's entry on a board.</summary>
    public void FindScore(Leaderboard board, Action<LeaderboardScoreResponse>? callback, Action<string>? error)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (!CheckInitialized(error))
        {
            return;
        }
        StartCoroutine(GET("leaderboard/" + board.GetPath() + "/find",
            [new("_uid", GetPlayerUniqueIdentifier())],
            LeaderboardJson.Default.LeaderboardScoreResponse, callback, error));
    }

    /// <summary>The machine's model name: operating system and architecture.</summary>
    internal string GetDeviceModel() => Engine()?.Device.deviceModel ?? "";

    private GameEngine? Engine() => boundEngine ?? GameEngine.Current;

    /// <summary>Reports the failure at once when this object cannot send.</summary>
    private bool CheckInitialized(Action<string>? error)
    {
        // A destroyed client's sequences would be dropped unanswered, so it refuses like an unregistered one.
        if (!initialized || destroyed)
        {
            error?.Invoke(NOT_INITIALIZED);
            return false;
        }
        return true;
    }

    private static string Number(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
