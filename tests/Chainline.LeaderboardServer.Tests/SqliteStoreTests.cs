using Chainline.LeaderboardServer.Storage;

namespace Chainline.LeaderboardServer.Tests;

public sealed class SqliteStoreTests : StoreContract, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chainline-store-").FullName;
    private readonly SqliteLeaderboardStore store;

    public SqliteStoreTests() => store = new SqliteLeaderboardStore(Path.Combine(folder, "nested", "lb.db"), fullSync: false);

    protected override ILeaderboardStore Store => store;

    [Fact]
    public async Task Entries_survive_a_restart()
    {
        await store.SubmitAsync("normal", new ScoreSubmission("a", "Ana", 10, 1f, 2, "dev", DateTimeOffset.UnixEpoch), default);
        await store.SubmitAsync("normal", new ScoreSubmission("b", "Bea", 20, 1f, 2, "dev", DateTimeOffset.UnixEpoch), default);
        store.Dispose();

        using var reopened = new SqliteLeaderboardStore(Path.Combine(folder, "nested", "lb.db"), fullSync: true);
        await reopened.SubmitAsync("normal", new ScoreSubmission("c", "Cid", 10, 1f, 2, "dev", DateTimeOffset.UnixEpoch), default);

        // The arrival order goes on from where it stopped: c reached 10 after a did.
        Assert.Equal(["b", "a", "c"], (await reopened.ReadLeadersAsync("normal", 0, 10, default)).Select(e => e.Uid));
    }

    [Fact]
    public async Task Improved_scores_leave_no_emptied_rank_counts_behind()
    {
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
        check.CommandText = "SELECT COUNT(*) FILTER (WHERE n <= 0), COUNT(DISTINCT level), MIN(total), MAX(total) FROM rank_tree, "
            + "(SELECT level AS l, SUM(n) AS total FROM rank_tree GROUP BY level) WHERE level = l;";
        using Microsoft.Data.Sqlite.SqliteDataReader row = check.ExecuteReader();
        row.Read();
        // Every level still counts each entry once, and no prefix is left with nothing under it.
        Assert.Equal((0L, 7L, 300L, 300L), (row.GetInt64(0), row.GetInt64(1), row.GetInt64(2), row.GetInt64(3)));
    }

    public void Dispose()
    {
        store.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
