using System.Globalization;
using System.Text.Json;
using StackExchange.Redis;

namespace Chainline.LeaderboardServer.Storage;

/// <summary>
/// The entries in Redis, shared by every service instance that points at the same deployment. Per board:
/// a hash from device to its entry (JSON), a sorted set that ranks the entries, and a counter that orders
/// submissions. Each operation is one Lua script, so Redis runs it whole with nothing in between, even
/// when several instances submit for the same device at once.
/// </summary>
/// <remarks>
/// The ranking's score is the negated game score, so an ascending range lists the best first; equal
/// scores are ordered by member, and a member starts with the zero-padded arrival number, so the
/// entry that reached the score first comes first. The three keys of a board share one hash tag and so
/// one cluster slot.
/// </remarks>
public sealed partial class RedisLeaderboardStore : ILeaderboardStore, IDisposable
{
    // The rank an entry has in the set the lists are read from (KEYS[5]: the whole ranking or the
    // verified one); an entry not in it is told the place it would take there.
    private const string RankFunction = """
        local function rank_in(view, entry)
            local rank = redis.call('ZRANK', view, entry.member)
            if rank then return rank end
            redis.call('ZADD', view, -entry.score, entry.member)
            rank = redis.call('ZRANK', view, entry.member)
            redis.call('ZREM', view, entry.member)
            return rank
        end
        """;

    // A better score replaces the entry unverified: the run of the old score proves nothing of it.
    private const string SubmitScript = RankFunction + "\n" + LevelFunctions + "\n" + """
        local uid = ARGV[1]
        local score = tonumber(ARGV[3])
        local raw = redis.call('HGET', KEYS[1], uid)
        local entry = nil
        if raw then entry = cjson.decode(raw) end
        if entry == nil or score > entry.score then
            if entry ~= nil then
                redis.call('ZREM', KEYS[2], entry.member)
                redis.call('ZREM', KEYS[4], entry.member)
                level_remove(entry)
            end
            local arrival = redis.call('INCR', KEYS[3])
            entry = { uid = uid, name = ARGV[2], score = score, time = ARGV[4], level = tonumber(ARGV[5]),
                      device = ARGV[6], reached = tonumber(ARGV[7]), verified = false,
                      member = string.format('%016d', arrival) .. ':' .. uid }
            redis.call('ZADD', KEYS[2], -score, entry.member)
            level_add(7, entry)
        else
            entry.name = ARGV[2]
        end
        raw = cjson.encode(entry)
        redis.call('HSET', KEYS[1], uid, raw)
        return { raw, rank_in(KEYS[5], entry) }
        """;

    // A day's one ranked attempt: the look and the insert run inside one script, so two service
    // instances on this Redis cannot both find the device without an entry.
    private const string SubmitFirstScript = """
        if redis.call('HEXISTS', KEYS[1], ARGV[1]) == 1 then return false end
        """ + "\n" + SubmitScript;

    // One replay verifies one device's entry on a board, and only while the entry holds the score the
    // replay reached (scores only rise, so the same score is the same game).
    private const string MarkScript = RankFunction + "\n" + LevelFunctions + "\n" + """
        local uid = ARGV[1]
        local owner = redis.call('HGET', KEYS[6], ARGV[3])
        if owner and owner ~= uid then return 'used' end
        local raw = redis.call('HGET', KEYS[1], uid)
        if not raw then return 'none' end
        local entry = cjson.decode(raw)
        if entry.score ~= tonumber(ARGV[2]) then return 'changed' end
        if entry.verified ~= true then
            entry.verified = true
            raw = cjson.encode(entry)
            redis.call('HSET', KEYS[1], uid, raw)
            redis.call('ZADD', KEYS[4], -entry.score, entry.member)
            level_add(8, entry)
        end
        redis.call('HSET', KEYS[6], ARGV[3], uid)
        return { raw, rank_in(KEYS[5], entry) }
        """;

    private const string EntryScript = RankFunction + "\n" + """
        local raw = redis.call('HGET', KEYS[1], ARGV[1])
        if not raw then return false end
        return { raw, rank_in(KEYS[5], cjson.decode(raw)) }
        """;

