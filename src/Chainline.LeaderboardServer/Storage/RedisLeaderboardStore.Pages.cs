using System.Globalization;
using StackExchange.Redis;

namespace Chainline.LeaderboardServer.Storage;

/// <remarks>
/// The web page's reads. A board's length is its ranking's size. Days are asked for one by one in a
/// single round trip (a board's keys live in a cluster slot of their own, so no one script may read
/// several). The time-trial board by level is read from sets of its own, kept beside its rankings (RedisLeaderboardStore.TrialLevels.cs).
/// </remarks>
public sealed partial class RedisLeaderboardStore : ILeaderboardPages
{
    // Longer spans are the caller's mistake, not a reason to send thousands of commands.
    private const int MaxDays = 400;

    public async Task<long> CountAsync(string board, CancellationToken cancellation) =>
        await database.SortedSetLengthAsync(Keys(board)[4]).ConfigureAwait(false);

    public async Task<IReadOnlyList<DateOnly>> DailyDaysAsync(DateOnly from, DateOnly to, CancellationToken cancellation)
    {
        if (to < from)
        {
            return [];
        }
        int span = Math.Min(to.DayNumber - from.DayNumber + 1, MaxDays);
        DateOnly[] days = Enumerable.Range(0, span).Select(i => to.AddDays(-i)).ToArray();
        IBatch batch = database.CreateBatch();
        Task<long>[] counts = days.Select(day => batch.SortedSetLengthAsync(Keys("daily-" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))[4])).ToArray();
        batch.Execute();
        await Task.WhenAll(counts).ConfigureAwait(false);
        return days.Where((_, i) => counts[i].Result > 0).ToList();
    }
}
