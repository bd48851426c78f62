using System.Diagnostics;
using Chainline.LeaderboardServer.Protocol;
using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Validation;
using Microsoft.Net.Http.Headers;

namespace Chainline.LeaderboardServer.Endpoints;

/// <summary>
/// "GET /leaderboard/{board}/runs/{uid}": the verified run behind a device's entry, the bytes exactly as
/// they were uploaded, so that anyone can watch the game that earned a place. The list rows carry the
/// run's SHA-256 ("replay"), which is also the answer's ETag: a game that already holds the run asks
/// with If-None-Match and is answered 304 with nothing to send again.
/// </summary>
/// <remarks>
/// A replay file is already Brotli inside (a short plain prefix, then the packed game), so it goes as
/// it is, application/octet-stream with no Content-Encoding: packing it again would cost time on both
/// ends and win nothing. The response compression of the JSON answers leaves that type alone.
/// </remarks>
internal static class RunDownloads
{
    public const string NoRun = "no verified run for this entry";

    public const string ContentType = "application/octet-stream";

    public static async Task<IResult> ReadRunAsync(HttpContext http, CancellationToken cancellation)
    {
        string? uid = http.Request.RouteValues["uid"] as string;
        if (EntryValidator.CheckUid(uid) is string uidProblem)
        {
            return LeaderboardEndpoints.Refuse(http, StatusCodes.Status400BadRequest, uidProblem.Replace("_uid", "uid", StringComparison.Ordinal));
        }
        // Counted by address alone, like a page of the board: a watcher asks for many devices' runs.
        if (LeaderboardEndpoints.RateLimited(http, null) is IResult limited)
        {
            return limited;
        }
        Board board = (Board)http.Items[typeof(Board)]!;
        if (LeaderboardEndpoints.Store(http) is not IRunStore runs)
        {
            return LeaderboardEndpoints.Refuse(http, StatusCodes.Status404NotFound, NoRun);
        }
        RankedEntry? entry = await LeaderboardEndpoints.Store(http).EntryAsync(board.Path, uid!, cancellation).ConfigureAwait(false);
        // Only the run of the score the entry shows: an entry raised since, not yet verified, has none.
        if (entry is not { Verified: true }
            || (await runs.BestRunsAsync(board.Path, [uid!], cancellation).ConfigureAwait(false)).GetValueOrDefault(uid!) is not KeptRun run
            || run.Score != entry.Score)
        {
            return LeaderboardEndpoints.Refuse(http, StatusCodes.Status404NotFound, NoRun);
        }
        var tag = new EntityTagHeaderValue("\"" + run.Sha256 + "\"");
        http.Response.Headers.ETag = tag.ToString();
        // Signed requests are answered for one game only: no shared cache is to keep them.
        http.Response.Headers.CacheControl = "private, no-cache";
        if (Matches(http.Request.GetTypedHeaders().IfNoneMatch, tag))
        {
            return Results.StatusCode(StatusCodes.Status304NotModified);
        }
        byte[]? bytes = await runs.RunBytesAsync(board.Path, uid!, run.Sha256, cancellation).ConfigureAwait(false);
        if (bytes is null)
        {
            // Pruned between the two reads: a better run took its place a moment ago.
            return LeaderboardEndpoints.Refuse(http, StatusCodes.Status404NotFound, NoRun);
        }
        return Results.Bytes(bytes, ContentType);
    }

    /// <summary>A page of rows, each verified row with the SHA-256 of the run it can be watched by.</summary>
    public static async Task<IResult> ListAnswerAsync(HttpContext http, Board board, IReadOnlyList<RankedEntry> entries, CancellationToken cancellation)
    {
        LeaderboardEntry[] rows = [.. entries.Select(LeaderboardEndpoints.ToWire)];
        IReadOnlyDictionary<string, KeptRun> served = await ServedAsync(LeaderboardEndpoints.Store(http), board.Path, entries, cancellation).ConfigureAwait(false);
        for (int i = 0; i < rows.Length; i++)
        {
            if (served.TryGetValue(entries[i].Uid, out KeptRun? run))
            {
                rows[i].Replay = run.Sha256;
            }
        }
        return Results.Json(new ScoreListAnswer { Scores = rows }, ProtocolJson.Default.ScoreListAnswer);
    }

    /// <summary>
    /// Of these rows, the ones with a run to watch, by device: each verified row whose device's best kept
    /// run is the one of the score the row shows (a better score since, not yet verified, has none). The
    /// game's rows and the web page's links both name exactly these.
    /// </summary>
    public static async Task<IReadOnlyDictionary<string, KeptRun>> ServedAsync(ILeaderboardStore store, string board, IReadOnlyList<RankedEntry> rows,
        CancellationToken cancellation)
    {
        string[] verified = [.. rows.Where(e => e.Verified).Select(e => e.Uid)];
        var served = new Dictionary<string, KeptRun>(StringComparer.Ordinal);
        if (verified.Length == 0 || store is not IRunStore runs)
        {
            return served;
        }
        IReadOnlyDictionary<string, KeptRun> best = await runs.BestRunsAsync(board, verified, cancellation).ConfigureAwait(false);
        foreach (RankedEntry row in rows)
        {
            if (row.Verified && best.TryGetValue(row.Uid, out KeptRun? run) && run.Score == row.Score)
            {
                served[row.Uid] = run;
            }
        }
        return served;
    }

    /// <summary>Keeps the bytes of a run that has just verified the device's entry at <paramref name="score"/>.</summary>
    public static Task KeepAsync(HttpContext http, Board board, string uid, int score, string sha256, byte[] bytes, CancellationToken cancellation)
    {
        Debug.Assert(sha256.Length == 64);
        return LeaderboardEndpoints.Store(http) is IRunStore runs
            ? runs.KeepRunAsync(board.Path, uid, score, sha256, bytes, cancellation)
            : Task.CompletedTask;
    }

    private static bool Matches(IList<EntityTagHeaderValue> asked, EntityTagHeaderValue tag) =>
        asked.Any(a => a.Equals(EntityTagHeaderValue.Any) || a.Compare(tag, useStrongComparison: false));
}
