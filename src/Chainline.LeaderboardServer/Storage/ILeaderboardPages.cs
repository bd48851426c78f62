namespace Chainline.LeaderboardServer.Storage;

/// <summary>
/// The reads of the public web page beyond the game's own: how long a board is, which days have a
/// challenge board, and the time-trial board split by level. Both stores implement it beside
/// <see cref="ILeaderboardStore"/>; what a store's lists hold (every entry, or verified ones only) holds here too.
/// </summary>
public interface ILeaderboardPages
{
    /// <summary>The number of entries the board's lists hold.</summary>
    Task<long> CountAsync(string board, CancellationToken cancellation);

    /// <summary>The days from <paramref name="from"/> to <paramref name="to"/> whose challenge board holds entries, latest first.</summary>
    Task<IReadOnlyList<DateOnly>> DailyDaysAsync(DateOnly from, DateOnly to, CancellationToken cancellation);

    /// <summary>Whether this store can list the time-trial board by level; the level reads below need it.</summary>
    bool ReadsTrialLevels { get; }

    /// <summary>The levels that have entries on the time-trial board, lowest first.</summary>
    Task<IReadOnlyList<int>> TrialLevelsAsync(CancellationToken cancellation);

    /// <summary>
    /// Up to <paramref name="limit"/> time-trial entries of one level from its <paramref name="offset"/>-th
    /// best, in the board's order; <see cref="RankedEntry.Position"/> is the rank among that level's entries.
    /// </summary>
    Task<IReadOnlyList<RankedEntry>> ReadTrialLevelAsync(int level, int offset, int limit, CancellationToken cancellation);
}
