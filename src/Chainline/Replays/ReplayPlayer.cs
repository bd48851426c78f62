using System.Globalization;

namespace Chainline.Replays;

/// <summary>
/// Plays a record back into an engine: before each frame it puts the recorded focus change, window size
/// and input in place and gives the recorded frame length; the rules' wall-clock reads get the recorded
/// values in order. Anything the rules do that the record did not (another read, a different input
/// view) is noted as the first divergence.
/// </summary>
public sealed class ReplayPlayer : IFrameSource
{
    private ReplayFrame? current;
    private int read;

    public ReplayPlayer(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        this.replay = replay;
    }

    public Replay replay { get; }

    /// <summary>Frames played so far.</summary>
    public int played { get; private set; }

    public bool done => played >= replay.frames.Count;

    /// <summary>The first place where the game did not follow the record, or none.</summary>
    public string? divergence { get; private set; }

    public float BeginFrame(GameEngine engine, float realSeconds)
    {
        CheckReadsUsed();
        if (done)
        {
            current = null;
            return 0f;
        }
        ReplayFrame f = replay.frames[played];
        current = f;
        read = 0;
        if (f.resized is { } size)
        {
            engine.Screen.Resize(size.Width, size.Height);
        }
        if (f.applicationPaused is bool paused)
        {
            engine.SetApplicationPaused(paused);
        }
        f.input.Apply(engine.Input);
        played++;
        return Replay.Seconds(f.units);
    }

    public void InputTaken(GameEngine engine)
    {
        if (current is not null && divergence is null && !InputFrame.Capture(engine.Input).SameAs(current.input))
        {
            Diverge("the frame's input is not the one recorded");
        }
    }

    public long WallClockRead(long ticks)
    {
        if (current is null || read >= current.wallClockReads.Count)
        {
            Diverge("the rules read the wall clock more often than recorded");
            return current is { wallClockReads.Count: > 0 } f ? f.wallClockReads[^1] : 0;
        }
        return current.wallClockReads[read++];
    }

    /// <summary>Call after the last frame, so that a last frame's unused reads count too.</summary>
    public void Finish() => CheckReadsUsed();

    private void CheckReadsUsed()
    {
        if (current is not null && read < current.wallClockReads.Count)
        {
            Diverge("the rules read the wall clock less often than recorded");
            read = current.wallClockReads.Count;
        }
    }

    private void Diverge(string what) =>
        divergence ??= string.Create(CultureInfo.InvariantCulture, $"frame {played}: {what}");
}
