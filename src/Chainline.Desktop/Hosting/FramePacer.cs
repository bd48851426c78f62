using System.Diagnostics;

namespace Chainline.Desktop.Hosting;

/// <summary>
/// Holds the loop to a frame rate by sleeping, never by spinning, so an idle window costs little. Frames
/// are scheduled on a steady grid; a late frame is caught up, a long stall restarts the grid.
/// </summary>
public sealed class FramePacer
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double next;

    /// <summary>
    /// Sleeps until the next frame is due at <paramref name="framesPerSecond"/>. When <paramref name="wake"/>
    /// is set meanwhile the wait ends at once and the grid starts again from now, so the frame after it
    /// comes a whole interval later, not on the old grid.
    /// </summary>
    public void Wait(int framesPerSecond, WaitHandle? wake = null)
    {
        double interval = 1.0 / framesPerSecond;
        double now = clock.Elapsed.TotalSeconds;
        if (next <= 0 || now - next > interval)
        {
            next = now;
        }
        next += interval;
        double sleep = next - now;
        if (sleep <= 0.0005)
        {
            return;
        }
        if (wake is null)
        {
            Thread.Sleep(TimeSpan.FromSeconds(sleep));
        }
        else if (wake.WaitOne(TimeSpan.FromSeconds(sleep)))
        {
            next = clock.Elapsed.TotalSeconds;
        }
    }

    /// <summary>
    /// The loop's rate: slow in the background; slower once the picture has stood still for
    /// <see cref="STILL_SECONDS"/> with no input (a press wakes it at once, see <see cref="Wait"/>); the
    /// foreground rate otherwise. Scripted and counted runs keep the foreground rate, so they replay alike.
    /// </summary>
    public static int Rate(bool background, double stillSeconds, bool steady, int foreground) =>
        background ? GameWindow.BACKGROUND_FPS
        : !steady && stillSeconds >= STILL_SECONDS ? Math.Min(STILL_FPS, foreground)
        : foreground;

    /// <summary>Frames a second while the picture stands still: a hover shows within two frames of 60.</summary>
    public const int STILL_FPS = 30;

    /// <summary>How long the picture must stand still, with no input, before the loop slows down.</summary>
    public const double STILL_SECONDS = 1.0;
}
