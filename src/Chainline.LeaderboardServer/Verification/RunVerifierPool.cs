using System.Threading.Channels;
using Chainline.LeaderboardServer.Configuration;

namespace Chainline.LeaderboardServer.Verification;

/// <summary>
/// The replay workers and the queue in front of them. A few long-lived worker processes each play a few
/// runs at once, one per thread, taken from a bounded queue. A worker that broke, was killed or has
/// served its number of runs is replaced by a fresh one. When a worker is lost with several runs under
/// way, the runs that were not to blame are played again, each alone in a fresh worker, so they get the
/// verdict they would have had alone. A full queue, or a worker that cannot be started, makes the run
/// "busy" at once rather than letting players wait.
/// </summary>
public sealed class RunVerifierPool : IAsyncDisposable
{
    private readonly VerifierOptions options;
    private readonly ILogger logger;
    private readonly Channel<Job> queue;
    private readonly Slot[] slots;
    private readonly Task[] loops;
    private readonly CancellationTokenSource stopping = new();
    private readonly Lock gate = new();
    private readonly List<int> started = [];

    // Runs of each device queued or being played (under the gate).
    private readonly Dictionary<string, int> perDevice = new(StringComparer.Ordinal);

    // Runs taken and not yet answered: those being played and those waiting for a worker.
    private int inFlight;

    public RunVerifierPool(LeaderboardOptions options, ILoggerFactory loggers)
        : this(options?.Verifier!, options?.Verifier.Workers ?? 0, (loggers ?? throw new ArgumentNullException(nameof(loggers))).CreateLogger(typeof(RunVerifierPool).FullName!))
    {
    }

    /// <summary>A pool of <paramref name="workers"/> processes with the budgets and threads of <paramref name="options"/>.</summary>
    internal RunVerifierPool(VerifierOptions options, int workers, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        this.options = options;
        this.logger = logger;
        Threads = options.ResolvedThreads();
        Capacity = workers * Threads;
        // A run played again alone has the memory it had beside others, so that alone it is judged as it would have been there.
        MemoryLimitMegabytes = options.ResolvedMemoryLimitMegabytes(Threads);
        queue = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleWriter = false });
        slots = [.. Enumerable.Range(0, workers).Select(_ => new Slot())];
        // One loop per thread of each worker: a worker never has more runs than threads.
        loops = [.. slots.SelectMany(slot => Enumerable.Range(0, Threads).Select(_ => Task.Run(() => ServeAsync(slot))))];
    }

    /// <summary>Runs each worker plays at once.</summary>
    public int Threads { get; }

    /// <summary>Runs played at once by the whole pool.</summary>
    public int Capacity { get; }

    /// <summary>The memory each worker may hold, its threads together.</summary>
    public int MemoryLimitMegabytes { get; }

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
        if (Interlocked.Increment(ref inFlight) > Capacity + options.QueueLength)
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
        foreach (Slot slot in slots)
        {
            slot.Dispose();
        }
        while (queue.Reader.TryRead(out Job? left))
        {
            left.Done.TrySetResult(WorkerOutcome.Busy);
        }
        stopping.Dispose();
    }

    private async Task ServeAsync(Slot slot)
    {
        try
        {
            await foreach (Job job in queue.Reader.ReadAllAsync(stopping.Token).ConfigureAwait(false))
            {
                WorkerOutcome outcome;
                try
                {
                    outcome = await PlayAsync(slot, job.Replay).ConfigureAwait(false);
                    if (outcome.Kind == WorkerOutcomeKind.Retry)
                    {
                        VerifierLog.PlayedAgainAlone(logger, outcome.Detail ?? "");
                        outcome = await PlayAloneAsync(job.Replay).ConfigureAwait(false);
                    }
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
                job.Done.TrySetResult(outcome);
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
    }

    private async Task<WorkerOutcome> PlayAsync(Slot slot, byte[] replay)
    {
        VerifierWorker worker;
        try
        {
            worker = slot.Take(options, Threads, MemoryLimitMegabytes, Started);
        }
        // A missing or unstartable worker, or no room for its folder: busy until the operator mends it.
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            VerifierLog.WorkerUnavailable(logger, e.Message);
            return WorkerOutcome.Busy;
        }
        try
        {
            return await worker.RunAsync(replay, stopping.Token).ConfigureAwait(false);
        }
        finally
        {
            slot.Done(worker);
        }
    }

    /// <summary>
    /// A run that was beside others when their worker was lost, played again in a fresh worker of one
    /// thread. No more of these run at once than the loops that wait for them: as many processes as a
    /// pool of one thread per worker would keep.
    /// </summary>
    private async Task<WorkerOutcome> PlayAloneAsync(byte[] replay)
    {
        VerifierWorker worker;
        try
        {
            worker = VerifierWorker.Start(options, threads: 1, MemoryLimitMegabytes);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            VerifierLog.WorkerUnavailable(logger, e.Message);
            return WorkerOutcome.Busy;
        }
        using (worker)
        {
            Started(worker);
            WorkerOutcome outcome = await worker.RunAsync(replay, stopping.Token).ConfigureAwait(false);
            // Alone, nothing else is to blame; a worker lost all the same is broken, and the run waits.
            return outcome.Kind == WorkerOutcomeKind.Retry ? outcome with { Kind = WorkerOutcomeKind.Busy } : outcome;
        }
    }

    private void Started(VerifierWorker worker)
    {
        lock (gate)
        {
            started.Add(worker.ProcessId);
        }
    }

    /// <summary>
    /// One worker's place in the pool: the process serving it now, shared by that many loops. A process
    /// that is gone or has served its runs is replaced; a replaced one ends once its last run is answered.
    /// </summary>
    private sealed class Slot : IDisposable
    {
        private readonly Lock gate = new();
        private readonly List<VerifierWorker> retired = [];
        private VerifierWorker? current;

        public VerifierWorker Take(VerifierOptions options, int threads, int memoryLimitMegabytes, Action<VerifierWorker> started)
        {
            lock (gate)
            {
                if (current is not null && (current.HasExited || current.Runs >= options.RunsPerWorker))
                {
                    Retire(current);
                    current = null;
                }
                if (current is null)
                {
                    current = VerifierWorker.Start(options, threads, memoryLimitMegabytes);
                    started(current);
                }
                return current;
            }
        }

        /// <summary>A run on <paramref name="worker"/> was answered: a retired worker with none left ends.</summary>
        public void Done(VerifierWorker worker)
        {
            lock (gate)
            {
                if (worker != current && worker.InFlight == 0 && retired.Remove(worker))
                {
                    worker.Dispose();
                }
            }
        }

        public void Dispose()
        {
            lock (gate)
            {
                current?.Dispose();
                current = null;
                foreach (VerifierWorker worker in retired)
                {
                    worker.Dispose();
                }
                retired.Clear();
            }
        }

        private void Retire(VerifierWorker worker)
        {
            if (worker.InFlight == 0)
            {
                worker.Dispose();
            }
            else
            {
                retired.Add(worker);
            }
        }
    }

    private sealed class Job(byte[] replay)
    {
        public byte[] Replay { get; } = replay;

        public TaskCompletionSource<WorkerOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
