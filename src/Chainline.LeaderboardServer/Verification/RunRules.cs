using System.Globalization;
using Chainline.LeaderboardServer.Configuration;
using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Validation;
using Chainline.RunVerifier;

namespace Chainline.LeaderboardServer.Verification;

/// <summary>
/// Whether a replayed run proves the device's stored entry: the record is of this board, finished,
/// made of plausible frames and no longer than the clocks allow, and playing it again gave its own
/// result and the entry's score and level.
/// </summary>
public static class RunRules
{
    public const string ScoreDiffers = "score differs";
    public const string InputDiverges = "input diverges";
    public const string FrameTimeOutOfBounds = "frame time out of bounds";
    public const string GameTimeExceedsWallTime = "game time exceeds wall time";
    public const string AnotherBoard = "replay of another board";
    public const string NotFinished = "game not finished";
    public const string AlreadyUsed = "replay already used by another device";
    public const string BudgetExceeded = "verification budget exceeded";
    public const string AnotherDevice = "replay of another device";
    public const string OlderGame = "replay made by an older game";

    // The first record layout that says when and on which device it was played.
    private const int PlacedFormat = 3;

    // The game's modes as its records number them.
    private const int NormalMode = 0;
    private const int TimeTrialMode = 1;
    private const int FinishedOutcome = 1;

    // A device's clock reads local time, whose zone the record does not hold: any zone may be its own.
    private static readonly TimeSpan EarliestZone = TimeSpan.FromHours(-12);
    private static readonly TimeSpan LatestZone = TimeSpan.FromHours(14);

