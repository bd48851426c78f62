using System.Reflection;
using Chainline.Engine;
using Chainline.Settings;

namespace Chainline.Shell;

/// <summary>
/// The game's language files. They travel inside the assembly as "Locales/EN.json" and
/// "Locales/ES.json" and are offered to the engine as the text resources "Locales/EN" and "Locales/ES".
/// </summary>
public static class GameTexts
{
    public const string ENGLISH = "Locales/EN";
    public const string SPANISH = "Locales/ES";

    /// <summary>Registers both language files as text resources of the engine.</summary>
    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (string path in new[] { ENGLISH, SPANISH })
        {
            string resource = path + ".json";
            engine.Resources.RegisterText(path, () => ReadEmbedded(resource));
        }
    }

    /// <summary>
    /// The language file for a culture name: Spanish for any "es" culture ("es", "es-ES", "es-MX",
    /// "es_ES.UTF-8"), English for everything else, including an empty name.
    /// </summary>
    public static string LanguageFile(string? cultureName)
    {
        string name = (cultureName ?? "").Trim();
        int cut = name.IndexOfAny(['-', '_', '.', '@']);
        string language = cut >= 0 ? name[..cut] : name;
        return string.Equals(language, "es", StringComparison.OrdinalIgnoreCase) ? SPANISH : ENGLISH;
    }

    /// <summary>
    /// The language file for this device: the player's chosen language, else the system's. A language given
    /// on the command line wins over a choice saved earlier, but not over one made in this session.
    /// </summary>
    public static string LanguageFile(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (device.languageForced && !PlayerOptions.languageChosenThisSession)
        {
            return LanguageFile(device.systemLanguage);
        }
        return PlayerOptions.current.language switch
        {
            LanguageChoice.English => ENGLISH,
            LanguageChoice.Spanish => SPANISH,
            _ => LanguageFile(device.systemLanguage),
        };
    }

    private static string? ReadEmbedded(string name)
    {
        Assembly assembly = typeof(GameTexts).Assembly;
        using Stream? stream = assembly.GetManifestResourceStream(name);
        if (stream is null)
        {
            return null;
        }
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
