using System.Text.Json.Serialization;

namespace Chainline.LeaderboardServer.Protocol;

/// <summary>The body of every refusal: a short reason for whoever reads the traffic.</summary>
public sealed class ErrorAnswer
{
    public ErrorAnswer(string error) => Error = error;

    [JsonPropertyName("error")]
    public string Error { get; }
}
