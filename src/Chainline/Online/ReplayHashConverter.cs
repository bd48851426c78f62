using System.Text.Json;
using System.Text.Json.Serialization;

namespace Chainline.Online;

/// <summary>
/// Reads a row's "replay" hash leniently: only a JSON string counts, and only as text to be checked
/// before use (<see cref="RunFetch"/>); anything else is none and skipped whole, so a service that sends
/// something odd still has its list shown, merely with nothing to watch.
/// </summary>
internal sealed class ReplayHashConverter : JsonConverter<string?>
{
    public override bool HandleNull => true;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return reader.GetString();
        }
        reader.Skip();
        return null;
    }

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStringValue(value);
    }
}
