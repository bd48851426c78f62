using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Chainline.Engine;
using Chainline.Shell.SaveFormat;

namespace Chainline.Settings;

/// <summary>
/// The player's options in "settings.json". They share the file with the deployment settings, so a write
/// changes only the option keys and keeps every other key (and its value) as it was. A value that cannot
/// be used costs one warning and its default.
/// </summary>
public static class PlayerOptionsFile
{
    public const string SFX_VOLUME = "sfxVolume";
    public const string COLOR_ASSIST = "colorAssist";
    public const string REDUCED_MOTION = "reducedMotion";
    public const string HIGH_CONTRAST = "highContrast";
    public const string HINT_DELAY = "hintDelay";
    public const string LANGUAGE = "language";
    public const string FULLSCREEN = "fullscreen";

    private static readonly HashSet<string> Keys =
        [SFX_VOLUME, COLOR_ASSIST, REDUCED_MOTION, HIGH_CONTRAST, HINT_DELAY, LANGUAGE, FULLSCREEN];

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly Dictionary<string, LanguageChoice> LanguagesByName =
        Enum.GetValues<LanguageChoice>().ToDictionary(LanguageName, StringComparer.Ordinal);

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    /// <summary>Whether a key of the settings file belongs to the player's options.</summary>
    public static bool IsOptionKey(string key) => Keys.Contains(key);

    /// <summary>The options in the settings file of a data directory.</summary>
    public static PlayerOptions Load(string dataDirectory, Log? log) =>
        Read(Path.Combine(dataDirectory, GameSettings.FileName), log);

    /// <summary>
    /// The options in the file at <paramref name="path"/>; defaults when it is missing. A file that cannot
    /// be read or parsed is the deployment reader's to report, so it gives the defaults here silently.
    /// </summary>
    public static PlayerOptions Read(string path, Log? log)
    {
        JsonObject? root;
        try
        {
            root = ReadObject(path);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            root = null;
        }
        return root is null ? new PlayerOptions() : FromObject(root, path, log);
    }

    /// <summary>
    /// Puts <paramref name="options"/> into the settings file at <paramref name="path"/>, atomically, keeping
    /// every key that is not an option. A file that exists but does not parse is left untouched (it may be
    /// an operator's half-edited settings): false then, with a warning, as for a failed write.
    /// </summary>
    public static bool Write(string path, PlayerOptions options, Log? log)
    {
        JsonObject root;
        try
        {
            // Only a file that is not there is started afresh: one that is there but cannot be used (half
            // edited, a FIFO, far too large, not ours to read) may hold the operator's settings, and stays.
            root = ReadObject(path) ?? [];
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Warning("Settings file " + path + " cannot be read, so the options were not saved");
            return false;
        }
        root[SFX_VOLUME] = Math.Clamp(options.sfxVolume, 0, PlayerOptions.MAX_VOLUME);
        root[COLOR_ASSIST] = options.colorAssist;
        root[REDUCED_MOTION] = options.reducedMotion;
        root[HIGH_CONTRAST] = options.highContrast;
        root[HINT_DELAY] = HintDelayName(options.hintDelay);
        root[LANGUAGE] = LanguageName(options.language);
        root[FULLSCREEN] = options.fullscreen;
        try
        {
            // The node writes itself (no reflection), so this also works in the ahead-of-time compiled build.
            SaveFile.WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(WriteOptions)));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Warning("Options could not be saved to " + path + " (" + ex.GetType().Name + ")");
            return false;
        }
    }

    public static string HintDelayName(HintDelay delay) => delay switch
    {
        HintDelay.Longer => "longer",
        HintDelay.Off => "off",
        _ => "designed",
    };

    public static string LanguageName(LanguageChoice language) => language switch
    {
        LanguageChoice.English => "en",
        LanguageChoice.Spanish => "es",
        LanguageChoice.French => "fr",
        LanguageChoice.German => "de",
        LanguageChoice.Italian => "it",
        LanguageChoice.PortugueseBrazil => "pt-BR",
        LanguageChoice.Polish => "pl",
        LanguageChoice.Russian => "ru",
        LanguageChoice.Turkish => "tr",
        LanguageChoice.Japanese => "ja",
        LanguageChoice.Korean => "ko",
        LanguageChoice.ChineseSimplified => "zh-Hans",
        _ => "system",
    };

    /// <summary>The file's object; none when there is no file. A file that cannot be read or holds no JSON object throws.</summary>
    private static JsonObject? ReadObject(string path)
    {
        string? text = SafeFile.ReadText(path, GameSettings.MAX_FILE_BYTES);
        if (text is null)
        {
            return null;
        }
        return JsonNode.Parse(text, documentOptions: ReadOptions) as JsonObject ?? throw new JsonException("the settings file holds no JSON object");
    }

    private static PlayerOptions FromObject(JsonObject root, string path, Log? log)
    {
        var options = new PlayerOptions();
        foreach ((string key, JsonNode? node) in root)
        {
            switch (key)
            {
                case SFX_VOLUME:
                    if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double volume)
                        && volume >= 0 && volume <= PlayerOptions.MAX_VOLUME && volume == Math.Floor(volume))
                    {
                        options = options with { sfxVolume = (int)volume };
                    }
                    else
                    {
                        Problem(log, path, key, "must be a whole number from 0 to " + PlayerOptions.MAX_VOLUME);
                    }
                    break;
                case COLOR_ASSIST:
                    options = Switch(node, path, key, log) is { } assist ? options with { colorAssist = assist } : options;
                    break;
                case REDUCED_MOTION:
                    options = Switch(node, path, key, log) is { } motion ? options with { reducedMotion = motion } : options;
                    break;
                case HIGH_CONTRAST:
                    options = Switch(node, path, key, log) is { } contrast ? options with { highContrast = contrast } : options;
                    break;
                case FULLSCREEN:
                    options = Switch(node, path, key, log) is { } full ? options with { fullscreen = full } : options;
                    break;
                case HINT_DELAY:
                    switch (Text(node))
                    {
                        case "designed": options = options with { hintDelay = HintDelay.AsDesigned }; break;
                        case "longer": options = options with { hintDelay = HintDelay.Longer }; break;
                        case "off": options = options with { hintDelay = HintDelay.Off }; break;
                        default: Problem(log, path, key, "must be \"designed\", \"longer\" or \"off\""); break;
                    }
                    break;
                case LANGUAGE:
                    if (Text(node) is { } name && LanguagesByName.TryGetValue(name, out LanguageChoice language))
                    {
                        options = options with { language = language };
                    }
                    else
                    {
                        Problem(log, path, key, "must be one of " + string.Join(", ", LanguagesByName.Keys.Select(n => "\"" + n + "\"")));
                    }
                    break;
                default:
                    // The deployment settings' keys, and any a later version adds.
                    break;
            }
        }
        return options;
    }

    private static bool? Switch(JsonNode? node, string path, string key, Log? log)
    {
        if (node is JsonValue value)
        {
            switch (value.GetValueKind())
            {
                case JsonValueKind.True:
                    return true;
                case JsonValueKind.False:
                    return false;
                case JsonValueKind.String when GameSettings.TryParseSwitch(value.GetValue<string>(), out bool on):
                    return on;
            }
        }
        Problem(log, path, key, "must be true or false");
        return null;
    }

    private static string? Text(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.String
            ? value.GetValue<string>().Trim().ToLower(CultureInfo.InvariantCulture)
            : null;

    private static void Problem(Log? log, string path, string key, string problem) =>
        log?.Warning("Settings file " + path + ": \"" + key + "\" " + problem + "; the default applies");
}
