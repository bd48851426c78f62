using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Chainline.LeaderboardServer.Storage;

/// <remarks>
/// The web page's reads. Board lengths and the days with a challenge come from the counters the
/// triggers keep; the time-trial board by level walks an index of its own, kept for that board only
/// (a partial index, so submissions to the other boards pay nothing for it). A level has no rank
/// counts, so a deep page of one level skips the rows before it; the first pages, which are what
/// visitors read, cost a few index steps.
/// </remarks>
public sealed partial class SqliteLeaderboardStore : ILeaderboardPages
{
    // The partial indexes name their board literally: SQLite uses such an index only for a query that
    // names the same constant, never a parameter. The verified entries have one of their own, so a
    // board ranked by verified entries only never walks past unverified ones. Every query names its
    // index: without statistics the planner would rather walk the board's whole primary key.
    private const string TrialBoard = "timetrial";

    private const string PagesSchema = $"""
        CREATE INDEX IF NOT EXISTS entries_trial_levels ON entries (level, score DESC, reach_order) WHERE board = '{TrialBoard}';
        CREATE INDEX IF NOT EXISTS entries_trial_levels_verified ON entries (level, score DESC, reach_order) WHERE board = '{TrialBoard}' AND verified = 1;
        """;

    // One index step per level: the smallest level above the last one found.
    private const string TrialLevels = $"""
        WITH RECURSIVE levels(level) AS (
            SELECT MIN(level) FROM entries INDEXED BY entries_trial_levels WHERE board = '{TrialBoard}'
            UNION ALL
            SELECT (SELECT MIN(level) FROM entries INDEXED BY entries_trial_levels WHERE board = '{TrialBoard}' AND level > levels.level)
            FROM levels WHERE levels.level IS NOT NULL
        )
        SELECT level FROM levels WHERE level IS NOT NULL;
        """;

    // The rows before the page are skipped inside the index alone (it holds the device, as every index
    // of this table holds its key), and only the page's own rows are then read from the table.
    private const string TrialLevelPage = $"""
        SELECT e.uid, e.name, e.score, e.time, e.level, e.device, e.reached_at, e.verified
        FROM (SELECT uid, score, reach_order FROM entries INDEXED BY entries_trial_levels WHERE board = '{TrialBoard}' AND level = $level
              ORDER BY score DESC, reach_order LIMIT $limit OFFSET $offset) AS page
        JOIN entries AS e ON e.board = '{TrialBoard}' AND e.uid = page.uid
        ORDER BY page.score DESC, page.reach_order;
        """;

    private static readonly string TrialLevelsVerified = OnlyVerifiedTrials(TrialLevels);
    private static readonly string TrialLevelPageVerified = OnlyVerifiedTrials(TrialLevelPage);

    public bool ReadsTrialLevels => true;

    public Task<long> CountAsync(string board, CancellationToken cancellation)
    {
        using SqliteConnection connection = OpenReader();
        using SqliteCommand count = connection.CreateCommand();
        count.CommandText = "SELECT value FROM counters WHERE name = 'count:' || $tree;";
        count.Parameters.AddWithValue("$tree", SqliteRankTree.Tree(board, verifiedOnly));
        return Task.FromResult(Math.Max(0L, Convert.ToInt64(count.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture)));
    }

    public Task<IReadOnlyList<DateOnly>> DailyDaysAsync(DateOnly from, DateOnly to, CancellationToken cancellation)
    {
        using SqliteConnection connection = OpenReader();
        using SqliteCommand names = connection.CreateCommand();
        // The counters' names sort as their dates do; a day's verified count sorts right after its own.
        names.CommandText = "SELECT name FROM counters WHERE name >= $low AND name <= $high AND value > 0 ORDER BY name DESC;";
        names.Parameters.AddWithValue("$low", "count:" + DailyBoard(from));
        names.Parameters.AddWithValue("$high", "count:" + DailyBoard(to) + SqliteRankTree.VerifiedSuffix);
        var days = new List<DateOnly>();
        using SqliteDataReader rows = names.ExecuteReader();
        while (rows.Read())
        {
            string board = rows.GetString(0)["count:".Length..];
            if (board.EndsWith(SqliteRankTree.VerifiedSuffix, StringComparison.Ordinal) != verifiedOnly)
            {
                continue;
            }
            if (verifiedOnly)
            {
                board = board[..^SqliteRankTree.VerifiedSuffix.Length];
            }
            if (DateOnly.TryParseExact(board.AsSpan("daily-".Length), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly day)
                && day >= from && day <= to)
            {
                days.Add(day);
            }
        }
        return Task.FromResult<IReadOnlyList<DateOnly>>(days);
    }

    public Task<IReadOnlyList<int>> TrialLevelsAsync(CancellationToken cancellation)
    {
        using SqliteConnection connection = OpenReader();
        using SqliteTransaction transaction = connection.BeginTransaction(deferred: true);
        using SqliteCommand query = Command(connection, transaction, verifiedOnly ? TrialLevelsVerified : TrialLevels);
        var levels = new List<int>();
        using SqliteDataReader rows = query.ExecuteReader();
        while (rows.Read())
        {
            levels.Add(rows.GetInt32(0));
        }
        return Task.FromResult<IReadOnlyList<int>>(levels);
    }

    public Task<IReadOnlyList<RankedEntry>> ReadTrialLevelAsync(int level, int offset, int limit, CancellationToken cancellation)
    {
        using SqliteConnection connection = OpenReader();
        using SqliteTransaction transaction = connection.BeginTransaction(deferred: true);
        using SqliteCommand query = Command(connection, transaction, verifiedOnly ? TrialLevelPageVerified : TrialLevelPage);
        query.Parameters.AddWithValue("$level", level);
        query.Parameters.AddWithValue("$limit", Math.Max(0, limit));
        query.Parameters.AddWithValue("$offset", Math.Max(0, offset));
        var page = new List<RankedEntry>(Math.Clamp(limit, 0, 256));
        using SqliteDataReader rows = query.ExecuteReader();
        while (rows.Read())
        {
            page.Add(ReadEntry(rows, (long)Math.Max(0, offset) + page.Count + 1));
        }
        return Task.FromResult<IReadOnlyList<RankedEntry>>(page);
    }

    private static string OnlyVerifiedTrials(string sql) => sql
        .Replace("INDEXED BY entries_trial_levels", "INDEXED BY entries_trial_levels_verified", StringComparison.Ordinal)
        .Replace($"board = '{TrialBoard}'", $"board = '{TrialBoard}' AND verified = 1", StringComparison.Ordinal);

    private static string DailyBoard(DateOnly day) => "daily-" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
