using System.Text.Json.Serialization;

namespace Chainline.RunVerifier;

[JsonSerializable(typeof(RunReport))]
internal sealed partial class RunReportJson : JsonSerializerContext
{
}
