using System.Globalization;
using Chainline.Scenes;
using Chainline.Shell;

namespace Chainline.Replays;

/// <summary>
/// Plays a record back in the window at 1×, 2× or 4× with pause. The window's own keys go to
/// <see cref="controls"/>, never to the game, which sees only the recorded input: 1, 2 and 4 choose the
/// speed, Space pauses and resumes, Escape closes the window. A line in the bottom bar says what is going on.
/// </summary>
public sealed class ReplayViewer
{
    /// <summary>At most this many recorded frames run in one window frame, so a stall cannot snowball.</summary>
    public const int MAX_STEPS_PER_FRAME = 32;

    private readonly GameEngine engine;
    private readonly ReplayPlayer player;
    private double owed;
    private UIText? label;
    private string shown = "";
    private bool reported;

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

    /// <summary>One window frame of <paramref name="realSeconds"/>: runs as many recorded frames as are due at the speed.</summary>
    public void Advance(float realSeconds)
    {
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
            }
        }
        if (player.done && !reported)
        {
            reported = true;
            player.Finish();
            engine.Log.Info(player.divergence is null
                ? "Replay over"
                : "The replay went off its record at " + player.divergence);
        }
        ShowState();
    }

    private void ReadControls()
    {
        // The window's events queued since the last frame become this frame's view, then are let go.
        controls.BeginFrame();
        foreach (char c in controls.inputString)
        {
            if (c is '1' or '2' or '4')
            {
                speed = c - '0';
                paused = false;
            }
        }
        if (controls.GetKeyDown(Key.Space))
        {
            paused = !paused;
        }
        if (controls.backKeyDown)
        {
            engine.Application.Quit(0);
        }
        controls.EndFrame();
    }

    private void ShowState()
    {
        if (label is null || label.destroyed)
        {
            GameObject canvas = Ui.Canvas(engine, "ReplayOverlay", 900);
            engine.DontDestroyOnLoad(canvas);
            // In the bottom bar between the pause button and the score: clear of the board, the top bar's
            // level and clock, and the results screen that ends a game.
            label = Ui.Text(canvas, "ReplayState", 0, -592, 300, 48, "", 26, Ui.Colors.Paper, weight: FontWeight.Bold, shadow: true);
        }
        string text = player.done ? LocalizationManager.T("replay_over")
            : paused ? LocalizationManager.T("replay_paused")
            : LocalizationManager.T("replay_playing") + " " + speed.ToString(CultureInfo.InvariantCulture) + "×";
        if (text != shown)
        {
            shown = text;
            label.text = text;
        }
    }
}
