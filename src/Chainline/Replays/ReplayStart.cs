using Chainline.Gameplay;

namespace Chainline.Replays;

/// <summary>Everything a game's rules read at its start that a replay has to set up the same way.</summary>
public sealed record ReplayStart
{
    public required GameMode mode { get; init; }

    public required int level { get; init; }

    /// <summary>The day of a daily challenge (its boards are drawn from a source seeded by the date); none for other games.</summary>
    public DateOnly? daily { get; init; }

    /// <summary>The random source's state as the game scene was about to be built.</summary>
    public required UInt128 random { get; init; }

    /// <summary>Videos were on: the reward offer's video plays, and extra time can be won.</summary>
    public bool ads { get; init; }

    /// <summary>A pause was asked for on the way into the game.</summary>
    public bool pauseAtStart { get; init; }

    /// <summary>The stored bests the reward offer compares with (none on a fresh install).</summary>
    public (int Level, int Score)? bests { get; init; }

    /// <summary>
    /// The player's key map, when it was not the default one: the record keeps the keys as pressed, and
    /// the map says what they did, so a replay on a machine with other keys plays the same.
    /// </summary>
    public KeyMap? keys { get; init; }

    /// <summary>
    /// The player had reduced motion on: the camera and the board then hold still, which changes where a
    /// pointer lands during a zoom or a shake, so the replay needs it too.
    /// </summary>
    public bool reducedMotion { get; init; }

    /// <summary>The engine's game clock, real clock, frame count and time scale as the game scene was built.</summary>
    public double time { get; init; }

    public double realTime { get; init; }

    public int frameCount { get; init; }

    public float timeScale { get; init; } = 1f;

    public int screenWidth { get; init; } = 540;

    public int screenHeight { get; init; } = 960;

    /// <summary>
    /// The UTC time the game scene was built, so a service can tell a game that ended after its score
    /// arrived. Records made before it was kept have none.
    /// </summary>
    public DateTime? startedAt { get; init; }

    /// <summary>
    /// The device's local time minus UTC at the start, in minutes: the wall-clock reads of the quick-tap
    /// window are local time. None in records made before it was kept.
    /// </summary>
    public int? zoneOffsetMinutes { get; init; }

    /// <summary>
    /// The SHA-256 (lower-case hex) of the identifier of the device that played the game, so a record
    /// proves only that device's score. The hash, not the identifier: a record is shared freely.
    /// </summary>
    public string? device { get; init; }

    /// <summary>The <see cref="device"/> value for a device identifier.</summary>
    public static string DeviceOf(string identifier)
    {
        ArgumentNullException.ThrowIfNull(identifier);
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(identifier)));
    }
}
