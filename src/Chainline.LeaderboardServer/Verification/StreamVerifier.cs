using Chainline.LeaderboardServer.Configuration;
using Chainline.LeaderboardServer.Endpoints;
using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Validation;

namespace Chainline.LeaderboardServer.Verification;

/// <summary>
/// A verifier of the Redis job stream: a loop for each thread of its workers, each taking one job at a
/// time through the consumer group, playing it in the same pool of worker processes as the service's
/// own (the same threads, limits and budgets, so a hostile replay stops a thread or kills a worker,
/// never this process), judging it by the same rules, and writing the verdict before it acknowledges
/// the job. A verifier that dies leaves its job
/// pending; another takes it over once it has been silent for the claim time-out. Every step after the
/// play is idempotent (marking the entry, keeping the run, the first verdict wins), so a job answered
/// twice changes nothing the second time.
/// </summary>
public sealed class StreamVerifier
{
    private const string DamagedReplay = "damaged replay";

    private readonly VerifierOptions options;
    private readonly VerifierStreamOptions stream;
    private readonly RedisLeaderboardStore store;
    private readonly ILogger logger;

    public StreamVerifier(VerifierOptions options, RedisLeaderboardStore store, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(options);
        this.options = options;
        stream = options.Stream;
        this.store = store;
        this.logger = logger;
    }

    /// <summary>
    /// Serves with <paramref name="workers"/> worker processes under the consumer name <paramref name="consumer"/>
    /// until stopped: one loop (one consumer of the group) for each thread of each worker.
    /// </summary>
    public async Task RunAsync(string consumer, int workers, CancellationToken stopping)
    {
        await store.EnsureJobGroupAsync(stream.Group).ConfigureAwait(false);
        await using var pool = new RunVerifierPool(options, workers, logger);
        int loops = pool.Capacity;
        VerifierLog.StreamServing(logger, consumer, store.JobStreamName, stream.Group, workers, pool.Threads);
        await Task.WhenAll(Enumerable.Range(0, loops).Select(i => Task.Run(() => ServeAsync(pool, loops == 1 ? consumer : consumer + "-" + i, stopping)))).ConfigureAwait(false);
    }

