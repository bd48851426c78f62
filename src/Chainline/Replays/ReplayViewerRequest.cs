namespace Chainline.Replays;

/// <summary>What the person watching asked the viewer for, beyond speed and pause.</summary>
public enum ReplayViewerRequest
{
    None,

    /// <summary>Stop watching: Escape, or the Close button.</summary>
    Close,

    /// <summary>Play the record again from its start ("Watch again" once it is over).</summary>
    WatchAgain,
}
