namespace Chainline.Replays;

/// <summary>What playing a record again came to, beside what the record claims.</summary>
public sealed record ReplayCheck
{
    public required ReplayResult result { get; init; }

    public required IReadOnlyList<ReplayMark> marks { get; init; }

    /// <summary>Where the game first left the record, or none.</summary>
    public string? divergence { get; init; }

    public int frames { get; init; }

    /// <summary>Frames played up to and with the one in which the game was over (all that were played, if it never was).</summary>
    public int endFrame { get; init; }

    /// <summary>The replay reproduced the record: every mark, the result, and no divergence.</summary>
    public bool matches { get; init; }

    /// <summary>Why the replay does not match, or none.</summary>
    public string? mismatch { get; init; }
}
