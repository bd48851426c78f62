using System.Text.Json.Serialization;

namespace Chainline.RunVerifier;

/// <summary>
/// What the worker tells the service about one replay. It is sent twice: once the record is read
/// (stage "decoded", so the service can size the CPU budget by the recorded game time) and once it has
/// been played again (stage "done"); or once with stage "refused" when the record cannot be played.
/// The service applies its own rules to these facts; the worker judges nothing but the replay itself.
/// </summary>
public sealed class RunReport
{
    /// <summary>Sent once when a worker has started, before it reads a replay: it runs, so a death after it is the replay's doing.</summary>
    public const string Ready = "ready";

    public const string Decoded = "decoded";
    public const string Done = "done";
    public const string Refused = "refused";

    /// <summary>The request this answers: the worker plays several at once and answers them as they end.</summary>
    [JsonPropertyName("id")]
    public uint Id { get; set; }

    /// <summary>The thread playing it (its id in /proc/PID/task), sent with stage "decoded": the service watches its CPU clock.</summary>
    [JsonPropertyName("thread")]
    public int Thread { get; set; }

    /// <summary>That thread's CPU clock, in milliseconds, when it took the run: what the run has used is the clock less this.</summary>
    [JsonPropertyName("threadCpuAtStart")]
    public double ThreadCpuAtStart { get; set; }

    [JsonPropertyName("stage")]
    public string Stage { get; set; } = Refused;

    /// <summary>Why the record cannot be played, in the service's words ("damaged replay", ...).</summary>
    [JsonPropertyName("reason")]
    public string? Reason { get; set; }

    /// <summary>The reader's or the replay's own explanation, for the operator's log.</summary>
    [JsonPropertyName("detail")]
    public string? Detail { get; set; }

    [JsonPropertyName("mode")]
    public int Mode { get; set; }

    [JsonPropertyName("startLevel")]
    public int StartLevel { get; set; }

    /// <summary>The daily challenge's day as yyyy-MM-dd, or none.</summary>
    [JsonPropertyName("daily")]
    public string? Daily { get; set; }

    /// <summary>Recorded game time: the frame lengths added up.</summary>
    [JsonPropertyName("seconds")]
    public double Seconds { get; set; }

    [JsonPropertyName("frames")]
    public int Frames { get; set; }

    [JsonPropertyName("shortestFrameUnits")]
    public int ShortestFrameUnits { get; set; }

    [JsonPropertyName("longestFrameUnits")]
    public int LongestFrameUnits { get; set; }

    [JsonPropertyName("wallReads")]
    public int WallReads { get; set; }

    /// <summary>The device's clock from the first read to the last, in 100 ns ticks.</summary>
    [JsonPropertyName("wallSpanTicks")]
    public long WallSpanTicks { get; set; }

    /// <summary>The first read of the device's clock (its local time, in 100 ns ticks since 0001-01-01).</summary>
    [JsonPropertyName("firstWallTicks")]
    public long FirstWallTicks { get; set; }

    /// <summary>Recorded game time up to the end of the frame of the first clock read.</summary>
    [JsonPropertyName("secondsAtFirstRead")]
    public double SecondsAtFirstRead { get; set; }

    /// <summary>Recorded game time from the frame of the first clock read to the frame of the last.</summary>
    [JsonPropertyName("secondsBetweenReads")]
    public double SecondsBetweenReads { get; set; }

    /// <summary>The record's layout version: 3 and later say when, in which zone and on which device it was played.</summary>
    [JsonPropertyName("format")]
    public int Format { get; set; }

    /// <summary>The UTC time the game started, in 100 ns ticks since 0001-01-01; 0 when the record does not say.</summary>
    [JsonPropertyName("startedTicks")]
    public long StartedTicks { get; set; }

    /// <summary>The device's local time minus UTC, in minutes, as its clock reads were taken; none when the record does not say.</summary>
    [JsonPropertyName("zoneOffsetMinutes")]
    public int? ZoneOffsetMinutes { get; set; }

    /// <summary>The SHA-256 (hex) of the identifier of the device that played the game; none when the record does not say.</summary>
    [JsonPropertyName("device")]
    public string? Device { get; set; }

    /// <summary>
    /// What decides the game, as a SHA-256 in hex (the replay's random state, input and frame lengths up
    /// to its end, clock reads counted from the first): the same game in any file has the same key.
    /// Set once the record was played.
    /// </summary>
    [JsonPropertyName("gameKey")]
    public string? GameKey { get; set; }

    /// <summary>The outcome the record claims.</summary>
    [JsonPropertyName("claimedOutcome")]
    public int ClaimedOutcome { get; set; }

    /// <summary>Playing the record again gave every mark and the result it claims.</summary>
    [JsonPropertyName("matches")]
    public bool Matches { get; set; }

    /// <summary>The game read input or the clock other than the record holds.</summary>
    [JsonPropertyName("diverged")]
    public bool Diverged { get; set; }

    /// <summary>The replayed game's outcome, score, level and leaderboard number.</summary>
    [JsonPropertyName("outcome")]
    public int Outcome { get; set; }

    [JsonPropertyName("score")]
    public int Score { get; set; }

    [JsonPropertyName("level")]
    public int Level { get; set; }

    [JsonPropertyName("rankScore")]
    public int RankScore { get; set; }

    /// <summary>CPU the worker's thread spent on this replay by its own count (decoding and playing).</summary>
    [JsonPropertyName("cpuMilliseconds")]
    public double CpuMilliseconds { get; set; }
}
