using System.Globalization;
using System.Numerics;
using Chainline.Gameplay;
using Chainline.Scenes;
using Chainline.Shell;

namespace Chainline.Replays;

/// <summary>
/// Plays a record back at 1×, 2× or 4× with pause. The window's own input goes to <see cref="controls"/>,
/// never to the game, which sees only the recorded input: keys 1, 2 and 4 choose the speed (left and right
/// step it), Space pauses and resumes, Escape asks to close; the bar of buttons under the board does the
/// same by mouse. At the
/// end a card says "Replay over" and offers to watch again or close. What to do on a close or a new
/// start is the host's (<see cref="request"/>): the viewer only plays.
/// </summary>
public sealed class ReplayViewer
{
    /// <summary>At most this many recorded frames run in one window frame, so a stall cannot snowball.</summary>
    public const int MAX_STEPS_PER_FRAME = 32;

    private static readonly int[] Speeds = [1, 2, 4];

    private readonly GameEngine engine;
    private readonly ReplayPlayer player;
    private double owed;
    private bool reported;
    private ReplayOverlay? overlay;
    private Vector2 viewOffset;
    private float viewScale = 1f;

    private ReplayViewer(GameEngine engine, Replay replay, bool muted)
    {
        this.engine = engine;
        player = new ReplayPlayer(replay);
        scene = ReplaySetup.Prepare(engine, replay, player, muted);
    }