    private const string RangeFunction = """
        -- A member is the 16-digit arrival number, a colon and the device: the device starts at 18.
        local function entries_of(members)
            if #members == 0 then return {} end
            local uids = {}
            for i, member in ipairs(members) do uids[i] = string.sub(member, 18) end
            return redis.call('HMGET', KEYS[1], unpack(uids))
        end
        """;

    private const string LeadersScript = RangeFunction + "\n" + """
        local first = tonumber(ARGV[1])
        return entries_of(redis.call('ZRANGE', KEYS[5], first, first + tonumber(ARGV[2]) - 1))
        """;

    // The window's arithmetic is the one of AroundWindow, done here so rank and range come from one moment.
    private const string AroundScript = RangeFunction + "\n" + """
        local raw = redis.call('HGET', KEYS[1], ARGV[1])
        if not raw then return false end
        local index = redis.call('ZRANK', KEYS[5], cjson.decode(raw).member)
        if not index then return false end
        local total = redis.call('ZCARD', KEYS[5])
        local count = math.min(tonumber(ARGV[2]), total)
        local start = math.max(0, index - math.floor((count - 1) / 2))
        start = math.min(start, total - count)
        return { start, entries_of(redis.call('ZRANGE', KEYS[5], start, start + count - 1)) }
        """;

    private const string FindScript = """
        local raw = redis.call('HGET', KEYS[1], ARGV[1])
        if not raw then return false end
        local rank = redis.call('ZRANK', KEYS[5], cjson.decode(raw).member)
        if not rank then return false end
        return { raw, rank }
        """;

    private readonly ConnectionMultiplexer connection;
    private readonly IDatabase database;
    private readonly string keyPrefix;
    private readonly bool verifiedOnly;

    /// <param name="rankVerifiedOnly">Lists and ranks hold verified entries only.</param>
    public RedisLeaderboardStore(string configuration, string keyPrefix, bool rankVerifiedOnly = false)
    {
        verifiedOnly = rankVerifiedOnly;
        connection = ConnectionMultiplexer.Connect(configuration);
        database = connection.GetDatabase();
        this.keyPrefix = keyPrefix;
    }

    public async Task<RankedEntry> SubmitAsync(string board, ScoreSubmission submission, CancellationToken cancellation)
    {
        RedisResult result = await database.ScriptEvaluateAsync(SubmitScript, Keys(board), SubmitArguments(submission)).ConfigureAwait(false);
        RedisResult[] parts = (RedisResult[])result!;
        return Parse((string)parts[0]!, (long)parts[1] + 1);
    }

    public async Task<RankedEntry?> SubmitFirstAsync(string board, ScoreSubmission submission, CancellationToken cancellation)
    {
        RedisResult result = await database.ScriptEvaluateAsync(SubmitFirstScript, Keys(board), SubmitArguments(submission)).ConfigureAwait(false);
        if (result.IsNull)
        {
            return null;
        }
        RedisResult[] parts = (RedisResult[])result!;
        return Parse((string)parts[0]!, (long)parts[1] + 1);
    }

    public async Task<IReadOnlyList<RankedEntry>> ReadLeadersAsync(string board, int offset, int limit, CancellationToken cancellation)
    {
        RedisResult result = await database.ScriptEvaluateAsync(LeadersScript, Keys(board), [offset, limit]).ConfigureAwait(false);
        return ParseRange((RedisResult[])result!, offset);
    }

    public async Task<IReadOnlyList<RankedEntry>?> ReadAroundAsync(string board, string uid, int limit, CancellationToken cancellation)
    {
        RedisResult result = await database.ScriptEvaluateAsync(AroundScript, Keys(board), [uid, limit]).ConfigureAwait(false);
        if (result.IsNull)
        {
            return null;
        }
        RedisResult[] parts = (RedisResult[])result!;
        return ParseRange((RedisResult[])parts[1]!, (long)parts[0]);
    }

