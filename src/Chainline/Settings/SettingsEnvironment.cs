/*
 * Lays environment variables over a GameSettings value that is passed in, so what is set in the
 * process environment wins over what was there before. Apply asks the supplied lookup function for
 * each variable in turn and makes a changed copy with each usable value, so the caller must use
 * the returned settings because the ones passed in keep their values. Text settings are taken as
 * they stand, while the timeout and the two switches are parsed first.
 */
using System.Globalization;
using Chainline.Engine;

namespace Chainline.Settings;

/// <summary>Environment variables that override the settings file, one per setting.</summary>
internal static class SettingsEnvironment
{
    public const string URL = "CHAINLINE_LEADERBOARD_URL";
    public const string CLIENT = "CHAINLINE_LEADERBOARD_CLIENT";
    public const string SECRET = "CHAINLINE_LEADERBOARD_SECRET";
    public const string TIMEOUT = "CHAINLINE_LEADERBOARD_TIMEOUT";
    public const string ADS = "CHAINLINE_ADS";
    public const string ANALYTICS = "CHAINLINE_ANALYTICS";

    /// <summary>
    /// Applies every variable that is set and not empty. A variable with a value that cannot be used is
    /// reported by name (never by value) and leaves the file's value in place.
    /// </summary>
    public static GameSettings Apply(GameSettings settings, Func<string, string?> environment, Log? log)
    {
        if (Get(environment, URL) is { } url)
        {
            settings = settings with { leaderboardUrl = url };
        }
        if (Get(environment, CLIENT) is { } client)
        {
            settings = settings with { leaderboardClient = client };
        }
        if (Get(environment, SECRET) is { } secret)
        {
            settings = settings with { leaderboardSecret = secret };
        }
        if (Get(environment, TIMEOUT) is { } timeout)
        {
            // NumberStyles.None accepts digits only, so after the trim " 12 " gives 12, while
            // "+12", "1.5" and "1,000" fail and keep the earlier timeout. The range check runs on
            // the long, before the cast to int.
            if (long.TryParse(timeout.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long seconds)
                && GameSettings.IsValidTimeout(seconds))
            {
                settings = settings with { leaderboardTimeoutSeconds = (int)seconds };
            }
            else
            {
                Problem(log, TIMEOUT, "must be a whole number of seconds from 1 to " + GameSettings.MAX_TIMEOUT_SECONDS);
            }
        }
        if (Get(environment, ADS) is { } ads)
        {
            // The settings file's text switches go through the same parser, so a spelling accepted
            // there is accepted here too.
            if (GameSettings.TryParseSwitch(ads, out bool on))
            {
                settings = settings with { ads = on };
            }
            else
            {
                Problem(log, ADS, "must be on or off");
            }
        }
        if (Get(environment, ANALYTICS) is { } analytics)
        {
            if (GameSettings.TryParseSwitch(analytics, out bool on))
            {
                settings = settings with { analytics = on };
            }
            else
            {
                Problem(log, ANALYTICS, "must be on or off");
            }
        }
        return settings;
    }

    /// <summary>
    /// Turns an empty value into null, so a variable set to nothing counts as unset and can't be
    /// used to blank a setting.
    /// </summary>
    private static string? Get(Func<string, string?> environment, string name)
    {
        string? value = environment(name);
        return string.IsNullOrEmpty(value) ? null : value;
    }

    private static void Problem(Log? log, string name, string problem) =>
        log?.Warning("Environment variable " + name + " " + problem + "; it is ignored");
}
