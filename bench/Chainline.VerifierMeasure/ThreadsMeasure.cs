using System.Diagnostics;
using System.Globalization;
using Chainline.Gameplay;
using Chainline.LeaderboardServer.Configuration;
using Chainline.LeaderboardServer.Verification;
using Chainline.Replays;
using Chainline.RunVerifier;
using Chainline.Testing.Bot;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainline.VerifierMeasure;

/// <summary>
/// "--threads [RUNS [CORES [ROUNDS]]]": verifications per second per core through the service's pool,
/// with CORES runs at once laid out two ways: CORES worker processes of one thread each (one replay at a
/// time per worker, as before threads), and one worker of CORES threads. Real games of each mode are
/// recorded once; each layout warms its workers, then plays RUNS of them, all queued at once. The layouts
/// take turns for ROUNDS rounds, as the machine is shared, and the threads' figures are set against the
/// processes' of the same round. The workers' own CPU per run and their resident memory are shown beside.
/// </summary>
internal static class ThreadsMeasure
{
    public static async Task<int> RunAsync(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        int runs = args.Length > 0 ? int.Parse(args[0], inv) : 400;
        int cores = args.Length > 1 ? int.Parse(args[1], inv) : 4;
        int rounds = args.Length > 2 ? int.Parse(args[2], inv) : 3;
        string worker = new VerifierOptions().ResolvedPath();
        if (runs < 1 || cores < 1 || rounds < 1 || !File.Exists(worker))
        {
            Console.Error.WriteLine("usage: Chainline.VerifierMeasure --threads [RUNS [CORES [ROUNDS]]]   (worker: " + worker + ")");
            return 2;
        }
        foreach (GameMode mode in new[] { GameMode.TIME_TRIAL, GameMode.NORMAL })
        {
            // Normal games last minutes each: fewer of them make a batch of the same order of time.
            int batch = mode == GameMode.NORMAL ? Math.Max(cores * 2, runs / 16) : runs;
            List<(byte[] File, double Seconds)> games = Record(mode, Math.Min(batch, 48));
            Console.WriteLine(string.Create(inv, $"{mode}: {games.Count} games of {games.Average(g => g.Seconds):0.0} s of play on average, {batch} runs a batch, {cores} at once"));
            var ratios = new List<double>();
            for (int round = 0; round < rounds; round++)
            {
                Figures processes = await PlayAsync(worker, games, batch, workers: cores, threads: 1);
                Figures threads = await PlayAsync(worker, games, batch, workers: 1, threads: cores);
                double ratio = threads.PerSecond / processes.PerSecond;
                ratios.Add(ratio);
                Console.WriteLine(string.Create(inv,
                    $"  round {round + 1}: {cores} processes x 1 thread {processes}; 1 process x {cores} threads {threads}; threads/processes {ratio:0.00}"));
            }
            ratios.Sort();
            Console.WriteLine(string.Create(inv, $"  {mode}: verifications per second per core, threads / processes: median {ratios[ratios.Count / 2]:0.00} (rounds {string.Join(", ", ratios.Select(r => r.ToString("0.00", inv)))})"));
        }
        return 0;
    }

    private static async Task<Figures> PlayAsync(string worker, List<(byte[] File, double Seconds)> games, int batch, int workers, int threads)
    {
        var options = new LeaderboardOptions
        {
            Verifier = new VerifierOptions
            {
                Path = worker,
                Workers = workers,
                ThreadsPerWorker = threads,
                QueueLength = batch,
                RunsPerWorker = int.MaxValue,
                CpuBaseMilliseconds = 600_000,
                WallTimeoutSeconds = 3600,
                // Each layout with the memory limit it has by default; a worker killed for its memory shows
                // as a worker started again.
            },
        };
        await using var pool = new RunVerifierPool(options, NullLoggerFactory.Instance);
        // Every worker compiles the game before the clock runs: once per process, whatever its threads.
        await Task.WhenAll(Enumerable.Range(0, workers * threads * 2).Select(i => pool.VerifyAsync(games[i % games.Count].File)));
        IReadOnlyList<int> pids = pool.StartedWorkers;
        double cpuBefore = pids.Sum(CpuMilliseconds);
        double warmUp = cpuBefore;
        var clock = Stopwatch.StartNew();
        WorkerOutcome[] outcomes = await Task.WhenAll(Enumerable.Range(0, batch).Select(i => pool.VerifyAsync(games[i % games.Count].File)));
        double seconds = clock.Elapsed.TotalSeconds;
        double cpu = pids.Sum(CpuMilliseconds) - cpuBefore;
        int bad = outcomes.Count(o => o.Report is not { Stage: RunReport.Done, Matches: true });
        if (bad > 0 || pool.StartedWorkers.Count != pids.Count)
        {
            throw new InvalidOperationException($"{bad} runs did not reproduce, {pool.StartedWorkers.Count - pids.Count} workers started again");
        }
        long resident = pids.Sum(pid => StatusKilobytes(pid, "VmRSS:"));
        long peak = pids.Sum(pid => StatusKilobytes(pid, "VmHWM:"));
        return new Figures(batch / seconds / (workers * threads), cpu / batch, warmUp, resident / 1024.0, peak / 1024.0);
    }

    private static List<(byte[], double)> Record(GameMode mode, int count)
    {
        var games = new List<(byte[], double)>(count);
        for (ulong seed = 1; games.Count < count && seed < (ulong)count * 4; seed++)
        {
            if (BotGame.Play(mode, seed, 1f / 60, 0.002f).replay is { result.outcome: ReplayOutcome.Finished } replay)
            {
                games.Add((ReplayCodec.Encode(replay), replay.seconds));
            }
        }
        return games;
    }

    // utime + stime of /proc/PID/stat, in clock ticks of 10 ms.
    private static double CpuMilliseconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0;
    }

    private static long StatusKilobytes(int pid, string field)
    {
        string line = File.ReadAllLines($"/proc/{pid}/status").First(l => l.StartsWith(field, StringComparison.Ordinal));
        return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }

    private sealed record Figures(double PerSecond, double CpuPerRun, double WarmUpCpu, double ResidentMegabytes, double PeakMegabytes)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{PerSecond:0.00}/s per core, {CpuPerRun:0.0} ms worker CPU a run, {WarmUpCpu / 1000:0.0} s CPU to start and warm, {ResidentMegabytes:0} MB resident ({PeakMegabytes:0} MB peak) in all");
    }
}
