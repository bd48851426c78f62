using System.Text;
using Chainline.Engine;

namespace Chainline.Settings;

/// <summary>
/// Deployment settings of the game: the leaderboard service and the optional platform services. They are
/// read once from the environment and from "settings.json" in the data directory; an environment variable
/// wins over the file. Nothing here is compiled in, so a build carries no address or secret.
/// </summary>
public sealed record GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>The largest settings file read: a hand-written one takes a few kilobytes.</summary>
    public const int MAX_FILE_BYTES = 256 * 1024;

    /// <summary>Seconds a leaderboard request may take before it fails.</summary>
    public const int DEFAULT_TIMEOUT_SECONDS = 10;

    /// <summary>The longest time-out accepted; a longer one would leave a request hanging for the player.</summary>
    public const int MAX_TIMEOUT_SECONDS = 300;

    private static (string Directory, GameSettings Settings)? shared
    {
        get => GameSession.Current.settings;
        set => GameSession.Current.settings = value;
    }

    /// <summary>Base address of the leaderboard service (scheme and host); none when not configured.</summary>
    public string? leaderboardUrl { get; init; }

    /// <summary>Client identifier sent with every leaderboard request.</summary>
    public string leaderboardClient { get; init; } = "";

    /// <summary>Shared secret the requests are signed with; never logged, shown or sent.</summary>
    public string leaderboardSecret { get; init; } = "";

    public int leaderboardTimeoutSeconds { get; init; } = DEFAULT_TIMEOUT_SECONDS;

    /// <summary>Whether advertising videos may be shown.</summary>
    public bool ads { get; init; } = true;

    /// <summary>Whether analytics events are sent.</summary>
    public bool analytics { get; init; } = true;

    /// <summary>Which keys and gamepad buttons do what ("keys" in the file).</summary>
    public KeyMap keys { get; init; } = KeyMap.Default;

    /// <summary>
    /// The one settings object of the game: read from the engine's data directory on first use (the
    /// game's start-up) and then handed to every later reader, so a bad file or value is reported once.
    /// </summary>
    public static GameSettings For(GameEngine engine)
    {
        string directory = engine.Device.persistentDataPath;
        if (shared is { } cached && cached.Directory == directory)
        {
            return cached.Settings;
        }
        GameSettings loaded = Load(directory, engine.Log);
        shared = (directory, loaded);
        return loaded;
    }

    /// <summary>
    /// From now on the engine's settings have no leaderboard and no analytics: a replayed game, which
    /// must not submit its score or report events, in a data directory of its own.
    /// </summary>
    internal static void UseOffline(GameEngine engine)
    {
        GameSettings offline = For(engine) with { leaderboardUrl = null, leaderboardClient = "", leaderboardSecret = "", analytics = false };
        shared = (engine.Device.persistentDataPath, offline);
    }

    /// <summary>
    /// Reads the settings file of <paramref name="dataDirectory"/> (when there is one) and then the
    /// environment. Every problem is one warning on <paramref name="log"/>; the affected values keep their
    /// defaults and the game carries on.
    /// </summary>
    public static GameSettings Load(string dataDirectory, Log? log, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string path = Path.Combine(dataDirectory, FileName);
        GameSettings fromFile = SettingsFile.Read(path, log);
        return SettingsEnvironment.Apply(fromFile, environment, log);
    }

    // Records print every property by default; the secret must not reach a log line that way.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append("leaderboardUrl = ").Append(leaderboardUrl ?? "(none)");
        builder.Append(", leaderboardClient = ").Append(leaderboardClient);
        builder.Append(", leaderboardSecret = ").Append(leaderboardSecret.Length == 0 ? "(none)" : "(set)");
        builder.Append(", leaderboardTimeoutSeconds = ").Append(leaderboardTimeoutSeconds);
        builder.Append(", ads = ").Append(ads ? "on" : "off");
        builder.Append(", analytics = ").Append(analytics ? "on" : "off");
        builder.Append(", keys = ").Append(keys == KeyMap.Default ? "default" : "remapped");
        return true;
    }

    internal static bool TryParseSwitch(string text, out bool value)
    {
        switch (text.Trim().ToUpperInvariant())
        {
            case "ON":
            case "TRUE":
                value = true;
                return true;
            case "OFF":
            case "FALSE":
                value = false;
                return true;
            default:
                value = false;
                return false;
        }
    }

    internal static bool IsValidTimeout(long seconds) => seconds >= 1 && seconds <= MAX_TIMEOUT_SECONDS;
}
