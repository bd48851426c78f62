using System.Collections.Concurrent;
using StackExchange.Redis;

namespace Chainline.LeaderboardServer.Storage;

// Kept runs by their hash: a hash per board from a run's SHA-256 to its device, written by the keeping
// script when a run becomes its device's best and cleared by the pruning with the run's bytes. A board
// whose runs were kept before it existed has it built once from the best runs, a slice at a time,
// before its first lookup; the keeping script adds every run kept meanwhile.
public sealed partial class RedisLeaderboardStore : IRunOwners
{
    // One slice of the build: the best runs of one step of the hash's cursor. A best run is "score sha256".
    private const string BuildOwnersScript = """
        local step = redis.call('HSCAN', KEYS[1], ARGV[1], 'COUNT', tonumber(ARGV[2]))
        local fields = step[2]
        for i = 1, #fields, 2 do
            local best = fields[i + 1]
            redis.call('HSET', KEYS[2], string.sub(best, #best - 63), fields[i])
        end
        if step[1] == '0' then redis.call('SET', KEYS[3], '1') end
        return step[1]
        """;

    private readonly ConcurrentDictionary<string, Task> ownersBuilt = new(StringComparer.Ordinal);

    public async Task<string?> RunOwnerAsync(string board, string sha256, CancellationToken cancellation)
    {
        RunKeys keys = RunKeysOf(board);
        await OwnersBuilt(board, keys).WaitAsync(cancellation).ConfigureAwait(false);
        RedisValue owner = await database.HashGetAsync(keys.Owners, sha256).ConfigureAwait(false);
        return owner.IsNull ? null : (string?)owner;
    }

    /// <summary>The board's build, started by its first lookup; tried again after a failure.</summary>
    private Task OwnersBuilt(string board, RunKeys keys)
    {
        Task build = ownersBuilt.GetOrAdd(board, _ => BuildOwnersAsync(keys));
        if (build.IsFaulted || build.IsCanceled)
        {
            ownersBuilt.TryRemove(new KeyValuePair<string, Task>(board, build));
            build = ownersBuilt.GetOrAdd(board, _ => BuildOwnersAsync(keys));
        }
        return build;
    }

    private async Task BuildOwnersAsync(RunKeys keys)
    {
        RedisKey built = keys.Tag + ":run-owners-built";
        if (await database.KeyExistsAsync(built).ConfigureAwait(false))
        {
            return;
        }
        string cursor = "0";
        do
        {
            cursor = (string)(await database.ScriptEvaluateAsync(BuildOwnersScript, [keys.Best, keys.Owners, built], [cursor, PruneSlice]).ConfigureAwait(false))!;
        }
        while (cursor != "0");
    }
}
