/*
 * Declares the stream verifier's log messages as partial methods whose bodies the LoggerMessage
 * source generator writes at compile time; placeholders bind to parameters by name, ignoring case,
 * so rename both together.
 */
namespace Chainline.LeaderboardServer.Verification;

/// <summary>Log lines of the verifiers that take runs from the Redis stream.</summary>
internal static partial class VerifierLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Verifier {Consumer} takes runs from {Stream} in group {Group} with {Workers} worker(s) of {Threads} thread(s)")]
    public static partial void StreamServing(ILogger logger, string consumer, string stream, string group, int workers, int threads);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A run of {Board} for device {Uid} was handed out {Deliveries} times without an answer: refused as a damaged replay")]
    public static partial void StreamGaveUp(ILogger logger, string board, string uid, long deliveries);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A run of {Board} for device {Uid} stays queued: {Problem}")]
    public static partial void StreamFailed(ILogger logger, string board, string uid, string problem);

    /// <summary>
    /// StreamVerifierHost writes this after awaiting RunAsync, so an exception out of that call
    /// leaves no such line in the log.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Verifier {Consumer} stopped")]
    public static partial void StreamStopped(ILogger logger, string consumer);
}
