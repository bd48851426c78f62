/*
 * Declares log messages as partial methods; the logging source generator writes each body from its
 * attribute, matching placeholders to parameters by name, so the two must be renamed together.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Chainline.LeaderboardServer;

/// <summary>The service's log lines, compiled once: a busy service formats nothing the log level drops.</summary>
internal static partial class ServiceLog
{
    [LoggerMessage(Level = LogLevel.Debug, Message = "Refused {Method} {Path} with {Status}: {Reason}")]
    public static partial void Refused(ILogger logger, string method, string path, int status, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Refused {Count} requests in the last {Seconds} s: {Reasons}")]
    public static partial void RefusedSummary(ILogger logger, int count, int seconds, string reasons);

    /// <summary>
    /// The exception has no placeholder: the generator hands it to the logger as the entry's
    /// exception.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "Leaderboard store failed on {Method} {Path}")]
    public static partial void StoreFailed(ILogger logger, Exception exception, string method, PathString path);

    /// <summary>
    /// Build calls this after the SQLite store has opened, with the path made absolute.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Leaderboard entries are kept in {Path}")]
    public static partial void SqlitePath(ILogger logger, string path);

    /// <summary>
    /// Build logs this or VerifierMissing, depending on whether the worker file exists at startup.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Replays are verified by {Path} in {Workers} worker processes")]
    public static partial void VerifierPath(ILogger logger, string path, int workers);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The replay worker {Path} is missing: runs are answered 503 until it is installed (Leaderboard:Verifier:Path)")]
    public static partial void VerifierMissing(ILogger logger, string path);
}
