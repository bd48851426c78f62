using System.Globalization;
using System.Text.Json;
using Chainline.Engine.Logging;

namespace Chainline.Desktop.Hosting;

/// <summary>
/// Where the window was when the game last closed: position, size and fullscreen, kept in
/// "window.json" in the data directory so the next start opens it the same way.
/// </summary>
public sealed record WindowPlacement(int x, int y, int width, int height, bool fullscreen)
{
    public const string FILE_NAME = "window.json";

    /// <summary>The smallest window the game allows, as the window itself enforces.</summary>
    public const int MIN_WIDTH = 180;
    public const int MIN_HEIGHT = 320;

    /// <summary>The largest file read: the game writes some sixty bytes.</summary>
    public const int MAX_FILE_BYTES = 16 * 1024;

    /// <summary>
    /// The remembered placement, or none when there is no file; a file that cannot be read costs one
    /// warning and the default placement applies.
    /// </summary>
    public static WindowPlacement? Load(string directory, Log log)
    {
        string path = Path.Combine(directory, FILE_NAME);
        try
        {
            string? text = SafeFile.ReadText(path, MAX_FILE_BYTES);
            if (text is null)
            {
                return null;
            }
            using JsonDocument doc = JsonDocument.Parse(text);
            JsonElement r = doc.RootElement;
            var p = new WindowPlacement(r.GetProperty(nameof(x)).GetInt32(), r.GetProperty(nameof(y)).GetInt32(),
                r.GetProperty(nameof(width)).GetInt32(), r.GetProperty(nameof(height)).GetInt32(), r.GetProperty(nameof(fullscreen)).GetBoolean());
            if (p.width < MIN_WIDTH || p.height < MIN_HEIGHT || p.width > 16384 || p.height > 16384)
            {
                log.Warning("The remembered window size " + p.width.ToString(CultureInfo.InvariantCulture) + "x" + p.height.ToString(CultureInfo.InvariantCulture) + " is out of range; using the default");
                return null;
            }
            return p;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            string why = ex is FileRefusedException or UnauthorizedAccessException ? " (" + ex.Message + ")" : "";
            log.Warning("The remembered window placement (" + path + ") cannot be read" + why + "; using the default");
            return null;
        }
    }

    /// <summary>
    /// Writes the placement as the save is written: to a temporary file, flushed, renamed over the old one and
    /// the folder flushed, so a power cut as the game closes leaves the old place or the new, never an empty
    /// file. A failure costs one warning and nothing else.
    /// </summary>
    public void Save(string directory, Log log) => Save(directory, log, null);

    /// <summary>As <see cref="Save(string, Log)"/>; <paramref name="afterStep"/> hears of each step of the write (tests).</summary>
    public void Save(string directory, Log log, Action<DurableWriteStep>? afterStep)
    {
        string path = Path.Combine(directory, FILE_NAME);
        try
        {
            DurableFile.Replace(path, ToJson(), afterStep);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning("The window placement cannot be saved to " + path + ": " + ex.Message);
        }
    }

    // Written field by field: the serialiser's reflection mode would compile accessors at run time for a
    // five-value object, which the Windows build avoids (see LocaleJson).
    private byte[] ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(96);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber(nameof(x), x);
            w.WriteNumber(nameof(y), y);
            w.WriteNumber(nameof(width), width);
            w.WriteNumber(nameof(height), height);
            w.WriteBoolean(nameof(fullscreen), fullscreen);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Whether the window's top-left area lies on one of the monitors (each given as x, y, width, height).</summary>
    public bool IsOnAny(IEnumerable<(int x, int y, int width, int height)> monitors)
    {
        // At least a grip's worth of the title area must be on a monitor, or the player could not move it.
        const int grip = 48;
        foreach ((int mx, int my, int mw, int mh) in monitors)
        {
            if (x + grip > mx && x < mx + mw - grip && y >= my && y < my + mh - grip)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The default window: 9:16, at most 90 % of the monitor's height and width, centred on it.</summary>
    public static WindowPlacement Fit(int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        int height = (int)(monitorHeight * 0.9f);
        int width = (int)(height * 9f / 16f);
        if (width > monitorWidth * 0.9f)
        {
            width = (int)(monitorWidth * 0.9f);
            height = (int)(width * 16f / 9f);
        }
        width = Math.Max(MIN_WIDTH, width);
        height = Math.Max(MIN_HEIGHT, height);
        return new WindowPlacement(monitorX + (monitorWidth - width) / 2, monitorY + (monitorHeight - height) / 2, width, height, false);
    }
}
