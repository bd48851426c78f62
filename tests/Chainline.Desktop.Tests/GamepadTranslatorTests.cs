/*
 * Feeds hand-made gamepad snapshots to a GamepadTranslator and checks the key events it puts into
 * an InputState. Poll sends one snapshot, runs input frames until the queue is empty and returns
 * what went down or up. Both objects live through a whole test, so the order of its polls matters:
 * a repeated snapshot must yield nothing.
 */
using Chainline.Desktop.Input;
using Chainline.Engine;

namespace Chainline.Desktop.Tests;

/// <summary>Gamepad polls as the engine's key events: buttons, the stick with its dead band, plugging in and out.</summary>
public sealed class GamepadTranslatorTests
{
    private readonly InputState input = new();
    private readonly Log log = new();
    private readonly CaptureSink lines = new();
    private readonly GamepadTranslator pad;

    public GamepadTranslatorTests()
    {
        log.AddSink(lines);
        pad = new GamepadTranslator(log);
    }

    private static GamepadSnapshot Pad(PadButtons buttons = PadButtons.None, float x = 0f, float y = 0f) => new(true, "Test pad", buttons, x, y);

    /// <summary>The events one poll queued, as "+Key" and "-Key".</summary>
    private List<string> Poll(GamepadSnapshot snapshot)
    {
        pad.Update(snapshot, input, 0);
        var seen = new List<string>();
        // Frames run until no event is pending, however many that takes. Within a frame, keys are
        // listed in enum order, not in the order they were queued.
        while (input.pending > 0)
        {
            input.BeginFrame();
            foreach (Key k in Enum.GetValues<Key>())
            {
                if (input.GetKeyDown(k))
                {
                    seen.Add("+" + k);
                }
                if (input.GetKeyUp(k))
                {
                    seen.Add("-" + k);
                }
            }
            input.EndFrame();
        }
        return seen;
    }

    [Fact]
    public void Buttons_go_down_and_up_once_each_and_a_steady_pad_says_nothing()
    {
        Assert.Equal(["+PadA", "+PadStart"], Poll(Pad(PadButtons.A | PadButtons.Start)));
        Assert.Empty(Poll(Pad(PadButtons.A | PadButtons.Start)));
        Assert.Equal(["-PadA"], Poll(Pad(PadButtons.Start)));
        Assert.True(input.GetAction(InputAction.Pause));
    }

    [Theory]
    [InlineData(0.6f, 0f, "+PadRight")]
    [InlineData(-0.6f, 0f, "+PadLeft")]
    [InlineData(0f, -0.6f, "+PadUp")]
    [InlineData(0f, 0.6f, "+PadDown")]
    [InlineData(0.4f, 0f, null)]
    [InlineData(float.NaN, 0f, null)]
    public void The_stick_past_half_way_is_a_direction(float x, float y, string? expected)
    {
        List<string> seen = Poll(Pad(x: x, y: y));
        Assert.Equal(expected is null ? [] : [expected], seen);
    }

    [Fact]
    public void A_pushed_stick_lets_go_only_below_a_third_so_it_never_flickers()
    {
        // 0.7 presses the direction; 0.45 and 0.35 are under a half but over a third, so it stays
        // down; 0.2 releases it. The last 0.45 is then too weak to press it again.
        Poll(Pad(x: 0.7f));
        Assert.Empty(Poll(Pad(x: 0.45f)));
        Assert.Empty(Poll(Pad(x: 0.35f)));
        Assert.Equal(["-PadRight"], Poll(Pad(x: 0.2f)));
        Assert.Empty(Poll(Pad(x: 0.45f)));
    }

    [Fact]
    public void A_pad_unplugged_mid_press_lets_go_and_a_new_one_is_greeted()
    {
        Poll(Pad(PadButtons.A, x: -0.9f));
        // Sorted because the order of the two releases is not part of the check; ordinal order
        // puts PadA before PadLeft.
        Assert.Equal(["-PadA", "-PadLeft"], Poll(GamepadSnapshot.Disconnected).Order(StringComparer.Ordinal));
        Poll(Pad());
        Assert.Equal(["Gamepad connected: Test pad", "Gamepad disconnected", "Gamepad connected: Test pad"], lines.Entries.Select(e => e.Message));
    }
}
