using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Chainline.LeaderboardServer.Storage;

// Verified runs live in the same file as the entries, as blobs in a table of their own. A run is some
// 35 KB: SQLite reads and writes blobs of that size faster than one file each would take, a kept run is
// committed through the same log as the entry it proves, one file backs up the whole board, and no
// path is ever made from what a device sent.
public sealed partial class SqliteLeaderboardStore : IRunStore
{
    // A rowid table: blobs this size belong in rowid pages, not in the keys of a WITHOUT ROWID tree.
    // The second index is also the order of "best": highest score, then the latest kept.
    private const string RunsSchema = """
        CREATE TABLE IF NOT EXISTS kept_runs (
            id INTEGER PRIMARY KEY,
            board TEXT NOT NULL,
            uid TEXT NOT NULL,
            score INTEGER NOT NULL,
            sha256 TEXT NOT NULL,
            bytes BLOB NOT NULL,
            kept_at INTEGER NOT NULL
        );
        CREATE UNIQUE INDEX IF NOT EXISTS kept_runs_file ON kept_runs (board, uid, sha256);
        CREATE INDEX IF NOT EXISTS kept_runs_best ON kept_runs (board, uid, score DESC, id DESC);
        """;

    private const string KeepRunSql = """
        INSERT INTO kept_runs (board, uid, score, sha256, bytes, kept_at)
        VALUES ($board, $uid, $score, $sha256, $bytes, unixepoch())
        ON CONFLICT (board, uid, sha256) DO NOTHING;
        """;

    // Everything but the best run of each device that still has an entry on the board. Found on a
    // reader, off the writer: on a large board the walk takes a while, and submissions must not wait
    // for it. The window walks the index alone, never the blobs.
    private const string PruneCandidatesSql = """
        SELECT id FROM (
            SELECT id, board, uid, ROW_NUMBER() OVER (PARTITION BY board, uid ORDER BY score DESC, id DESC) AS n FROM kept_runs
        ) AS k
        WHERE n > 1 OR NOT EXISTS (SELECT 1 FROM entries AS e WHERE e.board = k.board AND e.uid = k.uid);
        """;

    // The writer then removes a slice of them, each checked again: a run with a better (or newer equal)
    // one of its device stays outranked, since only this removes runs; an entry may have come back.
    private const string PruneRunsSql = """
        DELETE FROM kept_runs AS k WHERE id IN (SELECT value FROM json_each($ids)) AND (
            EXISTS (SELECT 1 FROM kept_runs AS b WHERE b.board = k.board AND b.uid = k.uid AND (b.score > k.score OR (b.score = k.score AND b.id > k.id)))
            OR NOT EXISTS (SELECT 1 FROM entries AS e WHERE e.board = k.board AND e.uid = k.uid));
        """;

    private const int PruneSlice = 1000;

    public async Task KeepRunAsync(string board, string uid, int score, string sha256, byte[] bytes, CancellationToken cancellation)
    {
        var pending = new RunKeeping(board, uid, score, sha256, bytes);
        ObjectDisposedException.ThrowIf(!writes.Writer.TryWrite(pending), this);
        await pending.Done.Task.ConfigureAwait(false);
    }

    public Task<IReadOnlyDictionary<string, KeptRun>> BestRunsAsync(string board, IReadOnlyCollection<string> uids, CancellationToken cancellation)
    {
        var best = new Dictionary<string, KeptRun>(StringComparer.Ordinal);
        if (uids.Count == 0)
        {
            return Task.FromResult<IReadOnlyDictionary<string, KeptRun>>(best);
        }
        using SqliteConnection connection = OpenReader();
        using SqliteCommand query = connection.CreateCommand();
        // The page's devices go in as one JSON array: one statement for the page, never text built from a uid.
        query.CommandText = """
            SELECT uid, score, sha256 FROM kept_runs
            WHERE board = $board AND uid IN (SELECT value FROM json_each($uids))
            ORDER BY uid, score DESC, id DESC;
            """;
        query.Parameters.AddWithValue("$board", board);
        query.Parameters.AddWithValue("$uids", JsonArray(uids));
        using SqliteDataReader rows = query.ExecuteReader();
        while (rows.Read())
        {
            best.TryAdd(rows.GetString(0), new KeptRun(rows.GetInt32(1), rows.GetString(2)));
        }
        return Task.FromResult<IReadOnlyDictionary<string, KeptRun>>(best);
    }

