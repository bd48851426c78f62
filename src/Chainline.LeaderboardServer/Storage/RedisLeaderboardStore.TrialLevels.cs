using System.Globalization;
using StackExchange.Redis;

namespace Chainline.LeaderboardServer.Storage;

/// <remarks>
/// The time-trial board by level. The trial board keeps two more sorted sets beside its rankings, one of
/// every entry and one of the verified ones, whose score holds the level in its high bits and the ranking's
/// own score below it: one level is then one range of scores, in the board's order (equal times by
/// member, so by arrival, as the ranking orders them), and the levels that have entries are found one
/// step each. The submission and marking scripts keep the two sets with the rankings in the same step.
/// A board filled before the sets existed has them built once from its entries, a slice at a time,
/// before the first read by level; each slice reads the entries as they are at that moment, and the
/// scripts keep every change made meanwhile.
/// </remarks>
public sealed partial class RedisLeaderboardStore
{
    private const string TrialBoard = "timetrial";

    // A level's band of scores: wider than every ranking score (an int negated, moved up by 2^31), and
    // narrow enough that ±2^20 levels stay whole numbers in a double, as Redis keeps scores.
    private const double LevelBand = 8_589_934_592d;

    private const int MaxBandLevel = 1_048_575;

    private const int BuildSlice = 1000;

    /// <summary>
    /// Included by the scripts that change an entry's ranking. The level sets are the trial board's only:
    /// other boards pass six keys, and these do nothing for them.
    /// </summary>
    internal const string LevelFunctions = """
        local function level_add(key, entry)
            if #KEYS < 8 or math.abs(entry.level) > 1048575 then return end
            redis.call('ZADD', KEYS[key], entry.level * 8589934592 + 2147483648 - entry.score, entry.member)
        end
        local function level_remove(entry)
            if #KEYS < 8 then return end
            redis.call('ZREM', KEYS[7], entry.member)
            redis.call('ZREM', KEYS[8], entry.member)
        end
        """;

    // The levels in use, lowest first: from each level found, the first member at or above the next band.
    private const string LevelsScript = """
        local levels = {}
        local low = '-inf'
        while true do
            local first = redis.call('ZRANGEBYSCORE', KEYS[1], low, '+inf', 'WITHSCORES', 'LIMIT', 0, 1)
            if #first == 0 then return levels end
            local level = math.floor(tonumber(first[2]) / 8589934592)
            levels[#levels + 1] = level
            low = (level + 1) * 8589934592
        end
        """;

    // A level's entries are one run of the set: where it starts and ends are counts of what lies below
    // its bounds (ARGV[1], ARGV[2], both exclusive), each a walk down the set's levels, so a deep page
    // costs what the first one does instead of stepping over every entry before it.
    private const string LevelPageScript = """
        local first = redis.call('ZCOUNT', KEYS[2], '-inf', ARGV[1]) + tonumber(ARGV[3])
        local after = redis.call('ZCOUNT', KEYS[2], '-inf', ARGV[2])
        local last = math.min(first + tonumber(ARGV[4]), after) - 1
        if last < first then return {} end
        local members = redis.call('ZRANGE', KEYS[2], first, last)
        local uids = {}
        for i, member in ipairs(members) do uids[i] = string.sub(member, 18) end
        return redis.call('HMGET', KEYS[1], unpack(uids))
        """;

    // One slice of the build: the entries of one step of the hash's cursor, each placed as it stands.
    private const string BuildLevelsScript = LevelFunctions + "\n" + """
        local step = redis.call('HSCAN', KEYS[1], ARGV[1], 'COUNT', tonumber(ARGV[2]))
        local fields = step[2]
        for i = 2, #fields, 2 do
            local entry = cjson.decode(fields[i])
            level_add(7, entry)
            if entry.verified == true then level_add(8, entry) end
        end
        if step[1] == '0' then redis.call('SET', KEYS[9], '1') end
        return step[1]
        """;

    private readonly Lock trialLevelsGate = new();
    private Task? trialLevelsBuild;

    public bool ReadsTrialLevels => true;

    public async Task<IReadOnlyList<int>> TrialLevelsAsync(CancellationToken cancellation)
    {
        await TrialLevelsBuilt().WaitAsync(cancellation).ConfigureAwait(false);
        RedisResult result = await database.ScriptEvaluateAsync(LevelsScript, [LevelSet(Keys(TrialBoard))]).ConfigureAwait(false);
        return [.. ((RedisResult[])result!).Select(level => checked((int)(long)level))];
    }

    public async Task<IReadOnlyList<RankedEntry>> ReadTrialLevelAsync(int level, int offset, int limit, CancellationToken cancellation)
    {
        if (limit <= 0 || Math.Abs(level) > MaxBandLevel)
        {
            return [];
        }
        await TrialLevelsBuilt().WaitAsync(cancellation).ConfigureAwait(false);
        RedisKey[] keys = Keys(TrialBoard);
        // Bounds as exact decimal text: the band's ends are whole numbers far past what a float's shortest text keeps.
        string low = "(" + ((long)(level * LevelBand)).ToString(CultureInfo.InvariantCulture);
        string high = "(" + ((long)((level + 1) * LevelBand)).ToString(CultureInfo.InvariantCulture);
        offset = Math.Max(0, offset);
        RedisResult result = await database.ScriptEvaluateAsync(LevelPageScript, [keys[0], LevelSet(keys)], [low, high, offset, limit]).ConfigureAwait(false);
        return ParseRange((RedisResult[])result!, offset);
    }

    /// <summary>The trial board's two level sets, and the mark that they were built from its entries.</summary>
    private static RedisKey[] TrialKeys(string tag) => [tag + ":by-level", tag + ":by-level-verified"];

    private RedisKey LevelSet(RedisKey[] trialKeys) => verifiedOnly ? trialKeys[7] : trialKeys[6];

    /// <summary>The build below, started by the first read by level; tried again after a failure (Redis away for a moment).</summary>
    private Task TrialLevelsBuilt()
    {
        lock (trialLevelsGate)
        {
            if (trialLevelsBuild is null || trialLevelsBuild.IsFaulted || trialLevelsBuild.IsCanceled)
            {
                trialLevelsBuild = BuildTrialLevelsAsync();
            }
            return trialLevelsBuild;
        }
    }

    /// <summary>Builds the level sets of a trial board filled before they existed; once per deployment, then a single read.</summary>
    private async Task BuildTrialLevelsAsync()
    {
        RedisKey[] keys = Keys(TrialBoard);
        RedisKey built = "{" + keyPrefix + ":" + TrialBoard + "}:by-level-built";
        if (await database.KeyExistsAsync(built).ConfigureAwait(false))
        {
            return;
        }
        RedisKey[] scriptKeys = [.. keys, built];
        string cursor = "0";
        do
        {
            cursor = (string)(await database.ScriptEvaluateAsync(BuildLevelsScript, scriptKeys, [cursor, BuildSlice]).ConfigureAwait(false))!;
        }
        while (cursor != "0");
    }
}
