using System.Numerics;
using System.Reflection;
using Chainline.Board;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Replays;
using Chainline.Scenes;
using Chainline.Shell;

namespace Chainline.Testing.Bot;

/// <summary>
/// Plays one whole game headless: builds the game scene in a fresh engine and presses and drags along
/// chains the connection search finds, now and then pressing somewhere at random or tapping with a
/// hammer. After every frame it checks the board's per-kind counts against its slots and the log for
/// errors. The same seed gives the same game; a recorded move list replays it without the policy.
/// </summary>
public sealed class BotGame
{
    /// <summary>Every frame is this long, so a run is reproducible.</summary>
    public const float FRAME = 1f / 60f;

    /// <summary>A run stops after this much game time even when the game goes on.</summary>
    public const float CAP_SECONDS = 600f;

    // The wall clock the tap detection reads follows the engine's clock during a run, from this instant.
    private const long ClockBase = 638_000_000_000_000_000L;

    /// <summary>The share of moves on which the bot takes any chain rather than the best one.</summary>
    public const float CasualShare = 0.6f;

    private readonly Mode mode;
    private readonly ulong seed;
    private readonly float frameSeconds;
    private readonly float jitterSeconds;
    private readonly Rng jitter;
    private readonly Rng choices;
    private readonly Dictionary<int, List<BotMove>>? script;
    private readonly List<BotMove> moves = [];
    private readonly ErrorSink errors = new();

    private GameEngine engine = null!;
    private GameManager manager = null!;
    private GameGrid board = null!;
    private RewardModal? rewardModal;
    private PlayerNamePromptModal? namePrompt;
    private int frame;
    private ReplayRecorder? recorder;

    // A dialog button pressed last frame, released this frame at the same place.
    private Vector2? clickRelease;

    // The policy's state between frames.
    private Phase phase;
    private int wait;
    private XY dragTarget = new(0, 0);
    private int modalWait = -1;

    private enum Phase
    {
        Idle,
        Dragging,
        Releasing,
    }

    private Chainline.Settings.PlayerOptions? playerOptions;

    // The window the game is played in, and whether a wide one takes the landscape layout; none: the default.
    private (int width, int height, bool landscapeLayout)? window;

    // The day of a daily challenge the game is, or none.
    private DateOnly? daily;

    private BotGame(Mode mode, ulong seed, IReadOnlyList<BotMove>? replay, float frameSeconds, float jitterSeconds = 0f)
    {
        this.mode = mode;
        this.seed = seed;
        this.frameSeconds = frameSeconds;
        this.jitterSeconds = jitterSeconds;
        jitter = new Rng(seed ^ 0xF4A3E5UL);
        choices = new Rng(seed ^ 0x5DEECE66DUL);
        if (replay is not null)
        {
            script = [];
            foreach (BotMove m in replay)
            {
                if (!script.TryGetValue(m.frame, out List<BotMove>? list))
                {
                    script[m.frame] = list = [];
                }
                list.Add(m);
            }
        }
    }

    /// <summary>The level a time trial of this seed plays: the first eight levels in turn.</summary>
    public static int TimeTrialLevel(ulong seed) => 1 + (int)(seed % 8);

    /// <summary>Plays one game of <paramref name="mode"/>; with <paramref name="replay"/> the moves are taken from the list.</summary>
    public static BotResult Play(Mode mode, ulong seed, IReadOnlyList<BotMove>? replay = null) =>
        new BotGame(mode, seed, replay, FRAME).Run();

    /// <summary>Plays one game with frames of another length (the policy still counts its waits in frames).</summary>
    public static BotResult Play(Mode mode, ulong seed, float frameSeconds) =>
        new BotGame(mode, seed, null, frameSeconds).Run();

    /// <summary>
    /// Plays one game whose frames vary in length, as a real loop's do: each frame is
    /// <paramref name="frameSeconds"/> give or take up to <paramref name="jitterSeconds"/>, drawn from the seed.
    /// </summary>
    public static BotResult Play(Mode mode, ulong seed, float frameSeconds, float jitterSeconds) =>
        new BotGame(mode, seed, null, frameSeconds, jitterSeconds).Run();

