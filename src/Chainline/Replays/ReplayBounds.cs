using Chainline.Gameplay;

namespace Chainline.Replays;

/// <summary>
/// What a record of a real game can hold. Playing a record again costs in proportion to its frames, and
/// a file of a few kilobytes can claim hours of them; a checker holds a record to these bounds before
/// it plays a single frame, so its cost is what a real game costs, not what the file says.
/// </summary>
/// <remarks>
/// The desktop loop runs at most at 240 frames a second and advances the game by at most 0.1 s a frame
/// (a longer stall is cut to that). A normal game's clock starts at 60 s; a completed level L adds
/// 15 + 2 × L seconds, an extra-time item 10 s, the one reward 30 s; the player's own pauses stop that
/// clock but not the frames. A time trial is one level against a clock that counts up.
/// </remarks>
public static class ReplayBounds
{
    /// <summary>Average frames per recorded second at most: the fastest loop (240) with a margin.</summary>
    public const int MAX_FRAMES_PER_SECOND = 250;

    /// <summary>Frames a record may hold beyond that rate: a short record's start and end.</summary>
    public const int FRAME_SLACK = 250;

    /// <summary>
    /// Frames any one second of recorded time may hold: twice the average's bound, as a loop catching up
    /// after a late frame runs a few short ones. A burst of tiny frames is no loop's.
    /// </summary>
    public const int MAX_FRAMES_IN_A_SECOND = 2 * MAX_FRAMES_PER_SECOND;

    /// <summary>Longest frame, in units: 0.25 s, the loop's 0.1 s cap with a margin for a slow headless run.</summary>
    public const int MAX_FRAME_UNITS = Replay.FRAME_UNITS_PER_SECOND / 4;

    /// <summary>No record of any mode is longer: three hours, a normal game of some 80 levels with the pauses below.</summary>
    public const int LONGEST_GAME_SECONDS = 3 * 3600;

    /// <summary>A time trial is a single level: an hour, whatever the clock it claims.</summary>
    public const int LONGEST_TRIAL_SECONDS = 3600;

    /// <summary>Seconds of frames a game may hold beyond its clock: the player's pauses, the reward offer, the end.</summary>
    public const int PAUSE_SECONDS = 15 * 60;

    /// <summary>The margin on the clock's own length (the level changes' waits, a slow start).</summary>
    public const double CLOCK_MARGIN = 1.25;

    public const string FrameTimeOutOfBounds = "frame time out of bounds";

    public const string LongerThanItsGame = "game longer than its mode allows";

    /// <summary>
    /// The longest recorded time the claimed game can take, in seconds. A normal game's clock is at most
    /// its 60 s, the reward's 30 s, every level it completed and every item it consumed being extra time;
    /// a trial's is the time it claims. A claim the replay does not reach is refused later anyway: here
    /// it only bounds what playing the record can cost.
    /// </summary>
    public static double LongestSeconds(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ReplayResult claimed = replay.result;
        double clock;
        double longest;
        switch (replay.start.mode)
        {
            case GameMode.NORMAL:
                long first = Math.Max(1, replay.start.level);
                long last = Math.Clamp(claimed.level, first, ReplayCodec.MAX_LEVEL);
                // The sum over the completed levels first..last-1 of 15 + 2 × level.
                long levels = 15 * (last - first) + last * (last - 1) - first * (first - 1);
                clock = 60 + 30 + levels + 10.0 * claimed.itemsConsumed;
                longest = LONGEST_GAME_SECONDS;
                break;
            case GameMode.TIME_TRIAL:
                clock = Math.Max(0, claimed.time);
                longest = LONGEST_TRIAL_SECONDS;
                break;
            default:
                clock = 0;
                longest = LONGEST_TRIAL_SECONDS;
                break;
        }
        return Math.Min(longest, clock * CLOCK_MARGIN + PAUSE_SECONDS);
    }

    /// <summary>Why the record is no real game's, or null when it fits.</summary>
    public static string? Check(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        long units = 0;
        long second = 0;
        int inSecond = 0;
        foreach (ReplayFrame f in replay.frames)
        {
            if (f.units <= 0 || f.units > MAX_FRAME_UNITS)
            {
                return FrameTimeOutOfBounds;
            }
            units += f.units;
            if (units / Replay.FRAME_UNITS_PER_SECOND != second)
            {
                second = units / Replay.FRAME_UNITS_PER_SECOND;
                inSecond = 0;
            }
            if (++inSecond > MAX_FRAMES_IN_A_SECOND)
            {
                return FrameTimeOutOfBounds;
            }
        }
        double seconds = units / (double)Replay.FRAME_UNITS_PER_SECOND;
        if (replay.frames.Count > seconds * MAX_FRAMES_PER_SECOND + FRAME_SLACK)
        {
            return FrameTimeOutOfBounds;
        }
        return seconds > LongestSeconds(replay) ? LongerThanItsGame : null;
    }
}
