using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Chainline.Engine;
using Chainline.Shell.SaveFormat;

namespace Chainline.Shell.Records;

/// <summary>
/// Reads and writes the small JSON files kept beside the save (high scores, statistics, pending
/// submissions). A write replaces the file atomically and durably, as the save's does; a file that cannot
/// be understood is moved aside as "NAME.bad-TIME" with one warning, so the player's next game starts a
/// fresh file without destroying what may still be recovered by hand.
/// </summary>
internal static class DataFile
{
    /// <summary>None of these files holds more than a few kilobytes; anything far larger is not ours.</summary>
    public const int MAX_FILE_BYTES = 256 * 1024;

    /// <summary>The content of <paramref name="path"/>, or none when there is no file or it was set aside.</summary>
    public static T? Read<T>(string path, JsonTypeInfo<T> type, Log? log, Func<T, bool>? isValid = null)
        where T : class
    {
        try
        {
            // Opened without waiting: a pipe or a folder in the file's place is refused, never waited on.
            byte[]? bytes = SaveFile.ReadAll(path, MAX_FILE_BYTES);
            if (bytes is null)
            {
                return null;
            }
            T? value = JsonSerializer.Deserialize(bytes, type);
            if (value is null || (isValid is not null && !isValid(value)))
            {
                throw new JsonException("the file does not hold the expected record");
            }
            return value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or SaveFormatException
            or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            SetAside(path, e.Message, log);
            return null;
        }
    }

    /// <summary>
    /// Whether a file just read comes from a newer game than this one. Its data is used as far as this game
    /// understands it, but it must never be written back: that would drop whatever the newer game keeps in
    /// it. One warning says so.
    /// </summary>
    public static bool IsFromNewerGame(string path, int version, int known, Log? log)
    {
        if (version <= known)
        {
            return false;
        }
        log?.Warning(Path.GetFileName(path) + " was written by a newer version of the game (file version "
            + version.ToString(CultureInfo.InvariantCulture) + "); it is read but left unchanged");
        return true;
    }

    /// <summary>Replaces the file with <paramref name="value"/>; a failure is logged and the game goes on.</summary>
    public static bool Write<T>(string path, T value, JsonTypeInfo<T> type, Log? log)
    {
        try
        {
            SaveFile.WriteAtomically(path, JsonSerializer.SerializeToUtf8Bytes(value, type));
            return true;
        }
#pragma warning disable CA1031 // A record that cannot be written must not stop the game; it stays in memory.
        catch (Exception e)
#pragma warning restore CA1031
        {
            log?.Error("Couldn't write " + Path.GetFileName(path) + " due " + e.Message);
            return false;
        }
    }

    private static void SetAside(string path, string reason, Log? log)
    {
        string outcome;
        try
        {
            string? aside;
            if (Directory.Exists(path))
            {
                aside = path + SaveFile.SetAsideInfix + WallClock.UtcNow.UtcDateTime.ToString(SaveFile.SetAsideTimeFormat, CultureInfo.InvariantCulture);
                Directory.Move(path, aside);
            }
            else
            {
                // Named and pruned as the save's own: a second damaged file in the same second gets the next
                // second's name instead of taking the place of the first.
                aside = SaveFile.SetAside(path, WallClock.UtcNow, Persistence.KEPT_BAD_FILES);
            }
            outcome = aside is null ? "gone" : "moved to " + Path.GetFileName(aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outcome = "left in place (" + e.Message + ")";
        }
        log?.Warning(Path.GetFileName(path) + " could not be read (" + reason + "); " + outcome + ", starting afresh");
    }
}
