using Chainline.LeaderboardServer.Protocol;
using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Validation;

namespace Chainline.LeaderboardServer.Endpoints;

/// <summary>
/// "GET /leaderboard/{board}/runs/{uid}/verdict?replay=H&amp;": how the device's upload of the run with
/// SHA-256 H went, for a run answered 202 while verifiers elsewhere play it. A run the service verified
/// itself has no stored verdict but is still told verified while it is the entry's kept run.
/// </summary>
internal static class RunVerdicts
{
    public const string NoVerdict = "no verdict for this run";

    /// <summary>Seconds a game waits before asking again for a pending verdict: about one short run's play.</summary>
    public const string PollSeconds = "2";

    public static string Location(Board board, string uid, string sha256) =>
        "/leaderboard/" + Uri.EscapeDataString(board.Path) + "/runs/" + Uri.EscapeDataString(uid) + "/verdict?replay=" + sha256 + "&";

    public static async Task<IResult> ReadVerdictAsync(HttpContext http, CancellationToken cancellation)
    {
        string? uid = http.Request.RouteValues["uid"] as string;
        if (EntryValidator.CheckUid(uid) is string uidProblem)
        {
            return LeaderboardEndpoints.Refuse(http, StatusCodes.Status400BadRequest, uidProblem.Replace("_uid", "uid", StringComparison.Ordinal));
        }
        if (LeaderboardEndpoints.Single(http, "replay", out string? hash) is string hashProblem)
        {
            return LeaderboardEndpoints.Refuse(http, StatusCodes.Status400BadRequest, hashProblem);
        }
        if (hash is not { Length: 64 } || !hash.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f')))
        {
            return LeaderboardEndpoints.Refuse(http, StatusCodes.Status400BadRequest, "replay is not a SHA-256 in lower-case hex");
        }
        if (LeaderboardEndpoints.RateLimited(http, uid) is IResult limited)
        {
            return limited;
        }
        Board board = (Board)http.Items[typeof(Board)]!;
        ILeaderboardStore store = LeaderboardEndpoints.Store(http);
        if (store is IRunJobs jobs && await jobs.RunVerdictAsync(board.Path, uid!, hash, cancellation).ConfigureAwait(false) is RunVerdict verdict)
        {
            if (verdict.State == RunVerdict.Pending)
            {
                http.Response.Headers.RetryAfter = PollSeconds;
            }
            RankedEntry? marked = verdict.State == RunVerdict.Verified ? await store.EntryAsync(board.Path, uid!, cancellation).ConfigureAwait(false) : null;
            return Answer(verdict, marked);
        }
        if (store is IRunStore runs
            && await store.EntryAsync(board.Path, uid!, cancellation).ConfigureAwait(false) is { Verified: true } entry
            && (await runs.BestRunsAsync(board.Path, [uid!], cancellation).ConfigureAwait(false)).GetValueOrDefault(uid!) is KeptRun run
            && run.Score == entry.Score && string.Equals(run.Sha256, hash, StringComparison.Ordinal))
        {
            return Answer(new RunVerdict(RunVerdict.Verified), entry);
        }
        return LeaderboardEndpoints.Refuse(http, StatusCodes.Status404NotFound, NoVerdict);
    }

    /// <summary>The answer to an upload taken into the queue: 202, and where to ask for its verdict.</summary>
    public static IResult Accepted(HttpContext http, Board board, string uid, string sha256)
    {
        http.Response.Headers.RetryAfter = PollSeconds;
        http.Response.Headers.Location = Location(board, uid, sha256);
        return Results.Json(new VerdictAnswer { Verdict = RunVerdict.Pending }, VerdictJson.Default.VerdictAnswer, statusCode: StatusCodes.Status202Accepted);
    }

    private static IResult Answer(RunVerdict verdict, RankedEntry? entry) => Results.Json(new VerdictAnswer
    {
        Verdict = verdict.State,
        Reason = verdict.Reason,
        Score = entry is { Verified: true } ? LeaderboardEndpoints.ToWire(entry) : null,
    }, VerdictJson.Default.VerdictAnswer);
}
