/*
 * Turns each custom event into one line of JSON and appends it to a file, which is opened and
 * closed again on every call. CustomEvent builds the whole line in memory, with WriteValue
 * choosing the JSON form of each value, and only then touches the disk. The first I/O or access
 * failure sets a flag that makes later calls on the same instance return at once. ReadAll goes the
 * other way and needs no instance, only a file path.
 */
using System.Text;
using System.Text.Json;
using Chainline.Engine;

namespace Chainline.Platform;

/// <summary>
/// Analytics kept on the player's own machine: one JSON object per line (event name, UTC time, values) in
/// "analytics.jsonl" in the data directory. A file that cannot be written costs one warning, and the
/// game goes on without analytics.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const string FILE_NAME = "analytics.jsonl";

    private readonly string path;
    private readonly Log log;
    /// <summary>
    /// Set by the first failed write and never cleared, so only a new instance tries the file
    /// again.
    /// </summary>
    private bool failed;

    public JsonLinesAnalytics(string dataDirectory, Log log)
    {
        path = Path.Combine(dataDirectory, FILE_NAME);
        this.log = log;
    }

    public string FilePath => path;

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> data)
    {
        if (failed)
        {
            return;
        }
        try
        {
            // The line is complete before the file is opened, so an exception while serializing
            // leaves no partial line on disk.
            var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteString("event", name);
                json.WriteString("time", WallClock.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                json.WriteStartObject("data");
                foreach ((string key, object? value) in data)
                {
                    json.WritePropertyName(key);
                    WriteValue(json, value);
                }
                json.WriteEndObject();
                json.WriteEndObject();
            }
            // Disposing the writer has flushed its JSON into the buffer, so the newline lands
            // after the object.
            buffer.WriteByte((byte)'\n');
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            // CopyTo starts at the current position, which is now the end; without the rewind
            // nothing would be written.
            buffer.Position = 0;
            buffer.CopyTo(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failed = true;
            log.Warning("Analytics are off: cannot write " + path + " (" + ex.Message + ")");
        }
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case string s:
                json.WriteStringValue(s);
                break;
            case int i:
                json.WriteNumberValue(i);
                break;
            case long l:
                json.WriteNumberValue(l);
                break;
            // WriteNumberValue throws on NaN and infinity, so the guards here and for double let
            // those fall to the default case, which writes them as strings.
            case float f when float.IsFinite(f):
                json.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                json.WriteNumberValue(d);
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            default:
                json.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>The most <see cref="ReadAll"/> reads: some hundred thousand events.</summary>
    public const int MAX_READ_BYTES = 64 << 20;

    /// <summary>Reads the events back (tests, tools); none when there is no file.</summary>
    public static IEnumerable<JsonElement> ReadAll(string file)
    {
        string text = SafeFile.ReadText(file, MAX_READ_BYTES, Encoding.UTF8) ?? "";
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Runs lazily: a malformed line throws only when the enumeration reaches it, after the
            // earlier events were returned.
            yield return JsonDocument.Parse(line).RootElement.Clone();
        }
    }
}