    /// <summary>Plays one normal game as the daily challenge of <paramref name="day"/>, frames varying as a real loop's do.</summary>
    public static BotResult PlayDaily(DateOnly day, ulong seed, float frameSeconds, float jitterSeconds) =>
        new BotGame(Mode.NORMAL, seed, null, frameSeconds, jitterSeconds) { daily = day }.Run();

    /// <summary>Plays one game with the player's options set as given (a player who chose reduced motion, say).</summary>
    public static BotResult Play(Mode mode, ulong seed, Chainline.Settings.PlayerOptions options) =>
        new BotGame(mode, seed, null, FRAME) { playerOptions = options }.Run();

    /// <summary>
    /// Plays one game in a window of the given size; with <paramref name="landscapeLayout"/> false a wide
    /// window keeps the portrait layout, as the game did before it had a landscape one.
    /// </summary>
    public static BotResult PlayInWindow(Mode mode, ulong seed, int width, int height, bool landscapeLayout = true) =>
        new BotGame(mode, seed, null, FRAME) { window = (width, height, landscapeLayout) }.Run();

    private BotResult Run()
    {
        DirectoryInfo data = Directory.CreateTempSubdirectory("chainline-bot-");
        string? failure = null;
        bool ended = false;
        try
        {
            engine = new GameEngine(new EngineOptions { seed = seed, dataDirectory = data.FullName, language = "en" });
            engine.Log.AddSink(errors);
            WallClock.Override(() => ClockBase + (long)(engine.Time.unscaledTimeAsDouble * TimeSpan.TicksPerSecond));
            if (window is { } w)
            {
                engine.Screen.landscapeLayout = w.landscapeLayout;
                engine.Screen.Resize(w.width, w.height);
            }
            StartFromHistory();
            int level = mode == Mode.TIME_TRIAL ? TimeTrialLevel(seed) : 1;
            string scene = GameSetup.Register(engine, new GameStartOptions { muted = true, directMode = mode, directLevel = level });
            if (playerOptions is not null)
            {
                Chainline.Settings.PlayerOptions.Apply(engine, playerOptions);
            }
            Chainline.Shell.MainMenu.choosenDailyDate = daily;
            engine.LoadSceneNow(scene);
            Chainline.Shell.MainMenu.choosenDailyDate = null;
            FindScene();
            // Every game records itself; the bot takes the record with its result instead of keeping files.
            recorder = engine.FrameSource as ReplayRecorder;
            if (recorder is not null)
            {
                recorder.finished = null;
            }

            while (engine.Time.time < CAP_SECONDS)
            {
                if (manager.destroyed)
                {
                    ended = true;
                    break;
                }
                // The game ends on its results screen; the bot always leaves it for the menu.
                if (manager.results is { show: true } results)
                {
                    results.Menu();
                }
                if (clickRelease is { } at)
                {
                    engine.Input.ReleasePointer(at);
                    clickRelease = null;
                }
                else if (script is null)
                {
                    Decide();
                }
                else
                {
                    Replay();
                }
                engine.Step(jitterSeconds > 0 ? frameSeconds + jitterSeconds * (2f * jitter.Value - 1f) : frameSeconds);
                frame++;
                failure = errors.first ?? CheckCounts() ?? CheckStaysOver();
                if (failure is not null)
                {
                    break;
                }
            }
        }
        // Whatever breaks a run is its result, reported with the seed that replays it.
        catch (Exception e)
        {
            failure = "exception in frame " + frame + ": " + e;
        }
        finally
        {
            WallClock.Override(null);
            try
            {
                data.Delete(true);
            }
            catch (IOException)
            {
            }
        }

        return new BotResult
        {
            mode = mode,
            seed = seed,
            level = manager?.level ?? 0,
            score = manager?.score ?? 0,
            gameSeconds = engine?.Time.time ?? 0f,
            frames = frame,
            completed = ended && mode == Mode.TIME_TRIAL && failure is null,
            capped = !ended && failure is null,
            failure = failure is null ? null : "frame " + frame + ": " + failure,
            moves = moves,
            replay = recorder is null ? null : recorder.replay ?? recorder.Snapshot(),
        };
    }

