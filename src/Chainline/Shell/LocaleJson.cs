using System.Text.Json;
using System.Text.Json.Serialization;

namespace Chainline.Shell;

/// <summary>
/// The language files' JSON form, generated at build time: read by reflection, the reader would compile
/// a setter for every field at run time, and code made at run time is what some Windows layers (Wine
/// among them) cannot keep safely once it is collected.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(LocalizationManager.LocalizationData))]
internal sealed partial class LocaleJson : JsonSerializerContext
{
}
