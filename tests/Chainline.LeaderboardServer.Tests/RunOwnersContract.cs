/*
 * Checks that a kept run can be traced from its SHA-256 to the device that owns it. The abstract
 * class holds the shared test and reaches one store object through three interfaces, while a
 * derived class for SQLite and one for Redis supply that store. Each test works in a fresh
 * temporary folder or key prefix, so leftovers of another test cannot answer a lookup. The Redis
 * class adds a test that deletes the lookup keys and has a second store find the runs again.
 */
using System.Security.Cryptography;
using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Tests.Support;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>Kept runs found by their hash alone, as the public download finds them; SQLite and Redis alike.</summary>
public abstract class RunOwnersContract
{
    private static readonly DateTimeOffset Start = new(2026, 3, 14, 12, 0, 0, TimeSpan.Zero);

    protected abstract ILeaderboardStore Store { get; }

    /// <summary>
    /// The store must implement this interface too; one that does not fails at the cast with an
    /// InvalidCastException.
    /// </summary>
    protected IRunStore Runs => (IRunStore)Store;

    protected IRunOwners Owners => (IRunOwners)Store;

    protected async Task<string> KeepAsync(string board, string uid, int score)
    {
        // The board is part of the hashed bytes, so the same device and score on two boards, such
        // as normal/a/20 and timetrial/a/20, give two different hashes.
        byte[] bytes = [.. "CLRP"u8, .. System.Text.Encoding.UTF8.GetBytes(board + "/" + uid + "/" + score)];
        string sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
        await Runs.KeepRunAsync(board, uid, score, sha, bytes, default);
        return sha;
    }

    [SkippableFact]
    public async Task A_run_is_found_by_its_hash_on_its_own_board_until_it_is_pruned()
    {
        await Store.SubmitAsync("normal", new ScoreSubmission("a", "a", 20, 1f, 1, "d", Start), default);
        await Store.SubmitAsync("normal", new ScoreSubmission("b", "b", 30, 1f, 1, "d", Start), default);
        // The entry of this device stands at 20, so pruning has to drop this run of 10 and keep
        // the next one.
        string older = await KeepAsync("normal", "a", 10);
        string best = await KeepAsync("normal", "a", 20);
        string other = await KeepAsync("normal", "b", 30);
        // No entry is submitted for this device, so its run backs no row of the board and must go
        // when pruned.
        string orphan = await KeepAsync("normal", "gone", 5);

        Assert.Equal("a", await Owners.RunOwnerAsync("normal", best, default));
        Assert.Equal("b", await Owners.RunOwnerAsync("normal", other, default));
        Assert.Null(await Owners.RunOwnerAsync("timetrial", best, default));
        Assert.Null(await Owners.RunOwnerAsync("normal", new string('0', 64), default));

        await Runs.PruneRunsAsync(default);

        Assert.Equal("a", await Owners.RunOwnerAsync("normal", best, default));
        Assert.Null(await Owners.RunOwnerAsync("normal", older, default));
        Assert.Null(await Owners.RunOwnerAsync("normal", orphan, default));
    }
}

public sealed class SqliteRunOwnersTests : RunOwnersContract, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chainline-owners-").FullName;
    private readonly SqliteLeaderboardStore store;

    public SqliteRunOwnersTests() => store = new SqliteLeaderboardStore(Path.Combine(folder, "lb.db"), fullSync: false);

    protected override ILeaderboardStore Store => store;

    public void Dispose()
    {
        store.Dispose();
        // Pooled connections can keep the database file open after the store is disposed, and on
        // Windows the folder could then not be deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}

[Collection(RedisTestGroup.Name)]
public sealed class RedisRunOwnersTests(RedisFixture redis) : RunOwnersContract, IDisposable
{
    private readonly string prefix = "owners-" + Guid.NewGuid().ToString("N");
    private RedisLeaderboardStore? store;

    protected override ILeaderboardStore Store => store ??= new RedisLeaderboardStore(redis.Configuration, prefix);

    [SkippableFact]
    public async Task Runs_kept_before_the_lookup_existed_are_found_once_it_is_built()
    {
        var shas = new List<string>();
        for (int i = 0; i < 1200; i++)
        {
            await Store.SubmitAsync("normal", new ScoreSubmission("u" + i, "u" + i, 100 + i, 1f, 1, "d", DateTimeOffset.UnixEpoch), default);
            shas.Add(await KeepAsync("normal", "u" + i, 100 + i));
        }
        // As a deployment from before: the runs and the best of each device, without the way back from a hash.
        using (var raw = StackExchange.Redis.ConnectionMultiplexer.Connect(redis.Configuration))
        {
            // The braces are a Redis Cluster hash tag: they put both keys in one slot, which a
            // cluster requires for deleting them in one command.
            string tag = "{" + prefix + ":normal}";
            await raw.GetDatabase().KeyDeleteAsync([tag + ":run-owners", tag + ":run-owners-built"]);
        }
        // Opened only after the deletion, so nothing the first store holds in memory can help it
        // find the runs.
        using var upgraded = new RedisLeaderboardStore(redis.Configuration, prefix);

        Assert.Equal("u0", await upgraded.RunOwnerAsync("normal", shas[0], default));
        Assert.Equal("u1199", await upgraded.RunOwnerAsync("normal", shas[1199], default));
        foreach (int i in (int[])[1, 500, 999, 1000])
        {
            Assert.Equal("u" + i, await upgraded.RunOwnerAsync("normal", shas[i], default));
        }
    }

    public void Dispose() => store?.Dispose();
}
