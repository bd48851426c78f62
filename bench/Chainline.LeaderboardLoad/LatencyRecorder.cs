/*
 * Drives an asynchronous request from a fixed number of loops and reduces the latencies to a
 * median and a 99th percentile. Each loop takes the next index from a shared counter and waits for
 * its request before taking another, which keeps the number in flight constant. RunAsync ends
 * after a set count, RunForAsync after a set time.
 */
using System.Diagnostics;

namespace Chainline.LeaderboardLoad;

/// <summary>Runs a number of requests with a fixed number in flight and keeps each one's latency.</summary>
public static class LatencyRecorder
{
    public sealed record Result(string Kind, int Requests, int Failures, double Seconds, double P50Ms, double P99Ms)
    {
        /// <summary>
        /// Failed requests count towards the rate too, and their latencies stay in the percentiles.
        /// </summary>
        public double PerSecond => Requests / Seconds;
    }

    public static Task<Result> RunAsync(string kind, int requests, int concurrency, Func<int, Task<bool>> request) =>
        RunAsync(kind, requests, concurrency, async i =>
        {
            long start = Stopwatch.GetTimestamp();
            bool ok = await request(i).ConfigureAwait(false);
            return (ok, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        });

    /// <summary>As above, each request measuring its own latency (the time to its first byte, say).</summary>
    public static async Task<Result> RunAsync(string kind, int requests, int concurrency, Func<int, Task<(bool Ok, double Milliseconds)>> request)
    {
        // One slot per index; an index is handed out once, so the loops write without a lock.
        double[] latencies = new double[requests];
        int next = -1;
        int failures = 0;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            int i;
            // Increment returns the new value, so a start of -1 makes the first index 0. Each loop
            // overshoots once to find the end: 32 loops over 20,000 requests leave the counter at
            // 20,031.
            while ((i = Interlocked.Increment(ref next)) < requests)
            {
                (bool ok, latencies[i]) = await request(i).ConfigureAwait(false);
                if (!ok)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        })).ConfigureAwait(false);
        double seconds = wall.Elapsed.TotalSeconds;
        Array.Sort(latencies);
        return new Result(kind, requests, failures, seconds, Percentile(latencies, 0.50), Percentile(latencies, 0.99));
    }

    /// <summary>Requests sent back to back with a fixed number in flight until <paramref name="duration"/> has passed.</summary>
    public static async Task<Result> RunForAsync(string kind, TimeSpan duration, int concurrency, Func<int, Task<bool>> request)
    {
        var latencies = new System.Collections.Concurrent.ConcurrentBag<double>();
        int next = -1;
        int failures = 0;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            // The time is checked only before a request starts; those in flight still finish, so
            // the measured seconds can exceed the duration.
            while (wall.Elapsed < duration)
            {
                int i = Interlocked.Increment(ref next);
                long start = Stopwatch.GetTimestamp();
                bool ok = await request(i).ConfigureAwait(false);
                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!ok)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        })).ConfigureAwait(false);
        double seconds = wall.Elapsed.TotalSeconds;
        double[] sorted = latencies.ToArray();
        Array.Sort(sorted);
        return new Result(kind, sorted.Length, failures, seconds, Percentile(sorted, 0.50), Percentile(sorted, 0.99));
    }

    /// <summary>
    /// Takes the nearest rank without interpolating: for 10 samples, 0.50 gives rank 5 (index 4)
    /// and 0.99 gives 9.9, rounded up to rank 10 (index 9).
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