    public async Task<RankedEntry?> FindAsync(string board, string uid, CancellationToken cancellation)
    {
        RedisResult result = await database.ScriptEvaluateAsync(FindScript, Keys(board), [uid]).ConfigureAwait(false);
        if (result.IsNull)
        {
            return null;
        }
        RedisResult[] parts = (RedisResult[])result!;
        return Parse((string)parts[0]!, (long)parts[1] + 1);
    }

    public async Task<RankedEntry?> EntryAsync(string board, string uid, CancellationToken cancellation)
    {
        RedisResult result = await database.ScriptEvaluateAsync(EntryScript, Keys(board), [uid]).ConfigureAwait(false);
        if (result.IsNull)
        {
            return null;
        }
        RedisResult[] parts = (RedisResult[])result!;
        return Parse((string)parts[0]!, (long)parts[1] + 1);
    }

    public async Task<string?> ReplayOwnerAsync(string board, string replay, CancellationToken cancellation)
    {
        RedisValue owner = await database.HashGetAsync(Keys(board)[5], replay).ConfigureAwait(false);
        return owner.IsNull ? null : (string?)owner;
    }

    public async Task<(RunMark Mark, RankedEntry? Entry)> MarkVerifiedAsync(string board, string uid, int score, string replay, CancellationToken cancellation)
    {
        RedisResult result = await database.ScriptEvaluateAsync(MarkScript, Keys(board), [uid, score, replay]).ConfigureAwait(false);
        if (result.Resp2Type == ResultType.BulkString || result.Resp2Type == ResultType.SimpleString)
        {
            return ((string?)result) switch
            {
                "used" => (RunMark.AlreadyUsed, null),
                "none" => (RunMark.NoEntry, null),
                _ => (RunMark.ScoreChanged, null),
            };
        }
        RedisResult[] parts = (RedisResult[])result!;
        return (RunMark.Verified, Parse((string)parts[0]!, (long)parts[1] + 1));
    }

    public void Dispose() => connection.Dispose();

    private static RedisValue[] SubmitArguments(ScoreSubmission submission) =>
    [
        submission.Uid,
        submission.Name,
        submission.Score,
        submission.Time.ToString("R", CultureInfo.InvariantCulture),
        submission.Level,
        submission.Device,
        submission.ReceivedAt.ToUnixTimeSeconds(),
    ];

    /// <summary>
    /// A board's keys: its entries, its ranking, its arrival counter, the ranking of its verified
    /// entries, the one of those two the lists are read from, and the replays that verified an entry;
    /// on the time-trial board also its entries by level, all and verified.
    /// </summary>
    private RedisKey[] Keys(string board)
    {
        string tag = "{" + keyPrefix + ":" + board + "}";
        string ranking = tag + ":ranking";
        string verified = tag + ":verified";
        RedisKey[] keys = [tag + ":entries", ranking, tag + ":arrivals", verified, verifiedOnly ? verified : ranking, tag + ":runs"];
        return board == TrialBoard ? [.. keys, .. TrialKeys(tag)] : keys;
    }

    private static List<RankedEntry> ParseRange(RedisResult[] raws, long offset)
    {
        var entries = new List<RankedEntry>(raws.Length);
        foreach (RedisResult raw in raws)
        {
            // A hash field gone between rank and read cannot happen inside one script; skip it if it
            // ever does rather than failing the whole page.
            if (!raw.IsNull)
            {
                entries.Add(Parse((string)raw!, offset + entries.Count + 1));
            }
        }
        return entries;
    }

    private static RankedEntry Parse(string json, long position)
    {
        using JsonDocument document = JsonDocument.Parse(json);
        JsonElement e = document.RootElement;
        return new RankedEntry(
            e.GetProperty("uid").GetString()!,
            e.GetProperty("name").GetString()!,
            checked((int)e.GetProperty("score").GetDouble()),
            float.Parse(e.GetProperty("time").GetString()!, CultureInfo.InvariantCulture),
            checked((int)e.GetProperty("level").GetDouble()),
            e.GetProperty("device").GetString()!,
            (long)e.GetProperty("reached").GetDouble(),
            position,
            // Entries stored before verified runs have no such field: they were never verified.
            e.TryGetProperty("verified", out JsonElement verified) && verified.ValueKind == JsonValueKind.True);
    }
}
