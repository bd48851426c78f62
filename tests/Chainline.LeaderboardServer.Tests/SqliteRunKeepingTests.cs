/*
 * Runs the checks inherited from RunKeepingContract against a SQLite store in a temporary folder,
 * which is deleted only after the store is disposed and the pools, whose connections hold the file
 * open, are cleared.
 */
using Chainline.LeaderboardServer.Storage;

namespace Chainline.LeaderboardServer.Tests;

public sealed class SqliteRunKeepingTests : RunKeepingContract, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chainline-runs-").FullName;
    private readonly SqliteLeaderboardStore store;

    public SqliteRunKeepingTests() => store = new SqliteLeaderboardStore(Path.Combine(folder, "lb.db"), fullSync: false);

    protected override ILeaderboardStore Store => store;

    public void Dispose()
    {
        store.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
