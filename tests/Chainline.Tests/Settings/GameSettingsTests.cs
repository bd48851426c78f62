/*
 * Drives GameSettings.Load with a temporary directory, an in-memory environment and a log whose
 * lines are captured. The tests fix the order of precedence, which is environment, then file, then
 * default, and how bad input is handled: it costs a warning and leaves the other values usable.
 * They also check that the secret reaches neither a warning nor the printed settings. Each test
 * gets its own directory, log and environment, since xUnit builds a new object per test.
 */
using Chainline.Engine;
using Chainline.Settings;

namespace Chainline.Tests.Settings;

public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// Each value here differs from its default (null, "", "", 10, true, true), so a setting that
    /// was not read would show.
    /// </summary>
    private const string FULL_FILE = """
        {
          // comments and a trailing comma are forgiven
          "leaderboardUrl": "https://scores.example.com",
          "leaderboardClient": "file-client",
          "leaderboardSecret": "file-secret",
          "leaderboardTimeoutSeconds": 20,
          "ads": "off",
          "analytics": false,
        }
        """;

    private readonly string directory = Path.Combine(Path.GetTempPath(), "chainline-settings-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new();
    private readonly CaptureSink lines = new();
    private readonly Dictionary<string, string> environment = [];

    public GameSettingsTests()
    {
        Directory.CreateDirectory(directory);
        log.AddSink(lines);
    }

    public void Dispose() => Directory.Delete(directory, true);

    /// <summary>
    /// Null writes no file, which is how a test gets a directory without settings. Variables are
    /// looked up in the dictionary, and a missing one gives null, so the real environment of the
    /// machine has no influence.
    /// </summary>
    private GameSettings Load(string? file = null)
    {
        if (file is not null)
        {
            File.WriteAllText(Path.Combine(directory, "settings.json"), file);
        }
        return GameSettings.Load(directory, log, name => environment.GetValueOrDefault(name));
    }

    [Fact]
    public void Without_file_or_environment_the_defaults_apply_silently()
    {
        GameSettings settings = Load();

        // Settings are compared by value: two separately built objects with equal contents count
        // as equal.
        Assert.Equal(new GameSettings(), settings);
        Assert.Equal((null, "", "", 10, true, true), (settings.leaderboardUrl, settings.leaderboardClient,
            settings.leaderboardSecret, settings.leaderboardTimeoutSeconds, settings.ads, settings.analytics));
        Assert.Empty(lines.Entries);
    }

    [Fact]
    public void The_file_is_read_and_each_environment_variable_wins_over_it()
    {
        GameSettings fromFile = Load(FULL_FILE);
        Assert.Equal(("https://scores.example.com", "file-client", "file-secret", 20, false, false),
            (fromFile.leaderboardUrl, fromFile.leaderboardClient, fromFile.leaderboardSecret,
                fromFile.leaderboardTimeoutSeconds, fromFile.ads, fromFile.analytics));

        // Every variable contradicts the file, so each assertion below can hold only if the
        // environment won. The switches turn from off to on, and "ON" shows that case does not
        // matter.
        environment["CHAINLINE_LEADERBOARD_URL"] = "http://127.0.0.1:5000";
        environment["CHAINLINE_LEADERBOARD_CLIENT"] = "env-client";
        environment["CHAINLINE_LEADERBOARD_SECRET"] = "env-secret";
        environment["CHAINLINE_LEADERBOARD_TIMEOUT"] = "3";
        environment["CHAINLINE_ADS"] = "ON";
        environment["CHAINLINE_ANALYTICS"] = "on";
        GameSettings both = Load(FULL_FILE);

        Assert.Equal(("http://127.0.0.1:5000", "env-client", "env-secret", 3, true, true),
            (both.leaderboardUrl, both.leaderboardClient, both.leaderboardSecret,
                both.leaderboardTimeoutSeconds, both.ads, both.analytics));
        Assert.Empty(lines.Entries);
    }

    [Theory]
    [InlineData("{ \"leaderboardSecret\": hunter2hunter2 }")]
    [InlineData("{ \"leaderboardSecret\": \"hunter2hunter2\"")]
    [InlineData("[\"hunter2hunter2\"]")]
    [InlineData("")]
    public void A_malformed_file_gives_one_warning_naming_the_file_but_not_its_content_and_the_defaults_apply(string file)
    {
        environment["CHAINLINE_LEADERBOARD_CLIENT"] = "env-client";

        GameSettings settings = Load(file);

        // A file that cannot be parsed does not cancel the environment: the client name still
        // comes from there.
        Assert.Equal(new GameSettings { leaderboardClient = "env-client" }, settings);
        LogEntry warning = Assert.Single(lines.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(Path.Combine(directory, "settings.json"), warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter", warning.Message, StringComparison.Ordinal);
        // The JSON parser's own message quotes the character it stopped at, which in the first
        // case is the secret's first letter, so that text must not be passed on either.
        Assert.DoesNotContain("'h'", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Unusable_values_are_reported_by_name_and_keep_their_defaults_while_good_ones_apply()
    {
        // The file gives a usable "off" for analytics, so refusing this value falls back to the
        // file and not to the default. The timeout is out of range in both places, 5000 here and 0
        // in the file, and therefore stays at 10.
        environment["CHAINLINE_ANALYTICS"] = "sometimes";
        environment["CHAINLINE_LEADERBOARD_TIMEOUT"] = "5000";

        GameSettings settings = Load("""
            {"leaderboardClient": "kept", "leaderboardSecret": 12345678, "leaderboardTimeoutSeconds": 0,
             "ads": "maybe", "analytics": "off", "leaderbordUrl": "https://typo.example.com"}
            """);

        Assert.Equal(new GameSettings { leaderboardClient = "kept", analytics = false }, settings);
        string[] warnings = [.. lines.Messages(LogLevel.Warning)];
        // Four come from the file (secret, timeout, ads, unknown key) and two from the
        // environment.
        Assert.Equal(6, warnings.Length);
        foreach (string name in new[] { "leaderboardSecret", "leaderboardTimeoutSeconds", "\"ads\"", "leaderbordUrl",
                     "CHAINLINE_ANALYTICS", "CHAINLINE_LEADERBOARD_TIMEOUT" })
        {
            // Each name must occur in exactly one warning, so the variable's warning may not also
            // mention the file's key. The quotes around "ads" keep it from matching inside a
            // longer word.
            Assert.Single(warnings, w => w.Contains(name, StringComparison.Ordinal));
        }
        Assert.DoesNotContain(warnings, w => w.Contains("12345678", StringComparison.Ordinal)
            || w.Contains("sometimes", StringComparison.Ordinal));
    }

    [Fact]
    public void Printing_the_settings_never_shows_the_secret()
    {
        string text = new GameSettings { leaderboardSecret = "hunter2hunter2", leaderboardClient = "desk" }.ToString();

        Assert.DoesNotContain("hunter2", text, StringComparison.Ordinal);
        Assert.Contains("leaderboardSecret = (set)", text, StringComparison.Ordinal);
        Assert.Contains("desk", text, StringComparison.Ordinal);
    }
}
