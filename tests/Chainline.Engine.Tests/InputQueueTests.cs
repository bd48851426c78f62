/*
 * Checks how input queued on InputState is spread over the frames that follow. The tests queue
 * presses, moves and key taps between frames, then run the engine while a Probe's onUpdate records
 * what a behaviour can read. Down and up are seen in one frame only, while held state and the
 * pointer's place last until something changes them.
 */
using System.Numerics;

namespace Chainline.Engine.Tests;

/// <summary>Events queued between frames reach the frames in order, each edge in a frame a reader can see.</summary>
public class InputQueueTests
{
    /// <summary>What one frame showed the behaviours.</summary>
    private sealed record Seen(bool down, bool held, bool up, Vector2 at, bool keyDown, bool keyUp);

    /// <summary>
    /// Queues everything before the first frame of a new engine and returns one record per frame,
    /// so index 0 is the first frame that can see any of it. Ask for one frame more than the events
    /// need to see what remains afterwards.
    /// </summary>
    private static List<Seen> Frames(int count, Action<InputState> queue, Key key = Key.Space)
    {
        GameEngine engine = TestEngine.Make();
        var seen = new List<Seen>();
        Probe.On(engine, "watch").onUpdate = _ =>
        {
            InputState i = engine.Input;
            seen.Add(new Seen(i.GetMouseButtonDown(0), i.GetMouseButton(0), i.GetMouseButtonUp(0), i.mousePosition, i.GetKeyDown(key), i.GetKeyUp(key)));
        };
        queue(engine.Input);
        engine.Run(count);
        return seen;
    }

    [Fact]
    public void A_click_heard_between_two_frames_is_a_pressed_frame_then_a_released_frame()
    {
        var at = new Vector2(10, 20);
        List<Seen> seen = Frames(3, i =>
        {
            i.PressPointer(at);
            i.ReleasePointer(at);
        });
        Assert.Equal(new Seen(true, true, false, at, false, false), seen[0]);
        Assert.Equal(new Seen(false, false, true, at, false, false), seen[1]);
        Assert.Equal(new Seen(false, false, false, at, false, false), seen[2]);
    }

    [Fact]
    public void A_drag_heard_at_once_keeps_its_press_place_its_last_place_before_the_release_and_its_release()
    {
        Vector2 a = new(1, 1), b = new(2, 2), c = new(3, 3);
        List<Seen> seen = Frames(4, i =>
        {
            i.SetPointer(new Vector2(0, 0));
            i.PressPointer(a);
            i.SetPointer(b);
            i.SetPointer(c);
            i.ReleasePointer(c);
            // A second press cannot share the frame of the release, so it takes the third one. The
            // move to b is overwritten by c within the second frame and no reader sees it.
            i.PressPointer(a);
        });
        // Moves before an edge share its frame, moves after it wait; so the release sees the drag's last place.
        Assert.Equal([(true, false, a), (false, true, c), (true, false, a), (false, false, a)], seen.Select(s => (s.down, s.up, s.at)));
    }

    [Fact]
    public void A_key_tap_fits_in_one_frame_and_a_second_tap_waits_for_the_next()
    {
        List<Seen> seen = Frames(3, i =>
        {
            i.PressKey(Key.Space);
            i.PressKey(Key.Space);
        });
        // PressKey is a whole tap, so down and up show in the same frame. Two taps merged into one
        // frame would read as one.
        Assert.Equal([(true, true), (true, true), (false, false)], seen.Select(s => (s.keyDown, s.keyUp)));
    }

    [Fact]
    public void Nothing_overtakes_an_event_that_has_to_wait()
    {
        // The Escape tap came after the click: it may not be seen before the click's release.
        GameEngine engine = TestEngine.Make();
        var order = new List<string>();
        Probe.On(engine, "watch").onUpdate = _ =>
        {
            InputState i = engine.Input;
            order.Add((i.GetMouseButtonDown(0) ? "down " : "") + (i.GetMouseButtonUp(0) ? "up " : "") + (i.backKeyDown ? "back" : ""));
        };
        engine.Input.PressPointer(Vector2.Zero);
        engine.Input.ReleasePointer(Vector2.Zero);
        engine.Input.PressBack();
        engine.Run(3);
        // The back key could have been shown in the first frame, but it waits behind the release.
        // It then shares the release's frame, as nothing there holds it up.
        Assert.Equal(["down ", "up back", ""], order);
    }

