using System.Text.Json.Serialization;

namespace Chainline.Online;

/// <summary>The JSON form of the submission queue, generated at build time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PendingSubmissionFile))]
internal sealed partial class QueueJson : JsonSerializerContext
{
}