    /// <summary>Readies <paramref name="engine"/> (whose data directory should be a throwaway one) to show the record.</summary>
    public static ReplayViewer Prepare(GameEngine engine, Replay replay, bool muted)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(replay);
        return new ReplayViewer(engine, replay, muted);
    }

    /// <summary>The scene to load first.</summary>
    public string scene { get; }

    /// <summary>The window's input while watching.</summary>
    public InputState controls { get; } = new();

    public int speed { get; private set; } = 1;

    public bool paused { get; private set; }

    public bool finished => player.done;

    /// <summary>Recorded frames shown so far.</summary>
    public int played => player.played;

    /// <summary>A close or a new start the person watching asked for, until the host takes it.</summary>
    public ReplayViewerRequest request { get; private set; }

    /// <summary>Where "Replay over" or the place the game left its record is said; the watched engine's log unless set.</summary>
    public Log? report { get; set; }

    /// <summary>The first place where the game left its record, once the record is over.</summary>
    public string? divergence => reported ? player.divergence : null;

    /// <summary>
    /// Once the record is over: why what was watched is not what the record claims (it left its input, or
    /// it played to another score, level or result than the record states), or none when it is.
    /// </summary>
    public string? mismatch { get; private set; }

    /// <summary>
    /// Where the watched picture sits in the window: its top left corner and its scale, so a click in the
    /// window finds the control under it (the picture keeps the recorded size; the window need not).
    /// </summary>
    public void SetView(Vector2 offset, float scale)
    {
        viewOffset = offset;
        viewScale = scale > 0 && float.IsFinite(scale) ? scale : 1f;
    }

    /// <summary>Hands the pending request to the host and forgets it.</summary>
    public ReplayViewerRequest TakeRequest()
    {
        ReplayViewerRequest r = request;
        request = ReplayViewerRequest.None;
        return r;
    }

    /// <summary>One window frame of <paramref name="realSeconds"/>: runs as many recorded frames as are due at the speed.</summary>
    public void Advance(float realSeconds)
    {
        ShowState();
        ReadControls();
        if (!paused && !player.done)
        {
            owed += Math.Clamp(realSeconds, 0f, 0.25f) * speed;
            for (int steps = 0; steps < MAX_STEPS_PER_FRAME && !player.done; steps++)
            {
                double next = Replay.Seconds(player.replay.frames[player.played].units);
                if (owed < next)
                {
                    break;
                }
                owed -= next;
                engine.Step(0f);
                NoteMark();
            }
        }
        if (player.done && !reported)
        {
            reported = true;
            player.Finish();
            GameManager? game = GameResults.Find(engine);
            mismatch = player.divergence ?? ResultMismatch(game);
            // The watched engine stops with its record: the results screen shows its final figures.
            game?.results?.FinishCountUp();
            Log log = report ?? engine.Log;
            if (player.divergence is not null)
            {
                log.Info("The replay went off its record at " + player.divergence);
            }
            else
            {
                log.Info("Replay over");
                if (mismatch is not null)
                {
                    log.Warning("The replay does not reach the result its record claims: " + mismatch);
                }
            }
        }
        ShowState();
    }

    private readonly List<ReplayMark> marks = [];
    private int markScore;
    private int? markLevel;

    // The score and level after each frame, as a check keeps them, to hold them against the record's.
    private void NoteMark()
    {
        if (GameResults.Find(engine) is not { } game)
        {
            return;
        }
        markLevel ??= player.replay.start.level;
        if (game.score != markScore || game.level != markLevel)
        {
            markScore = game.score;
            markLevel = game.level;
            marks.Add(new ReplayMark(player.played, markScore, game.level));
        }
    }

    private string? ResultMismatch(GameManager? game)
    {
        if (game is null)
        {
            return "the game scene holds no game";
        }
        ReplayResult seen = GameResults.Of(game);
        if (seen != player.replay.result)
        {
            return "it played to " + seen + "; the record claims " + player.replay.result;
        }
        return marks.SequenceEqual(player.replay.marks) ? null : "its score and level went otherwise than the record says";
    }

    private void ReadControls()
    {
        // The window's events queued since the last frame become this frame's view, then are let go.
        controls.BeginFrame();
        foreach (char c in controls.inputString)
        {
            if (c is '1' or '2' or '4')
            {
                SetSpeed(c - '0');
            }
        }
        // The press keys (Space, Enter, the pad's A) and the pause key pause and resume, and at the end
        // start again; left and right step the speed down and up.
        bool press = controls.GetKeyDown(Key.Space) || controls.GetActionDown(InputAction.Press) || controls.GetActionDown(InputAction.Pause);
        if (press && player.done)
        {
            request = ReplayViewerRequest.WatchAgain;
        }
        else if (press)
        {
            paused = !paused;
        }
        if (controls.GetActionDown(InputAction.Right))
        {
            SetSpeed(Speeds[Math.Min(Array.IndexOf(Speeds, speed) + 1, Speeds.Length - 1)]);
        }
        if (controls.GetActionDown(InputAction.Left))
        {
            SetSpeed(Speeds[Math.Max(Array.IndexOf(Speeds, speed) - 1, 0)]);
        }
        if (controls.backKeyDown)
        {
            request = ReplayViewerRequest.Close;
        }
        if (controls.GetMouseButtonDown(0) && overlay is not null)
        {
            Click(overlay.Hit((controls.mousePosition - viewOffset) / viewScale));
        }
        controls.EndFrame();
    }

    private void Click(string? control)
    {
        switch (control)
        {
            case ReplayOverlay.PAUSE:
                paused = !paused;
                break;
            case ReplayOverlay.CLOSE or ReplayOverlay.OVER_CLOSE:
                request = ReplayViewerRequest.Close;
                break;
            case ReplayOverlay.AGAIN:
                request = ReplayViewerRequest.WatchAgain;
                break;
            case { } name when name.StartsWith(ReplayOverlay.SPEED, StringComparison.Ordinal):
                SetSpeed(int.Parse(name.AsSpan(ReplayOverlay.SPEED.Length), CultureInfo.InvariantCulture));
                break;
        }
    }

    private void SetSpeed(int wanted)
    {
        if (Array.IndexOf(Speeds, wanted) >= 0)
        {
            speed = wanted;
            paused = false;
        }
    }

    private void ShowState()
    {
        if (overlay is null || overlay.destroyed)
        {
            overlay = ReplayOverlay.Build(engine, Speeds);
        }
        string text = player.done ? LocalizationManager.T("replay_over")
            : paused ? LocalizationManager.T("replay_paused")
            : LocalizationManager.T("replay_playing") + " " + speed.ToString(CultureInfo.InvariantCulture) + "×";
        overlay.Show(text, speed, paused, player.done,
            !reported || mismatch is null ? null : player.divergence is not null ? "replay_offrecord" : "replay_resultdiffers");
    }
}
