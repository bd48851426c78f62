namespace Chainline.Settings;

/// <summary>How long the board waits before it suggests a chain.</summary>
public enum HintDelay
{
    /// <summary>The game's own wait, longer on later levels.</summary>
    AsDesigned,

    /// <summary>Twice the game's own wait.</summary>
    Longer,

    /// <summary>No hints at all.</summary>
    Off,
}
