using System.Text.Json.Serialization;

namespace Chainline.LeaderboardServer.Protocol;

/// <summary>
/// One entry as the game sends and reads it. The keys and their order are fixed by the game's reader.
/// Fields the game must always send are nullable here so that a missing key is told apart from a zero.
/// </summary>
public sealed class LeaderboardEntry
{
    [JsonPropertyName("_uid"), JsonPropertyOrder(0)]
    public string? Uid { get; set; }

    [JsonPropertyName("_ts"), JsonPropertyOrder(1)]
    public int Ts { get; set; }

    [JsonPropertyName("_position"), JsonPropertyOrder(2)]
    public string? Position { get; set; }

    [JsonPropertyName("name"), JsonPropertyOrder(3)]
    public string? Name { get; set; }

    [JsonPropertyName("score"), JsonPropertyOrder(4)]
    public int? Score { get; set; }

    [JsonPropertyName("time"), JsonPropertyOrder(5)]
    public float Time { get; set; }

    [JsonPropertyName("level"), JsonPropertyOrder(6)]
    public int? Level { get; set; }

    [JsonPropertyName("device"), JsonPropertyOrder(7)]
    public string? Device { get; set; }

    /// <summary>In answers: a replay proved the entry's current score. What a game sends here is ignored.</summary>
    [JsonPropertyName("verified"), JsonPropertyOrder(8)]
    public bool? Verified { get; set; }

    /// <summary>
    /// In list rows: the SHA-256 of the verified run behind the entry, which "/runs/{uid}" serves. Left
    /// out when there is none, so rows read as before; the game's reader skips keys it does not know.
    /// </summary>
    [JsonPropertyName("replay"), JsonPropertyOrder(9), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Replay { get; set; }
}
