using System.Globalization;
using StackExchange.Redis;

namespace Chainline.LeaderboardServer.Storage;

// Runs waiting for a verifier, in one Redis stream read through a consumer group, so any number of
// verifier processes on any host share the work and a job held by one that died is taken over. Each
// upload also has a verdict beside the board's entries ("pending" until a verifier answers), which the
// game asks for; the first answer written for it is the one that stays.
public sealed partial class RedisLeaderboardStore : IRunJobs
{
    // The verdict starts pending and the job goes in at the same moment: a verdict never says pending
    // for a run no verifier will see. A run already answered is not queued again, and a queue that
    // holds its most takes no more (the verifiers are all gone, or far behind).
    private const string EnqueueScript = """
        local state = redis.call('HGET', KEYS[1], 'state')
        if state and state ~= 'pending' then return state end
        if not state then
            if redis.call('XLEN', KEYS[2]) >= tonumber(ARGV[7]) then return 'full' end
            redis.call('HSET', KEYS[1], 'state', 'pending')
            redis.call('EXPIRE', KEYS[1], tonumber(ARGV[6]))
            redis.call('XADD', KEYS[2], '*', 'board', ARGV[1], 'uid', ARGV[2], 'replay', ARGV[3], 'score', ARGV[4], 'bytes', ARGV[5])
        end
        return 'pending'
        """;

    // Only the first verdict of a run is written (a verifier that took over a job may answer it again);
    // each one written is counted, so an operator (and the tests) can see that none was written twice.
    private const string VerdictScript = """
        local state = redis.call('HGET', KEYS[1], 'state')
        if state and state ~= 'pending' then return 0 end
        redis.call('HSET', KEYS[1], 'state', ARGV[1], 'reason', ARGV[2], 'by', ARGV[3])
        redis.call('EXPIRE', KEYS[1], tonumber(ARGV[4]))
        redis.call('INCR', KEYS[2])
        return 1
        """;

    /// <summary>How long a verdict stays to be asked for: a game that was offline for a week still learns it.</summary>
    public static readonly TimeSpan VerdictLifetime = TimeSpan.FromDays(7);

    /// <summary>The stream of jobs; every service and verifier of this deployment names the same one.</summary>
    public string JobStreamName => keyPrefix + ":run-jobs";

    private RedisKey JobStream => JobStreamName;

    /// <summary>How many verdicts were written, over the whole deployment.</summary>
    public RedisKey VerdictCount => keyPrefix + ":verdicts-written";

    public async Task<string> EnqueueRunAsync(string board, string uid, string sha256, int score, byte[] bytes, int maxQueued, CancellationToken cancellation)
    {
        RedisResult state = await database.ScriptEvaluateAsync(EnqueueScript, [VerdictKey(board, uid, sha256), JobStream],
            [board, uid, sha256, score, bytes, (long)VerdictLifetime.TotalSeconds, maxQueued]).ConfigureAwait(false);
        return (string)state!;
    }

    public async Task<RunVerdict?> RunVerdictAsync(string board, string uid, string sha256, CancellationToken cancellation)
    {
        HashEntry[] fields = await database.HashGetAllAsync(VerdictKey(board, uid, sha256)).ConfigureAwait(false);
        if (fields.Length == 0)
        {
            return null;
        }
        string? state = null;
        string? reason = null;
        foreach (HashEntry field in fields)
        {
            if (field.Name == "state")
            {
                state = field.Value;
            }
            else if (field.Name == "reason")
            {
                reason = field.Value;
            }
        }
        return state is null ? null : new RunVerdict(state, string.IsNullOrEmpty(reason) ? null : reason);
    }

    public async Task<bool> WriteVerdictAsync(string board, string uid, string sha256, RunVerdict verdict, string verifier, CancellationToken cancellation)
    {
        RedisResult written = await database.ScriptEvaluateAsync(VerdictScript, [VerdictKey(board, uid, sha256), VerdictCount],
            [verdict.State, verdict.Reason ?? "", verifier, (long)VerdictLifetime.TotalSeconds]).ConfigureAwait(false);
        return (long)written == 1;
    }

