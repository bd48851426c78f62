namespace Chainline.LeaderboardServer.Validation;

/// <summary>What the service accepts in an entry besides the score.</summary>
public static class EntryLimits
{
    /// <summary>The game's name field takes at most 16 characters.</summary>
    public const int MaxNameLength = 16;

    /// <summary>A name longer than this in raw UTF-16 units is refused before any other work is spent on it.</summary>
    public const int MaxRawNameLength = 64;

    /// <summary>Accents need one or two marks on a letter; more only stack glyphs over the neighbouring rows.</summary>
    public const int MaxCombiningMarksPerCharacter = 2;

    public const int MinLevel = 1;
    public const int MaxLevel = 1000;

    /// <summary>The game clock in seconds: the time left in the endless mode, the time played in a trial.</summary>
    public const float MaxAbsTime = 86_400f;

    /// <summary>Device identifiers are generated tokens (hex digits, a GUID); this leaves room for other forms.</summary>
    public const int MaxUidLength = 128;

    /// <summary>The model name is shown nowhere; longer ones are cut, never refused.</summary>
    public const int MaxDeviceLength = 128;

    public const int MaxPageSize = 100;
}
