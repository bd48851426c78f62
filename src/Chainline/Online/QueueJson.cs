using System.Text.Json.Serialization;

namespace Chainline.Online;

/// <summary>The JSON forms of the submission and replay upload queues, generated at build time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PendingSubmissionFile))]
[JsonSerializable(typeof(PendingRunFile))]
internal sealed partial class QueueJson : JsonSerializerContext
{
}
