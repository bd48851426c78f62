using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Chainline.LeaderboardServer.Storage;

/// <summary>
/// Counts that let SQLite answer "how many entries rank above this one" without walking the board.
/// </summary>
/// <remarks>
/// Every entry has a 63-bit ranking key, smaller = better: the score turned around into the upper 32
/// bits, its arrival number into the lower 31, so equal scores order by who reached them first. The
/// table <c>rank_tree</c> holds, for levels 1 to 7, how many entries share each key prefix (the key
/// shifted right by 8 bits per level); level 0 is the entries' own ranking index. An entry's rank is
/// the sum, at each level, of the counts of the at most 255 smaller siblings under the same parent:
/// eight short index ranges, whatever the size of the board or the number of equal scores. A changed
/// score is seven upserts out and seven in, in the writer's transaction, so counts and entries are
/// always one state.
/// </remarks>
internal static class SqliteRankTree
{
    /// <summary>Arrival numbers must fit the key's lower 31 bits.</summary>
    public const long MaxOrder = (1L << 31) - 1;

    public const string Schema = """
        CREATE TABLE IF NOT EXISTS rank_tree (
            board TEXT NOT NULL,
            level INTEGER NOT NULL,
            node INTEGER NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (board, level, node)
        ) WITHOUT ROWID;
        """;

    private const int Levels = 7;
    private const int Bits = 8;
    private const long Fanout = 1L << Bits;
    private const long SiblingMask = ~(Fanout - 1);

    private const string KeySql = "(((2147483647 - score) << 31) | reach_order)";

    /// <summary>
    /// Verified entries have counts of their own, under the board's name with this suffix (a board's
    /// name never holds a slash), so a board ranked by verified entries only is as quick to read.
    /// </summary>
    public const string VerifiedSuffix = "/verified";

    private static readonly string CountSql = BuildCountSql("");
    private static readonly string CountVerifiedSql = BuildCountSql(" AND verified = 1");
    private static readonly string AddSql = BuildAddSql();
    private static readonly string PruneSql = BuildPruneSql();

    /// <summary>The ranking key of a score reached as the <paramref name="order"/>-th arrival.</summary>
    public static long Key(int score, long order)
    {
        if (order is < 0 or > MaxOrder)
        {
            throw new InvalidOperationException($"Arrival number {order} does not fit the ranking key (at most {MaxOrder}).");
        }
        return ((int.MaxValue - (long)score) << 31) | order;
    }

    /// <summary>The score a ranking key was made from.</summary>
    public static int ScoreOf(long key) => (int)(int.MaxValue - (key >> 31));

    /// <summary>The arrival number a ranking key was made from.</summary>
    public static long OrderOf(long key) => key & MaxOrder;

