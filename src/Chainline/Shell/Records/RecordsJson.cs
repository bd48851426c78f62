using System.Text.Json.Serialization;

namespace Chainline.Shell.Records;

/// <summary>The JSON forms of the files beside the save, generated at build time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true)]
[JsonSerializable(typeof(LocalScoreFile))]
[JsonSerializable(typeof(StatisticsFile))]
internal sealed partial class RecordsJson : JsonSerializerContext
{
}
