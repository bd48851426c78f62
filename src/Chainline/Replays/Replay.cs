namespace Chainline.Replays;

/// <summary>
/// A recorded game: how it started, every frame, the score and level along the way and the result. The
/// rules are deterministic given these, so playing the frames again reaches the same marks and result.
/// </summary>
public sealed record Replay
{
    /// <summary>Frame lengths are whole units of this many per second; the game runs on them while recording.</summary>
    public const int FRAME_UNITS_PER_SECOND = 10_000;

    /// <summary>
    /// The version of the game's rules a record was made with. Raise it with any change that can make a
    /// recorded game play out differently; a replay of another version cannot be checked.
    /// </summary>
    public const int RULES_VERSION = 2;

    /// <summary>
    /// The first rules version with the landscape layout. A wide window moves the board and the buttons
    /// under the recorded pointer, so an older record is played in the portrait layout it was made in.
    /// </summary>
    public const int LANDSCAPE_RULES_VERSION = 2;

    /// <summary>The oldest rules version this game still plays, in the layout of its day.</summary>
    public const int OLDEST_RULES_VERSION = 1;

    /// <summary>Whether this game can play records made with a rules version.</summary>
    public static bool PlaysRules(ulong version) => version >= OLDEST_RULES_VERSION && version <= RULES_VERSION;

    public int rulesVersion { get; init; } = RULES_VERSION;

    public required ReplayStart start { get; init; }

    public required IReadOnlyList<ReplayFrame> frames { get; init; }

    public IReadOnlyList<ReplayMark> marks { get; init; } = [];

    public required ReplayResult result { get; init; }

    /// <summary>Recorded game time in seconds (the frames' lengths added up).</summary>
    public double seconds
    {
        get
        {
            long units = 0;
            foreach (ReplayFrame f in frames)
            {
                units += f.units;
            }
            return units / (double)FRAME_UNITS_PER_SECOND;
        }
    }

    /// <summary>The frame length the engine runs with for a number of units; the one conversion both sides use.</summary>
    public static float Seconds(int units) => units / (float)FRAME_UNITS_PER_SECOND;
}
