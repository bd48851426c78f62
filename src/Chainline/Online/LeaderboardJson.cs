using System.Text.Json.Serialization;

namespace Chainline.Online;

/// <summary>
/// The JSON forms of the service's records. Their public fields are the keys, written in declaration
/// order; generated at build time so no reflection runs per request.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LeaderboardScore))]
[JsonSerializable(typeof(LeaderboardScoreList))]
[JsonSerializable(typeof(LeaderboardScoreResponse))]
internal sealed partial class LeaderboardJson : JsonSerializerContext
{
}
