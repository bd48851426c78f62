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

    public void Dispose()
    {
        store.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
