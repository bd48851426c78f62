using System.Globalization;
using StackExchange.Redis;

namespace Chainline.LeaderboardServer.Storage;

// Verified runs in Redis, beside the board's entries under the same hash tag: one string key per run
// with its bytes, a hash naming each device's best run ("score sha256"), a hash from a best run's
// SHA-256 back to its device, and a set of the runs a better one replaced, for the pruning to take away. The boards that hold runs are listed in one set, so the
// pruning finds them without scanning the key space.
public sealed partial class RedisLeaderboardStore : IRunStore
{
    // The one of two runs with the higher score stays the device's best (the newer of equal ones); the
    // other is marked stale. The bytes are written first, so a run named best always has them.
    private const string KeepRunScript = """
        redis.call('SET', KEYS[3], ARGV[4])
        local score = tonumber(ARGV[2])
        local current = redis.call('HGET', KEYS[1], ARGV[1])
        if current then
            local at = string.find(current, ' ', 1, true)
            local kept = tonumber(string.sub(current, 1, at - 1))
            local sha = string.sub(current, at + 1)
            if sha == ARGV[3] then return 0 end
            if score < kept then
                redis.call('SADD', KEYS[2], ARGV[1] .. ' ' .. ARGV[3])
                return 0
            end
            redis.call('SADD', KEYS[2], ARGV[1] .. ' ' .. sha)
        end
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[2] .. ' ' .. ARGV[3])
        redis.call('HSET', KEYS[4], ARGV[3], ARGV[1])
        return 1
        """;

    // A stale run goes unless it became the best again meanwhile (the same game kept anew). A member
    // is the device, a blank and the 64 hex digits, so the digits are the member's last 64 characters.
    private const string PruneStaleScript = """
        local members = redis.call('SPOP', KEYS[2], tonumber(ARGV[2]))
        local removed = 0
        for _, member in ipairs(members) do
            local uid = string.sub(member, 1, #member - 65)
            local sha = string.sub(member, #member - 63)
            local current = redis.call('HGET', KEYS[1], uid)
            if not current or string.sub(current, #current - 63) ~= sha then
                removed = removed + redis.call('DEL', ARGV[1] .. uid .. ':' .. sha)
                if redis.call('HGET', KEYS[4], sha) == uid then redis.call('HDEL', KEYS[4], sha) end
            end
        end
        return { removed, #members }
        """;

    // The best runs of devices whose entry is gone from the board go with it.
    private const string PruneOrphansScript = """
        local removed = 0
        for i = 2, #ARGV do
            local uid = ARGV[i]
            if redis.call('HEXISTS', KEYS[3], uid) == 0 then
                local current = redis.call('HGET', KEYS[1], uid)
                if current then
                    redis.call('HDEL', KEYS[1], uid)
                    local sha = string.sub(current, #current - 63)
                    if redis.call('HGET', KEYS[4], sha) == uid then redis.call('HDEL', KEYS[4], sha) end
                    removed = removed + redis.call('DEL', ARGV[1] .. uid .. ':' .. string.sub(current, #current - 63))
                end
            end
        end
        return removed
        """;

    private const int PruneSlice = 500;

    public async Task KeepRunAsync(string board, string uid, int score, string sha256, byte[] bytes, CancellationToken cancellation)
    {
        RunKeys keys = RunKeysOf(board);
        await database.SetAddAsync(keyPrefix + ":run-boards", board).ConfigureAwait(false);
        await database.ScriptEvaluateAsync(KeepRunScript, [keys.Best, keys.Stale, keys.Run(uid, sha256), keys.Owners],
            [uid, score, sha256, bytes]).ConfigureAwait(false);
    }

    public async Task<IReadOnlyDictionary<string, KeptRun>> BestRunsAsync(string board, IReadOnlyCollection<string> uids, CancellationToken cancellation)
    {
        var best = new Dictionary<string, KeptRun>(StringComparer.Ordinal);
        if (uids.Count == 0)
        {
            return best;
        }
        string[] asked = [.. uids];
        RedisValue[] found = await database.HashGetAsync(RunKeysOf(board).Best, [.. asked.Select(u => (RedisValue)u)]).ConfigureAwait(false);
        for (int i = 0; i < asked.Length; i++)
        {
            if (Best(found[i]) is KeptRun run)
            {
                best[asked[i]] = run;
            }
        }
        return best;
    }

    public async Task<byte[]?> RunBytesAsync(string board, string uid, string sha256, CancellationToken cancellation)
    {
        RedisValue bytes = await database.StringGetAsync(RunKeysOf(board).Run(uid, sha256)).ConfigureAwait(false);
        return bytes.IsNull ? null : (byte[]?)bytes;
    }

    public async Task<long> PruneRunsAsync(CancellationToken cancellation)
    {
        long removed = 0;
        foreach (RedisValue board in await database.SetMembersAsync(keyPrefix + ":run-boards").ConfigureAwait(false))
        {
            RunKeys keys = RunKeysOf(board!);
            RedisKey[] scriptKeys = [keys.Best, keys.Stale, keys.Entries, keys.Owners];
            while (true)
            {
                cancellation.ThrowIfCancellationRequested();
                var parts = (RedisResult[])(await database.ScriptEvaluateAsync(PruneStaleScript, scriptKeys, [keys.RunPrefix, PruneSlice]).ConfigureAwait(false))!;
                removed += (long)parts[0];
                if ((long)parts[1] < PruneSlice)
                {
                    break;
                }
            }
            // Entries are not removed by the service itself, but a board cleared by hand leaves its runs
            // behind: a walk over the best runs, a slice at a time, finds them.
            var slice = new List<RedisValue>(PruneSlice + 1) { keys.RunPrefix };
            await foreach (HashEntry best in database.HashScanAsync(keys.Best, pageSize: PruneSlice).WithCancellation(cancellation).ConfigureAwait(false))
            {
                slice.Add(best.Name);
                if (slice.Count > PruneSlice)
                {
                    removed += (long)await database.ScriptEvaluateAsync(PruneOrphansScript, scriptKeys, [.. slice]).ConfigureAwait(false);
                    slice.RemoveRange(1, slice.Count - 1);
                }
            }
            if (slice.Count > 1)
            {
                removed += (long)await database.ScriptEvaluateAsync(PruneOrphansScript, scriptKeys, [.. slice]).ConfigureAwait(false);
            }
        }
        return removed;
    }

    private static KeptRun? Best(RedisValue value)
    {
        if (value.IsNull)
        {
            return null;
        }
        string text = value!;
        int at = text.IndexOf(' ', StringComparison.Ordinal);
        return at > 0 && int.TryParse(text.AsSpan(0, at), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int score)
            ? new KeptRun(score, text[(at + 1)..])
            : null;
    }

    private RunKeys RunKeysOf(string board) => new("{" + keyPrefix + ":" + board + "}", Keys(board)[0]);

    /// <summary>A board's run keys: all under the board's hash tag, so a script touching them stays in one cluster slot.</summary>
    private readonly record struct RunKeys(string Tag, RedisKey Entries)
    {
        public RedisKey Best => Tag + ":best-runs";

        public RedisKey Stale => Tag + ":stale-runs";

        /// <summary>Each best run's device by the run's SHA-256 (RedisLeaderboardStore.RunOwners.cs).</summary>
        public RedisKey Owners => Tag + ":run-owners";

        public string RunPrefix => Tag + ":run:";

        public RedisKey Run(string uid, string sha256) => RunPrefix + uid + ":" + sha256;
    }
}
