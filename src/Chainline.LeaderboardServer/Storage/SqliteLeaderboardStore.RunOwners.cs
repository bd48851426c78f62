using Microsoft.Data.Sqlite;

namespace Chainline.LeaderboardServer.Storage;

// Kept runs by their hash: an index of its own, which holds the device as every index of a rowid table
// holds its row, so the lookup never reads a run's bytes. A file that already has runs builds it once
// at start; that reads the head of every kept run's row but none of the bytes beyond it.
public sealed partial class SqliteLeaderboardStore : IRunOwners
{
    private const string RunOwnersSchema = "CREATE INDEX IF NOT EXISTS kept_runs_sha256 ON kept_runs (board, sha256);";

    public Task<string?> RunOwnerAsync(string board, string sha256, CancellationToken cancellation)
    {
        using SqliteConnection connection = OpenReader();
        using SqliteCommand query = connection.CreateCommand();
        query.CommandText = "SELECT uid FROM kept_runs INDEXED BY kept_runs_sha256 WHERE board = $board AND sha256 = $sha256 ORDER BY id DESC LIMIT 1;";
        query.Parameters.AddWithValue("$board", board);
        query.Parameters.AddWithValue("$sha256", sha256);
        return Task.FromResult(query.ExecuteScalar() as string);
    }
}
