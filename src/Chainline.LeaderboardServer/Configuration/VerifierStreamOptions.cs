namespace Chainline.LeaderboardServer.Configuration;

/// <summary>
/// The "Leaderboard:Verifier:Stream" section: runs verified by verifier processes on any host, through a
/// Redis stream, instead of the service's own workers. Only with the Redis store.
/// </summary>
public sealed class VerifierStreamOptions
{
    /// <summary>
    /// True: an upload is queued and answered 202 at once with where to ask for its verdict; the
    /// verifiers ("Chainline.LeaderboardServer verify") answer it. False: the service plays it itself.
    /// </summary>
    public bool Enabled { get; set; }

    /// <summary>The consumer group the verifiers share; each job goes to one of its consumers.</summary>
    public string Group { get; set; } = "verifiers";

    /// <summary>This verifier's name in the group; empty: the host's name and the process id.</summary>
    public string Consumer { get; set; } = "";

    /// <summary>
    /// A job whose verifier gave no sign of life for this long is taken over by another. A verifier at
    /// work says it is alive three times within this time, so a long run is never taken from it.
    /// </summary>
    public int ClaimAfterSeconds { get; set; } = 30;

    /// <summary>
    /// A job handed out this many times without an answer (each verifier holding it died) ends refused
    /// as a damaged replay rather than killing verifiers for ever.
    /// </summary>
    public int MaxDeliveries { get; set; } = 3;

    /// <summary>Jobs the stream may hold; one more upload is answered 503 "verifier busy" (no verifier keeps up, or none runs).</summary>
    public int MaxQueued { get; set; } = 100_000;

    /// <summary>How long an idle verifier waits before it looks at the stream again, in milliseconds.</summary>
    public int IdlePollMilliseconds { get; set; } = 100;

    public string ResolvedConsumer() =>
        string.IsNullOrWhiteSpace(Consumer) ? Environment.MachineName + "-" + Environment.ProcessId : Consumer;

    public void AddProblems(List<string> problems, StoreKind store)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (Enabled && store != StoreKind.Redis)
        {
            problems.Add("Leaderboard:Verifier:Stream:Enabled needs the Redis store.");
        }
        if (string.IsNullOrWhiteSpace(Group))
        {
            problems.Add("Leaderboard:Verifier:Stream:Group is empty.");
        }
        if (ClaimAfterSeconds < 1 || MaxDeliveries < 1 || IdlePollMilliseconds < 1 || MaxQueued < 1)
        {
            problems.Add("Leaderboard:Verifier:Stream:ClaimAfterSeconds, MaxDeliveries, MaxQueued and IdlePollMilliseconds must be at least 1.");
        }
    }
}
