namespace Chainline.LeaderboardServer.Storage;

/// <summary>Which ranks to show around one entry.</summary>
public static class AroundWindow
{
    /// <param name="index">The entry's index in the ranking, 0 = the best.</param>
    /// <param name="total">Entries on the board.</param>
    /// <param name="limit">Entries wanted, the device's own included.</param>
    /// <returns>The first index to show and how many to show.</returns>
    public static (long Start, long Count) Compute(long index, long total, int limit)
    {
        long count = Math.Min(limit, total);
        long start = Math.Max(0, index - (count - 1) / 2);
        start = Math.Min(start, total - count);
        return (start, count);
    }
}
