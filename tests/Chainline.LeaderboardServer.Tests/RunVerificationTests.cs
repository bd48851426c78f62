/*
 * Drives recorded games through a running service over HTTP: a score is submitted first and enters
 * unverified, then its replay is uploaded, and the entry turns verified when the replayed result
 * matches the score it holds. xUnit creates a new instance for each test case, so InitializeAsync
 * gives each one its own harness before the body runs and DisposeAsync ends it afterwards. The
 * second test starts a further harness, because the ranking rule it needs is a start-up setting.
 * Steps within a test build on the entries left by earlier ones, so their order matters.
 */
using System.Net;
using System.Text.Json.Nodes;
using Chainline.Gameplay;
using Chainline.LeaderboardServer.Tests.Support;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>Real games recorded headless, their scores submitted and their replays uploaded and re-played.</summary>
public sealed class RunVerificationTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body, so no test sees the null.
    /// </summary>
    private ServiceHarness service = null!;

    public async Task InitializeAsync() => service = await ServiceHarness.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Theory]
    [InlineData(GameMode.NORMAL)]
    [InlineData(GameMode.TIME_TRIAL)]
    public async Task A_played_game_uploaded_after_its_score_is_verified_and_every_list_says_so(GameMode mode)
    {
        RecordedRun run = RecordedRuns.Get(mode);
        using HttpResponseMessage submitted = await service.SubmitAsync(run.Board, run.Entry("dev-a"));
        Assert.False(Verified((await ServiceHarness.JsonAsync(submitted))["score"]));
        // One point below the recorded score puts dev-b directly behind dev-a, which fixes the
        // order that the list checks below rely on.
        await service.SubmitAsync(run.Board, ServiceHarness.Entry("dev-b", "Bea", run.Replay.result.rankScore - 1));

        using HttpResponseMessage uploaded = await service.UploadRunAsync(run.Board, "dev-a", run.For("dev-a"));

        string body = await uploaded.Content.ReadAsStringAsync();
        // The body doubles as the failure message, so a refused upload shows the service's reason
        // and not just a status.
        Assert.True(uploaded.StatusCode == HttpStatusCode.OK, body);
        JsonNode score = JsonNode.Parse(body)!["score"]!;
        Assert.True(Verified(score));
        Assert.Equal(run.Replay.result.rankScore, ServiceHarness.Number(score["score"]));
        Assert.Equal("1", ServiceHarness.Text(score["_position"]));

        using HttpResponseMessage found = await service.FindAsync(run.Board, "dev-a");
        Assert.True(Verified((await ServiceHarness.JsonAsync(found))["score"]));
        using HttpResponseMessage leaders = await service.SendAsync(HttpMethod.Get, $"/leaderboard/{run.Board}/leaders?offset=0&limit=10&");
        // In ranked order, dev-a then dev-b: the upload of one device leaves the other's entry
        // unverified.
        Assert.Equal([true, false], (await ServiceHarness.JsonAsync(leaders))["scores"]!.AsArray().Select(Verified));
        using HttpResponseMessage around = await service.SendAsync(HttpMethod.Get, $"/leaderboard/{run.Board}/around" + GameSigner.Query(("_uid", "dev-b"), ("limit", "5")));
        // The question is asked for dev-b, yet dev-a's seal must show here too, as a limit of 5
        // covers both entries.
        Assert.Equal([true, false], (await ServiceHarness.JsonAsync(around))["scores"]!.AsArray().Select(Verified));

        // An upload retried after a lost answer is answered the same.
        using HttpResponseMessage again = await service.UploadRunAsync(run.Board, "dev-a", run.For("dev-a"));
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);

        // A better score arrives without its run: the entry is unverified until that run comes.
        using HttpResponseMessage better = await service.SubmitAsync(run.Board, run.Entry("dev-a", run.Replay.result.rankScore + 1));
        Assert.False(Verified((await ServiceHarness.JsonAsync(better))["score"]));
        using HttpResponseMessage stale = await service.UploadRunAsync(run.Board, "dev-a", run.For("dev-a"));
        // The replay still yields rankScore while the entry now holds rankScore + 1, so the same
        // file that was accepted twice is refused.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, stale.StatusCode);
        Assert.Equal("score differs", ServiceHarness.Text((await ServiceHarness.JsonAsync(stale))["error"]));
    }

    [Fact]
    public async Task Where_only_verified_entries_rank_a_device_shows_once_its_run_verified_its_score()
    {
        await using ServiceHarness verifiedOnly = await ServiceHarness.StartAsync(settings: new Dictionary<string, string?> { ["Leaderboard:RankVerifiedOnly"] = "true" });
        RecordedRun run = RecordedRuns.Get(GameMode.TIME_TRIAL);
        await verifiedOnly.SubmitAsync(run.Board, run.Entry("dev-a"));
        // A faster trial that never proves itself does not rank, yet its device is told where it would stand.
        using HttpResponseMessage unproved = await verifiedOnly.SubmitAsync(run.Board, ServiceHarness.Entry("dev-b", "Bea", -1000));
        // dev-a's run is uploaded only below, so no verified entry stands ahead at this point and
        // the position told is 1.
        Assert.Equal("1", ServiceHarness.Text((await ServiceHarness.JsonAsync(unproved))["score"]!["_position"]));

        using HttpResponseMessage uploaded = await verifiedOnly.UploadRunAsync(run.Board, "dev-a", run.For("dev-a"));
        Assert.Equal(HttpStatusCode.OK, uploaded.StatusCode);

        using HttpResponseMessage leaders = await verifiedOnly.SendAsync(HttpMethod.Get, $"/leaderboard/{run.Board}/leaders?offset=0&limit=10&");
        // dev-b's -1000 was accepted, but without a run it stays out of the list.
        Assert.Equal(["dev-a"], (await ServiceHarness.JsonAsync(leaders))["scores"]!.AsArray().Select(e => ServiceHarness.Text(e!["_uid"])));
        using HttpResponseMessage hidden = await verifiedOnly.FindAsync(run.Board, "dev-b");
        // A lookup by device follows the same rule as the list: an unverified entry is answered as
        // not found.
        Assert.Equal(HttpStatusCode.NotFound, hidden.StatusCode);
    }

    /// <summary>
    /// Throws when the field is missing instead of returning false, so an answer without it cannot
    /// pass for an unverified entry.
    /// </summary>
    private static bool Verified(JsonNode? entry) => entry!["verified"]!.GetValue<bool>();
}