    [Fact]
    public void A_held_key_repeats_after_a_delay_and_then_steadily_and_a_stall_repeats_once()
    {
        GameEngine engine = TestEngine.Make();
        var repeatsAt = new List<int>();
        int frame = 0;
        Probe.On(engine, "watch").onUpdate = _ =>
        {
            // Also true in the frame where the key first goes down, which is the 0 in the expected
            // list.
            if (engine.Input.GetActionRepeated(InputAction.Right))
            {
                repeatsAt.Add(frame);
            }
            frame++;
        };
        engine.Input.HoldKey(Key.Right);
        // 0.1 s frames: down at 0, first repeat 0.4 s later, then one each 0.08 s (at most one a frame).
        engine.Run(7, 0.1f);
        // This is frame 7. Two seconds hold 25 intervals of 0.08 s, yet only one repeat is
        // reported. The key is lifted after it, so frames 8 to 10 add nothing.
        engine.Step(2f);
        engine.Input.LiftKey(Key.Right);
        engine.Run(3, 0.1f);
        Assert.Equal([0, 4, 5, 6, 7], repeatsAt);
    }

    [Fact]
    public void Actions_follow_the_key_map_and_a_taken_action_is_not_seen_again()
    {
        GameEngine engine = TestEngine.Make();
        // Makes E the only key for Press, so Space still reads as a key but no longer as the
        // action.
        engine.Input.keyMap = KeyMap.Default.With(InputAction.Press, [Key.E]);
        var seen = new List<string>();
        Probe.On(engine, "first").onUpdate = _ =>
        {
            if (engine.Input.GetActionDown(InputAction.Press))
            {
                seen.Add("first");
                // Hides the action from behaviours that update later in the same frame. The test
                // relies on "first" updating before "second".
                engine.Input.Consume(InputAction.Press);
            }
        };
        Probe.On(engine, "second").onUpdate = _ =>
        {
            seen.Add(engine.Input.GetActionDown(InputAction.Press) ? "second saw it" : "second");
            if (engine.Input.GetKeyDown(Key.Space))
            {
                seen.Add("space is no press now");
            }
        };
        engine.Input.PressKey(Key.Space);
        engine.Step(TestEngine.Frame);
        engine.Input.PressKey(Key.E);
        engine.Step(TestEngine.Frame);
        // The first two entries belong to the Space frame, where no one sees Press. The last two
        // belong to the E frame, where "first" takes the action and "second" finds it gone.
        Assert.Equal(["second", "space is no press now", "first", "second"], seen);
    }

    [Fact]
    public void Letting_go_of_everything_keeps_what_was_heard_and_then_releases_it()
    {
        GameEngine engine = TestEngine.Make();
        var pressedSeen = new List<bool>();
        Probe.On(engine, "watch").onUpdate = _ => pressedSeen.Add(engine.Input.GetKeyDown(Key.Enter));
        engine.Input.HoldKey(Key.Space);
        engine.Run(1);
        // Heard just before the window lost the keyboard: a press and a key going down.
        engine.Input.PressPointer(new Vector2(5, 5));
        engine.Input.HoldKey(Key.Enter);
        // The releases line up behind the press and the key already queued, so those are still
        // seen for a frame.
        engine.Input.ReleaseAll();
        engine.Run(1);
        // The button is still held after this frame; its release comes in the frames that follow.
        Assert.True(engine.Input.GetMouseButton(0));
        engine.Run(2);
        Assert.False(engine.Input.GetKey(Key.Space) || engine.Input.GetKey(Key.Enter) || engine.Input.GetMouseButton(0));
        // One entry per frame: Enter is not yet down in the first, goes down in the second, and is
        // not seen going down again.
        Assert.Equal([false, true, false, false], pressedSeen);
    }
}