    /// <summary>Makes the consumer group (reading the stream from its start) unless it is there already.</summary>
    public async Task EnsureJobGroupAsync(string group)
    {
        try
        {
            await database.StreamCreateConsumerGroupAsync(JobStream, group, StreamPosition.Beginning, createStream: true).ConfigureAwait(false);
        }
        catch (RedisServerException e) when (e.Message.StartsWith("BUSYGROUP", StringComparison.Ordinal))
        {
        }
    }

    /// <summary>Up to <paramref name="count"/> jobs no consumer of the group has had yet, now this consumer's.</summary>
    public async Task<IReadOnlyList<RunJob>> ReadJobsAsync(string group, string consumer, int count)
    {
        StreamEntry[] entries = await database.StreamReadGroupAsync(JobStream, group, consumer, StreamPosition.NewMessages, count).ConfigureAwait(false);
        return [.. entries.Select(e => Job(e, 1))];
    }

    /// <summary>
    /// Takes over up to <paramref name="count"/> jobs that another consumer has held for longer than
    /// <paramref name="minIdle"/> without a sign of life, each with how often it was handed out so far;
    /// the walk over the pending jobs goes on from <paramref name="from"/> and says where to go on next
    /// ("0-0": from the start again).
    /// </summary>
    public async Task<(IReadOnlyList<RunJob> Jobs, string Next)> ClaimStaleJobsAsync(string group, string consumer, TimeSpan minIdle, int count, string from = "0-0")
    {
        StreamAutoClaimResult claimed = await database.StreamAutoClaimAsync(JobStream, group, consumer, (long)minIdle.TotalMilliseconds, from, count).ConfigureAwait(false);
        var jobs = new List<RunJob>(claimed.ClaimedEntries.Length);
        foreach (StreamEntry entry in claimed.ClaimedEntries)
        {
            StreamPendingMessageInfo[] info = await database.StreamPendingMessagesAsync(JobStream, group, 1, consumer, entry.Id, entry.Id).ConfigureAwait(false);
            jobs.Add(Job(entry, info.Length == 1 ? info[0].DeliveryCount : int.MaxValue));
        }
        // A job whose entry was deleted (answered and removed) still pending somewhere is simply done.
        foreach (RedisValue gone in claimed.DeletedIds)
        {
            await database.StreamAcknowledgeAsync(JobStream, group, gone).ConfigureAwait(false);
        }
        return (jobs, (string?)claimed.NextStartId ?? "0-0");
    }

    /// <summary>Tells the group the consumer is still at the job, so nobody takes it over meanwhile.</summary>
    public Task StillWorkingAsync(string group, string consumer, string jobId) =>
        database.StreamClaimIdsOnlyAsync(JobStream, group, consumer, 0, [jobId]);

    /// <summary>The job is answered: acknowledged and removed, so the stream holds only work still to do.</summary>
    public async Task FinishJobAsync(string group, string jobId)
    {
        await database.StreamAcknowledgeAsync(JobStream, group, jobId).ConfigureAwait(false);
        await database.StreamDeleteAsync(JobStream, [jobId]).ConfigureAwait(false);
    }

    /// <summary>Verdicts written so far (for the operator and the tests).</summary>
    public async Task<long> VerdictsWrittenAsync()
    {
        RedisValue count = await database.StringGetAsync(VerdictCount).ConfigureAwait(false);
        return count.IsNull ? 0 : (long)count;
    }

    private RedisKey VerdictKey(string board, string uid, string sha256) => RunKeysOf(board).Tag + ":verdict:" + uid + ":" + sha256;

    private static RunJob Job(StreamEntry entry, long deliveries)
    {
        string Field(string name) => (string?)entry[name] ?? "";
        byte[] bytes = entry["bytes"] is { IsNull: false } b ? (byte[])b! : [];
        _ = int.TryParse(Field("score"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int score);
        return new RunJob(entry.Id!, Field("board"), Field("uid"), Field("replay"), score, bytes, deliveries);
    }
}