    /// <summary>
    /// A game's outcome depends on the stored bests (they decide the reward offer), so every run starts
    /// from the same store: no player name (the name dialog opens) and one earlier game of a level and
    /// score drawn from the seed, close enough to what the bot reaches that offers come up.
    /// </summary>
    private void StartFromHistory()
    {
        // Each run has an engine of its own, and with it a fresh store, options and choices: a fresh
        // install, whatever a replay played before it in this process left in its own.
        int bestLevel = 4 + choices.Range(0, 12);
        var earlier = new Stats(Mode.NORMAL);
        earlier.SetStartTime();
        earlier.StartLevel(bestLevel);
        earlier.EndLevel(bestLevel, bestLevel * 9000);
        earlier.SetEndTime();
        Store.SetLastGameStats(earlier);
    }

    private void FindScene()
    {
        foreach (GameObject go in engine.Objects)
        {
            manager ??= go.GetComponent<GameManager>()!;
        }
        if (manager is null)
        {
            throw new InvalidOperationException("The game scene holds no game manager.");
        }
        board = manager.gameGrid ?? throw new InvalidOperationException("The game manager has no board.");
        rewardModal = manager.rewardModal;
        namePrompt = manager.playerNamePromptModal;
    }

    /// <summary>A game that is over stays over: no reward or resume may bring it back.</summary>
    private string? CheckStaysOver() =>
        manager.IsOver && !manager.ending ? "the game runs again after it was over" : null;

