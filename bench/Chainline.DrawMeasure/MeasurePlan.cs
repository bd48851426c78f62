using System.Diagnostics;
using System.Globalization;
using Chainline.Desktop.Hosting;

namespace Chainline.DrawMeasure;

/// <summary>
/// Watches the running window from a thread of its own: after a warm-up it samples CPU time and frames
/// over a span, reads resident memory at a given age, prints one line and ends the process.
/// </summary>
public sealed class MeasurePlan
{
    public double warmup = 5;
    public double seconds = 10;
    public double memoryAt;
    public string label = "";

    /// <summary>Told when the sampled span begins (true) and ends (false).</summary>
    public Action<bool>? sampling;

    /// <summary>
    /// Asks the window's loop to end after its frame. Ending the process from this thread instead could
    /// pull the GL library away under the main thread mid-call (a crash on exit now and then).
    /// </summary>
    public Action? stop;

    /// <summary>More to say at the end of the result line.</summary>
    public Func<string>? more;

    /// <summary>Starts the watching thread; <paramref name="frames"/> reads the frames presented so far.</summary>
    public void Start(Func<long> frames)
    {
        var thread = new Thread(() => Watch(frames)) { IsBackground = true, Name = "measure" };
        thread.Start();
    }

    private void Watch(Func<long> frames)
    {
        while (frames() < 1)
        {
            Thread.Sleep(5);
        }
        long startup = DesktopApp.ProcessAgeMs();
        var age = Stopwatch.StartNew();
        using Process self = Process.GetCurrentProcess();
        Thread.Sleep(TimeSpan.FromSeconds(warmup));
        self.Refresh();
        TimeSpan cpu0 = self.TotalProcessorTime;
        long f0 = frames();
        double t0 = age.Elapsed.TotalSeconds;
        sampling?.Invoke(true);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        sampling?.Invoke(false);
        self.Refresh();
        TimeSpan cpu1 = self.TotalProcessorTime;
        long f1 = frames();
        double t1 = age.Elapsed.TotalSeconds;
        double rss = 0;
        string managed = "";
        if (memoryAt > 0)
        {
            double left = memoryAt - age.Elapsed.TotalSeconds;
            if (left > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left));
            }
            self.Refresh();
            rss = self.WorkingSet64 / (1024.0 * 1024.0);
            GCMemoryInfo gc = GC.GetGCMemoryInfo();
            managed = string.Format(CultureInfo.InvariantCulture, " (managed heap {0:F0} MiB, committed {1:F0} MiB)",
                gc.HeapSizeBytes / (1024.0 * 1024.0), gc.TotalCommittedBytes / (1024.0 * 1024.0));
        }
        double span = t1 - t0;
        double cpuMs = (cpu1 - cpu0).TotalMilliseconds;
        long n = Math.Max(1, f1 - f0);
        Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: {1:F1} fps, {2:F2} ms CPU per frame, {3:F1} % of a core, first frame after {4} ms, resident {5:F0} MiB{6}{7}",
            label, (f1 - f0) / span, cpuMs / n, cpuMs / 10.0 / span, startup, rss, managed, more?.Invoke() ?? ""));
        Console.Out.Flush();
        if (stop is not null)
        {
            stop();
            // The loop ends within a frame; should it hang, the line is out already.
            Thread.Sleep(TimeSpan.FromSeconds(10));
        }
        Environment.Exit(0);
    }
}
