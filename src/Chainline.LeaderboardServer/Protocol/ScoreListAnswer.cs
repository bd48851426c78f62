using System.Text.Json.Serialization;

namespace Chainline.LeaderboardServer.Protocol;

/// <summary>The answer of "/leaders" and "/around": {"scores":[...]}.</summary>
public sealed class ScoreListAnswer
{
    [JsonPropertyName("scores")]
    public IReadOnlyList<LeaderboardEntry> Scores { get; set; } = [];
}