    /// <summary>The board's per-kind counts must match the cells its slots hold, after every frame.</summary>
    private string? CheckCounts()
    {
        Grid? g = board.grid;
        if (g is null)
        {
            return null;
        }
        var kinds = Cell.allCellTypes;
        Span<int> held = stackalloc int[kinds.Length];
        int w = g.GetWidth(), h = g.GetHeight();
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Cell? c = g.GetCellAt(x, y);
                if (c is not null)
                {
                    held[kinds.IndexOf(c.CellType)]++;
                }
            }
        }
        for (int k = 0; k < kinds.Length; k++)
        {
            int counted = g.stats.Count(kinds[k]);
            if (counted != held[k])
            {
                return "the " + w + " x " + h + " board counts " + counted + " " + kinds[k] + " but its slots hold " + held[k];
            }
        }
        return null;
    }

    // The policy: wait a little between moves, like a player looking at the board; prefer a chain that
    // clears a line, else one of the longest; sometimes press anywhere or tap with a hammer.
    private void Decide()
    {
        if (manager.ending || manager.paused)
        {
            phase = Phase.Idle;
            AnswerDialogs();
            return;
        }
        switch (phase)
        {
            case Phase.Dragging:
                Do(new BotMove(frame, BotAction.Move, dragTarget.x, dragTarget.y));
                phase = Phase.Releasing;
                return;
            case Phase.Releasing:
                Do(new BotMove(frame, BotAction.Release, dragTarget.x, dragTarget.y));
                phase = Phase.Idle;
                // A player looks at the board between moves: half a second to a second and a half.
                wait = choices.Range(30, 90);
                return;
        }
        if (wait > 0)
        {
            wait--;
            return;
        }
        Grid? g = board.grid;
        if (g is null || g.GetWidth() < 1 || g.GetHeight() < 1 || board.holdRegeneration > 0 || board.selection is not null)
        {
            return;
        }
        int w = g.GetWidth(), h = g.GetHeight();
        float r = choices.Value;
        if (r < 0.03f)
        {
            // A press anywhere, on or just off the board, released a frame or two later somewhere else.
            var from = new XY(choices.Range(-1, w + 1), choices.Range(-1, h + 1));
            dragTarget = new XY(choices.Range(-1, w + 1), choices.Range(-1, h + 1));
            Do(new BotMove(frame, BotAction.Press, from.x, from.y));
            phase = choices.Value < 0.5f ? Phase.Dragging : Phase.Releasing;
            return;
        }
        if (manager.GetHammers() > 0 && r < 0.10f)
        {
            dragTarget = new XY(choices.Range(0, w), choices.Range(0, h));
            Do(new BotMove(frame, BotAction.Press, dragTarget.x, dragTarget.y));
            phase = Phase.Releasing;
            return;
        }
        List<GridSelection> chains = g.GetConnections(true);
        if (chains.Count == 0)
        {
            return;
        }
        // Like a casual player, the bot spots the best chain only part of the time; otherwise it takes
        // whichever chain catches its eye.
        if (choices.Value < CasualShare)
        {
            Drag(chains[choices.Range(0, chains.Count)]);
            return;
        }
        GridSelection? chosen = null;
        int longest = 0;
        int ties = 0;
        foreach (GridSelection chain in chains)
        {
            int n = chain.Length();
            bool line = (chain.IsHorizontal() && n == w) || (chain.IsVertical() && n == h);
            int rank = line ? 100 + n : n;
            if (rank > longest)
            {
                longest = rank;
                chosen = chain;
                ties = 1;
            }
            else if (rank == longest && choices.Range(0, ++ties) == 0)
            {
                chosen = chain;
            }
        }
        Drag(chosen!);
    }

    private void Drag(GridSelection chain)
    {
        List<Cell> cells = chain.GetCells();
        XY first = cells[0].GetGridPosition();
        dragTarget = cells[^1].GetGridPosition();
        Do(new BotMove(frame, BotAction.Press, first.x, first.y));
        phase = Phase.Dragging;
    }

    private void AnswerDialogs()
    {
        bool rewardOpen = rewardModal is { show: true };
        bool nameOpen = namePrompt is { show: true };
        if (!rewardOpen && !nameOpen)
        {
            modalWait = -1;
            return;
        }
        // Give the dialog its opening moment, then answer it.
        if (modalWait < 0)
        {
            modalWait = 40;
        }
        if (--modalWait > 0)
        {
            return;
        }
        modalWait = -1;
        if (nameOpen)
        {
            Do(new BotMove(frame, BotAction.SubmitName, 0, 0));
        }
        else
        {
            Do(new BotMove(frame, choices.Value < 0.5f ? BotAction.WatchVideo : BotAction.GiveUp, 0, 0));
        }
    }

    private void Replay()
    {
        if (script!.TryGetValue(frame, out List<BotMove>? list))
        {
            foreach (BotMove m in list)
            {
                Do(m);
            }
        }
    }

    private void Do(BotMove move)
    {
        moves.Add(move);
        switch (move.action)
        {
            case BotAction.Press:
                engine.Input.PressPointer(ScreenOf(move.x, move.y));
                break;
            case BotAction.Move:
                engine.Input.SetPointer(ScreenOf(move.x, move.y));
                break;
            case BotAction.Release:
                engine.Input.ReleasePointer(engine.Input.mousePosition);
                break;
            // Dialog answers go through the pointer, as a player's do, so that a record of the game holds them.
            case BotAction.WatchVideo:
                Click("Watch");
                break;
            case BotAction.GiveUp:
                Click("GiveUp");
                break;
            case BotAction.SubmitName:
                Click("Ok");
                break;
        }
    }

    /// <summary>Presses the first shown button of that name; the next frame releases it.</summary>
    private void Click(string name)
    {
        foreach (GameObject go in engine.Objects)
        {
            if (go.name == name && go.activeInHierarchy && go.GetComponent<UIButton>() is { canvas: { } canvas } button)
            {
                Vector2 at = canvas.CanvasToScreen(button.CanvasCenter);
                engine.Input.PressPointer(at);
                clickRelease = at;
                return;
            }
        }
    }

    /// <summary>The screen pixel of the centre of a board place (places off the board included).</summary>
    private Vector2 ScreenOf(int x, int y)
    {
        Grid g = board.grid!;
        var local = new Vector3(x + 0.5f - g.GetWidth() * 0.5f, -(y + 0.5f - g.GetHeight() * 0.5f), 0f);
        Vector3 world = board.transform.TransformPoint(local);
        Vector3 screen = board.cam!.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Keeps the first error line that is not an expected outcome of a run without a network.</summary>
    private sealed class ErrorSink : ILogSink
    {
        public string? first;

        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Error || first is not null)
            {
                return;
            }
            // No leaderboard address is configured for bot runs, so every submission fails by design.
            if (message.StartsWith("Fail submiting score due ", StringComparison.Ordinal))
            {
                return;
            }
            first = message;
        }
    }
}
