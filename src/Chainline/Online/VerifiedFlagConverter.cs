using System.Text.Json;
using System.Text.Json.Serialization;

namespace Chainline.Online;

/// <summary>
/// Reads a row's "verified" flag leniently: only a JSON true counts; a string, a number, null, an object
/// or an array is false and skipped whole, so a service that sends something odd still has its list shown.
/// Written as it is; the game itself never sends it (see <see cref="LeaderboardScore.verified"/>).
/// </summary>
internal sealed class VerifiedFlagConverter : JsonConverter<bool>
{
    public override bool HandleNull => true;

    public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.True)
        {
            return true;
        }
        reader.Skip();
        return false;
    }

    public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteBooleanValue(value);
    }
}
