/*
 * Follows an uploaded run from the queue to its verdict. With the stream enabled the service
 * answers an upload with 202 and a location, a StreamVerifier takes the job from Redis and writes
 * the verdict, and the service reads it back at that location. The tests run the verifier in their
 * own process on a store with the same key prefix, poll the count of written verdicts, then cancel
 * it and await its end before they check. The last test starts the service without Redis, where
 * the answer to the upload already carries the outcome.
 */
using System.Net;
using Chainline.Gameplay;
using Chainline.LeaderboardServer.Configuration;
using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Tests.Support;
using Chainline.LeaderboardServer.Verification;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>The verdict of an upload: asked for where the 202 said, written once, and never looping on a run that kills verifiers.</summary>
[Collection(RedisTestGroup.Name)]
public sealed class StreamVerdictTests(RedisFixture redis)
{
    /// <summary>
    /// Short times keep the tests quick: a job left unanswered can be claimed after one second. The
    /// test of repeated deliveries depends on MaxDeliveries being 2, as it uses up exactly two
    /// before this verifier starts.
    /// </summary>
    private static readonly VerifierOptions Quick = new() { Workers = 1, Stream = { ClaimAfterSeconds = 1, MaxDeliveries = 2, IdlePollMilliseconds = 20 } };

    [SkippableFact]
    public async Task A_queued_upload_is_pending_until_a_verifier_answers_and_its_first_verdict_stays()
    {
        string prefix = "verdict-" + Guid.NewGuid().ToString("N");
        await using ServiceHarness service = await ServiceHarness.StartAsync(redis.Configuration, prefix,
            new Dictionary<string, string?> { ["Leaderboard:Verifier:Stream:Enabled"] = "true" });
        RecordedRun run = RecordedRuns.Get(GameMode.TIME_TRIAL);
        await service.SubmitAsync(run.Board, run.Entry("dev-a"));
        // Both devices hold the score of the recorded run, so a differing score cannot be why
        // dev-b's upload is refused.
        await service.SubmitAsync(run.Board, run.Entry("dev-b"));
        using HttpResponseMessage mine = await service.UploadRunAsync(run.Board, "dev-a", run.For("dev-a"));
        // dev-b sends dev-a's game as its own: refused by the same rule the service's own workers apply.
        using HttpResponseMessage theirs = await service.UploadRunAsync(run.Board, "dev-b", run.For("dev-a"));
        Assert.Equal((HttpStatusCode.Accepted, HttpStatusCode.Accepted), (mine.StatusCode, theirs.StatusCode));
        string[] locations = [mine.Headers.Location!.OriginalString, theirs.Headers.Location!.OriginalString];
        // No verifier runs yet, so the pending answer is certain and not a matter of timing.
        using (HttpResponseMessage pending = await service.SendAsync(HttpMethod.Get, locations[0]))
        {
            Assert.Equal("pending", ServiceHarness.Text((await ServiceHarness.JsonAsync(pending))["verdict"]));
            Assert.NotNull(pending.Headers.RetryAfter);
        }

        // The same prefix as the service's, so the verifier below sees the jobs that the service
        // queued.
        using var store = new RedisLeaderboardStore(redis.Configuration, prefix);
        using (var stopping = new CancellationTokenSource())
        {
            Task serving = new StreamVerifier(Quick, store, NullLogger.Instance).RunAsync("test", 1, stopping.Token);
            // Two uploads were queued, so two verdicts end the wait, whichever is written first.
            await UntilAsync(async () => await store.VerdictsWrittenAsync() == 2);
            await stopping.CancelAsync();
            // Awaiting the verifier brings out an exception it ended with, and makes sure it takes
            // no more jobs during the checks below.
            await serving;
        }
        var answers = new List<(string?, string?)>();
        foreach (string location in locations)
        {
            using HttpResponseMessage asked = await service.SendAsync(HttpMethod.Get, location);
            var body = await ServiceHarness.JsonAsync(asked);
            answers.Add((ServiceHarness.Text(body["verdict"]), body["reason"]?.GetValue<string>()));
            // A verified run's answer carries the entry with its seal, as a 200 to the upload would.
            Assert.Equal(body["verdict"]!.GetValue<string>() == "verified", body["score"]?["verified"]?.GetValue<bool>() == true);
        }
        Assert.Equal([("verified", null), ("refused", "replay of another device")], answers);
        Assert.True((await service.Store.EntryAsync(run.Board, "dev-a", default))!.Verified);

        // A verifier that took the job over answers it again: nothing changes.
        Assert.False(await store.WriteVerdictAsync(run.Board, "dev-a", Sha(run.For("dev-a")), new RunVerdict(RunVerdict.Refused, "damaged replay"), "late", default));
        // The state is still verified and the count still 2, so the late verdict was neither
        // stored nor counted.
        Assert.Equal(("verified", 2L), ((await store.RunVerdictAsync(run.Board, "dev-a", Sha(run.For("dev-a")), default))!.State, await store.VerdictsWrittenAsync()));

        // The same run sent again is not queued again: it is told where its verdict already is.
        using HttpResponseMessage again = await service.UploadRunAsync(run.Board, "dev-a", run.For("dev-a"));
        Assert.Equal(HttpStatusCode.Accepted, again.StatusCode);
        // Reading as a member of the group would hand out a newly queued job, so a count of 0
        // shows that none was added. A null result becomes -1 and fails too.
        Assert.Equal(0, await store.ReadJobsAsync("verifiers", "test", 10) is { Count: var left } ? left : -1);
    }

