using Chainline.Settings;

namespace Chainline.Shell;

/// <summary>One language the game speaks.</summary>
/// <param name="choice">The player's setting that asks for this language.</param>
/// <param name="nativeName">The language's name in itself, as a picker shows it ("Deutsch", "日本語").</param>
/// <param name="resourcePath">The text resource of its table ("Locales/FR").</param>
/// <param name="cultureName">The .NET culture whose number and date formats go with it ("fr-FR").</param>
/// <param name="plural">How its counted words change with the count.</param>
public sealed record GameLanguage(
    LanguageChoice choice, string nativeName, string resourcePath, string cultureName, PluralRule plural)
{
    /// <summary>The language tag saved in the player's options ("fr", "pt-BR").</summary>
    public string code => PlayerOptionsFile.LanguageName(choice);

    /// <summary>The culture for formats; the invariant one on a machine without culture data.</summary>
    public System.Globalization.CultureInfo Culture()
    {
        try
        {
            return System.Globalization.CultureInfo.GetCultureInfo(cultureName);
        }
        catch (System.Globalization.CultureNotFoundException)
        {
            return System.Globalization.CultureInfo.InvariantCulture;
        }
    }
}
