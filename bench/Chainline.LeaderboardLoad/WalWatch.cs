using System.Diagnostics;

namespace Chainline.LeaderboardLoad;

/// <summary>
/// Watches the size of a SQLite file's write-ahead log while the load runs: sampled every 20 ms, its
/// peak over a phase, and what is left once the service has been idle for a moment.
/// </summary>
public sealed class WalWatch : IAsyncDisposable
{
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(20);

    private readonly string database;
    private readonly CancellationTokenSource stop = new();
    private readonly Task sampling;
    private long peak;

    public WalWatch(string database)
    {
        this.database = database;
        sampling = Task.Run(SampleAsync);
    }

    public sealed record Phase(string Name, double Seconds, double PeakMb, double EndMb, double DatabaseMb);

    /// <summary>Starts a phase: its peak counts from now.</summary>
    public Stopwatch Begin()
    {
        Interlocked.Exchange(ref peak, Size(database + "-wal"));
        return Stopwatch.StartNew();
    }

    /// <summary>Ends a phase: waits <paramref name="idle"/> with no requests, then reads what the log still holds.</summary>
    public async Task<Phase> EndAsync(string name, Stopwatch began, TimeSpan idle)
    {
        double seconds = began.Elapsed.TotalSeconds;
        double peakMb = Interlocked.Read(ref peak) / 1e6;
        await Task.Delay(idle).ConfigureAwait(false);
        return new Phase(name, seconds, Math.Max(peakMb, Size(database + "-wal") / 1e6), Size(database + "-wal") / 1e6, Size(database) / 1e6);
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        await sampling.ConfigureAwait(false);
        stop.Dispose();
    }

    private async Task SampleAsync()
    {
        using var timer = new PeriodicTimer(Every);
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token).ConfigureAwait(false))
            {
                long now = Size(database + "-wal");
                long seen;
                while (now > (seen = Interlocked.Read(ref peak)) && Interlocked.CompareExchange(ref peak, now, seen) != seen)
                {
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static long Size(string path)
    {
        try
        {
            return new FileInfo(path).Length;
        }
        catch (FileNotFoundException)
        {
            return 0;
        }
    }
}