    /// <summary>Builds the counts afresh from the entries, so they can never drift from a file edited by hand.</summary>
    public static void Rebuild(SqliteConnection connection, SqliteTransaction transaction)
    {
        using (SqliteCommand check = Command(connection, transaction, "SELECT COALESCE(MAX(reach_order), 0) FROM entries;"))
        {
            long highest = Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture);
            if (highest > MaxOrder)
            {
                throw new InvalidOperationException($"The entries hold arrival number {highest}, more than the ranking key takes ({MaxOrder}).");
            }
        }
        var sql = new StringBuilder("DELETE FROM rank_tree;\n");
        for (int level = 1; level <= Levels; level++)
        {
            sql.Append(CultureInfo.InvariantCulture,
                $"INSERT INTO rank_tree (board, level, node, n) SELECT board, {level}, {KeySql} >> {level * Bits} AS node, COUNT(*) FROM entries GROUP BY board, node;\n");
            sql.Append(CultureInfo.InvariantCulture,
                $"INSERT INTO rank_tree (board, level, node, n) SELECT board || '{VerifiedSuffix}', {level}, {KeySql} >> {level * Bits} AS node, COUNT(*) FROM entries WHERE verified = 1 GROUP BY board, node;\n");
        }
        using SqliteCommand rebuild = Command(connection, transaction, sql.ToString());
        rebuild.ExecuteNonQuery();
    }

    /// <summary>The name the counts of a board (or of its verified entries) are kept under.</summary>
    public static string Tree(string board, bool verified) => verified ? board + VerifiedSuffix : board;

    /// <summary>Adds (<paramref name="delta"/> = 1) or removes (−1) one key of the counts named <paramref name="tree"/>.</summary>
    public static void Add(Func<string, SqliteCommand> command, string tree, long key, int delta)
    {
        SqliteCommand add = command(AddSql);
        add.Parameters.AddWithValue("$board", tree);
        add.Parameters.AddWithValue("$delta", delta);
        for (int level = 1; level <= Levels; level++)
        {
            add.Parameters.AddWithValue("$node" + level.ToString(CultureInfo.InvariantCulture), key >> (level * Bits));
        }
        add.ExecuteNonQuery();
        if (delta < 0)
        {
            // Emptied prefixes go, or every improved score would leave dead rows behind for good.
            SqliteCommand prune = command(PruneSql);
            prune.Parameters.AddWithValue("$board", tree);
            for (int level = 1; level <= Levels; level++)
            {
                prune.Parameters.AddWithValue("$node" + level.ToString(CultureInfo.InvariantCulture), key >> (level * Bits));
            }
            prune.ExecuteNonQuery();
        }
    }

    /// <summary>How many entries of the board (its verified ones only, if so asked) rank above the one with this key.</summary>
    public static long CountBetter(SqliteConnection connection, SqliteTransaction transaction, string board, long key, bool verified = false)
    {
        using SqliteCommand count = Command(connection, transaction, verified ? CountVerifiedSql : CountSql);
        count.Parameters.AddWithValue("$board", board);
        count.Parameters.AddWithValue("$tree", Tree(board, verified));
        count.Parameters.AddWithValue("$score", ScoreOf(key));
        count.Parameters.AddWithValue("$order", OrderOf(key));
        count.Parameters.AddWithValue("$order_from", OrderOf(key) & SiblingMask);
        for (int level = 1; level <= Levels; level++)
        {
            long node = key >> (level * Bits);
            string suffix = level.ToString(CultureInfo.InvariantCulture);
            count.Parameters.AddWithValue("$from" + suffix, node & SiblingMask);
            count.Parameters.AddWithValue("$to" + suffix, node);
        }
        return Convert.ToInt64(count.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The key of the entry at <paramref name="index"/> (0 = the best), or null past the end.</summary>
    public static long? KeyAt(SqliteConnection connection, SqliteTransaction transaction, string board, long index, bool verified = false)
    {
        if (index < 0)
        {
            return null;
        }
        long prefix = 0;
        long remaining = index;
        for (int level = Levels; level >= 1; level--)
        {
            using SqliteCommand children = Command(connection, transaction,
                "SELECT node, n FROM rank_tree WHERE board = $board AND level = $level AND node >= $from AND node < $to ORDER BY node;");
            children.Parameters.AddWithValue("$board", Tree(board, verified));
            children.Parameters.AddWithValue("$level", level);
            children.Parameters.AddWithValue("$from", prefix << Bits);
            children.Parameters.AddWithValue("$to", (prefix << Bits) + Fanout);
            using SqliteDataReader rows = children.ExecuteReader();
            bool found = false;
            while (rows.Read())
            {
                long n = rows.GetInt64(1);
                if (remaining < n)
                {
                    prefix = rows.GetInt64(0);
                    found = true;
                    break;
                }
                remaining -= n;
            }
            if (!found)
            {
                return null;
            }
        }
        // The last step is among the entries themselves: same score, arrival numbers of one block of 256.
        long lowest = prefix << Bits;
        using SqliteCommand entry = Command(connection, transaction,
            "SELECT reach_order FROM entries WHERE board = $board AND score = $score AND reach_order >= $from AND reach_order < $to"
            + (verified ? " AND verified = 1" : "") + " ORDER BY reach_order LIMIT 1 OFFSET $skip;");
        entry.Parameters.AddWithValue("$board", board);
        entry.Parameters.AddWithValue("$score", ScoreOf(lowest));
        entry.Parameters.AddWithValue("$from", OrderOf(lowest));
        entry.Parameters.AddWithValue("$to", OrderOf(lowest) + Fanout);
        entry.Parameters.AddWithValue("$skip", remaining);
        object? order = entry.ExecuteScalar();
        return order is null ? null : Key(ScoreOf(lowest), Convert.ToInt64(order, CultureInfo.InvariantCulture));
    }

    private static string BuildCountSql(string entryFilter)
    {
        var sql = new StringBuilder($"SELECT (SELECT COUNT(*) FROM entries WHERE board = $board AND score = $score AND reach_order >= $order_from AND reach_order < $order{entryFilter})");
        for (int level = 1; level <= Levels; level++)
        {
            sql.Append(CultureInfo.InvariantCulture,
                $"\n + (SELECT COALESCE(SUM(n), 0) FROM rank_tree WHERE board = $tree AND level = {level} AND node >= $from{level} AND node < $to{level})");
        }
        return sql.Append(';').ToString();
    }

    private static string BuildAddSql()
    {
        var sql = new StringBuilder("INSERT INTO rank_tree (board, level, node, n) VALUES ");
        for (int level = 1; level <= Levels; level++)
        {
            sql.Append(CultureInfo.InvariantCulture, $"{(level > 1 ? ", " : "")}($board, {level}, $node{level}, $delta)");
        }
        return sql.Append(" ON CONFLICT (board, level, node) DO UPDATE SET n = n + excluded.n;").ToString();
    }

    // One statement per level: each is a primary-key lookup, where one statement over all seven would
    // not be planned as one.
    private static string BuildPruneSql()
    {
        var sql = new StringBuilder();
        for (int level = 1; level <= Levels; level++)
        {
            sql.Append(CultureInfo.InvariantCulture, $"DELETE FROM rank_tree WHERE board = $board AND level = {level} AND node = $node{level} AND n = 0;\n");
        }
        return sql.ToString();
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }
}
