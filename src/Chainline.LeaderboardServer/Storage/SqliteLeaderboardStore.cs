using System.Globalization;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Chainline.LeaderboardServer.Storage;

/// <summary>
/// The entries in one SQLite file in write-ahead-log mode. Writes go through one connection on a thread
/// of their own, which commits whatever submissions are waiting in one transaction: under load one wait
/// for the disk serves many players. Reads use pooled connections, each inside a transaction so that
/// an answer is one consistent snapshot.
/// </summary>
/// <remarks>
/// SQLite has no ranked index, so the writer keeps prefix counts of the ranking beside the entries
/// (<see cref="SqliteRankTree"/>): a rank, or the entry at a rank, costs a few short index ranges
/// however large the board. Neighbours and pages are then found by walking the ranking index from a
/// known entry rather than by skipping rows. The number of entries per board is kept by triggers so
/// "/around" never counts the whole board.
/// </remarks>
public sealed partial class SqliteLeaderboardStore : ILeaderboardStore, IDisposable
{
    private const string Columns = "uid, name, score, time, level, device, reached_at, verified";

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS entries (
            board TEXT NOT NULL,
            uid TEXT NOT NULL,
            name TEXT NOT NULL,
            score INTEGER NOT NULL,
            time REAL NOT NULL,
            level INTEGER NOT NULL,
            device TEXT NOT NULL,
            reached_at INTEGER NOT NULL,
            reach_order INTEGER NOT NULL,
            PRIMARY KEY (board, uid)
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS entries_ranking ON entries (board, score DESC, reach_order);
        CREATE TABLE IF NOT EXISTS counters (name TEXT PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID;
        INSERT OR IGNORE INTO counters (name, value) VALUES ('reach_order', 0);
        CREATE TRIGGER IF NOT EXISTS entries_added AFTER INSERT ON entries BEGIN
            INSERT INTO counters (name, value) VALUES ('count:' || NEW.board, 1)
            ON CONFLICT (name) DO UPDATE SET value = value + 1;
        END;
        CREATE TRIGGER IF NOT EXISTS entries_removed AFTER DELETE ON entries BEGIN
            UPDATE counters SET value = value - 1 WHERE name = 'count:' || OLD.board;
        END;
        """;

    // Files from before verified runs have no column for it: their entries start unverified. The runs
    // table remembers which replay verified which device's entry, so one replay proves one entry only.
    private const string VerifiedSchema = """
        CREATE INDEX IF NOT EXISTS entries_verified_ranking ON entries (board, score DESC, reach_order) WHERE verified = 1;
        CREATE TABLE IF NOT EXISTS runs (board TEXT NOT NULL, replay TEXT NOT NULL, uid TEXT NOT NULL, PRIMARY KEY (board, replay)) WITHOUT ROWID;
        CREATE TRIGGER IF NOT EXISTS entries_verified_changed AFTER UPDATE OF verified ON entries WHEN NEW.verified <> OLD.verified BEGIN
            INSERT INTO counters (name, value) VALUES ('count:' || NEW.board || '/verified', CASE WHEN NEW.verified = 1 THEN 1 ELSE -1 END)
            ON CONFLICT (name) DO UPDATE SET value = value + excluded.value;
        END;
        CREATE TRIGGER IF NOT EXISTS entries_verified_removed AFTER DELETE ON entries WHEN OLD.verified = 1 BEGIN
            UPDATE counters SET value = value - 1 WHERE name = 'count:' || OLD.board || '/verified';
        END;
        """;

    // Counted afresh at every start, so a file edited by hand cannot leave the board sizes wrong for long.
    private const string Recount = """
        DELETE FROM counters WHERE name LIKE 'count:%';
        INSERT INTO counters (name, value) SELECT 'count:' || board, COUNT(*) FROM entries GROUP BY board;
        INSERT INTO counters (name, value) SELECT 'count:' || board || '/verified', COUNT(*) FROM entries WHERE verified = 1 GROUP BY board;
        """;

    // A later score replaces the stored one only when it is higher; an equal score keeps the moment it
    // was first reached, so the earlier player keeps the better rank. The name always follows the latest.
    private const string UpsertSql = """
        INSERT INTO entries (board, uid, name, score, time, level, device, reached_at, reach_order)
        VALUES ($board, $uid, $name, $score, $time, $level, $device, $reached_at, $reach_order)
        ON CONFLICT (board, uid) DO UPDATE SET
            name = excluded.name,
            time = CASE WHEN excluded.score > entries.score THEN excluded.time ELSE entries.time END,
            level = CASE WHEN excluded.score > entries.score THEN excluded.level ELSE entries.level END,
            device = CASE WHEN excluded.score > entries.score THEN excluded.device ELSE entries.device END,
            reached_at = CASE WHEN excluded.score > entries.score THEN excluded.reached_at ELSE entries.reached_at END,
            reach_order = CASE WHEN excluded.score > entries.score THEN excluded.reach_order ELSE entries.reach_order END,
            verified = CASE WHEN excluded.score > entries.score THEN 0 ELSE entries.verified END,
            score = MAX(entries.score, excluded.score)
        RETURNING uid, name, score, time, level, device, reached_at, verified, reach_order;
        """;

    // What the writer needs to know before storing: whether the score improves, and which key to move.
    private const string Current = "SELECT score, reach_order, verified FROM entries WHERE board = $board AND uid = $uid;";

    // Neighbours nearest first: the same score reached earlier (or later), then the next scores up (or down).
    // A page starts at a known entry and goes down from it, that entry included.
    private const string EqualFrom = $"SELECT {Columns} FROM entries WHERE board = $board AND score = $score AND reach_order >= $reach_order ORDER BY reach_order LIMIT $limit;";
    private const string EqualBefore = $"SELECT {Columns} FROM entries WHERE board = $board AND score = $score AND reach_order < $reach_order ORDER BY reach_order DESC LIMIT $limit;";
    private const string HigherScores = $"SELECT {Columns} FROM entries WHERE board = $board AND score > $score ORDER BY score, reach_order DESC LIMIT $limit;";
    private const string EqualAfter = $"SELECT {Columns} FROM entries WHERE board = $board AND score = $score AND reach_order > $reach_order ORDER BY reach_order LIMIT $limit;";
    private const string LowerScores = $"SELECT {Columns} FROM entries WHERE board = $board AND score < $score ORDER BY score DESC, reach_order LIMIT $limit;";

    // The same walks among verified entries only, along their own partial index.
    private static readonly string EqualFromVerified = OnlyVerified(EqualFrom);
    private static readonly string EqualBeforeVerified = OnlyVerified(EqualBefore);
    private static readonly string HigherScoresVerified = OnlyVerified(HigherScores);
    private static readonly string EqualAfterVerified = OnlyVerified(EqualAfter);
    private static readonly string LowerScoresVerified = OnlyVerified(LowerScores);

    // Enough to share one commit among a burst of players, small enough to keep each answer quick.
    private const int MaxBatch = 256;

    private readonly string connectionString;
    private readonly bool verifiedOnly;
    private readonly SqliteConnection writer;
    // The writer's statements are prepared once and kept: parsing them anew for every submission cost
    // more than running them.
    private readonly Dictionary<string, SqliteCommand> writerCommands = [];
    private readonly Channel<PendingWrite> writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread writerThread;
    private readonly Thread checkpointThread;
    private readonly ManualResetEventSlim stopping = new(false);

    // How often the log is copied back into the database file.
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(100);

    /// <summary>The log's size past which it is started again from its beginning (and emptied).</summary>
    public const long DefaultLogRestartBytes = 64L << 20;

    // Starting the log again needs every reader off it, and the writer waits meanwhile: readers here
    // take milliseconds, so a wait that long means one holds an old snapshot (a backup, say). Then the
    // writers go on and the restart is tried again a little later.
    private const int RestartWaitMilliseconds = 250;
    private static readonly TimeSpan RestartBackoff = TimeSpan.FromSeconds(1);

    // A log that no commit has touched for this long is emptied, so an idle service gives its disk back.
    private static readonly TimeSpan IdleBeforeEmptying = TimeSpan.FromSeconds(1);

    // A writer held up by a restart of the log (in another process on the same file) waits in SQLite's
    // own short steps, not in the retries of the .NET layer, which sleep far longer.
    private const int WriterWaitMilliseconds = 30_000;

    private readonly string logPath;
    private readonly long logRestartBytes;
    // Writer thread only: when a restart kept from finishing may be tried again.
    private long restartNotBefore;
    private readonly SqliteReaderGate readerGate = new();
    private readonly Lock checkpointing = new();

    static SqliteLeaderboardStore()
    {
        // SQLite counts every allocation under one process-wide lock to keep memory statistics nobody
        // here reads; with many readers at once that lock, not the work, set the pace. It can only be
        // switched off before the library's first use, and a later call is refused harmlessly.
        SQLitePCL.Batteries_V2.Init();
        _ = SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    /// <param name="rankVerifiedOnly">Lists and ranks hold verified entries only.</param>
    /// <param name="logRestartBytes">The write-ahead log's size past which it is started again.</param>
    public SqliteLeaderboardStore(string path, bool fullSync, bool rankVerifiedOnly = false, long logRestartBytes = DefaultLogRestartBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(logRestartBytes, 4096);
        verifiedOnly = rankVerifiedOnly;
        logPath = Path.GetFullPath(path) + "-wal";
        this.logRestartBytes = logRestartBytes;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        writer = new SqliteConnection(connectionString);
        writer.Open();
        Execute(writer, "PRAGMA journal_mode = WAL;");
        Execute(writer, fullSync ? "PRAGMA synchronous = FULL;" : "PRAGMA synchronous = NORMAL;");
        Execute(writer, "PRAGMA mmap_size = 268435456;");
        Execute(writer, Schema);
        AddVerifiedColumn(writer);
        Execute(writer, VerifiedSchema);
        Execute(writer, RunsSchema);
        Execute(writer, RunOwnersSchema);
        Execute(writer, SqliteRankTree.Schema);
        Execute(writer, PagesSchema);
        using (SqliteTransaction startup = writer.BeginTransaction())
        {
            Execute(writer, startup, Recount);
            SqliteRankTree.Rebuild(writer, startup);
            startup.Commit();
        }
        // SQLite would copy the log back into the file inside whichever commit fills it, and that
        // commit (with every submission sharing it) would wait for the copy and its disk flush: the
        // slowest answers by far. A thread of its own does it instead, which never holds up a writer;
        // a commit does it only as a backstop, should that thread fall far behind.
        Execute(writer, FormattableString.Invariant($"PRAGMA wal_autocheckpoint = {4 * logRestartBytes / 4096};"));
        // When SQLite itself starts the log again, the file is cut back to this size, not kept at its largest.
        Execute(writer, FormattableString.Invariant($"PRAGMA journal_size_limit = {logRestartBytes};"));
        Execute(writer, FormattableString.Invariant($"PRAGMA busy_timeout = {WriterWaitMilliseconds};"));
        writerThread = new Thread(WriteLoop) { IsBackground = true, Name = "leaderboard-sqlite-writer" };
        writerThread.Start();
        checkpointThread = new Thread(CheckpointLoop) { IsBackground = true, Name = "leaderboard-sqlite-checkpoint" };
        checkpointThread.Start();
    }

    public async Task<RankedEntry> SubmitAsync(string board, ScoreSubmission submission, CancellationToken cancellation)
    {
        var pending = new Submission(board, submission);
        ObjectDisposedException.ThrowIf(!writes.Writer.TryWrite(pending), this);
        (RankedEntry stored, long order) = await pending.Done.Task.ConfigureAwait(false);
        return RankedAfterCommit(board, stored, order);
    }

    public async Task<RankedEntry?> SubmitFirstAsync(string board, ScoreSubmission submission, CancellationToken cancellation)
    {
        var pending = new FirstAttempt(board, submission);
        ObjectDisposedException.ThrowIf(!writes.Writer.TryWrite(pending), this);
        (RankedEntry Stored, long Order)? first = await pending.Done.Task.ConfigureAwait(false);
        return first is (RankedEntry stored, long order) ? RankedAfterCommit(board, stored, order) : null;
    }

    /// <summary>
    /// The rank is read after the commit, off the writer: under concurrent submissions it is the rank of
    /// a moment later, never of a state that did not exist. Where only verified entries rank, an entry not
    /// yet verified is told the place it would take among them.
    /// </summary>
    private RankedEntry RankedAfterCommit(string board, RankedEntry stored, long order)
    {
        using SqliteConnection connection = OpenReader();
        using SqliteTransaction snapshot = connection.BeginTransaction(deferred: true);
        return stored with { Position = SqliteRankTree.CountBetter(connection, snapshot, board, SqliteRankTree.Key(stored.Score, order), verifiedOnly) + 1 };
    }

    public Task<IReadOnlyList<RankedEntry>> ReadLeadersAsync(string board, int offset, int limit, CancellationToken cancellation)
    {
        using SqliteConnection connection = OpenReader();
        using SqliteTransaction transaction = connection.BeginTransaction(deferred: true);
        return Task.FromResult<IReadOnlyList<RankedEntry>>(ReadRange(connection, transaction, board, offset, limit));
    }

    public Task<IReadOnlyList<RankedEntry>?> ReadAroundAsync(string board, string uid, int limit, CancellationToken cancellation)
    {
        using SqliteConnection connection = OpenReader();
        using SqliteTransaction transaction = connection.BeginTransaction(deferred: true);
        if (FindOrder(connection, transaction, board, uid) is not (RankedEntry entry, long order) || (verifiedOnly && !entry.Verified))
        {
            return Task.FromResult<IReadOnlyList<RankedEntry>?>(null);
        }
        long index = SqliteRankTree.CountBetter(connection, transaction, board, SqliteRankTree.Key(entry.Score, order), verifiedOnly);
        long total;
        using (SqliteCommand count = Command(connection, transaction, "SELECT value FROM counters WHERE name = 'count:' || $tree;"))
        {
            count.Parameters.AddWithValue("$tree", SqliteRankTree.Tree(board, verifiedOnly));
            total = Convert.ToInt64(count.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
        }
        (long start, long shown) = AroundWindow.Compute(index, Math.Max(total, index + 1), limit);
        int above = (int)(index - start);
        int below = (int)(shown - 1 - above);
        List<RankedEntry> higher = Neighbours(connection, transaction, board, entry.Score, order, above,
            verifiedOnly ? EqualBeforeVerified : EqualBefore, verifiedOnly ? HigherScoresVerified : HigherScores);
        List<RankedEntry> lower = Neighbours(connection, transaction, board, entry.Score, order, below,
            verifiedOnly ? EqualAfterVerified : EqualAfter, verifiedOnly ? LowerScoresVerified : LowerScores);
        higher.Reverse();
        var around = new List<RankedEntry>(higher.Count + 1 + lower.Count);
        long first = index - higher.Count + 1;
        around.AddRange(higher.Select((e, i) => e with { Position = first + i }));
        around.Add(entry with { Position = index + 1 });
        around.AddRange(lower.Select((e, i) => e with { Position = index + 2 + i }));
        return Task.FromResult<IReadOnlyList<RankedEntry>?>(around);
    }

    public Task<RankedEntry?> FindAsync(string board, string uid, CancellationToken cancellation)
    {
        RankedEntry? entry = Ranked(board, uid);
        return Task.FromResult(verifiedOnly && entry is { Verified: false } ? null : entry);
    }

    public Task<RankedEntry?> EntryAsync(string board, string uid, CancellationToken cancellation) => Task.FromResult(Ranked(board, uid));

    public Task<string?> ReplayOwnerAsync(string board, string replay, CancellationToken cancellation)
    {
        using SqliteConnection connection = OpenReader();
        using SqliteCommand owner = connection.CreateCommand();
        owner.CommandText = "SELECT uid FROM runs WHERE board = $board AND replay = $replay;";
        owner.Parameters.AddWithValue("$board", board);
        owner.Parameters.AddWithValue("$replay", replay);
        return Task.FromResult(owner.ExecuteScalar() as string);
    }

    public async Task<(RunMark Mark, RankedEntry? Entry)> MarkVerifiedAsync(string board, string uid, int score, string replay, CancellationToken cancellation)
    {
        var pending = new Verification(board, uid, score, replay);
        ObjectDisposedException.ThrowIf(!writes.Writer.TryWrite(pending), this);
        RunMark mark = await pending.Done.Task.ConfigureAwait(false);
        return (mark, mark == RunMark.Verified ? Ranked(board, uid) : null);
    }

    /// <summary>The device's entry with its rank in this store's lists, whether or not those would show it.</summary>
    private RankedEntry? Ranked(string board, string uid)
    {
        using SqliteConnection connection = OpenReader();
        using SqliteTransaction transaction = connection.BeginTransaction(deferred: true);
        if (FindOrder(connection, transaction, board, uid) is not (RankedEntry entry, long order))
        {
            return null;
        }
        return entry with { Position = SqliteRankTree.CountBetter(connection, transaction, board, SqliteRankTree.Key(entry.Score, order), verifiedOnly) + 1 };
    }

    public void Dispose()
    {
        if (writes.Writer.TryComplete())
        {
            writerThread.Join();
            stopping.Set();
            checkpointThread.Join();
            stopping.Dispose();
            foreach (SqliteCommand command in writerCommands.Values)
            {
                command.Dispose();
            }
            writer.Dispose();
            SqliteConnection.ClearPool(writer);
        }
    }

    private void WriteLoop()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        while (writes.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (batch.Count < MaxBatch && writes.Reader.TryRead(out PendingWrite? next))
            {
                batch.Add(next);
            }
            try
            {
                WriteBatch(batch);
            }
            catch (Exception)
            {
                // One commit for all failed; each on its own tells who is really affected. Nothing may
                // escape this loop: a dead writer would leave every later player waiting forever.
                foreach (PendingWrite one in batch)
                {
                    try
                    {
                        WriteBatch([one]);
                    }
                    catch (Exception e)
                    {
                        one.Fail(e);
                    }
                }
            }
            batch.Clear();
            RestartLogIfLong();
        }
    }

    /// <summary>
    /// Starts the log again from its beginning once it is past its size. The checkpoint thread's copies
    /// never do: SQLite starts the log again only when no reader still reads from it, and with readers
    /// always at work that moment never comes, so the log would grow without end. Done here, between two
    /// commits, so no commit comes meanwhile: first a copy of the log that waits for nobody, after which
    /// new readers read from the database file alone; then, with the readers held back for the moment the
    /// ones already under way take to finish, the restart itself, which has nothing left to copy.
    /// </summary>
    private void RestartLogIfLong()
    {
        long now = Environment.TickCount64;
        if (now < restartNotBefore || LogBytes() <= logRestartBytes)
        {
            return;
        }
        restartNotBefore = now + (long)RestartBackoff.TotalMilliseconds;
        // SQLite runs one checkpoint at a time and refuses a second at once, without waiting.
        lock (checkpointing)
        {
            try
            {
                Checkpoint(writer, "PASSIVE");
                if (!readerGate.TryClose(TimeSpan.FromMilliseconds(RestartWaitMilliseconds)))
                {
                    return;
                }
                try
                {
                    Execute(writer, FormattableString.Invariant($"PRAGMA busy_timeout = {RestartWaitMilliseconds};"));
                    (bool busy, _) = Checkpoint(writer, "RESTART");
                    if (!busy)
                    {
                        restartNotBefore = 0;
                    }
                }
                finally
                {
                    readerGate.Open();
                    Execute(writer, FormattableString.Invariant($"PRAGMA busy_timeout = {WriterWaitMilliseconds};"));
                }
            }
            catch (SqliteException)
            {
                // Tried again after the pause; the log keeps every commit meanwhile.
            }
        }
    }

    /// <summary>
    /// Copies the log back into the database file as it grows, and empties it once the service is idle
    /// (the writer keeps it from growing past its size while it is busy).
    /// </summary>
    private void CheckpointLoop()
    {
        using var connection = new SqliteConnection(connectionString);
        long lastFrames = -1;
        long framesSince = Environment.TickCount64;
        long emptyNotBefore = 0;
        while (!stopping.Wait(CheckpointEvery))
        {
            try
            {
                if (connection.State != System.Data.ConnectionState.Open)
                {
                    connection.Open();
                    Execute(connection, FormattableString.Invariant($"PRAGMA busy_timeout = {RestartWaitMilliseconds};"));
                    Execute(connection, FormattableString.Invariant($"PRAGMA journal_size_limit = {logRestartBytes};"));
                }
                // Passive: copies what no reader still needs and waits for nobody.
                long frames;
                lock (checkpointing)
                {
                    (_, frames) = Checkpoint(connection, "PASSIVE");
                }
                long now = Environment.TickCount64;
                if (frames != lastFrames)
                {
                    (lastFrames, framesSince) = (frames, now);
                }
                bool idle = now - framesSince >= IdleBeforeEmptying.TotalMilliseconds;
                if (idle && now >= emptyNotBefore && LogBytes() > 0)
                {
                    // Waits (briefly) for the readers to leave the log, copies the rest and empties the file.
                    bool busy;
                    lock (checkpointing)
                    {
                        (busy, lastFrames) = Checkpoint(connection, "TRUNCATE");
                    }
                    emptyNotBefore = busy ? now + (long)RestartBackoff.TotalMilliseconds : 0;
                }
            }
            catch (SqliteException)
            {
                // A busy or failing copy is tried again next time; the log keeps every commit meanwhile.
            }
        }
    }

    /// <summary>Runs one checkpoint; whether it was kept from finishing, and the frames then in the log.</summary>
    private static (bool Busy, long Frames) Checkpoint(SqliteConnection connection, string mode)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = $"PRAGMA wal_checkpoint({mode});";
        using SqliteDataReader row = command.ExecuteReader();
        return row.Read() ? (row.GetInt64(0) != 0, row.GetInt64(1)) : (true, -1);
    }

    private long LogBytes()
    {
        try
        {
            return new FileInfo(logPath).Length;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private void WriteBatch(List<PendingWrite> batch)
    {
        using (SqliteTransaction transaction = writer.BeginTransaction())
        {
            foreach (PendingWrite one in batch)
            {
                one.Run(this, transaction);
            }
            transaction.Commit();
        }
        foreach (PendingWrite one in batch)
        {
            one.Complete();
        }
    }

    private (RankedEntry Stored, long Order) Upsert(SqliteTransaction transaction, string board, ScoreSubmission submission)
    {
        long? oldKey = null;
        bool wasVerified = false;
        {
            SqliteCommand current = WriterCommand(transaction, Current);
            current.Parameters.AddWithValue("$board", board);
            current.Parameters.AddWithValue("$uid", submission.Uid);
            using SqliteDataReader existing = current.ExecuteReader();
            if (existing.Read())
            {
                oldKey = SqliteRankTree.Key(existing.GetInt32(0), existing.GetInt64(1));
                wasVerified = existing.GetInt64(2) == 1;
            }
        }
        // Only a new or better score takes an arrival number: a mere rename keeps the entry's place, and
        // the numbers last the longer for it. A better score is not verified by the run of the old one.
        long order;
        if (oldKey is long kept && submission.Score <= SqliteRankTree.ScoreOf(kept))
        {
            order = SqliteRankTree.OrderOf(kept);
        }
        else
        {
            SqliteCommand next = WriterCommand(transaction, "UPDATE counters SET value = value + 1 WHERE name = 'reach_order' RETURNING value;");
            order = Convert.ToInt64(next.ExecuteScalar(), CultureInfo.InvariantCulture);
            if (oldKey is long replaced)
            {
                SqliteRankTree.Add(sql => WriterCommand(transaction, sql), board, replaced, -1);
                if (wasVerified)
                {
                    SqliteRankTree.Add(sql => WriterCommand(transaction, sql), SqliteRankTree.Tree(board, verified: true), replaced, -1);
                }
            }
            SqliteRankTree.Add(sql => WriterCommand(transaction, sql), board, SqliteRankTree.Key(submission.Score, order), +1);
        }
        SqliteCommand upsert = WriterCommand(transaction, UpsertSql);
        upsert.Parameters.AddWithValue("$board", board);
        upsert.Parameters.AddWithValue("$uid", submission.Uid);
        upsert.Parameters.AddWithValue("$name", submission.Name);
        upsert.Parameters.AddWithValue("$score", submission.Score);
        upsert.Parameters.AddWithValue("$time", (double)submission.Time);
        upsert.Parameters.AddWithValue("$level", submission.Level);
        upsert.Parameters.AddWithValue("$device", submission.Device);
        upsert.Parameters.AddWithValue("$reached_at", submission.ReceivedAt.ToUnixTimeSeconds());
        upsert.Parameters.AddWithValue("$reach_order", order);
        using SqliteDataReader row = upsert.ExecuteReader();
        row.Read();
        return (ReadEntry(row, 0), row.GetInt64(8));
    }

    /// <summary>
    /// Inserts the device's entry unless it has one. The write transaction holds the file's write lock
    /// from the look to the insert, so another process on the same file cannot slip an attempt between.
    /// </summary>
    private (RankedEntry Stored, long Order)? InsertFirst(SqliteTransaction transaction, string board, ScoreSubmission submission)
    {
        SqliteCommand current = WriterCommand(transaction, Current);
        current.Parameters.AddWithValue("$board", board);
        current.Parameters.AddWithValue("$uid", submission.Uid);
        using (SqliteDataReader existing = current.ExecuteReader())
        {
            if (existing.Read())
            {
                return null;
            }
        }
        return Upsert(transaction, board, submission);
    }

    /// <summary>
    /// Marks the device's entry verified by a replay, if it still holds the score the replay reached
    /// and no other device's entry was verified by the same replay.
    /// </summary>
    private RunMark MarkVerified(SqliteTransaction transaction, string board, string uid, int score, string replay)
    {
        SqliteCommand owner = WriterCommand(transaction, "SELECT uid FROM runs WHERE board = $board AND replay = $replay;");
        owner.Parameters.AddWithValue("$board", board);
        owner.Parameters.AddWithValue("$replay", replay);
        if (owner.ExecuteScalar() is string used && !string.Equals(used, uid, StringComparison.Ordinal))
        {
            return RunMark.AlreadyUsed;
        }
        SqliteCommand current = WriterCommand(transaction, Current);
        current.Parameters.AddWithValue("$board", board);
        current.Parameters.AddWithValue("$uid", uid);
        int storedScore;
        long order;
        bool verified;
        using (SqliteDataReader row = current.ExecuteReader())
        {
            if (!row.Read())
            {
                return RunMark.NoEntry;
            }
            (storedScore, order, verified) = (row.GetInt32(0), row.GetInt64(1), row.GetInt64(2) == 1);
        }
        // Scores only rise, so an entry with the same score is the same score the replay reached.
        if (storedScore != score)
        {
            return RunMark.ScoreChanged;
        }
        if (!verified)
        {
            SqliteCommand mark = WriterCommand(transaction, "UPDATE entries SET verified = 1 WHERE board = $board AND uid = $uid;");
            mark.Parameters.AddWithValue("$board", board);
            mark.Parameters.AddWithValue("$uid", uid);
            mark.ExecuteNonQuery();
            SqliteRankTree.Add(sql => WriterCommand(transaction, sql), SqliteRankTree.Tree(board, verified: true), SqliteRankTree.Key(score, order), +1);
        }
        SqliteCommand keep = WriterCommand(transaction, "INSERT OR IGNORE INTO runs (board, replay, uid) VALUES ($board, $replay, $uid);");
        keep.Parameters.AddWithValue("$board", board);
        keep.Parameters.AddWithValue("$replay", replay);
        keep.Parameters.AddWithValue("$uid", uid);
        keep.ExecuteNonQuery();
        return RunMark.Verified;
    }

    private SqliteCommand WriterCommand(SqliteTransaction transaction, string sql)
    {
        if (!writerCommands.TryGetValue(sql, out SqliteCommand? command))
        {
            command = writer.CreateCommand();
            command.CommandText = sql;
            writerCommands[sql] = command;
        }
        command.Transaction = transaction;
        command.Parameters.Clear();
        return command;
    }

    private GatedReader OpenReader()
    {
        var connection = new GatedReader(connectionString, readerGate);
        try
        {
            connection.Open();
            // Every commit empties a reader's page cache; reading the file through a shared mapping makes
            // the refill cheap, where one read call per page would cost the rank counts dearly.
            Execute(connection, "PRAGMA mmap_size = 268435456;");
            return connection;
        }
        catch
        {
            // Leaves the gate too: a reader that never was must not hold up the log's next restart.
            connection.Dispose();
            throw;
        }
    }

    private List<RankedEntry> ReadRange(SqliteConnection connection, SqliteTransaction transaction, string board, long offset, long limit)
    {
        if (limit <= 0 || SqliteRankTree.KeyAt(connection, transaction, board, offset, verifiedOnly) is not long first)
        {
            return [];
        }
        List<RankedEntry> found = Neighbours(connection, transaction, board, SqliteRankTree.ScoreOf(first), SqliteRankTree.OrderOf(first),
            (int)Math.Min(limit, int.MaxValue), verifiedOnly ? EqualFromVerified : EqualFrom, verifiedOnly ? LowerScoresVerified : LowerScores);
        return found.Select((e, i) => e with { Position = offset + 1 + i }).ToList();
    }

    /// <summary>Up to <paramref name="limit"/> entries next to one, nearest first, from its own score outward.</summary>
    private static List<RankedEntry> Neighbours(SqliteConnection connection, SqliteTransaction transaction, string board, int score, long order,
        int limit, string sameScore, string otherScores)
    {
        var found = new List<RankedEntry>(limit);
        foreach (string sql in (string[])[sameScore, otherScores])
        {
            if (found.Count >= limit)
            {
                break;
            }
            using SqliteCommand query = Command(connection, transaction, sql);
            query.Parameters.AddWithValue("$board", board);
            query.Parameters.AddWithValue("$score", score);
            query.Parameters.AddWithValue("$reach_order", order);
            query.Parameters.AddWithValue("$limit", limit - found.Count);
            using SqliteDataReader rows = query.ExecuteReader();
            while (rows.Read())
            {
                found.Add(ReadEntry(rows, 0));
            }
        }
        return found;
    }

    private static (RankedEntry Entry, long Order)? FindOrder(SqliteConnection connection, SqliteTransaction transaction, string board, string uid)
    {
        using SqliteCommand find = Command(connection, transaction, $"SELECT {Columns}, reach_order FROM entries WHERE board = $board AND uid = $uid;");
        find.Parameters.AddWithValue("$board", board);
        find.Parameters.AddWithValue("$uid", uid);
        using SqliteDataReader row = find.ExecuteReader();
        return row.Read() ? (ReadEntry(row, 0), row.GetInt64(8)) : null;
    }

    private static RankedEntry ReadEntry(SqliteDataReader row, long position) =>
        new(row.GetString(0), row.GetString(1), row.GetInt32(2), (float)row.GetDouble(3), row.GetInt32(4), row.GetString(5), row.GetInt64(6), position,
            row.GetInt64(7) == 1);

    private static string OnlyVerified(string sql) => sql.Replace("WHERE board = $board AND", "WHERE board = $board AND verified = 1 AND", StringComparison.Ordinal);

    private static void AddVerifiedColumn(SqliteConnection connection)
    {
        using SqliteCommand columns = connection.CreateCommand();
        columns.CommandText = "SELECT COUNT(*) FROM pragma_table_info('entries') WHERE name = 'verified';";
        if (Convert.ToInt64(columns.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
        {
            Execute(connection, "ALTER TABLE entries ADD COLUMN verified INTEGER NOT NULL DEFAULT 0;");
        }
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using SqliteCommand command = Command(connection, transaction, sql);
        command.ExecuteNonQuery();
    }

    /// <summary>A reader's connection, inside the reader gate from its opening to its disposal.</summary>
    private sealed class GatedReader : SqliteConnection
    {
        private SqliteReaderGate? gate;

        public GatedReader(string connectionString, SqliteReaderGate gate)
            : base(connectionString)
        {
            gate.Enter();
            this.gate = gate;
        }

        protected override void Dispose(bool disposing)
        {
            try
            {
                base.Dispose(disposing);
            }
            finally
            {
                Interlocked.Exchange(ref gate, null)?.Exit();
            }
        }
    }

    /// <summary>One piece of the writer's work: run inside the batch's transaction, answered after its commit.</summary>
    private abstract class PendingWrite
    {
        public abstract void Run(SqliteLeaderboardStore store, SqliteTransaction transaction);

        public abstract void Complete();

        public abstract void Fail(Exception error);
    }

    private sealed class Submission(string board, ScoreSubmission submission) : PendingWrite
    {
        private (RankedEntry, long) result;

        public TaskCompletionSource<(RankedEntry Stored, long Order)> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run(SqliteLeaderboardStore store, SqliteTransaction transaction) => result = store.Upsert(transaction, board, submission);

        public override void Complete() => Done.TrySetResult(result);

        public override void Fail(Exception error) => Done.TrySetException(error);
    }

    private sealed class FirstAttempt(string board, ScoreSubmission submission) : PendingWrite
    {
        private (RankedEntry, long)? result;

        public TaskCompletionSource<(RankedEntry Stored, long Order)?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run(SqliteLeaderboardStore store, SqliteTransaction transaction) => result = store.InsertFirst(transaction, board, submission);

        public override void Complete() => Done.TrySetResult(result);

        public override void Fail(Exception error) => Done.TrySetException(error);
    }

    private sealed class Verification(string board, string uid, int score, string replay) : PendingWrite
    {
        private RunMark result;

        public TaskCompletionSource<RunMark> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run(SqliteLeaderboardStore store, SqliteTransaction transaction) => result = store.MarkVerified(transaction, board, uid, score, replay);

        public override void Complete() => Done.TrySetResult(result);

        public override void Fail(Exception error) => Done.TrySetException(error);
    }
}
