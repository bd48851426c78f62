/*
 * Turns the settings file into a GameSettings value, falling back to defaults wherever the file
 * gives nothing usable. Read goes through three stages: it fetches the text through SafeFile,
 * parses it, then hands the root object to ReadObject, which walks the properties in file order. A
 * failure in the first two stages costs the whole file, while a bad value inside the object costs
 * only its own key. No state is kept between calls, so each Read sees the file afresh.
 */
using System.Text.Json;
using Chainline.Engine;

namespace Chainline.Settings;

/// <summary>
/// Reads "settings.json". The file is an operator's, so its problems are reported clearly, but never with
/// its content: a quoted fragment could be part of the secret.
/// </summary>
internal static class SettingsFile
{
    /// <summary>
    /// Comments and trailing commas are accepted, with the same options as PlayerOptionsFile uses,
    /// so both readers of the shared file agree on what parses.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Read, parse and root-type failures caught here end in defaults plus one warning. With a null
    /// log the result is the same, only silent.
    /// </summary>
    public static GameSettings Read(string path, Log? log)
    {
        var defaults = new GameSettings();
        string text;
        try
        {
            string? read = SafeFile.ReadText(path, GameSettings.MAX_FILE_BYTES);
            if (read is null)
            {
                // A null text means there is no file, which is a normal start and so earns no
                // warning.
                return defaults;
            }
            text = read;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A refusal says what stands there (a FIFO, a device, its size); other failures only name their
            // kind, since a system's message may quote more of the file than its path.
            string why = ex is FileRefusedException ? ex.Message : ex.GetType().Name;
            log?.Warning("Settings file " + path + " could not be read (" + why + "); defaults apply, and the file is left as it is");
            return defaults;
        }

        JsonDocument document;
        try
        {
            // An empty file also fails here with a JsonException, so unlike a missing one it is
            // reported.
            document = JsonDocument.Parse(text, Options);
        }
        catch (JsonException ex)
        {
            // The parser's own message may quote the offending character; the position is enough.
            log?.Warning("Settings file " + path + " is not valid JSON (line " + (ex.LineNumber + 1)
                + ", byte " + (ex.BytePositionInLine + 1) + "); defaults apply");
            return defaults;
        }

        // JsonElement values read from the document's memory and throw once it is disposed, so
        // ReadObject has to finish inside this block.
        using (document)
        {
            // Valid JSON such as [] or 5 gets this far, and EnumerateObject would throw on it.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                log?.Warning("Settings file " + path + " must hold a JSON object; defaults apply");
                return defaults;
            }
            return ReadObject(document.RootElement, path, log);
        }
    }

    /// <summary>
    /// Starts from the defaults and replaces one property at a time, so a rejected value leaves the
    /// settings as they stood. Names match case-sensitively: "Ads" is reported as unknown. When a
    /// key appears twice, the later usable value wins.
    /// </summary>
    private static GameSettings ReadObject(JsonElement root, string path, Log? log)
    {
        var settings = new GameSettings();
        foreach (JsonProperty property in root.EnumerateObject())
        {
            JsonElement value = property.Value;
            switch (property.Name)
            {
                case "leaderboardUrl":
                    if (TryString(value, out string? url))
                    {
                        // An empty text becomes null, so "" reads as no address; blanks are not
                        // trimmed.
                        settings = settings with { leaderboardUrl = url.Length == 0 ? null : url };
                    }
                    else
                    {
                        Problem(log, path, property.Name, "must be a text");
                    }
                    break;
                case "leaderboardClient":
                    if (TryString(value, out string? client))
                    {
                        settings = settings with { leaderboardClient = client };
                    }
                    else
                    {
                        Problem(log, path, property.Name, "must be a text");
                    }
                    break;
                case "leaderboardSecret":
                    if (TryString(value, out string? secret))
                    {
                        settings = settings with { leaderboardSecret = secret };
                    }
                    else
                    {
                        Problem(log, path, property.Name, "must be a text");
                    }
                    break;
                case "leaderboardTimeoutSeconds":
                    // The kind is tested first because TryGetInt64 throws on anything but a
                    // number; it returns false for 2.5 or a value too large for a long. The range
                    // is checked before the cast, since 4294967297 narrowed to int would become 1.
                    if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long seconds)
                        && GameSettings.IsValidTimeout(seconds))
                    {
                        settings = settings with { leaderboardTimeoutSeconds = (int)seconds };
                    }
                    else
                    {
                        Problem(log, path, property.Name,
                            "must be a whole number of seconds from 1 to " + GameSettings.MAX_TIMEOUT_SECONDS);
                    }
                    break;
                case "ads":
                    if (TrySwitch(value, out bool ads))
                    {
                        settings = settings with { ads = ads };
                    }
                    else
                    {
                        Problem(log, path, property.Name, "must be \"on\" or \"off\"");
                    }
                    break;
                case "analytics":
                    if (TrySwitch(value, out bool analytics))
                    {
                        settings = settings with { analytics = analytics };
                    }
                    else
                    {
                        Problem(log, path, property.Name, "must be \"on\" or \"off\"");
                    }
                    break;
                case "keys":
                    // The whole element is passed on without a type check here; KeyMapSettings
                    // gets the path and log along with it.
                    settings = settings with { keys = KeyMapSettings.Read(value, path, log) };
                    break;
                // Must stay ahead of the default case, or a saved option such as "sfxVolume" would
                // be warned about as unknown.
                case var key when PlayerOptionsFile.IsOptionKey(key):
                    // The player's options are read (and reported) by their own reader.
                    break;
                default:
                    // A misspelt key would otherwise be ignored without a word.
                    log?.Warning("Settings file " + path + ": unknown key \"" + property.Name + "\" ignored");
                    break;
            }
        }
        return settings;
    }

    private static void Problem(Log? log, string path, string key, string problem) =>
        log?.Warning("Settings file " + path + ": \"" + key + "\" " + problem + "; the default applies");

    /// <summary>
    /// JSON null is refused like a number, so callers report it. The kind check is also what makes
    /// the null-forgiving GetString sound.
    /// </summary>
    private static bool TryString(JsonElement value, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            text = value.GetString()!;
            return true;
        }
        text = null;
        return false;
    }

    /// <summary>
    /// Takes JSON true and false as well as the words TryParseSwitch accepts. A number such as 1 is
    /// refused, and callers use the out value only on success.
    /// </summary>
    private static bool TrySwitch(JsonElement value, out bool on)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.True:
                on = true;
                return true;
            case JsonValueKind.False:
                on = false;
                return true;
            case JsonValueKind.String:
                return GameSettings.TryParseSwitch(value.GetString()!, out on);
            default:
                on = false;
                return false;
        }
    }
}
