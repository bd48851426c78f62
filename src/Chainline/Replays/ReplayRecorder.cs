using Chainline.Gameplay;

namespace Chainline.Replays;

/// <summary>
/// Records one game as it is played: each frame's length (rounded to whole units, which is also what the
/// game then runs with), the input the frame took, the wall-clock reads the rules made, focus changes and
/// window resizes, and the score and level whenever they change. It stops on its own once the game is
/// over and hands the finished record on.
/// </summary>
public sealed class ReplayRecorder : IFrameSource
{
    /// <summary>
    /// Game seconds the record runs on once the game is over: the leaderboard entry is made a second after
    /// the end, and a level change already under way may still land before it.
    /// </summary>
    public const double SETTLE_SECONDS = 1.5;

    private readonly GameEngine engine;
    private readonly List<ReplayFrame> frames = [];
    private readonly List<ReplayMark> marks = [];
    private readonly List<long> reads = [];
    private GameManager? manager;
    private double carry;
    private bool open;
    private int units;
    private InputFrame input = InputFrame.Empty;
    private bool? focusChange;
    private (int, int)? resize;
    private bool wasPaused;
    private int width;
    private int height;
    private int lastScore;
    private int lastLevel;
    private double? overAt;

    public ReplayRecorder(GameEngine engine, ReplayStart start)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
        this.start = start;
        wasPaused = engine.Application.isPaused;
        width = start.screenWidth;
        height = start.screenHeight;
        lastLevel = start.level;
    }

    public ReplayStart start { get; }

    /// <summary>Called once with the finished record when the game is over.</summary>
    public Action<Replay>? finished { get; set; }

    /// <summary>The finished record, once the game is over.</summary>
    public Replay? replay { get; private set; }

    public int frameCount => frames.Count;

    /// <summary>The game being recorded, once its scene has one.</summary>
    public GameManager? game => manager;

    public float BeginFrame(GameEngine engine, float realSeconds)
    {
        Close();
        if (replay is not null)
        {
            return realSeconds;
        }
        manager ??= GameResults.Find(engine);
        if (manager is not null && manager.IsOver)
        {
            overAt ??= engine.Time.timeAsDouble;
        }
        if (manager is not null && (manager.destroyed || engine.Time.timeAsDouble - overAt >= SETTLE_SECONDS))
        {
            Finish();
            return realSeconds;
        }
        // Whole units, with what rounding left over carried into the next frame so the clock keeps pace.
        carry += float.IsFinite(realSeconds) && realSeconds > 0 ? realSeconds : 0;
        units = (int)Math.Clamp(Math.Round(carry * Replay.FRAME_UNITS_PER_SECOND), 0, ReplayCodec.MAX_FRAME_UNITS);
        carry = Math.Max(0, carry - units / (double)Replay.FRAME_UNITS_PER_SECOND);
        bool paused = engine.Application.isPaused;
        focusChange = paused != wasPaused ? paused : null;
        wasPaused = paused;
        ScreenInfo screen = engine.Screen;
        resize = screen.width != width || screen.height != height ? (screen.width, screen.height) : null;
        width = screen.width;
        height = screen.height;
        input = InputFrame.Empty;
        open = true;
        return Replay.Seconds(units);
    }

    public void InputTaken(GameEngine engine)
    {
        if (open)
        {
            // Most frames look like the one before: they share its record, so a long game stays small in memory.
            InputFrame now = InputFrame.Capture(engine.Input);
            InputFrame? last = frames.Count > 0 ? frames[^1].input : null;
            input = last is not null && now.SameAs(last) ? last : now;
        }
    }

    public long WallClockRead(long ticks)
    {
        if (open)
        {
            reads.Add(ticks);
        }
        return ticks;
    }

    /// <summary>The record so far, as if the game stopped here (a run cut short, a window closed).</summary>
    public Replay Snapshot()
    {
        Close();
        return replay ?? Build();
    }

    private void Close()
    {
        if (!open)
        {
            return;
        }
        open = false;
        frames.Add(new ReplayFrame
        {
            units = units,
            input = input,
            wallClockReads = reads.Count == 0 ? [] : [.. reads],
            applicationPaused = focusChange,
            resized = resize,
        });
        reads.Clear();
        if (manager is not null && (manager.score != lastScore || manager.level != lastLevel))
        {
            lastScore = manager.score;
            lastLevel = manager.level;
            marks.Add(new ReplayMark(frames.Count, lastScore, lastLevel));
        }
    }

    private Replay Build() => new()
    {
        start = start,
        frames = [.. frames],
        marks = [.. marks],
        result = manager is null ? new ReplayResult { level = start.level } : GameResults.Of(manager),
    };

    private void Finish()
    {
        replay = Build();
        if (engine.FrameSource == this)
        {
            engine.FrameSource = null;
        }
        finished?.Invoke(replay);
    }
}
