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
}

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(VerdictAnswer))]
public sealed partial class VerdictJson : JsonSerializerContext
{
}
