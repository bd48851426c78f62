/*
 * Follows one recorded time trial through a service that keeps its entries in Redis and ranks only
 * verified ones. The steps build on each other: dev-a's entry is hidden, then verified and ranked
 * first, then dev-b tries to claim the same game, and at last a better score takes dev-a's
 * verification away. Reordering them changes what each answer means.
 */
using System.Net;
using Chainline.Gameplay;
using Chainline.LeaderboardServer.Tests.Support;
using Chainline.Replays;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>Verified runs through the service with its entries in Redis.</summary>
[Collection(RedisTestGroup.Name)]
public sealed class RedisRunTests(RedisFixture redis)
{
    [SkippableFact]
    public async Task A_verified_run_ranks_where_only_verified_entries_rank_and_a_better_score_unverifies_it()
    {
        await using ServiceHarness service = await ServiceHarness.StartAsync(redis.Configuration,
            settings: new Dictionary<string, string?> { ["Leaderboard:RankVerifiedOnly"] = "true" });
        RecordedRun run = RecordedRuns.Get(GameMode.TIME_TRIAL);
        await service.SubmitAsync(run.Board, run.Entry("dev-a"));
        // The entry is stored but not yet verified, so under this setting looking it up gives 404.
        using (HttpResponseMessage before = await service.FindAsync(run.Board, "dev-a"))
        {
            Assert.Equal(HttpStatusCode.NotFound, before.StatusCode);
        }

        using HttpResponseMessage uploaded = await service.UploadRunAsync(run.Board, "dev-a", run.For("dev-a"));
        Assert.Equal(HttpStatusCode.OK, uploaded.StatusCode);
        using (HttpResponseMessage found = await service.FindAsync(run.Board, "dev-a"))
        {
            var score = (await ServiceHarness.JsonAsync(found))["score"]!;
            Assert.Equal(("1", true), (ServiceHarness.Text(score["_position"]), score["verified"]!.GetValue<bool>()));
        }
        // With no entry for dev-b the upload ends in 404, before the reuse of the game is
        // reported. Only after the submission below is reuse the reason for refusal.
        using (HttpResponseMessage reused = await service.UploadRunAsync(run.Board, "dev-b", run.For("dev-b")))
        {
            Assert.Equal(HttpStatusCode.NotFound, reused.StatusCode);
        }
        await service.SubmitAsync(run.Board, run.Entry("dev-b"));
        using (HttpResponseMessage reused = await service.UploadRunAsync(run.Board, "dev-b", run.For("dev-b")))
        {
            Assert.Equal("replay already used by another device", ServiceHarness.Text((await ServiceHarness.JsonAsync(reused))["error"]));
        }

        // Made over as its own (packed again, a frame added after the end), the game is still the one used.
        Replay mine = RecordedRun.Placed(run.Replay, "dev-b");
        // The repeated last frame changes the file's bytes and hash, so comparing whole files
        // would miss the reuse; the game itself has to be recognised.
        using (HttpResponseMessage reused = await service.UploadRunAsync(run.Board, "dev-b",
            ReplayCodec.Encode(mine with { frames = [.. mine.frames, mine.frames[^1]] })))
        {
            Assert.Equal("replay already used by another device", ServiceHarness.Text((await ServiceHarness.JsonAsync(reused))["error"]));
        }

        using HttpResponseMessage better = await service.SubmitAsync(run.Board, run.Entry("dev-a", run.Replay.result.rankScore + 5));
        // The uploaded run proves only the old score, so an entry 5 points higher starts again as
        // unverified.
        Assert.False((await ServiceHarness.JsonAsync(better))["score"]!["verified"]!.GetValue<bool>());
        using HttpResponseMessage gone = await service.SendAsync(HttpMethod.Get, $"/leaderboard/{run.Board}/leaders?offset=0&limit=10&");
        // The list is empty because dev-a has just lost its verification and dev-b never gained
        // one.
        Assert.Empty((await ServiceHarness.JsonAsync(gone))["scores"]!.AsArray());
    }
}
