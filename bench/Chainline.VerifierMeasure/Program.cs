using System.Diagnostics;
using System.Globalization;
using Chainline.Gameplay;
using Chainline.LeaderboardServer.Configuration;
using Chainline.LeaderboardServer.Verification;
using Chainline.Replays;
using Chainline.RunVerifier;
using Chainline.Testing.Bot;
using Microsoft.Extensions.Logging.Abstractions;

// What verifying a run costs the service: seeded bot games of each mode are recorded, then played again
// through the service's own worker pool (one long-lived worker), and the worker's CPU is set against
// the minutes of play. A few runs with a fresh process each show what a runtime start costs on top.
// CHAINLINE_BOT_FPS sets the loop's rate the games are played at (60 by default): the cost per minute
// of play grows with it, and the service's budget has to cover the fastest loop the game runs.
// "--stream [RUNS [1,2,4]]": verifications per second through the Redis job stream instead (StreamMeasure).
// "--threads [RUNS [CORES [ROUNDS]]]": a worker of several threads against as many workers of one (ThreadsMeasure).
if (args.Length > 0 && args[0] == "--stream")
{
    return await Chainline.VerifierMeasure.StreamMeasure.RunAsync(args[1..]);
}
if (args.Length > 0 && args[0] == "--threads")
{
    return await Chainline.VerifierMeasure.ThreadsMeasure.RunAsync(args[1..]);
}
float frame = 1f / ReplayRuns.Fps;
float jitter = Math.Min(ReplayRuns.JITTER, frame / 8);
var inv = CultureInfo.InvariantCulture;
// "--save DIR" keeps the recorded files, to try the worker on them by hand (Chainline.RunVerifier FILE);
// "--device UID" makes the kept files as that device would have made them, just played, so that a service
// takes them from that device.
string? saveTo = null;
string? device = null;
while (args.Length >= 2 && args[0] is "--save" or "--device")
{
    if (args[0] == "--save")
    {
        saveTo = Directory.CreateDirectory(args[1]).FullName;
    }
    else
    {
        device = args[1];
    }
    args = args[2..];
}
int games = args.Length > 0 ? int.Parse(args[0], inv) : 30;
ulong firstSeed = args.Length > 1 ? ulong.Parse(args[1], inv) : 1;
string worker = args.Length > 2 ? Path.GetFullPath(args[2]) : new VerifierOptions().ResolvedPath();
if (games < 1 || !File.Exists(worker))
{
    Console.Error.WriteLine("usage: Chainline.VerifierMeasure [--save DIR] [--device UID] [GAMES [FIRST_SEED [WORKER]]]   (worker: " + worker + ")");
    return 2;
}