    public Task<byte[]?> RunBytesAsync(string board, string uid, string sha256, CancellationToken cancellation)
    {
        using SqliteConnection connection = OpenReader();
        using SqliteCommand query = connection.CreateCommand();
        query.CommandText = "SELECT bytes FROM kept_runs WHERE board = $board AND uid = $uid AND sha256 = $sha256;";
        query.Parameters.AddWithValue("$board", board);
        query.Parameters.AddWithValue("$uid", uid);
        query.Parameters.AddWithValue("$sha256", sha256);
        return Task.FromResult(query.ExecuteScalar() as byte[]);
    }

    public async Task<long> PruneRunsAsync(CancellationToken cancellation)
    {
        var candidates = new List<long>();
        using (SqliteConnection connection = OpenReader())
        using (SqliteCommand query = connection.CreateCommand())
        {
            query.CommandText = PruneCandidatesSql;
            using SqliteDataReader rows = query.ExecuteReader();
            while (rows.Read())
            {
                candidates.Add(rows.GetInt64(0));
            }
        }
        long removed = 0;
        for (int at = 0; at < candidates.Count; at += PruneSlice)
        {
            cancellation.ThrowIfCancellationRequested();
            var pending = new RunPruning(candidates.GetRange(at, Math.Min(PruneSlice, candidates.Count - at)));
            ObjectDisposedException.ThrowIf(!writes.Writer.TryWrite(pending), this);
            removed += await pending.Done.Task.ConfigureAwait(false);
        }
        return removed;
    }

    private static string JsonArray(IReadOnlyCollection<string> texts)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (string text in texts)
            {
                json.WriteStringValue(text);
            }
            json.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private void KeepRun(SqliteTransaction transaction, string board, string uid, int score, string sha256, byte[] bytes)
    {
        SqliteCommand keep = WriterCommand(transaction, KeepRunSql);
        keep.Parameters.AddWithValue("$board", board);
        keep.Parameters.AddWithValue("$uid", uid);
        keep.Parameters.AddWithValue("$score", score);
        keep.Parameters.AddWithValue("$sha256", sha256);
        keep.Parameters.AddWithValue("$bytes", bytes);
        keep.ExecuteNonQuery();
    }

    private int PruneRunsSlice(SqliteTransaction transaction, List<long> ids)
    {
        SqliteCommand prune = WriterCommand(transaction, PruneRunsSql);
        prune.Parameters.AddWithValue("$ids", "[" + string.Join(",", ids.Select(id => id.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "]");
        return prune.ExecuteNonQuery();
    }

    private sealed class RunKeeping(string board, string uid, int score, string sha256, byte[] bytes) : PendingWrite
    {
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run(SqliteLeaderboardStore store, SqliteTransaction transaction) => store.KeepRun(transaction, board, uid, score, sha256, bytes);

        public override void Complete() => Done.TrySetResult();

        public override void Fail(Exception error) => Done.TrySetException(error);
    }

    private sealed class RunPruning(List<long> ids) : PendingWrite
    {
        private int result;

        public TaskCompletionSource<int> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run(SqliteLeaderboardStore store, SqliteTransaction transaction) => result = store.PruneRunsSlice(transaction, ids);

        public override void Complete() => Done.TrySetResult(result);

        public override void Fail(Exception error) => Done.TrySetException(error);
    }
}
