using Chainline.RunVerifier;

namespace Chainline.LeaderboardServer.Verification;

/// <summary>How one run went through a worker.</summary>
public enum WorkerOutcomeKind
{
    /// <summary>The worker answered; the report says what it found.</summary>
    Reported,

    /// <summary>The run took more CPU, memory or time than it was allowed; the worker was killed.</summary>
    BudgetExceeded,

    /// <summary>The worker died or broke its protocol during the run.</summary>
    Crashed,

    /// <summary>
    /// The worker was lost, or ran out of memory, with other runs beside this one: this run is not to
    /// blame, and the pool plays it again alone. Never an answer of the pool.
    /// </summary>
    Retry,

    /// <summary>No worker could take the run: the queue was full, none could be started, or one failed before reading it.</summary>
    Busy,

    /// <summary>The device already has as many runs queued or being played as one device may.</summary>
    DeviceLimit,
}

/// <summary>The outcome of one run, with the worker's report when there is one and the CPU it measured.</summary>
public sealed record WorkerOutcome(WorkerOutcomeKind Kind, RunReport? Report = null, string? Detail = null, double CpuMilliseconds = 0)
{
    public static readonly WorkerOutcome Busy = new(WorkerOutcomeKind.Busy);

    public static readonly WorkerOutcome DeviceLimit = new(WorkerOutcomeKind.DeviceLimit);
}
