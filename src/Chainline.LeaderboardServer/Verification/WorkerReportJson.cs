using System.Text.Json.Serialization;
using Chainline.RunVerifier;

namespace Chainline.LeaderboardServer.Verification;

[JsonSerializable(typeof(RunReport))]
internal sealed partial class WorkerReportJson : JsonSerializerContext
{
}