    [SkippableFact]
    public async Task A_job_handed_out_too_often_without_an_answer_ends_as_a_damaged_replay()
    {
        string prefix = "deliveries-" + Guid.NewGuid().ToString("N");
        using var store = new RedisLeaderboardStore(redis.Configuration, prefix);
        // Made by hand, because this test reads jobs as a group member before a verifier has run.
        await store.EnsureJobGroupAsync("verifiers");
        string sha = new('a', 64);
        // The 1 before the token limits the queue to one job: this one fills it, and the next is
        // turned away.
        Assert.Equal("pending", await store.EnqueueRunAsync("timetrial", "dev-a", sha, -5000, [1, 2, 3], 1, default));
        // A full queue takes no more; the upload is then answered busy.
        Assert.Equal("full", await store.EnqueueRunAsync("timetrial", "dev-b", new string('c', 64), -5000, [1], 1, default));
        // Two verifiers took it and died holding it.
        Assert.Single(await store.ReadJobsAsync("verifiers", "dead-1", 1));
        // TimeSpan.Zero claims the job without waiting for it to lie idle. The read above was
        // delivery one and this claim is the second, so the limit is reached before the
        // StreamVerifier starts.
        Assert.Equal(2, Assert.Single((await store.ClaimStaleJobsAsync("verifiers", "dead-2", TimeSpan.Zero, 1)).Jobs).Deliveries);

        using (var stopping = new CancellationTokenSource())
        {
            Task serving = new StreamVerifier(Quick, store, NullLogger.Instance).RunAsync("test", 1, stopping.Token);
            // The job can be claimed only after one second without an answer, so this wait lasts
            // about that long even when all goes well.
            await UntilAsync(async () => await store.VerdictsWrittenAsync() == 1);
            await stopping.CancelAsync();
            await serving;
        }
        Assert.Equal(new RunVerdict(RunVerdict.Refused, "damaged replay"), await store.RunVerdictAsync("timetrial", "dev-a", sha, default));
        // Even with no idle time asked for, nothing is left to claim: a job that got its verdict
        // does not come back.
        Assert.Empty((await store.ClaimStaleJobsAsync("verifiers", "test", TimeSpan.Zero, 10)).Jobs);
    }

    [Fact]
    public async Task The_pool_verdict_is_told_for_the_entry_s_kept_run_only()
    {
        // Started without Redis, so the run is verified before the upload is answered, with 200
        // instead of 202.
        await using ServiceHarness service = await ServiceHarness.StartAsync();
        RecordedRun run = RecordedRuns.Get(GameMode.TIME_TRIAL);
        await service.SubmitAsync(run.Board, run.Entry("dev-a"));
        using HttpResponseMessage uploaded = await service.UploadRunAsync(run.Board, "dev-a", run.For("dev-a"));
        Assert.Equal(HttpStatusCode.OK, uploaded.StatusCode);
        string path = $"/leaderboard/{run.Board}/runs/dev-a/verdict";
        (string Query, HttpStatusCode Status, string Answer)[] cases =
        [
            ("?replay=" + Sha(run.For("dev-a")) + "&", HttpStatusCode.OK, "verified"),
            ("?replay=" + new string('b', 64) + "&", HttpStatusCode.NotFound, "no verdict for this run"),
            ("?replay=" + new string('B', 64) + "&", HttpStatusCode.BadRequest, "replay is not a SHA-256 in lower-case hex"),
            ("", HttpStatusCode.BadRequest, "missing replay"),
        ];
        foreach ((string query, HttpStatusCode status, string answer) in cases)
        {
            using HttpResponseMessage asked = await service.SendAsync(HttpMethod.Get, path + query);
            var body = await ServiceHarness.JsonAsync(asked);
            // An answer holds either a verdict or an error, so the fallback lets one comparison
            // serve all four cases.
            Assert.Equal((status, answer), (asked.StatusCode, ServiceHarness.Text(body["verdict"] ?? body["error"])));
        }
    }

    /// <summary>
    /// Lower-case hex matters: the verdict route refuses the same digits in capitals as a bad
    /// request.
    /// </summary>
    private static string Sha(byte[] file) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file));

    private static async Task UntilAsync(Func<Task<bool>> done)
    {
        // The condition is asked before the time is checked, so one that already holds passes at
        // once; otherwise it is asked about every 50 ms, and the test fails after 60 seconds
        // instead of hanging.
        var patience = System.Diagnostics.Stopwatch.StartNew();
        while (!await done())
        {
            Assert.True(patience.Elapsed < TimeSpan.FromSeconds(60), "timed out");
            await Task.Delay(50);
        }
    }
}