var options = new LeaderboardOptions
{
    Verifier = new VerifierOptions { Path = worker, Workers = 1, ThreadsPerWorker = 1, RunsPerWorker = int.MaxValue, CpuBaseMilliseconds = 60_000, CpuMillisecondsPerMinute = 60_000, WallTimeoutSeconds = 600 },
};
await using (var pool = new RunVerifierPool(options, NullLoggerFactory.Instance))
{
    bool first = true;
    foreach (GameMode mode in new[] { GameMode.NORMAL, GameMode.TIME_TRIAL })
    {
        var files = new List<(byte[] File, double Seconds)>();
        for (ulong seed = firstSeed; seed < firstSeed + (ulong)games; seed++)
        {
            BotResult game = BotGame.Play(mode, seed, frame, jitter);
            if (game.replay is { } replay)
            {
                files.Add((ReplayCodec.Encode(replay), replay.seconds));
                if (saveTo is not null)
                {
                    Replay kept = device is null ? replay : MadeBy.Device(replay, device, DateTime.UtcNow, marginSeconds: 5, zoneOffsetMinutes: 0);
                    File.WriteAllBytes(Path.Combine(saveTo, string.Create(inv, $"{mode}-{seed}.replay")), ReplayCodec.Encode(kept));
                }
            }
        }
        double cpu = 0, seconds = 0, cold = 0;
        long bytes = 0;
        int verified = 0, counted = 0;
        foreach ((byte[] file, double length) in files)
        {
            WorkerOutcome outcome = await pool.VerifyAsync(file);
            if (outcome.Report is not { Stage: RunReport.Done, Matches: true })
            {
                Console.WriteLine($"{mode}: a run did not reproduce: {outcome.Kind} {outcome.Report?.Reason} {outcome.Report?.Detail}");
                continue;
            }
            verified++;
            // The worker's first run compiles the game's code; it is reported apart.
            if (first)
            {
                cold = outcome.CpuMilliseconds;
                first = false;
                continue;
            }
            counted++;
            cpu += outcome.CpuMilliseconds;
            seconds += length;
            bytes += file.Length;
        }
        double minutes = Math.Max(seconds / 60, 1e-9);
        Console.WriteLine(string.Create(inv,
            $"{mode,-10} {ReplayRuns.Fps} fps, {files.Count} games, {verified} reproduced, {minutes:0.0} min of play measured: worker CPU {cpu / minutes:0.0} ms per minute of play " +
            $"({cpu / Math.Max(counted, 1):0.0} ms per run), replay {bytes / minutes / 1024:0.0} KB per minute"));
        if (cold > 0)
        {
            Console.WriteLine(string.Create(inv, $"first run of a fresh worker (compiling the game's code): {cold:0} ms CPU"));
        }
    }
    // A record that claims hours of play in a few kilobytes: a real trial with frames of 0.01 s added
    // after its end up to 2.5 million. A real game cannot hold it, so it costs the reading only.
    BotResult real = BotGame.Play(GameMode.TIME_TRIAL, firstSeed, frame, jitter);
    Replay claimed = real.replay! with
    {
        frames = [.. real.replay!.frames, .. Enumerable.Repeat(real.replay.frames[^1] with { units = 100 }, 2_500_000 - real.replay.frames.Count)],
    };
    byte[] inflated = ReplayCodec.Encode(claimed);
    WorkerOutcome refused = await pool.VerifyAsync(inflated);
    Console.WriteLine(string.Create(inv,
        $"a record of 2.5 M frames of 0.01 s ({claimed.seconds / 3600:0.0} h claimed, {inflated.Length / 1024.0:0.0} KB): {refused.Report?.Stage} \"{refused.Report?.Reason}\" in {refused.CpuMilliseconds:0} ms of worker CPU"));
    foreach (int pid in pool.StartedWorkers)
    {
        string status = File.ReadAllText($"/proc/{pid}/status");
        string peak = status.Split('\n').First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal))[6..].Trim();
        Console.WriteLine($"worker {pid}: peak resident memory {peak}");
    }
}

// A worker process started for a run costs a runtime start and the game's compiling, every time.
TimeSpan children = ChildrenCpu();
var clock = Stopwatch.StartNew();
const int Starts = 5;
BotResult sample = BotGame.Play(GameMode.TIME_TRIAL, firstSeed, frame, jitter);
string path = Path.Combine(Path.GetTempPath(), "chainline-measure-" + Environment.ProcessId + ".replay");
File.WriteAllBytes(path, ReplayCodec.Encode(sample.replay!));
clock.Restart();
for (int i = 0; i < Starts; i++)
{
    ProcessStartInfo start = worker.EndsWith(".dll", StringComparison.Ordinal) ? new(DotnetHost(), [worker, path]) : new(worker, [path]);
    start.RedirectStandardOutput = true;
    start.RedirectStandardError = true;
    using Process one = Process.Start(start)!;
    await one.StandardOutput.ReadToEndAsync();
    await one.WaitForExitAsync();
}
File.Delete(path);
Console.WriteLine(string.Create(inv,
    $"a process per run: {(ChildrenCpu() - children).TotalMilliseconds / Starts:0} ms CPU and {clock.Elapsed.TotalMilliseconds / Starts:0} ms wall per run of a {sample.replay!.seconds:0} s trial"));
return 0;

static string DotnetHost() => Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

// The CPU of this process's children that have been waited for (utime + stime of /proc/self/stat's cutime, cstime).
static TimeSpan ChildrenCpu()
{
    string stat = File.ReadAllText("/proc/self/stat");
    string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    long ticks = long.Parse(fields[13], CultureInfo.InvariantCulture) + long.Parse(fields[14], CultureInfo.InvariantCulture);
    return TimeSpan.FromSeconds(ticks / 100.0);
}
