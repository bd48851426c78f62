/*
 * Pins down when the engine calls a behaviour's hooks and when objects leave it. Each test builds
 * its own engine, hangs components on objects, drives frames of a chosen length through Step or
 * Run, and then compares what the probes wrote down with the expected order and counts. Frame
 * lengths are passed in, so the expected times do not depend on how fast the test runs. The last
 * tests turn from hooks to the clocks: scaled, unscaled and fixed-rate time.
 */
using System.Numerics;

namespace Chainline.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_and_a_behaviour_added_during_a_frame_starts_on_the_next()
    {
        GameEngine engine = TestEngine.Make();
        Probe first = Probe.On(engine, "first");
        Probe? late = null;
        first.onUpdate = p =>
        {
            // The ??= adds one probe in the first frame and none in later ones. Awake runs within
            // AddComponent, so the late probe already has that call when the frame ends, while
            // Start and Update wait.
            late ??= p.gameObject.AddComponent<Probe>();
        };

        engine.Step(TestEngine.Frame);
        Assert.Equal(["Awake", "Start", "Update"], first.calls);
        Assert.Equal(["Awake"], late!.calls);

        engine.Step(TestEngine.Frame);
        Assert.Equal(["Awake", "Start", "Update"], late.calls);
    }

    [Fact]
    public void An_inactive_object_neither_starts_nor_updates_until_shown()
    {
        GameEngine engine = TestEngine.Make();
        var parent = new GameObject(engine, "parent");
        Probe child = Probe.On(engine, "child", parent.transform);
        // The child itself stays switched on; hiding its parent is enough to hold back Start and
        // Update. Awake has already run by then.
        parent.SetActive(false);

        engine.Run(3);
        Assert.Equal(["Awake"], child.calls);

        parent.SetActive(true);
        engine.Step(TestEngine.Frame);
        Assert.Equal(["Awake", "Start", "Update"], child.calls);
    }

    [Fact]
    public void Objects_destroyed_during_the_frame_step_miss_no_one_and_go_with_their_children()
    {
        GameEngine engine = TestEngine.Make();
        Probe killer = Probe.On(engine, "killer");
        Probe victim = Probe.On(engine, "victim");
        Probe victimChild = Probe.On(engine, "victim child", victim.transform);
        Probe bystander = Probe.On(engine, "bystander");
        engine.Step(TestEngine.Frame);
        // The killer was made first and updates first, so in the second frame the victim dies
        // before its own turn and stays at one update. The third frame destroys the same object
        // again, which must not call OnDestroy a second time.
        killer.onUpdate = _ => engine.DestroyImmediate(victim.gameObject);
        // OnDestroy asking for more destruction in the middle of a destroy pass.
        victimChild.onDestroy = _ => engine.Destroy(bystander.gameObject);

        engine.Step(TestEngine.Frame);
        engine.Step(TestEngine.Frame);

        Assert.Equal(1, victim.updates);
        Assert.Equal(1, victim.calls.Count(c => c == "OnDestroy"));
        Assert.True(victimChild.destroyed);
        Assert.Equal(1, victimChild.calls.Count(c => c == "OnDestroy"));
        // Destroy is deferred, unlike DestroyImmediate: the bystander still gets its update in the
        // second frame and is gone before the third, hence two.
        Assert.Equal(2, bystander.updates);
        Assert.True(bystander.destroyed);
        Assert.Equal(3, killer.updates);
        Assert.Equal(["killer"], engine.Objects.Select(o => o.name));
    }

    [Theory]
    [InlineData(1f, 0.9f, false)]
    [InlineData(1f, 1.0f, true)]
    [InlineData(0f, 3.0f, false)]
    public void Destroy_after_a_delay_counts_game_seconds(float timeScale, float seconds, bool gone)
    {
        GameEngine engine = TestEngine.Make();
        Probe probe = Probe.On(engine, "cell visual");
        engine.Time.timeScale = timeScale;

        engine.Destroy(probe.gameObject, 1f);
        // Turns seconds into frames of 0.1: 0.9 gives 9 frames and 1.0 gives 10. Rounding keeps
        // the cast from dropping a frame when the float product falls just under a whole number.
        engine.Run((int)Math.Round(seconds * 10), 0.1f);

        Assert.Equal(gone, probe.destroyed);
        Assert.Equal(gone, !engine.Objects.Contains(probe.gameObject));
    }

    [Fact]
    public void An_object_made_under_a_destroyed_parent_goes_too()
    {
        GameEngine engine = TestEngine.Make();
        var board = new GameObject(engine, "board");
        engine.DestroyImmediate(board);

        // The parent is already dead here, so the new cell is doomed from the start and its probe
        // never gets even Awake.
        var cell = new GameObject(engine, "cell", board.transform);
        Probe visual = cell.AddComponent<Probe>();
        engine.Run(2);

        Assert.True(cell.destroyed);
        Assert.Empty(visual.calls);
        Assert.Empty(engine.Objects);
    }

    [Fact]
    public void Application_pause_reaches_active_behaviours()
    {
        GameEngine engine = TestEngine.Make();
        Probe shown = Probe.On(engine, "shown");
        Probe hidden = Probe.On(engine, "hidden");
        hidden.gameObject.SetActive(false);

        engine.SetApplicationPaused(true);
        // Repeating the same state must not raise a second Pause call.
        engine.SetApplicationPaused(true);
        engine.SetApplicationPaused(false);

        Assert.Equal(["Awake", "Pause", "Resume"], shown.calls);
        Assert.Equal(["Awake"], hidden.calls);
    }

    [Fact]
    public void Step_cannot_be_called_from_inside_a_frame()
    {
        GameEngine engine = TestEngine.Make();
        Probe probe = Probe.On(engine, "probe");
        probe.onUpdate = _ => engine.Step(TestEngine.Frame);

        // The inner Step throws inside Update, and the error gets out through the outer Step
        // because TestEngine.Make sets RethrowErrors.
        Assert.Throws<InvalidOperationException>(() => engine.Step(TestEngine.Frame));
    }

    [Theory]
    [InlineData(1f, 1f / 60, 40f / 60)]
    [InlineData(0.5f, 0.1f, 2f)]
    [InlineData(0f, 0.1f, 0f)]
    public void Frame_units_are_scaled_seconds_times_forty(float timeScale, float frame, float expected)
    {
        GameEngine engine = TestEngine.Make();
        var unit = new GameObject(engine, "unit").AddComponent<FrameUnits>();
        engine.Time.timeScale = timeScale;

        engine.Step(frame);

        // For the second row, 0.1 s at half speed is 0.05 scaled seconds, times 40 gives 2. The
        // unscaled clock still moves by the full 0.1.
        Assert.Equal(expected, unit.deltaTime, 4);
        Assert.Equal(frame * timeScale, engine.Time.deltaTime, 6);
        Assert.Equal(frame, engine.Time.unscaledTime, 6);
    }

    [Fact]
    public void The_fixed_rate_clock_moves_in_whole_steps_of_real_time()
    {
        GameEngine engine = TestEngine.Make();
        engine.Time.timeScale = 0f;

        engine.Run(3, 0.015f);

        // Three frames make 0.045 s of real time; the clock shows 0.04 and the remaining 0.005
        // does not appear. Time scale zero stops game time but not this clock.
        Assert.Equal(0.04f, engine.Time.fixedUnscaledTime, 5);
        Assert.Equal(0f, engine.Time.time);
    }

    /// <summary>
    /// Adds nothing of its own: the deltaTime under test is inherited from ObjectInstance.
    /// </summary>
    private sealed class FrameUnits : ObjectInstance
    {
    }
}
