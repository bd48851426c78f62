/*
 * Checks that the settings file is read once and its result shared. One test rewrites the file
 * between two GameSettings.For calls on the same engine and expects the first object back; the
 * other starts the whole menu on a broken file and counts the warnings.
 */
using Chainline.Engine;
using Chainline.Settings;
using Chainline.Tests.Shell;

namespace Chainline.Tests.Settings;

public sealed class GameSettingsSharedTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each its own directory,
    /// which Dispose removes with its contents.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "chainline-settings-" + Guid.NewGuid().ToString("N"));

    public GameSettingsSharedTests()
    {
        Directory.CreateDirectory(directory);
    }

    public void Dispose()
    {
        Directory.Delete(directory, true);
    }

    [Fact]
    public void The_settings_are_read_once_per_data_directory()
    {
        string file = Path.Combine(directory, "settings.json");
        File.WriteAllText(file, "{\"leaderboardClient\":\"first\"}");
        var engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = directory });

        GameSettings first = GameSettings.For(engine);
        File.WriteAllText(file, "{\"leaderboardClient\":\"second\"}");

        Assert.Same(first, GameSettings.For(engine));
        Assert.Equal("first", first.leaderboardClient);
    }

    /// <summary>
    /// The game's start-up and the leaderboard client both need the settings; a bad file or value must
    /// still cost a single warning, not one per reader.
    /// </summary>
    [Theory]
    [InlineData("{ \"ads\": ", "is not valid JSON")]
    [InlineData("{ \"leaderboardTimeoutSeconds\": 0 }", "\"leaderboardTimeoutSeconds\" must be")]
    [InlineData("{ \"colour\": \"blue\" }", "unknown key")]
    public void A_bad_settings_file_costs_one_warning_for_the_whole_start(string file, string fragment)
    {
        using var world = new ShellWorld(settingsJson: file);

        world.LoadMenu();
        world.Frames(3);

        // Filtering by prefix keeps unrelated warnings out of the count. Single then fails on none
        // as well as on two.
        string[] warnings = [.. world.log.Messages(LogLevel.Warning).Where(m => m.StartsWith("Settings file", StringComparison.Ordinal))];
        string warning = Assert.Single(warnings);
        Assert.Contains(fragment, warning, StringComparison.Ordinal);
    }
}
