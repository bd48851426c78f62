namespace Chainline.Settings;

/// <summary>The language the player asked for.</summary>
/// <remarks>New languages go at the end: the options screen steps through the values in this order.</remarks>
public enum LanguageChoice
{
    /// <summary>The system's language when the game has it, else English.</summary>
    System,
    English,
    Spanish,
    French,
    German,
    Italian,
    PortugueseBrazil,
    Polish,
    Russian,
    Turkish,
    Japanese,
    Korean,
    ChineseSimplified,
}
