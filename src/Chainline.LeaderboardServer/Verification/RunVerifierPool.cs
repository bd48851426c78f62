using System.Threading.Channels;
using Chainline.LeaderboardServer.Configuration;

namespace Chainline.LeaderboardServer.Verification;

/// <summary>
/// The replay workers and the queue in front of them. A few long-lived worker processes each take one
/// run at a time from a bounded queue; a worker that failed, was killed or has served its number of
/// runs is replaced by a fresh one before the next run. A full queue, or a worker that cannot be
/// started, makes the run "busy" at once rather than letting players wait.
/// </summary>
public sealed class RunVerifierPool : IAsyncDisposable
{
    private readonly VerifierOptions options;
    private readonly ILogger logger;
    private readonly Channel<Job> queue;
    private readonly Task[] loops;
    private readonly CancellationTokenSource stopping = new();
    private readonly Lock gate = new();
    private readonly List<int> started = [];

    // Runs of each device queued or being played (under the gate).
    private readonly Dictionary<string, int> perDevice = new(StringComparer.Ordinal);

    // Runs taken and not yet answered: those being played and those waiting for a worker.
    private int inFlight;

    public RunVerifierPool(LeaderboardOptions options, ILoggerFactory loggers)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(loggers);
        this.options = options.Verifier;
        logger = loggers.CreateLogger(typeof(RunVerifierPool).FullName!);
        queue = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleWriter = false });
        loops = [.. Enumerable.Range(0, this.options.Workers).Select(_ => Task.Run(ServeAsync))];
    }

    /// <summary>Process ids of every worker started so far, oldest first (for the operator's tests).</summary>
    public IReadOnlyList<int> StartedWorkers
    {
        get
        {
            lock (gate)
            {
                return [.. started];
            }
        }
    }

    /// <summary>Plays one replay in a worker; <see cref="WorkerOutcomeKind.Busy"/> when none can take it.</summary>
    public Task<WorkerOutcome> VerifyAsync(byte[] replay) => VerifyAsync(replay, null);

    /// <summary>
    /// Plays one replay of a device in a worker: <see cref="WorkerOutcomeKind.DeviceLimit"/> when the device
    /// already has its share of runs queued or being played, <see cref="WorkerOutcomeKind.Busy"/> when no
    /// worker can take it.
    /// </summary>
    public async Task<WorkerOutcome> VerifyAsync(byte[] replay, string? device)
    {
        if (device is null)
        {
            return await QueueAsync(replay).ConfigureAwait(false);
        }
        lock (gate)
        {
            int runs = perDevice.GetValueOrDefault(device);
            if (runs >= options.RunsPerDevice)
            {
                return WorkerOutcome.DeviceLimit;
            }
            perDevice[device] = runs + 1;
        }
        try
        {
            return await QueueAsync(replay).ConfigureAwait(false);
        }
        finally
        {
            lock (gate)
            {
                if (--perDevice[device] == 0)
                {
                    perDevice.Remove(device);
                }
            }
        }
    }

    private Task<WorkerOutcome> QueueAsync(byte[] replay)
    {
        // Only so many runs wait beyond those being played: a longer queue would only answer later.
        if (Interlocked.Increment(ref inFlight) > options.Workers + options.QueueLength)
        {
            Interlocked.Decrement(ref inFlight);
            return Task.FromResult(WorkerOutcome.Busy);
        }
        var job = new Job(replay);
        if (!queue.Writer.TryWrite(job))
        {
            Interlocked.Decrement(ref inFlight);
            return Task.FromResult(WorkerOutcome.Busy);
        }
        return AnsweredAsync(job);
    }

    private async Task<WorkerOutcome> AnsweredAsync(Job job)
    {
        try
        {
            return await job.Done.Task.ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await stopping.CancelAsync().ConfigureAwait(false);
        try
        {
            await Task.WhenAll(loops).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        while (queue.Reader.TryRead(out Job? left))
        {
            left.Done.TrySetResult(WorkerOutcome.Busy);
        }
        stopping.Dispose();
    }

    private async Task ServeAsync()
    {
        VerifierWorker? worker = null;
        try
        {
            await foreach (Job job in queue.Reader.ReadAllAsync(stopping.Token).ConfigureAwait(false))
            {
                if (worker is { HasExited: true } || worker?.Runs >= options.RunsPerWorker)
                {
                    worker.Dispose();
                    worker = null;
                }
                if (worker is null)
                {
                    try
                    {
                        worker = VerifierWorker.Start(options);
                        lock (gate)
                        {
                            started.Add(worker.ProcessId);
                        }
                    }
                    // A missing or unstartable worker, or no room for its folder: busy until the operator mends it.
                    catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
                    {
                        VerifierLog.WorkerUnavailable(logger, e.Message);
                        job.Done.TrySetResult(WorkerOutcome.Busy);
                        continue;
                    }
                }
                WorkerOutcome outcome;
                try
                {
                    outcome = await worker.RunAsync(job.Replay, stopping.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (stopping.IsCancellationRequested)
                {
                    job.Done.TrySetResult(WorkerOutcome.Busy);
                    throw;
                }
                // Nothing may end this loop but the service's stop: a dead loop would leave every later
                // run waiting for an answer that never comes.
                catch (Exception e)
                {
                    outcome = new WorkerOutcome(WorkerOutcomeKind.Busy, Detail: e.GetType().Name + ": " + e.Message);
                }
                if (outcome.Kind != WorkerOutcomeKind.Reported)
                {
                    // Killed or broken: the next run gets a fresh process.
                    worker.Dispose();
                    worker = null;
                }
                job.Done.TrySetResult(outcome);
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
        finally
        {
            worker?.Dispose();
        }
    }

    private sealed class Job(byte[] replay)
    {
        public byte[] Replay { get; } = replay;

        public TaskCompletionSource<WorkerOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
