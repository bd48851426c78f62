using System.Diagnostics;
using System.Net;
using Chainline.Gameplay;
using Chainline.LeaderboardServer.Configuration;
using Chainline.LeaderboardServer.Tests.Support;
using Chainline.LeaderboardServer.Verification;
using Chainline.RunVerifier;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>
/// Several runs played at once in one worker process, each on a thread of its own: every one gets the
/// verdict it gets alone, one over its budget is stopped without touching the others, and a worker lost
/// with runs in flight loses none of them.
/// </summary>
[Collection(RedisTestGroup.Name)]
public sealed class ThreadedWorkerTests(RedisFixture redis)
{
    /// <summary>Each upload of the table: who sends what to which board, and the answer it must get.</summary>
    private static readonly (string Uid, string Case, string? Refusal)[] Table =
    [
        ("t-ok", "verified", null),
        ("t-damaged", "damaged", "damaged replay"),
        ("n-slow", "over budget", "verification budget exceeded"),
        ("t-wrong", "wrong result", "score differs"),
        ("t-reused", "reused", "replay already used by another device"),
    ];

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("redis")]
    public async Task Runs_in_one_worker_at_once_get_the_verdicts_they_get_alone(string store)
    {
        await using ServiceHarness service = await ServiceHarness.StartAsync(store == "redis" ? redis.Configuration : null, settings: new Dictionary<string, string?>
        {
            ["Leaderboard:Verifier:Workers"] = "1",
            ["Leaderboard:Verifier:ThreadsPerWorker"] = Table.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Leaderboard:Verifier:CpuBaseMilliseconds"] = "60000",
        });
        RecordedRun trial = RecordedRuns.Get(GameMode.TIME_TRIAL);
        RecordedRun otherTrial = RecordedRuns.Get(GameMode.TIME_TRIAL, 100);
        RecordedRun normal = RecordedRuns.Get(GameMode.NORMAL);
        Assert.NotEqual(trial.Replay.start, otherTrial.Replay.start);

        // The first device proves the trial the "reused" row sends again, and the worker's first runs
        // compile the game's code, both with room to spare.
        await service.SubmitAsync(trial.Board, trial.Entry("t-first"));
        await service.SubmitAsync(normal.Board, normal.Entry("n-warm"));
        foreach ((string uid, RecordedRun run) in new[] { ("t-first", trial), ("n-warm", normal) })
        {
            using HttpResponseMessage proved = await service.UploadRunAsync(run.Board, uid, run.For(uid));
            Assert.Equal(HttpStatusCode.OK, proved.StatusCode);
        }

        // A budget no ten-minute game keeps to and every short trial does (about 30 ms of CPU against
        // 500 for the normal game, measured).
        VerifierOptions budgets = service.App.Services.GetRequiredService<LeaderboardOptions>().Verifier;
        budgets.CpuBaseMilliseconds = 120;
        budgets.CpuMillisecondsPerMinute = 0;
        var uploads = new List<(string Board, string Uid, byte[] File)>();
        foreach ((string uid, string kind, _) in Table)
        {
            RecordedRun run = kind switch
            {
                "over budget" => normal,
                "verified" => otherTrial,
                _ => trial,
            };
            await service.SubmitAsync(run.Board, kind == "wrong result" ? run.Entry(uid, run.Replay.result.rankScore + 7) : run.Entry(uid));
            byte[] file = run.For(uid);
            uploads.Add((run.Board, uid, kind == "damaged" ? file[..^16] : file));
        }

        string?[] alone = new string?[Table.Length];
        for (int i = 0; i < Table.Length; i++)
        {
            alone[i] = await VerdictAsync(service, uploads[i]);
        }
        string?[] together = await Task.WhenAll(uploads.Select(u => VerdictAsync(service, u)));

        string?[] expected = [.. Table.Select(t => t.Refusal)];
        Assert.Equal(expected, alone);
        Assert.Equal(expected, together);
        // The run over its budget was stopped on its own thread: one process served everything.
        RunVerifierPool pool = service.App.Services.GetRequiredService<RunVerifierPool>();
        int worker = Assert.Single(pool.StartedWorkers);
        Assert.False(HasEnded(worker));
    }

    [Fact]
    public async Task A_worker_killed_with_several_runs_in_flight_loses_none_and_each_gets_its_own_verdict()
    {
        RecordedRun normal = RecordedRuns.Get(GameMode.NORMAL);
        RecordedRun trial = RecordedRuns.Get(GameMode.TIME_TRIAL);
        var options = new VerifierOptions { Workers = 1, ThreadsPerWorker = 4, QueueLength = 16, RunsPerWorker = int.MaxValue, CpuBaseMilliseconds = 60_000 };
        await using var pool = new RunVerifierPool(options, 1, NullLogger.Instance);
        // Compiled first, so that the runs below are all under way when the worker goes.
        Assert.Equal(WorkerOutcomeKind.Reported, (await pool.VerifyAsync(normal.File)).Kind);
        int worker = Assert.Single(pool.StartedWorkers);

        byte[] damaged = trial.File[..^16];
        byte[][] files = [normal.File, trial.File, normal.File, damaged, normal.File, trial.File];
        Task<WorkerOutcome>[] runs = [.. files.Select(pool.VerifyAsync)];
        await Task.Delay(150);
        Process.GetProcessById(worker).Kill();
        WorkerOutcome[] outcomes = await Task.WhenAll(runs);

        for (int i = 0; i < files.Length; i++)
        {
            Assert.True(outcomes[i].Kind == WorkerOutcomeKind.Reported, $"run {i}: {outcomes[i].Kind} {outcomes[i].Detail}");
            RunReport report = outcomes[i].Report!;
            Assert.Equal(files[i] == damaged ? (RunReport.Refused, false) : (RunReport.Done, true), (report.Stage, report.Matches));
        }
        // Those it had under way were played again, each in a fresh worker of its own.
        Assert.True(pool.StartedWorkers.Count > 2, string.Join(", ", pool.StartedWorkers));
        Assert.True(HasEnded(worker));
    }

    private static async Task<string?> VerdictAsync(ServiceHarness service, (string Board, string Uid, byte[] File) upload)
    {
        using HttpResponseMessage answer = await service.UploadRunAsync(upload.Board, upload.Uid, upload.File);
        return answer.StatusCode == HttpStatusCode.OK ? null : ServiceHarness.Text((await ServiceHarness.JsonAsync(answer))["error"]);
    }

    private static bool HasEnded(int pid)
    {
        try
        {
            using Process process = Process.GetProcessById(pid);
            return process.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }
}
