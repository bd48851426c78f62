namespace Chainline.Settings;

/// <summary>The language the player asked for.</summary>
public enum LanguageChoice
{
    /// <summary>The system's language (Spanish for any Spanish culture, else English).</summary>
    System,
    English,
    Spanish,
}
