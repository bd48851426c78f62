namespace Chainline.LeaderboardServer.Storage;

/// <summary>
/// The boards' entries: one per device and board. Ranking is by score, higher first; of equal scores
/// the one that reached it first ranks higher. Every operation is atomic, so concurrent submissions for
/// one device leave one entry holding the best of their scores.
/// </summary>
public interface ILeaderboardStore
{
    /// <summary>Inserts the device's entry, or renames it and keeps the better of the two scores (with its
    /// time, level and device); answers the entry as stored, ranked.</summary>
    Task<RankedEntry> SubmitAsync(string board, ScoreSubmission submission, CancellationToken cancellation);

    /// <summary>Up to <paramref name="limit"/> entries from the <paramref name="offset"/>-th best (0 = the best).</summary>
    Task<IReadOnlyList<RankedEntry>> ReadLeadersAsync(string board, int offset, int limit, CancellationToken cancellation);

    /// <summary>
    /// The device's entry and its neighbours: <paramref name="limit"/> entries in all (fewer on a small
    /// board), with the device's as near the middle as the ends of the board allow; null when the device
    /// has no entry.
    /// </summary>
    Task<IReadOnlyList<RankedEntry>?> ReadAroundAsync(string board, string uid, int limit, CancellationToken cancellation);

    /// <summary>The device's entry, or null.</summary>
    Task<RankedEntry?> FindAsync(string board, string uid, CancellationToken cancellation);
}
