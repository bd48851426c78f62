/*
 * Runs parsed scripts against a real engine, without a window, and checks on which frame each
 * command takes effect. A frame is one runner.Tick, which feeds the input, followed by one
 * engine.Step of a sixtieth of a second, in which the game's behaviours see it. The Watch
 * behaviour records that input, while the log, the runner's state and its screenshot requests show
 * the rest.
 */
using System.Numerics;
using Chainline.Desktop.Scripting;
using Chainline.Engine;

namespace Chainline.Desktop.Tests;

public sealed class ScriptRunnerTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-script-").FullName;
    private readonly Chainline.Engine.Core.GameEngine engine;

    public ScriptRunnerTests()
    {
        // Field initialisers run before this body, so the data folder already exists.
        engine = new Chainline.Engine.Core.GameEngine(new EngineOptions { seed = 1, dataDirectory = dir });
    }

    [Fact]
    public void A_log_wait_holds_the_next_command_until_the_line_appears()
    {
        using var runner = Runner("wait-log \"Menu ready\"\nkey enter\nquit");
        Watch watch = Watch.On(engine);
        for (int frame = 1; frame <= 10; frame++)
        {
            runner.Tick();
            if (frame == 4)
            {
                // This line lacks the awaited text and must not end the wait. The next one holds
                // it in the middle, which is enough. Both come after frame 4's Tick, so the runner
                // can react in frame 5 at the earliest.
                engine.Log.Info("Loading");
                engine.Log.Info("Scene Menu ready after 3 ms");
            }
            engine.Step(1f / 60);
        }
        // Frame 5 is the fifth step, the first after the line.
        Assert.Equal([5], watch.frames.Select((f, i) => (f, i + 1)).Where(p => p.f.enter).Select(p => p.Item2));
        Assert.Equal(ScriptState.Quit, runner.state);
    }

    [Fact]
    public void Each_log_wait_needs_a_line_of_its_own()
    {
        using var runner = Runner("wait-log Tick\nwait-log Tick\nquit");
        // Logged after the runner is built but before its first Tick, and it still counts for the
        // first wait. The second wait must not reuse it.
        engine.Log.Info("Tick");
        Frames(runner, 3);
        Assert.Equal(ScriptState.Running, runner.state);
        engine.Log.Info("Tick");
        Frames(runner, 1);
        Assert.Equal(ScriptState.Quit, runner.state);
    }

    [Fact]
    public void A_log_wait_that_times_out_fails_the_run_naming_its_line()
    {
        using var runner = Runner("# nothing\nwait-log \"Never\" timeout 0.5\nquit");
        // 29 steps are about 0.483 s, just short of the 0.5 s limit. The three frames that follow
        // pass it with room for rounding.
        Frames(runner, 29);
        Assert.Equal(ScriptState.Running, runner.state);
        Frames(runner, 3);
        Assert.Equal(ScriptState.Failed, runner.state);
        Assert.StartsWith("Script line 2: no log line containing \"Never\"", runner.failure, StringComparison.Ordinal);
    }

    [Fact]
    public void Waits_count_real_seconds_and_a_finished_script_leaves_the_window_open()
    {
        using var runner = Runner("wait 0.5\ntype a");
        // With game time stopped, a wait measured in scaled time would never end.
        engine.Time.timeScale = 0f;
        int typedAt = -1;
        for (int frame = 1; frame <= 40 && typedAt < 0; frame++)
        {
            runner.Tick();
            if (engine.Input.inputString == "a")
            {
                typedAt = frame;
            }
            engine.Step(1f / 60);
        }
        // 0.5 s is 30 frames, and two more are allowed for rounding. If nothing was typed, typedAt
        // is still -1 and fails here too.
        Assert.InRange(typedAt, 30, 32);
        Frames(runner, 1);
        Assert.Equal(ScriptState.Finished, runner.state);
    }

    [Fact]
    public void Percentages_are_shares_of_the_letterboxed_viewport_and_a_click_spans_two_frames()
    {
        // A wide window: the 9:16 viewport is 540 wide, centred between bars of 230 pixels.
        engine.Screen.Resize(1000, 960);
        using var runner = Runner("click 50% 25%\nmove 10 20");
        Watch watch = Watch.On(engine);
        for (int i = 0; i < 3; i++)
        {
            runner.Tick();
            engine.Step(1f / 60);
        }
        // Across, 230 + 0.5 × 540 = 500; down, 0.25 × 960 = 240. Plain numbers are window pixels
        // with no bar added, so the move lands on (10, 20). Press and release take a frame each,
        // and the move waits for the third.
        Assert.Equal(
            [(false, true, false, new Vector2(500, 240)), (false, false, true, new Vector2(500, 240)), (false, false, false, new Vector2(10, 20))],
            watch.frames);
    }

    /// <summary>Writes down each frame's input as the game's behaviours see it.</summary>
    private sealed class Watch : Behaviour
    {
        public readonly List<(bool enter, bool down, bool up, Vector2 at)> frames = [];

        public static Watch On(Chainline.Engine.Core.GameEngine engine) => new GameObject(engine, "watch").AddComponent<Watch>();

        /// <summary>
        /// Runs once in each engine step, so the entry at index n belongs to step n + 1.
        /// </summary>
        protected override void Update()
        {
            InputState i = engine.Input;
            frames.Add((i.GetKeyDown(Key.Enter), i.GetMouseButtonDown(0), i.GetMouseButtonUp(0), i.mousePosition));
        }
    }

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_screenshot_line_asks_for_one_capture_on_its_own_frame()
    {
        using var runner = Runner("click 10 10\nscreenshot \"a.png\"\nkey enter\nquit");
        var asked = new List<string?>();
        for (int frame = 0; frame < 5; frame++)
        {
            runner.Tick();
            // Asked on each frame, between Tick and Step, so a request that stayed set would show
            // up again in the later entries.
            asked.Add(runner.TakeScreenshotRequest());
            engine.Step(1f / 60);
        }
        // Frame 0 presses, frame 1 releases, frame 2 asks for the picture, frame 3 presses Enter.
        Assert.Equal([null, null, "a.png", null, null], asked);
        Assert.Equal(ScriptState.Quit, runner.state);
    }

    private ScriptRunner Runner(string source) => new(engine, ScriptParser.Parse(source));

    /// <summary>
    /// Tick comes before Step so that a command's input is in place when the behaviours update.
    /// </summary>
    private void Frames(ScriptRunner runner, int n)
    {
        for (int i = 0; i < n; i++)
        {
            runner.Tick();
            engine.Step(1f / 60);
        }
    }
}
