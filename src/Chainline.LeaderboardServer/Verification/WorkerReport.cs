using System.Text.Json.Serialization;

namespace Chainline.LeaderboardServer.Verification;

/// <summary>
/// What the replay worker reports about one run, as it writes it: stage "decoded" once the record is
/// read, then "done" once it has been played again, or "refused" when it cannot be played.
/// </summary>
public sealed class WorkerReport
{
    public const string Decoded = "decoded";
    public const string Done = "done";
    public const string Refused = "refused";

    [JsonPropertyName("stage")]
    public string Stage { get; set; } = "";

    [JsonPropertyName("reason")]
    public string? Reason { get; set; }

    [JsonPropertyName("detail")]
    public string? Detail { get; set; }

    /// <summary>0 normal, 1 time trial, 2 versus.</summary>
    [JsonPropertyName("mode")]
    public int Mode { get; set; }

    [JsonPropertyName("startLevel")]
    public int StartLevel { get; set; }

    [JsonPropertyName("daily")]
    public string? Daily { get; set; }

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

    [JsonPropertyName("wallSpanTicks")]
    public long WallSpanTicks { get; set; }

    [JsonPropertyName("firstWallTicks")]
    public long FirstWallTicks { get; set; }

    /// <summary>Recorded game time up to the end of the frame of the first clock read.</summary>
    [JsonPropertyName("secondsAtFirstRead")]
    public double SecondsAtFirstRead { get; set; }

    [JsonPropertyName("secondsBetweenReads")]
    public double SecondsBetweenReads { get; set; }

    [JsonPropertyName("claimedOutcome")]
    public int ClaimedOutcome { get; set; }

    [JsonPropertyName("matches")]
    public bool Matches { get; set; }

    [JsonPropertyName("diverged")]
    public bool Diverged { get; set; }

    [JsonPropertyName("outcome")]
    public int Outcome { get; set; }

    [JsonPropertyName("score")]
    public int Score { get; set; }

    [JsonPropertyName("level")]
    public int Level { get; set; }

    [JsonPropertyName("rankScore")]
    public int RankScore { get; set; }

    [JsonPropertyName("cpuMilliseconds")]
    public double CpuMilliseconds { get; set; }
}
