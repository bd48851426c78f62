using Chainline.Engine;
using Chainline.Settings;

namespace Chainline.Tests.Settings;

[Collection("Engine")]
public sealed class GameSettingsSharedTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "chainline-settings-" + Guid.NewGuid().ToString("N"));

    public GameSettingsSharedTests()
    {
        GameSettings.ForgetShared();
        Directory.CreateDirectory(directory);
    }

    public void Dispose()
    {
        GameSettings.ForgetShared();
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
}
