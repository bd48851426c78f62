/*
 * Fills one service on Redis and one on the default store with the same data, requests the same
 * addresses from both and compares the answers. It then downloads each offered run from the Redis
 * service and compares it with the known bytes. The default store serves as the reference, so an
 * error common to both would pass the comparison; a few fixed expectations on one page guard
 * against that.
 */
using System.Net;
using Chainline.LeaderboardServer.Tests.Support;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>The web page on the Redis store: for the same entries and runs, the very page SQLite gives.</summary>
[Collection(RedisTestGroup.Name)]
public sealed class RedisWebPageTests(RedisFixture redis)
{
    [SkippableFact]
    public async Task Both_stores_render_the_same_pages_for_the_same_data()
    {
        await using ServiceHarness onRedis = await ServiceHarness.StartAsync(redis.Configuration);
        await using ServiceHarness onSqlite = await ServiceHarness.StartAsync();
        // Both services get the same fill, each dated from its own clock.
        await FilledBoards.FillAsync(onRedis.Store, onRedis.Clock.GetUtcNow());
        await FilledBoards.FillAsync(onSqlite.Store, onSqlite.Clock.GetUtcNow());

        foreach (string path in (string[])["/", "/?page=3", "/boards/timetrial", "/boards/timetrial-7", "/boards/timetrial-2", "/boards/timetrial-3",
                     "/boards/daily-" + FilledBoards.Today, "/boards/daily-2025-12-25", "/boards/daily", "/?page=4"])
        {
            using HttpResponseMessage redisAnswer = await onRedis.Http.GetAsync(path);
            using HttpResponseMessage sqliteAnswer = await onSqlite.Http.GetAsync(path);
            string redisPage = await redisAnswer.Content.ReadAsStringAsync();

            Assert.Equal(sqliteAnswer.StatusCode, redisAnswer.StatusCode);
            Assert.Equal(await sqliteAnswer.Content.ReadAsStringAsync(), redisPage);
            // Redirect targets are compared too; where neither service redirects, both values are
            // null and equal.
            Assert.Equal(sqliteAnswer.Headers.Location, redisAnswer.Headers.Location);
            if (path == "/boards/timetrial-7")
            {
                // Not an empty page agreeing with another: the level's three, ranked among themselves, one with its run.
                Assert.Equal(HttpStatusCode.OK, redisAnswer.StatusCode);
                Assert.Contains("<td class=\"rank\">3</td><th scope=\"row\" dir=\"auto\">Bea</th>", redisPage, StringComparison.Ordinal);
                Assert.Contains("<td class=\"run\"><a href=\"/runs/timetrial/", redisPage, StringComparison.Ordinal);
            }
        }
        foreach ((string board, string uid) in FilledBoards.Offered)
        {
            byte[] bytes = FilledBoards.Runs[(board, uid)];
            // GetByteArrayAsync throws on a status that is not a success, so a missing run fails
            // here as well as a changed one.
            Assert.Equal(bytes, await onRedis.Http.GetByteArrayAsync($"/runs/{board}/{FilledBoards.Sha256(bytes)}.replay"));
        }
    }
}
