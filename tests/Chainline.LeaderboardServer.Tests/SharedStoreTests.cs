using System.Globalization;
using System.Net;
using Chainline.LeaderboardServer.Tests.Support;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>
/// Two service processes on one store, as an operator runs several instances on one Redis (or, by
/// mistake, two on one SQLite file). What one instance promises must hold across both.
/// </summary>
[Collection(RedisTestGroup.Name)]
public sealed class SharedStoreTests : IDisposable
{
    private const int Devices = 500;

    private readonly RedisFixture redis;
    private readonly string folder = Directory.CreateTempSubdirectory("chainline-lb-shared-").FullName;

    public SharedStoreTests(RedisFixture redis) => this.redis = redis;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [SkippableTheory]
    [InlineData("Sqlite")]
    [InlineData("Redis")]
    public async Task A_day_takes_one_attempt_per_device_across_two_instances(string store)
    {
        var environment = new Dictionary<string, string?> { ["Leaderboard__Store"] = store };
        if (store == "Redis")
        {
            environment["Leaderboard__RedisConfiguration"] = redis.Configuration;
            environment["Leaderboard__RedisKeyPrefix"] = "shared-" + Guid.NewGuid().ToString("N");
        }
        else
        {
            environment["Leaderboard__SqlitePath"] = Path.Combine(folder, "leaderboard.db");
        }
        await using ServiceProcess first = await ServiceProcess.StartAsync(folder, environment);
        await using ServiceProcess second = await ServiceProcess.StartAsync(folder, environment);
        // The service's own day: a board of yesterday is still open should midnight pass meanwhile.
        string board = "daily-" + DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

        // Each device sends its attempt to both instances at once, with different scores.
        (HttpStatusCode Status, string Body)[][] answers = await Task.WhenAll(Enumerable.Range(0, Devices).Select(async d =>
        {
            string uid = "dev-" + d.ToString(CultureInfo.InvariantCulture);
            return await Task.WhenAll(
                SendAsync(first, board, uid, 1000 + d),
                SendAsync(second, board, uid, 5000 + d));
        }));

        for (int d = 0; d < Devices; d++)
        {
            (HttpStatusCode Status, string Body)[] pair = answers[d];
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.Conflict], pair.Select(a => a.Status).Order());
            int taken = pair[0].Status == HttpStatusCode.OK ? 1000 + d : 5000 + d;
            using HttpResponseMessage found = await first.SendAsync(HttpMethod.Get,
                $"/leaderboard/{board}/find" + GameSigner.Query(("_uid", "dev-" + d.ToString(CultureInfo.InvariantCulture))));
            Assert.Equal(taken, ServiceHarness.Number((await ServiceHarness.JsonAsync(found))["score"]!["score"]));
        }
    }

    private static async Task<(HttpStatusCode, string)> SendAsync(ServiceProcess service, string board, string uid, int score)
    {
        using HttpResponseMessage response = await service.SubmitAsync(board, ServiceHarness.Entry(uid, "Ana", score));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
