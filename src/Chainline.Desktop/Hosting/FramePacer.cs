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

    public void Wait(int framesPerSecond)
    {
        double interval = 1.0 / framesPerSecond;
        double now = clock.Elapsed.TotalSeconds;
        if (next <= 0 || now - next > interval)
        {
            next = now;
        }
        next += interval;
        double sleep = next - now;
        if (sleep > 0.0005)
        {
            Thread.Sleep(TimeSpan.FromSeconds(sleep));
        }
    }
}
