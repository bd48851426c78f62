using System.Text.Json.Serialization;

namespace Chainline.LeaderboardServer.Protocol;

/// <summary>
/// Where an uploaded run stands: "pending", "verified", or "refused" with the reason an upload answered
/// at once would have been refused with.
/// </summary>
public sealed class VerdictAnswer
{
    [JsonPropertyName("verdict")]
    public string Verdict { get; set; } = "";

    [JsonPropertyName("reason")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Reason { get; set; }

    /// <summary>Once verified: the entry as the board now has it, with its seal, as a 200 answer to the upload holds it.</summary>
    [JsonPropertyName("score")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public LeaderboardEntry? Score { get; set; }
}

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(VerdictAnswer))]
public sealed partial class VerdictJson : JsonSerializerContext
{
}
