/*
 * Serves the game's score requests: submitting an entry, reading a page of leaders, the rows
 * around a device, or one device's entry. MapLeaderboard puts the filter VerifyAsync before every
 * route; it finds the Board and leaves it in HttpContext.Items, where the handlers pick it up.
 * Each handler here then parses and checks its input, asks RateLimited, calls the store and shapes
 * the rows for the wire. The checking helpers return a problem text or a refusal, and null means
 * go on. The internal helpers also serve the run endpoints, so refusals there are answered and
 * logged alike.
 */
using System.Globalization;
using System.Text.Json;
using Chainline.LeaderboardServer.Configuration;
using Chainline.LeaderboardServer.Protocol;
using Chainline.LeaderboardServer.Security;
using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Validation;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Primitives;
using StackExchange.Redis;

namespace Chainline.LeaderboardServer.Endpoints;

/// <summary>
/// The requests of the game (its four, and the upload of a game's replay in <see cref="RunUploads"/>). Every one is first checked for its signature (401), then for a known
/// board and well-formed input (400); nothing is stored from a refused request.
/// </summary>
public static class LeaderboardEndpoints
{
    /// <summary>The answer to a score, or a replay, for a day's board that is not taking entries.</summary>
    internal const string DailyNotOpen = "daily challenge not open";

    public static void MapLeaderboard(this IEndpointRouteBuilder app)
    {
        RouteGroupBuilder board = app.MapGroup("/leaderboard/{board}");
        // The filter sits on the group, so it covers every route mapped below. The handlers depend
        // on it: they read the Board from HttpContext.Items without a null check, and a route
        // mapped outside this group would not find one there.
        board.AddEndpointFilter(VerifyAsync);
        board.MapPost("", SubmitAsync);
        board.MapGet("/leaders", ReadLeadersAsync);
        board.MapGet("/around", ReadAroundAsync);
        board.MapGet("/find", FindAsync);
        board.MapPost("/runs", RunUploads.SubmitRunAsync);
        board.MapGet("/runs/{uid}", RunDownloads.ReadRunAsync);
        board.MapGet("/runs/{uid}/verdict", RunVerdicts.ReadVerdictAsync);
    }

