using System.Net;
using Chainline.LeaderboardServer.Tests.Support;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>
/// The built service started as systemd starts it: from a working directory that holds none of its files.
/// The settings shipped beside the executable must hold there, and the environment must still override them.
/// </summary>
public sealed class ServiceStartTests : IDisposable
{
    private readonly string elsewhere = Directory.CreateTempSubdirectory("chainline-lb-cwd-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(elsewhere, recursive: true);
    }

    [Theory]
    // The shipped appsettings.json keeps the framework's per-request lines out of the log.
    [InlineData(null, false)]
    // An operator's environment variable still wins over the file.
    [InlineData("Information", true)]
    public async Task Started_from_another_folder_it_reads_the_settings_beside_its_executable(string? frameworkLevel, bool requestsLogged)
    {
        var environment = new Dictionary<string, string?>
        {
            ["Leaderboard__SqlitePath"] = Path.Combine(elsewhere, "leaderboard.db"),
        };
        if (frameworkLevel is not null)
        {
            environment["Logging__LogLevel__Microsoft.AspNetCore"] = frameworkLevel;
        }
        await using ServiceProcess service = await ServiceProcess.StartAsync(elsewhere, environment);
        using (HttpResponseMessage stored = await service.SubmitAsync("normal", ServiceHarness.Entry("dev-a", "Ana", 4200)))
        {
            Assert.Equal(HttpStatusCode.OK, stored.StatusCode);
        }
        using (HttpResponseMessage unsigned = await service.Http.GetAsync("/leaderboard/normal/leaders?offset=0&limit=10&"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, unsigned.StatusCode);
        }
        Assert.Equal(0, await service.StopAsync());

        string output = service.Output;
        Assert.Contains("Content root path: " + Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory), output, StringComparison.Ordinal);
        Assert.Equal(requestsLogged, output.Contains("Request starting", StringComparison.Ordinal));
        // Nothing of the service's lands in the folder it was started from but the file it was told to use.
        Assert.Equal(["leaderboard.db"], Directory.GetFiles(elsewhere).Select(Path.GetFileName).Where(f => !f!.StartsWith("leaderboard.db-", StringComparison.Ordinal)));
    }
}
