namespace Chainline.Engine.Time;

/// <summary>
/// The engine's clock. The loop advances it once per frame with the real frame length; tests advance it
/// by exact steps. Scaled time stops when <see cref="timeScale"/> is 0, unscaled time never does.
/// </summary>
public sealed class GameTime
{
    /// <summary>Step of the fixed-rate clock, in seconds (50 steps a second).</summary>
    public const float FIXED_STEP = 0.02f;

    private double clock;
    private double unscaledClock;

    /// <summary>Scaled length of the current frame in seconds.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Real length of the current frame in seconds.</summary>
    public float unscaledDeltaTime { get; private set; }

    private float scale = 1f;

    /// <summary>Factor between real and game time; 0 freezes game time. Negative or broken values count as 0.</summary>
    public float timeScale
    {
        get => scale;
        set => scale = value >= 0 && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Seconds of game time since start.</summary>
    public float time => (float)clock;

    /// <summary>Real seconds since start.</summary>
    public float unscaledTime => (float)unscaledClock;

    /// <summary>Seconds of game time since start, in full precision.</summary>
    public double timeAsDouble => clock;

    /// <summary>Real seconds since start, in full precision.</summary>
    public double unscaledTimeAsDouble => unscaledClock;

    /// <summary>Real seconds since start, counted in whole steps of the fixed-rate clock.</summary>
    public float fixedUnscaledTime
    {
        get
        {
            // In double, and nudged by a hair, so that a clock sitting on a step boundary counts that step.
            const double step = 0.02;
            return (float)(Math.Floor(unscaledClock / step + 1e-9) * step);
        }
    }

    /// <summary>Frames run so far.</summary>
    public int frameCount { get; private set; }

    /// <summary>
    /// Sets both clocks and the frame count, as a replay does at its start: the game works out durations
    /// by subtracting absolute times in single precision, so a replay must start its clocks where the
    /// recorded game's stood for those differences to round the same way.
    /// </summary>
    public void SetClocks(double time, double unscaledTime, int frames)
    {
        clock = double.IsFinite(time) && time >= 0 ? time : 0;
        unscaledClock = double.IsFinite(unscaledTime) && unscaledTime >= 0 ? unscaledTime : 0;
        frameCount = Math.Max(0, frames);
    }

    /// <summary>Starts a new frame of the given real length.</summary>
    public void Advance(float realSeconds)
    {
        // A clock never runs backward, and a broken frame length must not poison every later time.
        if (!(realSeconds >= 0) || float.IsInfinity(realSeconds))
        {
            realSeconds = 0;
        }
        unscaledDeltaTime = realSeconds;
        deltaTime = realSeconds * scale;
        unscaledClock += realSeconds;
        clock += deltaTime;
        frameCount++;
    }
}