    /// <summary>
    /// Why a run a worker has played (or given up on) proves nothing for <paramref name="entry"/>, or null
    /// when it may be marked with the game key of its report. Both the service's own pool and the verifiers
    /// on the stream judge by this; a worker that broke before reading the run is the caller's to handle.
    /// </summary>
    public static string? Refusal(Board board, RankedEntry entry, WorkerOutcome outcome, VerifierOptions options)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        string? reason = outcome.Kind switch
        {
            WorkerOutcomeKind.BudgetExceeded => BudgetExceeded,
            WorkerOutcomeKind.Crashed => outcome.Report?.Reason ?? RunInspectorReasons.NotPlayable,
            _ => Check(board, entry, outcome.Report!, options),
        };
        // "Already used" goes by the game the record holds, not by its file: a run whose report names
        // no game cannot be told from another, so it proves nothing.
        return reason is null && outcome.Report?.GameKey is null ? RunInspectorReasons.NotPlayable : reason;
    }

    /// <summary>The reason the run does not verify the entry, or null when it does.</summary>
    public static string? Check(Board board, RankedEntry entry, RunReport report, VerifierOptions options)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(report);
        ArgumentNullException.ThrowIfNull(options);
        if (report.Stage == RunReport.Refused)
        {
            return report.Reason ?? "damaged replay";
        }
        if (!OfBoard(board, report))
        {
            return AnotherBoard;
        }
        bool placed = report.Format >= PlacedFormat && report.StartedTicks > 0 && report.ZoneOffsetMinutes is not null && report.Device is not null;
        if (!placed && !options.AcceptRecordsWithoutStart)
        {
            return OlderGame;
        }
        if (placed && !string.Equals(report.Device, DeviceOf(entry.Uid), StringComparison.Ordinal))
        {
            return AnotherDevice;
        }
        if (report.ClaimedOutcome != FinishedOutcome)
        {
            return NotFinished;
        }
        double maxUnits = options.MaxFrameSeconds * 10_000;
        if (report.Frames == 0 || report.ShortestFrameUnits <= 0 || report.LongestFrameUnits > maxUnits)
        {
            return FrameTimeOutOfBounds;
        }
        if (!(placed ? PlacedInTime(board, entry, report, options) : Plausible(board, entry, report, options.WallTimeSlackSeconds)))
        {
            return GameTimeExceedsWallTime;
        }
        if (report.Diverged || !report.Matches)
        {
            return InputDiverges;
        }
        if (report.Outcome != FinishedOutcome || report.RankScore != entry.Score || report.Level != entry.Level)
        {
            return ScoreDiffers;
        }
        return null;
    }

    /// <summary>
    /// Normal games start at level 1; a time trial may start on any level the player has reached (the
    /// board ranks trials of every level together); a daily challenge is a normal game of its own day.
    /// </summary>
    private static bool OfBoard(Board board, RunReport report)
    {
        if (board.Day is { } day)
        {
            return report.Mode == NormalMode && report.StartLevel == 1
                && string.Equals(report.Daily, day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
        if (report.Daily is not null)
        {
            return false;
        }
        return board.Path == Board.Normal.Path ? report.Mode == NormalMode && report.StartLevel == 1
            : board.Path == Board.TimeTrial.Path && report.Mode == TimeTrialMode && report.StartLevel >= 1;
    }

    /// <summary>The record's <c>device</c> for the uploader: the SHA-256 of its identifier, as the game writes it.</summary>
    public static string DeviceOf(string uid) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(uid)));

    /// <summary>
    /// A record that says when it started (in UTC) and in which zone its clock reads were taken is held
    /// to the service's clock tightly: the game started a real zone's offset from UTC, its frames cover
    /// the device's clock between its reads, and it ended (its start plus the recorded frames, which a
    /// real game's end comes no sooner than) before its score arrived, give or take
    /// <see cref="VerifierOptions.ArrivalSlackSeconds"/>; a daily challenge started on its own day (UTC).
    /// </summary>
    private static bool PlacedInTime(Board board, RankedEntry entry, RunReport report, VerifierOptions options)
    {
        if (report.ZoneOffsetMinutes is not int zone || Math.Abs(zone) > 14 * 60)
        {
            return false;
        }
        if (report.WallReads >= 2 && TimeSpan.FromSeconds(report.SecondsBetweenReads) > TimeSpan.FromTicks(Math.Max(0, report.WallSpanTicks)) + TimeSpan.FromSeconds(options.WallTimeSlackSeconds))
        {
            return false;
        }
        if (report.StartedTicks is <= 0 or > 3_155_378_975_999_999_999L)
        {
            return false;
        }
        var started = new DateTimeOffset(report.StartedTicks, TimeSpan.Zero);
        TimeSpan slack = TimeSpan.FromSeconds(options.ArrivalSlackSeconds);
        DateTimeOffset arrived = DateTimeOffset.FromUnixTimeSeconds(entry.ReachedAt);
        if (started + TimeSpan.FromSeconds(report.Seconds) > arrived + slack)
        {
            return false;
        }
        if (board.Day is { } day)
        {
            var dayStart = new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
            return started + slack >= dayStart && started < dayStart.AddDays(1) + slack;
        }
        return true;
    }

    /// <summary>
    /// A record made by an older game, which says neither when it started nor in which zone: the
    /// recorded game time must fit the clocks. On the device's own clock, the time between its first
    /// and last read must cover the frames recorded between them. On the service's clock, the game
    /// ended before its score arrived, so it started no later than the score's arrival minus its
    /// length; with a clock read, the start it gives (in some zone) must not be later than that; and a
    /// daily challenge started on its own day.
    /// </summary>
    private static bool Plausible(Board board, RankedEntry entry, RunReport report, double slackSeconds)
    {
        TimeSpan slack = TimeSpan.FromSeconds(slackSeconds);
        TimeSpan played = TimeSpan.FromSeconds(report.Seconds);
        if (report.WallReads >= 2 && TimeSpan.FromSeconds(report.SecondsBetweenReads) > TimeSpan.FromTicks(Math.Max(0, report.WallSpanTicks)) + slack)
        {
            return false;
        }
        DateTimeOffset submitted = DateTimeOffset.FromUnixTimeSeconds(entry.ReachedAt);
        DateTimeOffset latestStart = submitted - played;
        if (report.WallReads > 0 && report.FirstWallTicks is > 0 and < 3_155_378_975_999_999_999L)
        {
            // The game started the recorded time before its first read, by a clock of an unknown zone.
            var local = new DateTimeOffset(new DateTime(report.FirstWallTicks, DateTimeKind.Unspecified), TimeSpan.Zero)
                - TimeSpan.FromSeconds(report.SecondsAtFirstRead);
            DateTimeOffset earliest = local - LatestZone;
            DateTimeOffset latest = local - EarliestZone;
            // No zone puts the start early enough for the game to end before its score arrived.
            if (earliest > latestStart + slack)
            {
                return false;
            }
            latestStart = latest < latestStart ? latest : latestStart;
        }
        if (board.Day is { } day)
        {
            var dayStart = new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
            return latestStart + slack >= dayStart;
        }
        return true;
    }
}