    private async Task ServeAsync(RunVerifierPool pool, string consumer, CancellationToken stopping)
    {
        TimeSpan claimAfter = TimeSpan.FromSeconds(stream.ClaimAfterSeconds);
        DateTime nextClaim = DateTime.UtcNow;
        string claimFrom = "0-0";
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                RunJob? job = null;
                try
                {
                    // Jobs of dead verifiers first, now and then: they have waited longest.
                    if (DateTime.UtcNow >= nextClaim)
                    {
                        nextClaim = DateTime.UtcNow + claimAfter / 2;
                        (IReadOnlyList<RunJob> stale, claimFrom) = await store.ClaimStaleJobsAsync(stream.Group, consumer, claimAfter, 1, claimFrom).ConfigureAwait(false);
                        job = First(stale);
                        if (job is not null || claimFrom != "0-0")
                        {
                            // More may be waiting further on: look again at once.
                            nextClaim = DateTime.UtcNow;
                        }
                    }
                    job ??= First(await store.ReadJobsAsync(stream.Group, consumer, 1).ConfigureAwait(false));
                    if (job is null)
                    {
                        await Task.Delay(stream.IdlePollMilliseconds, stopping).ConfigureAwait(false);
                        continue;
                    }
                    await HandleAsync(pool, job, consumer, stopping).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (stopping.IsCancellationRequested)
                {
                    break;
                }
                // Redis away for a moment, or anything else: the job stays pending and is taken again
                // later; the loop itself goes on, a dead loop would serve nobody.
                catch (Exception e)
                {
                    VerifierLog.StreamFailed(logger, job?.Board ?? "", job?.Uid ?? "", e.GetType().Name + ": " + e.Message);
                    await Task.Delay(1000, stopping).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
    }

    private static RunJob? First(IReadOnlyList<RunJob> jobs) => jobs.Count > 0 ? jobs[0] : null;

    private async Task HandleAsync(RunVerifierPool pool, RunJob job, string consumer, CancellationToken stopping)
    {
        if (job.Deliveries > stream.MaxDeliveries)
        {
            // Every verifier that held it died: whatever it is, it is not a run to try once more.
            await AnswerAsync(job, new RunVerdict(RunVerdict.Refused, DamagedReplay), consumer, stopping).ConfigureAwait(false);
            VerifierLog.StreamGaveUp(logger, job.Board, job.Uid, job.Deliveries);
            return;
        }
        WorkerOutcome outcome;
        using (var playing = CancellationTokenSource.CreateLinkedTokenSource(stopping))
        {
            Task alive = KeepAliveAsync(job.Id, consumer, playing.Token);
            try
            {
                outcome = await pool.VerifyAsync(job.Bytes).ConfigureAwait(false);
            }
            finally
            {
                await playing.CancelAsync().ConfigureAwait(false);
                await alive.ConfigureAwait(false);
            }
        }
        stopping.ThrowIfCancellationRequested();
        if (outcome.Kind == WorkerOutcomeKind.Busy)
        {
            // No worker could play it (none starts, or one broke before it read the run): the run is
            // not to blame and stays pending; this verifier says why and waits a moment.
            VerifierLog.WorkerUnavailable(logger, outcome.Detail ?? "no worker could take the run");
            await Task.Delay(TimeSpan.FromSeconds(5), stopping).ConfigureAwait(false);
            return;
        }
        if (outcome.Kind == WorkerOutcomeKind.Crashed)
        {
            VerifierLog.WorkerFailed(logger, job.Board, job.Uid, outcome.Detail ?? "");
        }
        RunVerdict verdict = await JudgeAsync(job, outcome, stopping).ConfigureAwait(false);
        await AnswerAsync(job, verdict, consumer, stopping).ConfigureAwait(false);
        if (verdict.State == RunVerdict.Verified)
        {
            VerifierLog.Verified(logger, job.Board, job.Uid, job.Score, outcome.Report!.Seconds, outcome.CpuMilliseconds);
        }
        else if (logger.IsEnabled(LogLevel.Debug))
        {
            VerifierLog.NotVerified(logger, job.Board, job.Uid, verdict.Reason ?? "", outcome.Report?.Detail ?? outcome.Detail ?? "");
        }
    }

    /// <summary>The verdict first, the acknowledgement after: a verifier that dies between the two leaves a job whose second answer changes nothing.</summary>
    private async Task AnswerAsync(RunJob job, RunVerdict verdict, string consumer, CancellationToken stopping)
    {
        await store.WriteVerdictAsync(job.Board, job.Uid, job.Sha256, verdict, consumer, stopping).ConfigureAwait(false);
        await store.FinishJobAsync(stream.Group, job.Id).ConfigureAwait(false);
    }

    private async Task KeepAliveAsync(string jobId, string consumer, CancellationToken playing)
    {
        TimeSpan every = TimeSpan.FromSeconds(stream.ClaimAfterSeconds / 3.0);
        try
        {
            while (true)
            {
                await Task.Delay(every, playing).ConfigureAwait(false);
                await store.StillWorkingAsync(stream.Group, consumer, jobId).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        // A missed sign of life costs at most a second play of the run elsewhere, which changes nothing.
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
        {
        }
    }

    /// <summary>What the played run proves, by the rules an upload to the service's own pool is held to.</summary>
    private async Task<RunVerdict> JudgeAsync(RunJob job, WorkerOutcome outcome, CancellationToken cancellation)
    {
        if (Board.Find(job.Board) is not Board board)
        {
            return new RunVerdict(RunVerdict.Refused, "unknown board");
        }
        RankedEntry? entry = await store.EntryAsync(board.Path, job.Uid, cancellation).ConfigureAwait(false);
        if (entry is null)
        {
            return new RunVerdict(RunVerdict.Refused, RunUploads.NoEntry);
        }
        if (entry.Score != job.Score)
        {
            // A better score came after the upload: this run proves the old one, which is gone.
            return new RunVerdict(RunVerdict.Refused, RunRules.ScoreDiffers);
        }
        if (RunRules.Refusal(board, entry, outcome, options) is string reason)
        {
            return new RunVerdict(RunVerdict.Refused, reason);
        }
        (RunMark mark, _) = await store.MarkVerifiedAsync(board.Path, job.Uid, entry.Score, outcome.Report!.GameKey!, cancellation).ConfigureAwait(false);
        switch (mark)
        {
            case RunMark.Verified:
                // Kept as uploaded, like a run the service verified itself, so others can watch it.
                await store.KeepRunAsync(board.Path, job.Uid, entry.Score, job.Sha256, job.Bytes, cancellation).ConfigureAwait(false);
                return new RunVerdict(RunVerdict.Verified);
            case RunMark.AlreadyUsed:
                return new RunVerdict(RunVerdict.Refused, RunRules.AlreadyUsed);
            case RunMark.ScoreChanged:
                return new RunVerdict(RunVerdict.Refused, RunRules.ScoreDiffers);
            default:
                return new RunVerdict(RunVerdict.Refused, RunUploads.NoEntry);
        }
    }
}
