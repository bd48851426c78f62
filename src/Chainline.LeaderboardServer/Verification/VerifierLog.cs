/*
 * Gives verification its log messages as partial methods that the LoggerMessage generator fills
 * in, each checking that its level is enabled before it formats any text.
 */
namespace Chainline.LeaderboardServer.Verification;

/// <summary>Log lines of verification. Reasons and the record's own explanation only: never a body or a secret.</summary>
internal static partial class VerifierLog
{
    [LoggerMessage(Level = LogLevel.Error, Message = "The replay worker cannot run: {Problem}")]
    public static partial void WorkerUnavailable(ILogger logger, string problem);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Run of {Board} for device {Uid} not verified: {Reason} ({Detail})")]
    public static partial void NotVerified(ILogger logger, string board, string uid, string reason, string detail);

    /// <summary>
    /// The format specifiers round only the text: 61.26 seconds reads 61.3 and 1234.6 ms reads
    /// 1235, while structured providers still receive the unrounded values.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Run of {Board} for device {Uid} verified: score {Score}, {Seconds:0.0} s of play, {CpuMilliseconds:0} ms of worker CPU")]
    public static partial void Verified(ILogger logger, string board, string uid, int score, double seconds, double cpuMilliseconds);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The replay worker failed on a run of {Board} for device {Uid}: {Detail}")]
    public static partial void WorkerFailed(ILogger logger, string board, string uid, string detail);

    /// <summary>
    /// Has no board or device parameter, so only the problem text can tie this line to a run.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "A run is played again alone: {Problem}")]
    public static partial void PlayedAgainAlone(ILogger logger, string problem);
}
