/*
 * Runs the checks inherited from StoreContract against SQLite and adds those that concern its
 * files: the size of the write-ahead log, restarts, the rank_tree counts and a database with older
 * tables. The main store and VerifiedOnly open the same file, so entries written through one are
 * read through the other. Tests that need another state use their own database file, or dispose
 * the store and open it again. Dispose closes the stores first, then clears the pools, and deletes
 * the folder last.
 */
using Chainline.LeaderboardServer.Storage;

namespace Chainline.LeaderboardServer.Tests;

public sealed class SqliteStoreTests : StoreContract, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chainline-store-").FullName;
    private readonly SqliteLeaderboardStore store;
    /// <summary>
    /// Stays null until VerifiedOnly is first read, so a test that does not need it opens no second
    /// store.
    /// </summary>
    private SqliteLeaderboardStore? verifiedOnly;

    /// <summary>
    /// Nothing here creates the folder "nested", so this also relies on the store making a missing
    /// parent folder.
    /// </summary>
    public SqliteStoreTests() => store = new SqliteLeaderboardStore(Path.Combine(folder, "nested", "lb.db"), fullSync: false);

    protected override ILeaderboardStore Store => store;

    protected override ILeaderboardStore VerifiedOnly => verifiedOnly ??= new SqliteLeaderboardStore(Path.Combine(folder, "nested", "lb.db"), fullSync: false, rankVerifiedOnly: true);

    /// <summary>
    /// Submissions, each with the reads that follow it, kept going by many players at once: readers are
    /// always at work, which kept SQLite from ever starting the log again. The log must stay near its size
    /// while they go on, and be given back once they stop.
    /// </summary>
    [Fact]
    public async Task The_write_ahead_log_stays_bounded_under_constant_reads_and_is_emptied_once_idle()
    {
        // 256 << 10 is 262,144 bytes; the peak allowed below is eight times that, 2,097,152 bytes.
        const long limit = 256 << 10;
        string path = Path.Combine(folder, "bounded.db");
        using var bounded = new SqliteLeaderboardStore(path, fullSync: false, logRestartBytes: limit);
        long peak = 0;
        using var done = new CancellationTokenSource();
        // Samples the log's length about every 5 ms while the load runs. Only this task writes
        // peak, and the test reads it after awaiting the task, so no lock is needed.
        Task watch = Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                peak = Math.Max(peak, LogBytes(path));
                await Task.Delay(5);
            }
        });
        // Starts at -1 because Interlocked.Increment returns the new value, so the first draw is
        // 0. The 32 workers share the counter, and each number up to 19,999 is used once, by
        // whichever worker draws it.
        int next = -1;
        await Task.WhenAll(Enumerable.Range(0, 32).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < 20_000)
            {
                // 2,000 devices submit ten times each: d5 sends the scores 5, 2005 and so on up to
                // 18,005.
                string uid = "d" + (i % 2000);
                await bounded.SubmitAsync("normal", new ScoreSubmission(uid, "P", i, 1f, 1, "dev", DateTimeOffset.UnixEpoch), default);
                await bounded.ReadAroundAsync("normal", uid, 10, default);
            }
        })));
        await done.CancelAsync();
        await watch;
        long busyEnd = LogBytes(path);

        // Idle: the log goes back to nothing within a few of the checkpoint thread's rounds.
        long idle = busyEnd;
        // Waits at most 100 times 100 ms, about ten seconds, and stops once the log is empty. The
        // store is still open here, so the log must be emptied by the running store and not by its
        // closing.
        for (int wait = 0; wait < 100 && idle > 0; wait++)
        {
            await Task.Delay(100);
            idle = LogBytes(path);
        }

        // The highest number drawn is also the highest score, so it must lead the board after all
        // the log restarts.
        Assert.Equal(19_999, (await bounded.ReadLeadersAsync("normal", 0, 1, default)).Single().Score);
        // A restart comes between two commits, so the log may pass its size by what a few commits add.
        Assert.True(peak < 8 * limit, $"the log reached {peak} bytes under load (size {limit})");
        Assert.Equal(0, idle);
    }

    /// <summary>
    /// SQLite keeps the log beside the database, under the same name with "-wal" added; a missing
    /// file counts as empty.
    /// </summary>
    private static long LogBytes(string database) => File.Exists(database + "-wal") ? new FileInfo(database + "-wal").Length : 0;

    [Fact]
    public async Task Entries_survive_a_restart()
    {
        await store.SubmitAsync("normal", new ScoreSubmission("a", "Ana", 10, 1f, 2, "dev", DateTimeOffset.UnixEpoch), default);
        await store.SubmitAsync("normal", new ScoreSubmission("b", "Bea", 20, 1f, 2, "dev", DateTimeOffset.UnixEpoch), default);
        // The second store must work from the file alone. The class's Dispose disposes this store
        // again, so a second call has to be harmless.
        store.Dispose();

        using var reopened = new SqliteLeaderboardStore(Path.Combine(folder, "nested", "lb.db"), fullSync: true);
        await reopened.SubmitAsync("normal", new ScoreSubmission("c", "Cid", 10, 1f, 2, "dev", DateTimeOffset.UnixEpoch), default);

        // The arrival order goes on from where it stopped: c reached 10 after a did.
        Assert.Equal(["b", "a", "c"], (await reopened.ReadLeadersAsync("normal", 0, 10, default)).Select(e => e.Uid));
    }

    [Fact]
    public async Task Improved_scores_leave_no_emptied_rank_counts_behind()
    {
        // A fixed seed repeats the same scores in each run. Round r draws from r * 1000 to r *
        // 1000 + 999, so from round 1 on each submission beats the device's last one, and its
        // count has to move from the old score to the new.
        var random = new Random(7);
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < 300; i++)
            {
                await store.SubmitAsync("normal", new ScoreSubmission("d" + i, "P", round * 1000 + random.Next(1000), 1f, 1, "dev", DateTimeOffset.UnixEpoch), default);
            }
        }

        using var file = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(folder, "nested", "lb.db"));
        file.Open();
        using Microsoft.Data.Sqlite.SqliteCommand check = file.CreateCommand();
        // The inner query sums n for each level and is joined back by level. The columns are the
        // rows with no count left, the number of levels, and the smallest and largest sum of a
        // level; both sums must be 300, one for each device.
        check.CommandText = "SELECT COUNT(*) FILTER (WHERE n <= 0), COUNT(DISTINCT level), MIN(total), MAX(total) FROM rank_tree, "
            + "(SELECT level AS l, SUM(n) AS total FROM rank_tree GROUP BY level) WHERE level = l;";
        using Microsoft.Data.Sqlite.SqliteDataReader row = check.ExecuteReader();
        row.Read();
        // Every level still counts each entry once, and no prefix is left with nothing under it.
        Assert.Equal((0L, 7L, 300L, 300L), (row.GetInt64(0), row.GetInt64(1), row.GetInt64(2), row.GetInt64(3)));
    }

    [Fact]
    public async Task A_file_from_before_verified_runs_opens_with_its_entries_unverified_and_ranked()
    {
        store.Dispose();
        string path = Path.Combine(folder, "old.db");
        using (var old = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path))
        {
            old.Open();
            using Microsoft.Data.Sqlite.SqliteCommand create = old.CreateCommand();
            // The tables as the service made them before entries could be verified.
            create.CommandText = """
                CREATE TABLE entries (board TEXT NOT NULL, uid TEXT NOT NULL, name TEXT NOT NULL, score INTEGER NOT NULL, time REAL NOT NULL,
                    level INTEGER NOT NULL, device TEXT NOT NULL, reached_at INTEGER NOT NULL, reach_order INTEGER NOT NULL, PRIMARY KEY (board, uid)) WITHOUT ROWID;
                CREATE TABLE counters (name TEXT PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID;
                INSERT INTO counters VALUES ('reach_order', 2);
                INSERT INTO entries VALUES ('normal', 'a', 'Ana', 10, 1.0, 2, 'dev', 5, 1), ('normal', 'b', 'Bea', 20, 1.0, 2, 'dev', 6, 2);
                """;
            create.ExecuteNonQuery();
        }
        // Disposing the raw connection only returned it to the pool, with the file still open;
        // clearing the pools lets go of it before the store opens the file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        using var reopened = new SqliteLeaderboardStore(path, fullSync: false);
        Assert.Equal(["b:False", "a:False"], (await reopened.ReadLeadersAsync("normal", 0, 10, default)).Select(e => e.Uid + ":" + e.Verified));
        Assert.Equal(RunMark.Verified, (await reopened.MarkVerifiedAsync("normal", "a", 10, "h", default)).Mark);
        reopened.Dispose();
        using var verifiedOnly = new SqliteLeaderboardStore(path, fullSync: false, rankVerifiedOnly: true);
        // b leads with 20 but is unverified, so a takes position 1 with 10: positions count only
        // the entries that rank.
        Assert.Equal(["1:a"], (await verifiedOnly.ReadLeadersAsync("normal", 0, 10, default)).Select(e => e.Position + ":" + e.Uid));
    }

    public void Dispose()
    {
        verifiedOnly?.Dispose();
        store.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
