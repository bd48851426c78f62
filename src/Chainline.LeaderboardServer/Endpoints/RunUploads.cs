using System.Security.Cryptography;
using Chainline.LeaderboardServer.Configuration;
using Chainline.LeaderboardServer.Protocol;
using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Validation;
using Chainline.LeaderboardServer.Verification;
using Microsoft.AspNetCore.Http.Features;

namespace Chainline.LeaderboardServer.Endpoints;

/// <summary>
/// "POST /leaderboard/{board}/runs?uid=U&amp;replay=H&amp;": the replay of the game behind the device's entry.
/// The signature covers the query, and the query holds the body's SHA-256, so the body is as signed as
/// the rest. The replay is played again in a worker process and, when it proves the stored score, the
/// entry is marked verified. A run that does not is refused with its reason and the entry stays as it
/// was, unverified.
/// </summary>
internal static class RunUploads
{
    public const string HashMismatch = "replay hash mismatch";
    public const string TooLarge = "replay too large";
    public const string Busy = "verifier busy";
    public const string NoEntry = "no entry for this device";
    public const string DeviceBusy = "too many runs from this device";

    // Seconds a device waits before sending a run while its others are played: about one long game's run.
    private const string DeviceRetrySeconds = "10";

    public static async Task<IResult> SubmitRunAsync(HttpContext http, CancellationToken cancellation)
    {
        LeaderboardOptions options = http.RequestServices.GetRequiredService<LeaderboardOptions>();
        if (LeaderboardEndpoints.ReadUid(http, out string uid, "uid") is string uidProblem)
        {
            return Refuse(http, StatusCodes.Status400BadRequest, uidProblem);
        }
        if (LeaderboardEndpoints.Single(http, "replay", out string? hash) is string hashProblem)
        {
            return Refuse(http, StatusCodes.Status400BadRequest, hashProblem);
        }
        if (!IsSha256Hex(hash))
        {
            return Refuse(http, StatusCodes.Status400BadRequest, "replay is not a SHA-256 in lower-case hex");
        }
        if (LeaderboardEndpoints.RateLimited(http, uid) is IResult limited)
        {
            return limited;
        }
        (byte[]? body, int status, string? bodyProblem) = await ReadBodyAsync(http, options.MaxReplayBytes, cancellation).ConfigureAwait(false);
        if (body is null)
        {
            return Refuse(http, status, bodyProblem!);
        }
        if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(body)), hash, StringComparison.Ordinal))
        {
            return Refuse(http, StatusCodes.Status400BadRequest, HashMismatch);
        }

        Board board = (Board)http.Items[typeof(Board)]!;
        ILeaderboardStore store = LeaderboardEndpoints.Store(http);
        RankedEntry? entry = await store.EntryAsync(board.Path, uid, cancellation).ConfigureAwait(false);
        if (entry is null)
        {
            // A closed day can take no score any more, so "send the score first" would be no answer.
            // A replay of an attempt the day did take still verifies it, however late it comes.
            bool closed = board.Day is not null && !board.TakesEntries(http.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow());
            return closed
                ? Refuse(http, StatusCodes.Status400BadRequest, LeaderboardEndpoints.DailyNotOpen)
                : Refuse(http, StatusCodes.Status404NotFound, NoEntry);
        }
        if (options.Verifier.Stream.Enabled && store is IRunJobs jobs)
        {
            // Played by a verifier elsewhere; the game asks for the verdict where the answer says.
            string queued = await jobs.EnqueueRunAsync(board.Path, uid, hash!, entry.Score, body, options.Verifier.Stream.MaxQueued, cancellation).ConfigureAwait(false);
            return queued == "full"
                ? Refuse(http, StatusCodes.Status503ServiceUnavailable, Busy)
                : RunVerdicts.Accepted(http, board, uid, hash!);
        }
        ILogger logger = LeaderboardEndpoints.Logger(http);
        WorkerOutcome outcome = await http.RequestServices.GetRequiredService<RunVerifierPool>().VerifyAsync(body, uid).ConfigureAwait(false);
        if (outcome.Kind == WorkerOutcomeKind.DeviceLimit)
        {
            // The device's earlier runs are still being played: it may send this one once they are done.
            http.Response.Headers.RetryAfter = DeviceRetrySeconds;
            return Refuse(http, StatusCodes.Status429TooManyRequests, DeviceBusy);
        }
        if (outcome.Kind == WorkerOutcomeKind.Busy)
        {
            if (outcome.Detail is string broken)
            {
                VerifierLog.WorkerUnavailable(logger, broken);
            }
            return Refuse(http, StatusCodes.Status503ServiceUnavailable, Busy);
        }
        // The same game packed again, written in another layout or with its clock moved is the same
        // game: the worker keys it, and a key is held by one device.
        string? reason = RunRules.Refusal(board, entry, outcome, options.Verifier);
        string? key = outcome.Report?.GameKey;
        if (outcome.Kind == WorkerOutcomeKind.Reported && reason is null && await store.ReplayOwnerAsync(board.Path, key!, cancellation).ConfigureAwait(false) is string owner
            && !string.Equals(owner, uid, StringComparison.Ordinal))
        {
            return NotVerified(http, board, uid, RunRules.AlreadyUsed, "the game verified another device's entry");
        }
        if (outcome.Kind == WorkerOutcomeKind.Crashed)
        {
            VerifierLog.WorkerFailed(logger, board.Path, uid, outcome.Detail ?? "");
        }
        if (reason is not null)
        {
            return NotVerified(http, board, uid, reason, outcome.Report?.Detail ?? outcome.Detail ?? "");
        }

        (RunMark mark, RankedEntry? marked) = await store.MarkVerifiedAsync(board.Path, uid, entry.Score, key!, cancellation).ConfigureAwait(false);
        switch (mark)
        {
            case RunMark.Verified:
                VerifierLog.Verified(logger, board.Path, uid, entry.Score, outcome.Report!.Seconds, outcome.CpuMilliseconds);
                // Kept as uploaded, so others can watch it; the same run sent again is kept once.
                await RunDownloads.KeepAsync(http, board, uid, entry.Score, hash!, body, cancellation).ConfigureAwait(false);
                return Verified(marked!);
            case RunMark.AlreadyUsed:
                return NotVerified(http, board, uid, RunRules.AlreadyUsed, "the replay verified another device's entry meanwhile");
            case RunMark.ScoreChanged:
                return NotVerified(http, board, uid, RunRules.ScoreDiffers, "the entry's score changed while the replay was played");
            default:
                return Refuse(http, StatusCodes.Status404NotFound, NoEntry);
        }
    }

    private static IResult Verified(RankedEntry entry) =>
        Results.Json(new ScoreAnswer { Score = LeaderboardEndpoints.ToWire(entry) }, ProtocolJson.Default.ScoreAnswer);

    /// <summary>
    /// Answers 422 with the short reason; the detail goes to the debug log and is not sent to the
    /// client.
    /// </summary>
    private static IResult NotVerified(HttpContext http, Board board, string uid, string reason, string detail)
    {
        ILogger logger = LeaderboardEndpoints.Logger(http);
        if (logger.IsEnabled(LogLevel.Debug))
        {
            VerifierLog.NotVerified(logger, board.Path, uid, reason, detail);
        }
        return Refuse(http, StatusCodes.Status422UnprocessableEntity, reason);
    }

    private static IResult Refuse(HttpContext http, int status, string reason) => LeaderboardEndpoints.Refuse(http, status, reason);

    /// <summary>
    /// A null text fails the length pattern, so the caller may treat the hash as present once this
    /// returns true.
    /// </summary>
    private static bool IsSha256Hex(string? text) =>
        text is { Length: 64 } && text.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    /// <summary>The body, never read beyond the cap; or the status and reason to refuse it with.</summary>
    private static async Task<(byte[]? Body, int Status, string? Problem)> ReadBodyAsync(HttpContext http, int maxBytes, CancellationToken cancellation)
    {
        HttpRequest request = http.Request;
        if (request.ContentLength > maxBytes)
        {
            return (null, StatusCodes.Status413PayloadTooLarge, TooLarge);
        }
        // The server's own backstop is sized for entries; a replay may be larger, up to its own cap.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            // Has to happen before the first read, after which the limit becomes read-only. The
            // extra byte lets the loop below see a body go over the cap and answer with its own
            // reason.
            limit.MaxRequestBodySize = maxBytes + 1L;
        }
        // Sized from the declared length plus one, so a 1000-byte upload gets 1001 bytes and the
        // read that finds the end needs no resize. With no declared length the full cap plus one
        // is allocated.
        byte[] buffer = new byte[(int)Math.Min(request.ContentLength ?? maxBytes, maxBytes) + 1];
        int length = 0;
        try
        {
            while (true)
            {
                // A full buffer must be refused or grown before reading again: a read into zero
                // bytes could return 0 and make a cut-off body look complete.
                if (length == buffer.Length)
                {
                    if (length > maxBytes)
                    {
                        return (null, StatusCodes.Status413PayloadTooLarge, TooLarge);
                    }
                    Array.Resize(ref buffer, maxBytes + 1);
                }
                int read = await request.Body.ReadAsync(buffer.AsMemory(length), cancellation).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }
                length += read;
            }
        }
        catch (BadHttpRequestException e)
        {
            return e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? (null, StatusCodes.Status413PayloadTooLarge, TooLarge)
                : (null, StatusCodes.Status400BadRequest, "malformed body");
        }
        if (length > maxBytes)
        {
            return (null, StatusCodes.Status413PayloadTooLarge, TooLarge);
        }
        // The slice copies exactly the bytes received; unused bytes at the end of the buffer would
        // change the hash. Status 0 is a filler, as the caller looks at it when the body is null.
        return length == 0 ? (null, StatusCodes.Status400BadRequest, "empty body") : (buffer[..length], 0, null);
    }
}
