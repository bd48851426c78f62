using System.Reflection;
using Chainline.Engine;
using Chainline.Settings;

namespace Chainline.Shell;

/// <summary>
/// The game's language files. They travel inside the assembly as "Locales/EN.json", "Locales/ES.json" and
/// one beside them for each language of <see cref="GameLanguages.All"/>, and are offered to the engine as
/// the text resources of the same path without the extension ("Locales/EN").
/// </summary>
public static class GameTexts
{
    public const string ENGLISH = "Locales/EN";
    public const string SPANISH = "Locales/ES";

    /// <summary>Registers every language file as a text resource of the engine.</summary>
    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (GameLanguage language in GameLanguages.All)
        {
            string resource = language.resourcePath + ".json";
            engine.Resources.RegisterText(language.resourcePath, () => ReadEmbedded(resource));
        }
    }

    /// <summary>
    /// The language file for a culture name: the game's table for the culture's language whatever the
    /// region or the form of the name ("es", "es-MX", "es_ES.UTF-8"), English for a language the game does
    /// not speak, and for an empty name.
    /// </summary>
    public static string LanguageFile(string? cultureName) => GameLanguages.ForCulture(cultureName).resourcePath;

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
        return GameLanguages.ForChoice(PlayerOptions.current.language)?.resourcePath ?? LanguageFile(device.systemLanguage);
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
