using System.Text.Json.Serialization;

namespace Chainline.LeaderboardServer.Protocol;

/// <summary>The answer of a submission and of "/find": {"score":{...}}.</summary>
public sealed class ScoreAnswer
{
    [JsonPropertyName("score")]
    public LeaderboardEntry? Score { get; set; }
}
