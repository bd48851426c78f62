using System.Diagnostics;
using Chainline.Desktop.Hosting;

namespace Chainline.Desktop.Tests;

/// <summary>The loop slows down over a still picture and wakes at once for a press.</summary>
public sealed class FramePacerTests
{
    [Theory]
    [InlineData(false, 0.0, false, 60, 60)]
    [InlineData(false, 0.99, false, 60, 60)]
    [InlineData(false, 1.0, false, 60, FramePacer.STILL_FPS)]
    [InlineData(false, 30.0, false, 144, FramePacer.STILL_FPS)]
    [InlineData(false, 30.0, false, 20, 20)]
    [InlineData(false, 30.0, true, 60, 60)]
    [InlineData(true, 0.0, false, 60, GameWindow.BACKGROUND_FPS)]
    [InlineData(true, 30.0, true, 60, GameWindow.BACKGROUND_FPS)]
    public void The_rate_follows_focus_stillness_and_steady_runs(bool background, double still, bool steady, int foreground, int rate) =>
        Assert.Equal(rate, FramePacer.Rate(background, still, steady, foreground));

    [Fact]
    public void A_press_ends_the_wait_and_the_next_frame_comes_a_whole_interval_after_it()
    {
        var pacer = new FramePacer();
        using var press = new AutoResetEvent(false);
        pacer.Wait(1, press);
        // A one-second frame: the press a moment into it ends the wait long before the second is up.
        using var timer = new Timer(_ => press.Set(), null, 100, Timeout.Infinite);
        var clock = Stopwatch.StartNew();
        pacer.Wait(1, press);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.05, 0.9);
        // Back at full rate, the grid starts from the press, not from the slow frame's end.
        clock.Restart();
        pacer.Wait(10);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.05, 0.5);
    }
}
