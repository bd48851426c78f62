namespace Chainline.Online;

/// <summary>
/// A finished game's replay waiting to be uploaded: the board and device its score went to, which score
/// it proves (so it waits while that score itself still waits), and the hash naming its bytes' file.
/// </summary>
public sealed class PendingRun
{
    /// <summary>The board's path ("normal", "timetrial", "daily-2026-12-24").</summary>
    public string board = "";

    /// <summary>The device identifier the score was submitted with.</summary>
    public string uid = "";

    /// <summary>The submitted entry's build time (its "_ts"), telling two games of equal score apart.</summary>
    public int ts;

    /// <summary>The submitted entry's score.</summary>
    public int score;

    /// <summary>SHA-256 of the replay bytes, 64 lower-case hex digits; the bytes are in "pending-runs/HASH.replay".</summary>
    public string replay = "";

    /// <summary>When it was queued, UTC.</summary>
    public DateTime queued;

    /// <summary>Whether this replay proves that queued score.</summary>
    public bool Proves(PendingSubmission submission)
    {
        ArgumentNullException.ThrowIfNull(submission);
        return submission.board == board && submission.entry._uid == uid && submission.entry._ts == ts
            && submission.entry.score == score;
    }
}
