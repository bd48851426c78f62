using System.Text.Json;
using System.Text.Json.Serialization;

namespace Chainline.LeaderboardServer.Protocol;

/// <summary>
/// The JSON forms of the service, generated at build time. Duplicate keys are refused: a body that
/// says two things about one field is malformed, not something to guess about.
/// </summary>
[JsonSourceGenerationOptions(
    AllowDuplicateProperties = false,
    NumberHandling = JsonNumberHandling.Strict,
    ReadCommentHandling = JsonCommentHandling.Disallow,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(LeaderboardEntry))]
[JsonSerializable(typeof(ScoreListAnswer))]
[JsonSerializable(typeof(ScoreAnswer))]
[JsonSerializable(typeof(ErrorAnswer))]
public sealed partial class ProtocolJson : JsonSerializerContext
{
}
