using Chainline.Engine;
using Chainline.Settings;

namespace Chainline.Shell;

/// <summary>
/// Every language the game speaks, in the order a picker lists them, and the one the player sees. The
/// player's choice is kept in the options file; "System" follows the machine's language at each start,
/// falling back to English when the game does not speak it.
/// </summary>
public static class GameLanguages
{
    public static readonly GameLanguage English = new(LanguageChoice.English, "English", GameTexts.ENGLISH, "en-GB", PluralRule.OneSingular);
    public static readonly GameLanguage Spanish = new(LanguageChoice.Spanish, "Español", GameTexts.SPANISH, "es-ES", PluralRule.OneSingularMillions);
    public static readonly GameLanguage French = new(LanguageChoice.French, "Français", "Locales/FR", "fr-FR", PluralRule.ZeroOneSingularMillions);
    public static readonly GameLanguage German = new(LanguageChoice.German, "Deutsch", "Locales/DE", "de-DE", PluralRule.OneSingular);
    public static readonly GameLanguage Italian = new(LanguageChoice.Italian, "Italiano", "Locales/IT", "it-IT", PluralRule.OneSingularMillions);
    public static readonly GameLanguage PortugueseBrazil = new(LanguageChoice.PortugueseBrazil, "Português (Brasil)", "Locales/PT-BR", "pt-BR", PluralRule.ZeroOneSingularMillions);
    public static readonly GameLanguage Polish = new(LanguageChoice.Polish, "Polski", "Locales/PL", "pl-PL", PluralRule.Polish);
    public static readonly GameLanguage Russian = new(LanguageChoice.Russian, "Русский", "Locales/RU", "ru-RU", PluralRule.Russian);
    public static readonly GameLanguage Turkish = new(LanguageChoice.Turkish, "Türkçe", "Locales/TR", "tr-TR", PluralRule.OneSingular);
    public static readonly GameLanguage Japanese = new(LanguageChoice.Japanese, "日本語", "Locales/JA", "ja-JP", PluralRule.None);
    public static readonly GameLanguage Korean = new(LanguageChoice.Korean, "한국어", "Locales/KO", "ko-KR", PluralRule.None);
    public static readonly GameLanguage ChineseSimplified = new(LanguageChoice.ChineseSimplified, "简体中文", "Locales/ZH-HANS", "zh-CN", PluralRule.None);

    /// <summary>Every language, English and Spanish first as the game has always listed them.</summary>
    public static IReadOnlyList<GameLanguage> All { get; } =
        [English, Spanish, French, German, Italian, PortugueseBrazil, Polish, Russian, Turkish, Japanese, Korean, ChineseSimplified];

    /// <summary>The language a choice asks for; none for <see cref="LanguageChoice.System"/> (or a value this build lacks).</summary>
    public static GameLanguage? ForChoice(LanguageChoice choice) => All.FirstOrDefault(l => l.choice == choice);

    /// <summary>The language whose table lives at a resource path; English for any other path.</summary>
    public static GameLanguage ForPath(string? resourcePath) =>
        All.FirstOrDefault(l => string.Equals(l.resourcePath, resourcePath, StringComparison.Ordinal)) ?? English;

    /// <summary>
    /// The language for a culture name as the system gives it ("fr-FR", "pt_PT.UTF-8", "zh-Hans-CN"):
    /// the game's table for that language, any region; English for a language the game does not have.
    /// Chinese written in traditional characters (zh-Hant, or Taiwan, Hong Kong and Macao without a script)
    /// is not the simplified table's language, so it falls back to English as well.
    /// </summary>
    public static GameLanguage ForCulture(string? cultureName)
    {
        string name = (cultureName ?? "").Trim();
        int cut = name.IndexOfAny(['.', '@']);
        string[] tags = (cut >= 0 ? name[..cut] : name).Split('-', '_');
        string language = tags[0].ToLowerInvariant();
        string? script = tags.Skip(1).FirstOrDefault(t => t.Length == 4);
        string? region = tags.Skip(1).FirstOrDefault(t => t.Length is 2 or 3 && t.All(char.IsLetterOrDigit));
        return language switch
        {
            "en" => English,
            "es" => Spanish,
            "fr" => French,
            "de" => German,
            "it" => Italian,
            // Brazilian texts read well in every Portuguese-speaking country; the game has only these.
            "pt" => PortugueseBrazil,
            "pl" => Polish,
            "ru" => Russian,
            "tr" => Turkish,
            "ja" => Japanese,
            "ko" => Korean,
            "zh" when IsSimplifiedChinese(script, region) => ChineseSimplified,
            _ => English,
        };
    }

    /// <summary>The language a device shows: the player's choice, else the system's (see <see cref="GameTexts.LanguageFile(Device)"/>).</summary>
    public static GameLanguage ForDevice(Device device) => ForPath(GameTexts.LanguageFile(device));

    /// <summary>The language of the texts loaded now; English before the first load.</summary>
    public static GameLanguage Current => ForPath(LocalizationManager.instance?.loadedFile);

    /// <summary>
    /// Makes a choice the player's language: it is saved with the options and the texts of the language
    /// it leads to are loaded at once, so every label refreshes. Objects that write their texts themselves
    /// and do not register for loads (the menu writes its score line when it starts) are refreshed with
    /// this load when given as <paramref name="alsoRefresh"/>.
    /// </summary>
    public static GameLanguage Choose(GameEngine engine, LanguageChoice choice, params LocalizedObject[] alsoRefresh)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!Enum.IsDefined(choice))
        {
            throw new ArgumentOutOfRangeException(nameof(choice), choice, "Not a language of the game");
        }
        PlayerOptions.languageChosenThisSession = true;
        PlayerOptions options = PlayerOptions.current with { language = choice };
        PlayerOptions.Apply(engine, options);
        PlayerOptionsFile.Write(Path.Combine(engine.Device.persistentDataPath, GameSettings.FileName), options, engine.Log);
        string file = GameTexts.LanguageFile(engine.Device);
        // Registered for this one load only, so later loads leave them as they were.
        LocalizedObject[] added = [.. alsoRefresh.Where(t => t is not null && !LocalizationManager.localizedTargets.Contains(t)).Distinct()];
        foreach (LocalizedObject target in added)
        {
            LocalizationManager.register(target);
        }
        try
        {
            LocalizationManager.Load(file);
        }
        finally
        {
            foreach (LocalizedObject target in added)
            {
                LocalizationManager.unregister(target);
            }
        }
        return ForPath(file);
    }

    private static bool IsSimplifiedChinese(string? script, string? region)
    {
        if (script is not null)
        {
            return string.Equals(script, "Hans", StringComparison.OrdinalIgnoreCase);
        }
        return region?.ToUpperInvariant() is not ("TW" or "HK" or "MO");
    }
}
