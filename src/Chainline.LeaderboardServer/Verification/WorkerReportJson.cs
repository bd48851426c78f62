using System.Text.Json.Serialization;

namespace Chainline.LeaderboardServer.Verification;

[JsonSerializable(typeof(WorkerReport))]
internal sealed partial class WorkerReportJson : JsonSerializerContext
{
}
