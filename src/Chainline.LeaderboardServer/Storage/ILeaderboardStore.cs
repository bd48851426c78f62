namespace Chainline.LeaderboardServer.Storage;

/// <summary>
/// The boards' entries: one per device and board. Ranking is by score, higher first; of equal scores
/// the one that reached it first ranks higher. Every operation is atomic, so concurrent submissions for
/// one device leave one entry holding the best of their scores. An entry is verified once a replay
/// proved its score; a better score replaces it unverified.
/// </summary>
public interface ILeaderboardStore
{
    /// <summary>Inserts the device's entry, or renames it and keeps the better of the two scores (with its
    /// time, level and device); answers the entry as stored, ranked.</summary>
    Task<RankedEntry> SubmitAsync(string board, ScoreSubmission submission, CancellationToken cancellation);

    /// <summary>
    /// Stores the device's entry only when it has none on the board yet (a day's one ranked attempt):
    /// the look and the insert are one step in the store, so it holds for every service instance sharing
    /// it. Null when the device already had an entry, which stands unchanged.
    /// </summary>
    Task<RankedEntry?> SubmitFirstAsync(string board, ScoreSubmission submission, CancellationToken cancellation);

    /// <summary>Up to <paramref name="limit"/> entries from the <paramref name="offset"/>-th best (0 = the best).</summary>
    Task<IReadOnlyList<RankedEntry>> ReadLeadersAsync(string board, int offset, int limit, CancellationToken cancellation);

    /// <summary>
    /// The device's entry and its neighbours: <paramref name="limit"/> entries in all (fewer on a small
    /// board), with the device's as near the middle as the ends of the board allow; null when the device
    /// has no entry.
    /// </summary>
    Task<IReadOnlyList<RankedEntry>?> ReadAroundAsync(string board, string uid, int limit, CancellationToken cancellation);

    /// <summary>The device's entry, or null (also, where only verified entries rank, for an unverified one).</summary>
    Task<RankedEntry?> FindAsync(string board, string uid, CancellationToken cancellation);

    /// <summary>The device's entry whether or not the lists show it, ranked as <see cref="SubmitAsync"/> ranks it; or null.</summary>
    Task<RankedEntry?> EntryAsync(string board, string uid, CancellationToken cancellation);

    /// <summary>
    /// The device whose entry on the board this game verified, or null. <paramref name="replay"/> is the
    /// game's key as the worker computes it from the decoded game (so the same game in any file is one
    /// key); runs verified before there were keys are kept by their file's SHA-256.
    /// </summary>
    Task<string?> ReplayOwnerAsync(string board, string replay, CancellationToken cancellation);

    /// <summary>
    /// Marks the device's entry verified by the game keyed <paramref name="replay"/>, all in one step:
    /// only while it still holds <paramref name="score"/> and the game has verified no other device's
    /// entry on the board.
    /// Answers the entry as now stored when it is marked.
    /// </summary>
    Task<(RunMark Mark, RankedEntry? Entry)> MarkVerifiedAsync(string board, string uid, int score, string replay, CancellationToken cancellation);
}
