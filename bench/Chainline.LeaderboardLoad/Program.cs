/*
 * Runs the load benchmark for each store named in the options and prints the figures as Markdown
 * tables. Each store gets its own LoadRun, which is filled, warmed up and measured before the next
 * one starts. Results gather in two lists, latency rows and write-ahead log phases, and are
 * printed only after the last store, so an exception on the way leaves no table. Progress goes to
 * standard error, which keeps standard output to the report.
 */
using System.Globalization;
using Chainline.LeaderboardLoad;
using Chainline.Testing.Service;

LoadOptions? options = LoadOptions.Parse(args, out string? problem);
// Null options end the run before anything starts: exit code 0 when the message is the usage text
// itself, 2 for any other problem.
if (options is null)
{
    Console.Error.WriteLine(problem);
    return problem == LoadOptions.Usage ? 0 : 2;
}

// Declared outside the loop so that one server, started when a Redis store first comes up, serves
// later ones and is stopped in the finally block.
RedisServer? redis = null;
var rows = new List<(string Store, LatencyRecorder.Result Result)>();
var wal = new List<(string Store, WalWatch.Phase Phase)>();
try
{
    foreach (string store in options.Stores)
    {
        if (store == "redis")
        {
            if (RedisServer.FindBinary() is null)
            {
                Console.Error.WriteLine("redis: skipped, redis-server is not installed (apt-get install redis-server)");
                continue;
            }
            redis ??= RedisServer.Start();
        }
        Console.Error.WriteLine($"{store}: filling {options.Entries} entries...");
        // Disposed at the end of each pass, also on continue, so the run is gone before the
        // finally block stops Redis.
        await using LoadRun run = await LoadRun.StartAsync(store, options, redis?.Configuration);
        if (options.Pages)
        {
            rows.AddRange((await PageLoad.RunAsync(run, options)).Select(r => (store, r)));
            continue;
        }
        // A short warm-up so start-up costs (JIT, first connections) stay out of the figures.
        await LatencyRecorder.RunAsync("warm-up", 500, options.Concurrency, i => run.AroundAsync(i, options.Entries, options.AroundLimit));
        // The offset gives the warm-up other indexes than the measured submissions below, as long
        // as those stay under a million.
        await LatencyRecorder.RunAsync("warm-up", 500, options.Concurrency, i => run.SubmitAsync(i + 1_000_000, options.Entries));
        // Begun after the warm-up, so the log's peak counts from here; without a log to watch, the
        // unstarted stopwatch is never read.
        System.Diagnostics.Stopwatch measured = run.Wal?.Begin() ?? new System.Diagnostics.Stopwatch();
        rows.Add((store, await LatencyRecorder.RunAsync("submit", options.Requests, options.Concurrency, i => run.SubmitAsync(i, options.Entries))));
        rows.Add((store, await LatencyRecorder.RunAsync($"around (limit {options.AroundLimit})", options.Requests, options.Concurrency,
            i => run.AroundAsync(i, options.Entries, options.AroundLimit))));
        rows.Add((store, await LatencyRecorder.RunAsync("leaders (any page of 10)", options.Requests, options.Concurrency,
            i => run.LeadersAsync(i, options.Entries))));
        rows.Add((store, await LatencyRecorder.RunAsync("find", options.Requests, options.Concurrency, i => run.FindAsync(i, options.Entries))));
        if (run.Wal is not null)
        {
            wal.Add((store, run.Fill!));
            // EndAsync reads the elapsed time before its idle wait, so the seconds cover just the
            // four rows above.
            wal.Add((store, await run.Wal.EndAsync("the rows above", measured, LoadRun.Idle)));
        }
        if (options.SustainSeconds > 0)
        {
            Console.Error.WriteLine($"{store}: {options.SustainSeconds} s of submissions back to back...");
            System.Diagnostics.Stopwatch sustained = run.Wal?.Begin() ?? new System.Diagnostics.Stopwatch();
            LatencyRecorder.Result result = await LatencyRecorder.RunForAsync($"submit for {options.SustainSeconds} s", TimeSpan.FromSeconds(options.SustainSeconds),
                options.Concurrency, i => run.SubmitAsync(i, options.Entries));
            rows.Add((store, result));
            if (run.Wal is not null)
            {
                wal.Add((store, await run.Wal.EndAsync(string.Create(CultureInfo.InvariantCulture, $"{result.Requests} submissions in {options.SustainSeconds} s"), sustained, LoadRun.Idle)));
            }
        }
    }
}
finally
{
    redis?.Dispose();
}

Console.WriteLine($"{options.Entries} entries on the board, {options.Requests} requests per row, {options.Concurrency} in flight, loopback HTTP");
Console.WriteLine();
Console.WriteLine("| store | request | requests/s | p50 ms | p99 ms | failed |");
Console.WriteLine("|---|---|---:|---:|---:|---:|");
foreach ((string store, LatencyRecorder.Result r) in rows)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {store} | {r.Kind} | {r.PerSecond:F0} | {r.P50Ms:F2} | {r.P99Ms:F2} | {r.Failures} |"));
}
if (wal.Count > 0)
{
    Console.WriteLine();
    Console.WriteLine($"SQLite's write-ahead log (peak while the phase ran; left after {LoadRun.Idle.TotalSeconds:F0} s without requests):");
    Console.WriteLine();
    Console.WriteLine("| store | phase | seconds | log peak MB | log after MB | database MB |");
    Console.WriteLine("|---|---|---:|---:|---:|---:|");
    foreach ((string store, WalWatch.Phase p) in wal)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {store} | {p.Name} | {p.Seconds:F0} | {p.PeakMb:F1} | {p.EndMb:F1} | {p.DatabaseMb:F1} |"));
    }
}
// Warm-up results are discarded and a skipped Redis adds no row, so neither can turn the exit code
// to 1.
return rows.Any(r => r.Result.Failures > 0) ? 1 : 0;
