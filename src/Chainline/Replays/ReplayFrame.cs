namespace Chainline.Replays;

/// <summary>
/// One recorded frame: its length in <see cref="Replay.FRAME_UNITS_PER_SECOND"/> units, the input it
/// took, the wall-clock values the rules read during it, and the window events that came before it.
/// </summary>
public sealed record ReplayFrame
{
    public int units { get; init; }

    public InputFrame input { get; init; } = InputFrame.Empty;

    public IReadOnlyList<long> wallClockReads { get; init; } = [];

    /// <summary>The window lost (true) or regained (false) focus just before this frame.</summary>
    public bool? applicationPaused { get; init; }

    /// <summary>The window's new size, when it changed just before this frame.</summary>
    public (int Width, int Height)? resized { get; init; }
}
