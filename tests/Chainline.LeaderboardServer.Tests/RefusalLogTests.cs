/*
 * Checks how refused requests show up in the log: one Debug line each, and a summary at
 * Information once a minute has passed. The harness's clock is moved by hand, so the test decides
 * when that minute is over. A summary can be set off by the next refusal or by RefusalLog.Flush,
 * and both ways are tried in turn.
 */
using System.Net;
using Chainline.LeaderboardServer.Endpoints;
using Chainline.LeaderboardServer.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Chainline.LeaderboardServer.Tests;

public sealed class RefusalLogTests : IAsyncLifetime
{
    private const string Category = "Chainline.LeaderboardServer.Endpoints.LeaderboardEndpoints";

    private ServiceHarness service = null!;

    public async Task InitializeAsync() => service = await ServiceHarness.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    /// <summary>
    /// Picks lines by their start, "Level Category: ", and reads the log afresh on each call.
    /// </summary>
    private string[] Lines(string level) => [.. service.Log.Lines.Where(l => l.StartsWith(level + " " + Category + ": ", StringComparison.Ordinal))];

    private async Task RefuseUnsigned(int count)
    {
        for (int i = 0; i < count; i++)
        {
            using HttpResponseMessage response = await service.Http.GetAsync("/leaderboard/normal/find?_uid=dev-1&");
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }
    }

    /// <summary>
    /// A stranger's refused requests cost the operator's log one line a minute at Information; the
    /// details stay at Debug for whoever turns it on.
    /// </summary>
    [Fact]
    public async Task Refusals_log_at_Debug_and_sum_up_once_a_minute_at_Information()
    {
        await RefuseUnsigned(30);
        for (int i = 0; i < 5; i++)
        {
            using HttpResponseMessage response = await service.SendAsync(HttpMethod.Get, "/leaderboard/normal/leaders?offset=0&");
            // This request is signed but lacks its limit, which gives the summary a second reason
            // to count.
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        }

        Assert.Equal(35, Lines("Debug").Count(l => l.Contains(": Refused GET /leaderboard/normal/", StringComparison.Ordinal)));
        // The clock has not moved yet, so no summary is due.
        Assert.Empty(Lines("Information"));

        service.Clock.Advance(TimeSpan.FromSeconds(61));
        // The refusal that sets off the summary is counted in it: 30 + 1 unsigned and 5 without
        // limit make 36.
        await RefuseUnsigned(1);

        string summary = Assert.Single(Lines("Information"));
        Assert.Contains(": Refused 36 requests in the last 61 s: 31 × 401 missing Request-Timestamp, 5 × 400 missing limit ", summary, StringComparison.Ordinal);

        // Refusals that then stop are summed up by the minute's timer, once.
        await RefuseUnsigned(3);
        RefusalLog log = service.App.Services.GetRequiredService<RefusalLog>();
        log.Flush();
        // No time has passed since the last summary, so this Flush writes nothing and keeps the
        // three refusals for later.
        Assert.Single(Lines("Information"));
        service.Clock.Advance(TimeSpan.FromSeconds(60));
        log.Flush();
        // The count was cleared by the Flush before, so this one has nothing to report and the
        // total stays at two summaries.
        log.Flush();
        string[] summaries = Lines("Information");
        Assert.Equal(2, summaries.Length);
        Assert.Contains(": Refused 3 requests in the last 60 s: 3 × 401 missing Request-Timestamp ", summaries[1], StringComparison.Ordinal);
    }
}
