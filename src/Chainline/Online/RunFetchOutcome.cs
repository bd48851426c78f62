namespace Chainline.Online;

/// <summary>How fetching a run to watch ended, as a Watch control tells the player.</summary>
public enum RunFetchOutcome
{
    /// <summary>The run is on disk, checked against its row's hash; <see cref="RunFetchResult.path"/> names it.</summary>
    OK,

    /// <summary>The entry has no verified run (none in its row, or the service no longer keeps it).</summary>
    NOT_FOUND,

    /// <summary>The bytes that came are not the run the row names (or are larger than any replay).</summary>
    DAMAGED,

    /// <summary>The service did not send the whole run within the time-out.</summary>
    TIMED_OUT,

    /// <summary>No service to ask: none configured, or it cannot be reached.</summary>
    OFFLINE,

    /// <summary>Anything else: a refusal of the service, a cache that cannot be written. The message says which.</summary>
    FAILED,
}

/// <summary>The end of one fetch: its outcome, the local file when <see cref="RunFetchOutcome.OK"/>, and a reason for the log.</summary>
public sealed record RunFetchResult(RunFetchOutcome outcome, string? path, string message)
{
    public bool ok => outcome == RunFetchOutcome.OK;
}
