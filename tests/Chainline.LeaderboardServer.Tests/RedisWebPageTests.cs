using System.Net;
using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Tests.Support;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>The web page on the Redis store.</summary>
[Collection(RedisTestGroup.Name)]
public sealed class RedisWebPageTests(RedisFixture redis)
{
    [SkippableFact]
    public async Task Boards_days_and_each_level_of_the_time_trial_are_shown()
    {
        await using ServiceHarness service = await ServiceHarness.StartAsync(redis.Configuration);
        DateTimeOffset at = service.Clock.GetUtcNow();
        await service.Store.SubmitAsync("normal", new ScoreSubmission("a", "<i>Ana</i>", 500, 1f, 4, "dev", at), default);
        await service.Store.MarkVerifiedAsync("normal", "a", 500, "run-a", default);
        await service.Store.SubmitAsync("timetrial", new ScoreSubmission("b", "Bea", -61_500, 61.5f, 7, "dev", at), default);
        await service.Store.SubmitAsync("daily-2026-03-12", new ScoreSubmission("c", "Cid", 300, 1f, 2, "dev", at), default);

        string normal = await service.Http.GetStringAsync("/");
        string trial = await service.Http.GetStringAsync("/boards/timetrial");
        using HttpResponseMessage level = await service.Http.GetAsync("/boards/timetrial-7");
        using HttpResponseMessage latest = await service.Http.GetAsync("/boards/daily");

        Assert.Contains("<th scope=\"row\" dir=\"auto\">&lt;i&gt;Ana&lt;/i&gt;<span class=\"seal\"", normal, StringComparison.Ordinal);
        Assert.Contains("Ranks 1 to 1 of 1", normal, StringComparison.Ordinal);
        Assert.Contains("<td class=\"num\">1:01.500</td><td class=\"num\">7</td>", trial, StringComparison.Ordinal);
        Assert.Contains("Levels</h2>", trial, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, level.StatusCode);
        Assert.Equal("/boards/daily-2026-03-12", latest.Headers.Location?.OriginalString);
    }
}