    /// <summary>
    /// Runs before each handler and either answers the refusal itself or passes the request on with
    /// its Board. It also turns a store failure thrown by any handler into a 503, so the handlers
    /// need no catch of their own for it.
    /// </summary>
    private static async ValueTask<object?> VerifyAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        HttpContext http = invocation.HttpContext;
        ILogger logger = Logger(http);
        // A header sent twice has no single value to check, so it is refused before the verifier
        // sees it. A missing header has a count of 0 and passes on to Verify.
        foreach (string header in (string[])[RequestVerifier.TimestampHeader, RequestVerifier.ClientHeader, RequestVerifier.TokenHeader])
        {
            if (http.Request.Headers[header].Count > 1)
            {
                return Refuse(http, StatusCodes.Status401Unauthorized, "repeated " + header);
            }
        }
        Verdict verdict = http.RequestServices.GetRequiredService<RequestVerifier>().Verify(
            http.Request.Method,
            SignedTarget(http),
            http.Request.Headers[RequestVerifier.TimestampHeader],
            http.Request.Headers[RequestVerifier.ClientHeader],
            http.Request.Headers[RequestVerifier.TokenHeader]);
        if (!verdict.Accepted)
        {
            return Refuse(http, StatusCodes.Status401Unauthorized, verdict.Reason);
        }
        // Looked up only after the signature has been accepted, so an unsigned request gets the
        // same 401 whether or not the board exists.
        Board? found = Board.Find(http.Request.RouteValues["board"] as string);
        if (found is null)
        {
            return Refuse(http, StatusCodes.Status400BadRequest, "unknown board");
        }
        http.Items[typeof(Board)] = found;
        try
        {
            // Awaited inside the try on purpose: returning the task itself would let a handler's
            // exception pass the catch below. The result is written out only after this filter
            // returns, so the catch covers the handler's work and not the sending of its answer.
            return await next(invocation).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SqliteException or RedisException or RedisTimeoutException)
        {
            ServiceLog.StoreFailed(logger, e, http.Request.Method, http.Request.Path);
            return Refuse(http, StatusCodes.Status503ServiceUnavailable, "leaderboard store unavailable");
        }
    }

    /// <summary>
    /// Body, JSON, entry and rate limit are checked in that order, and the store is called last. A
    /// board with a day takes one entry per device; any other board goes through the store's
    /// SubmitAsync.
    /// </summary>
    private static async Task<IResult> SubmitAsync(HttpContext http, CancellationToken cancellation)
    {
        LeaderboardOptions options = http.RequestServices.GetRequiredService<LeaderboardOptions>();
        (byte[]? body, int length, string? bodyProblem) = await ReadBodyAsync(http.Request, options.MaxBodyBytes, cancellation).ConfigureAwait(false);
        if (bodyProblem is not null)
        {
            return Refuse(http, StatusCodes.Status400BadRequest, bodyProblem);
        }
        // Null stands for two cases that get the same answer: text that does not parse, and the
        // valid JSON literal null, which deserializes to null without throwing.
        LeaderboardEntry? entry;
        try
        {
            // A byte-order mark is not JSON, but some writers put one before UTF-8 text.
            ReadOnlySpan<byte> json = body.AsSpan(0, length);
            if (json.StartsWith("\uFEFF"u8))
            {
                json = json[3..];
            }
            entry = JsonSerializer.Deserialize(json, ProtocolJson.Default.LeaderboardEntry);
        }
        catch (JsonException)
        {
            entry = null;
        }
        if (entry is null)
        {
            return Refuse(http, StatusCodes.Status400BadRequest, "malformed JSON");
        }
        Board board = (Board)http.Items[typeof(Board)]!;
        DateTimeOffset now = http.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow();
        string? problem = EntryValidator.Check(board, entry, now, out ScoreSubmission? submission);
        if (problem is not null)
        {
            return Refuse(http, StatusCodes.Status400BadRequest, problem);
        }
        // The device is known only from the parsed body, so the limit is asked here and not in the
        // filter. A submission refused above this point takes no permit.
        if (RateLimited(http, submission!.Uid) is IResult limited)
        {
            return limited;
        }
        if (board.Day is not null)
        {
            // A day's challenge is one ranked attempt per device: the first entry stands.
            if (!board.TakesEntries(now))
            {
                return Refuse(http, StatusCodes.Status400BadRequest, DailyNotOpen);
            }
            // The store looks and inserts in one step: attempts sent together, to this instance or to
            // another on the same store, take one entry.
            RankedEntry? first = await Store(http).SubmitFirstAsync(board.Path, submission, cancellation).ConfigureAwait(false);
            // Null from the store means the device already has its entry for this day, which is a
            // conflict and not a store failure.
            return first is null
                ? Refuse(http, StatusCodes.Status409Conflict, "daily challenge already played")
                : Results.Json(new ScoreAnswer { Score = ToWire(first) }, ProtocolJson.Default.ScoreAnswer);
        }
        RankedEntry stored = await Store(http).SubmitAsync(board.Path, submission, cancellation).ConfigureAwait(false);
        return Results.Json(new ScoreAnswer { Score = ToWire(stored) }, ProtocolJson.Default.ScoreAnswer);
    }

    /// <summary>
    /// Both offset and limit are required; leaving one out is a 400, not a default.
    /// </summary>
    private static async Task<IResult> ReadLeadersAsync(HttpContext http, CancellationToken cancellation)
    {
        if (ReadCount(http, "offset", 0, int.MaxValue, out int offset) is string offsetProblem)
        {
            return Refuse(http, StatusCodes.Status400BadRequest, offsetProblem);
        }
        if (ReadLimit(http, out int limit) is string limitProblem)
        {
            return Refuse(http, StatusCodes.Status400BadRequest, limitProblem);
        }
        // With no device given, the permit is counted by client address alone, so all such reads
        // from one address share a window.
        if (RateLimited(http, null) is IResult limited)
        {
            return limited;
        }
        Board board = (Board)http.Items[typeof(Board)]!;
        IReadOnlyList<RankedEntry> page = await Store(http).ReadLeadersAsync(board.Path, offset, limit, cancellation).ConfigureAwait(false);
        return await RunDownloads.ListAnswerAsync(http, board, page, cancellation).ConfigureAwait(false);
    }

    private static async Task<IResult> ReadAroundAsync(HttpContext http, CancellationToken cancellation)
    {
        if (ReadUid(http, out string uid) is string uidProblem)
        {
            return Refuse(http, StatusCodes.Status400BadRequest, uidProblem);
        }
        if (ReadLimit(http, out int limit) is string limitProblem)
        {
            return Refuse(http, StatusCodes.Status400BadRequest, limitProblem);
        }
        if (RateLimited(http, uid) is IResult limited)
        {
            return limited;
        }
        Board board = (Board)http.Items[typeof(Board)]!;
        IReadOnlyList<RankedEntry>? around = await Store(http).ReadAroundAsync(board.Path, uid, limit, cancellation).ConfigureAwait(false);
        // Null means the device has no entry on this board.
        return around is null
            ? Refuse(http, StatusCodes.Status404NotFound, "no entry for this device")
            : await RunDownloads.ListAnswerAsync(http, board, around, cancellation).ConfigureAwait(false);
    }

    private static async Task<IResult> FindAsync(HttpContext http, CancellationToken cancellation)
    {
        if (ReadUid(http, out string uid) is string uidProblem)
        {
            return Refuse(http, StatusCodes.Status400BadRequest, uidProblem);
        }
        if (RateLimited(http, uid) is IResult limited)
        {
            return limited;
        }
        Board board = (Board)http.Items[typeof(Board)]!;
        RankedEntry? entry = await Store(http).FindAsync(board.Path, uid, cancellation).ConfigureAwait(false);
        return entry is null
            ? Refuse(http, StatusCodes.Status404NotFound, "no entry for this device")
            : Results.Json(new ScoreAnswer { Score = ToWire(entry) }, ProtocolJson.Default.ScoreAnswer);
    }

    /// <summary>
    /// The request target exactly as the game sent and signed it: the path with its query, percent-escapes
    /// untouched. The decoded path the routing uses would not match the game's signature.
    /// </summary>
    internal static string SignedTarget(HttpContext http)
    {
        string? raw = http.Features.Get<IHttpRequestFeature>()?.RawTarget;
        if (string.IsNullOrEmpty(raw))
        {
            // Without a raw target the path is put together and escaped anew, so it equals what
            // was signed only where the game escapes the same way.
            return http.Request.PathBase + http.Request.Path + http.Request.QueryString;
        }
        // A request in absolute form (through a proxy) names scheme and host too; the game never signs those.
        int scheme = raw.IndexOf("://", StringComparison.Ordinal);
        if (raw[0] != '/' && scheme > 0)
        {
            int path = raw.IndexOf('/', scheme + 3);
            return path < 0 ? "/" : raw[path..];
        }
        return raw;
    }

    /// <summary>
    /// Returns either a buffer with its length or a problem text. The buffer is longer than the
    /// body, so the caller must use only the first Length bytes.
    /// </summary>
    private static async Task<(byte[]? Body, int Length, string? Problem)> ReadBodyAsync(HttpRequest request, int maxBytes, CancellationToken cancellation)
    {
        // ContentLength is null for a chunked body, and the comparison is then false; the loop
        // below enforces the limit instead.
        if (request.ContentLength > maxBytes)
        {
            return (null, 0, "body too large");
        }
        // The one extra byte tells a full body from one too large. With maxBytes 4, a body of 4
        // bytes leaves room for another read, which returns 0 and accepts it; a fifth byte makes
        // length 5 and ends the loop.
        byte[] buffer = new byte[maxBytes + 1];
        int length = 0;
        try
        {
            while (length <= maxBytes)
            {
                // While the loop runs at least one byte of the buffer is free, so a read of 0
                // means the end of the body and not a full buffer.
                int read = await request.Body.ReadAsync(buffer.AsMemory(length), cancellation).ConfigureAwait(false);
                if (read == 0)
                {
                    return length == 0 ? (null, 0, "empty body") : (buffer, length, null);
                }
                length += read;
            }
        }
        catch (BadHttpRequestException e)
        {
            // A chunked body has no length to check first; the server may count chunks it has taken in
            // past its own backstop before this loop has read its limit, and says so by throwing. That,
            // or chunks that are not well formed, is the sender's fault like any other body refused here.
            return (null, 0, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "body too large" : "malformed body");
        }
        return (null, 0, "body too large");
    }

    /// <summary>
    /// Returns null and sets uid when the query holds exactly one well-formed value; otherwise
    /// returns the problem and leaves uid empty.
    /// </summary>
    internal static string? ReadUid(HttpContext http, out string uid, string key = "_uid")
    {
        uid = "";
        if (Single(http, key, out string? text) is string problem)
        {
            return problem;
        }
        if (EntryValidator.CheckUid(text) is string uidProblem)
        {
            return uidProblem;
        }
        uid = text!;
        return null;
    }

    // Asking for more than a page is not an error: the answer is capped at one page.
    private static string? ReadLimit(HttpContext http, out int limit)
    {
        // A limit of 0 is refused, since the minimum is 1. The cap below runs even after a
        // problem, so callers must look at the returned text before they use limit.
        string? problem = ReadCount(http, "limit", 1, int.MaxValue, out limit);
        limit = Math.Min(limit, EntryLimits.MaxPageSize);
        return problem;
    }

    private static string? ReadCount(HttpContext http, string key, int min, int max, out int value)
    {
        value = 0;
        if (Single(http, key, out string? text) is string problem)
        {
            return problem;
        }
        // Digits only, so signs, spaces and non-ASCII digits are refused. Ten characters is the
        // length of int.MaxValue; a ten-digit number above it, such as 3000000000, passes the
        // length test and is caught by TryParse.
        if (string.IsNullOrEmpty(text) || text.Length > 10 || !text.All(char.IsAsciiDigit)
            || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value))
        {
            return key + " is not a whole number";
        }
        // Both callers pass int.MaxValue as max, so only the minimum can fail here, and the
        // message names only that.
        if (value < min || value > max)
        {
            return $"{key} must be at least {min}";
        }
        return null;
    }

    /// <summary>
    /// A key present with no value, as in "?limit=", counts as one value and gives an empty text
    /// without a problem; the callers' own checks have to deal with it.
    /// </summary>
    internal static string? Single(HttpContext http, string key, out string? value)
    {
        StringValues values = http.Request.Query[key];
        value = values.Count == 1 ? values[0] : null;
        return values.Count switch
        {
            0 => "missing " + key,
            1 => null,
            _ => "repeated " + key,
        };
    }

    /// <summary>
    /// Takes a permit from the window of this address and device, so call it once per request. Null
    /// means go on; otherwise the caller must return the 429 it gets.
    /// </summary>
    internal static IResult? RateLimited(HttpContext http, string? uid)
    {
        RequestRateLimiter limiter = http.RequestServices.GetRequiredService<RequestRateLimiter>();
        if (limiter.TryAcquire(http.Connection.RemoteIpAddress, uid, out TimeSpan? retryAfter))
        {
            return null;
        }
        if (retryAfter is TimeSpan wait)
        {
            // Whole seconds, rounded up so that the client does not come back too early, and at
            // least 1: 12.3 s becomes 13 and 0.2 s becomes 1.
            http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        }
        return Refuse(http, StatusCodes.Status429TooManyRequests, "too many requests");
    }

    /// <summary>
    /// Replay stays unset here; RunDownloads.ListAnswerAsync fills it in for rows with a run to
    /// watch. A time beyond the int range is held at the nearest end, so 2147483648 becomes
    /// 2147483647 where a bare cast could wrap to a negative number.
    /// </summary>
    internal static LeaderboardEntry ToWire(RankedEntry entry) => new()
    {
        Uid = entry.Uid,
        Ts = (int)Math.Clamp(entry.ReachedAt, int.MinValue, int.MaxValue),
        Position = entry.Position.ToString(CultureInfo.InvariantCulture),
        Name = entry.Name,
        Score = entry.Score,
        Time = entry.Time,
        Level = entry.Level,
        Device = entry.Device,
        Verified = entry.Verified,
    };

    /// <summary>
    /// Counts the refusal and builds the answer, but sends nothing: the caller must return the
    /// result. RefusalLog keeps one count per status and reason, so a reason should be a fixed text
    /// and not carry what the client sent.
    /// </summary>
    internal static IResult Refuse(HttpContext http, int status, string reason)
    {
        http.RequestServices.GetRequiredService<RefusalLog>().Record(http.Request.Method, http.Request.Path, status, reason);
        return Results.Json(new ErrorAnswer(reason), ProtocolJson.Default.ErrorAnswer, statusCode: status);
    }

    internal static ILeaderboardStore Store(HttpContext http) => http.RequestServices.GetRequiredService<ILeaderboardStore>();

    /// <summary>
    /// RefusalLog uses this same category name, so one log filter setting governs both.
    /// </summary>
    internal static ILogger Logger(HttpContext http) =>
        http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(LeaderboardEndpoints).FullName!);
}
