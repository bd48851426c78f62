namespace Chainline.LeaderboardServer.Storage;

/// <summary>
/// Runs queued for verifiers that may live on other machines, and the verdict of each upload. A store
/// that has them lets the service answer an upload at once and the game ask later how it went.
/// </summary>
public interface IRunJobs
{
    /// <summary>
    /// Queues the run unless it was answered already; answers its verdict's state ("pending" when queued),
    /// or "full" when <paramref name="maxQueued"/> jobs wait already and it was not queued.
    /// </summary>
    Task<string> EnqueueRunAsync(string board, string uid, string sha256, int score, byte[] bytes, int maxQueued, CancellationToken cancellation);

    /// <summary>The verdict of the device's upload with this SHA-256, or null when there is none (never sent, or long ago).</summary>
    Task<RunVerdict?> RunVerdictAsync(string board, string uid, string sha256, CancellationToken cancellation);

    /// <summary>Writes the verdict unless one was written already; true when this one was.</summary>
    Task<bool> WriteVerdictAsync(string board, string uid, string sha256, RunVerdict verdict, string verifier, CancellationToken cancellation);
}

/// <summary>Where an uploaded run stands: "pending", "verified" or "refused" with its reason.</summary>
public sealed record RunVerdict(string State, string? Reason = null)
{
    public const string Pending = "pending";
    public const string Verified = "verified";
    public const string Refused = "refused";
}

/// <summary>One job of the stream: the upload it is for, and how often it was handed to a verifier.</summary>
public sealed record RunJob(string Id, string Board, string Uid, string Sha256, int Score, byte[] Bytes, long Deliveries);
