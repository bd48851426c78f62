/*
 * Checks how GameEngine.Current follows the flow of execution rather than the process. Making or
 * stepping an engine leaves it current on the calling flow, so the order of Make and Step calls in
 * each test decides what is expected. The later tests move work onto tasks and threads to show
 * that flows keep apart, and check that sessions belong to one engine and that a clock override
 * stays in its flow.
 */
namespace Chainline.Engine.Tests;

/// <summary>
/// Which engine code without an object at hand finds: the one running on its own flow of execution, so
/// several engines live in one process without seeing each other; and the game's state slot of each.
/// </summary>
public class CurrentEngineTests
{
    [Fact]
    public void Objects_made_without_an_engine_join_the_one_that_last_stepped()
    {
        GameEngine first = TestEngine.Make();
        GameEngine second = TestEngine.Make();
        Assert.Same(second, GameEngine.Current);

        // Making second left it current; this step brings first back, and the object made next has
        // only that to go by.
        first.Step(TestEngine.Frame);
        var go = new GameObject("made without an engine");

        Assert.Same(first, go.engine);
        Assert.Contains(go, first.Objects);
        Assert.DoesNotContain(go, second.Objects);
    }

    [Fact]
    public void A_behaviour_called_from_outside_its_engines_frame_runs_with_its_engine_current()
    {
        GameEngine other = TestEngine.Make();
        GameEngine running = TestEngine.Make();
        var seen = new List<GameEngine?>();
        Probe probe = Probe.On(other, "built into the other engine");
        probe.onDestroy = _ => seen.Add(GameEngine.Current);
        var awake = new GameObject(other, "awake").AddComponent<CurrentAtAwake>();

        // The engine named running was made last and is current here, so the calls into other must
        // switch engines and then switch back.
        other.SetApplicationPaused(true);
        other.Destroy(probe.gameObject);

        Assert.Same(other, awake.seen);
        // Exactly one entry: OnDestroy ran once, with no further step of either engine.
        Assert.Equal([other], seen);
        // Each call hands the flow back to the engine that was current before it.
        Assert.Same(running, GameEngine.Current);
    }

    [Fact]
    public async Task A_task_started_in_a_frame_sees_that_frames_engine_whatever_runs_afterwards()
    {
        GameEngine game = TestEngine.Make();
        Task<GameEngine?>? request = null;
        // Task.Run captures the execution context inside the frame, and the yield makes the read
        // happen in a continuation. The answer must be game whether the task runs before or after
        // later is made and stepped.
        Probe.On(game, "sender").onUpdate = p => request ??= Task.Run(async () =>
        {
            await Task.Yield();
            return GameEngine.Current;
        });
        game.Step(TestEngine.Frame);
        GameEngine later = TestEngine.Make();
        later.Step(TestEngine.Frame);

        Assert.Same(game, await request!);
        Assert.Same(later, GameEngine.Current);
    }

    [Fact]
    public async Task Engines_stepping_on_two_threads_at_once_each_see_only_their_own()
    {
        const int Frames = 300;
        // Holds both threads until each has its engine, so that their frames overlap instead of
        // running one after the other.
        using var start = new Barrier(2);
        int wrong = 0;
        void Play()
        {
            GameEngine mine = TestEngine.Make();
            Probe.On(mine, "watcher").onUpdate = p =>
            {
                if (GameEngine.Current != p.engine)
                {
                    // Both threads write this counter. Mismatches are counted rather than asserted
                    // here, and the test checks the total once both threads are done.
                    Interlocked.Increment(ref wrong);
                }
            };
            start.SignalAndWait();
            for (int i = 0; i < Frames; i++)
            {
                mine.Step(TestEngine.Frame);
                // Checked between frames too: after Step returns, the engine stays current and
                // takes in objects made without one.
                if (GameEngine.Current != mine || new GameObject("loose").engine != mine)
                {
                    Interlocked.Increment(ref wrong);
                }
            }
        }

        await Task.WhenAll(Task.Factory.StartNew(Play, TaskCreationOptions.LongRunning), Task.Factory.StartNew(Play, TaskCreationOptions.LongRunning));

        Assert.Equal(0, wrong);
    }

    [Fact]
    public void Each_engine_keeps_one_session_of_each_kind()
    {
        GameEngine a = TestEngine.Make();
        GameEngine b = TestEngine.Make();
        int made = 0;
        List<string> Make(GameEngine e)
        {
            made++;
            return [e.Device.persistentDataPath];
        }

        List<string> first = a.Session(Make);
        Assert.Same(first, a.Session(Make));
        Assert.NotSame(first, b.Session(Make));
        // Another kind of state sits beside the first, not in its place.
        var other = a.Session(_ => new System.Text.StringBuilder("other kind"));

        Assert.Same(first, a.Session(Make));
        Assert.Equal("other kind", other.ToString());
        // One call for a and one for b; the two repeated calls on a returned the stored list
        // without running Make.
        Assert.Equal(2, made);
    }

    [Fact]
    public async Task A_clock_set_by_one_flow_is_not_seen_by_another()
    {
        // The two events fix the order: the override is set, the other flow reads the clock, and
        // only then does the setter read its own again. The override is thus in force during the
        // foreign read.
        using var set = new ManualResetEventSlim();
        using var checkedOther = new ManualResetEventSlim();
        long seenElsewhere = 0;
        Task setter = Task.Run(() =>
        {
            WallClock.Override(() => 42);
            set.Set();
            checkedOther.Wait();
            Assert.Equal(42, WallClock.Ticks);
        });
        Task other;
        // Without the suppression the second task would start with a copy of this test's execution
        // context; this way it inherits none.
        using (ExecutionContext.SuppressFlow())
        {
            other = Task.Run(() =>
            {
                set.Wait();
                seenElsewhere = WallClock.Ticks;
                checkedOther.Set();
            });
        }

        await Task.WhenAll(setter, other);

        Assert.NotEqual(42, seenElsewhere);
    }

    private sealed class CurrentAtAwake : Behaviour
    {
        public GameEngine? seen;

        protected internal override void Awake() => seen = GameEngine.Current;
    }
}
