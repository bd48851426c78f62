using Chainline.Gameplay;
using Chainline.LeaderboardServer.Configuration;
using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Tests.Support;
using Chainline.LeaderboardServer.Validation;
using Chainline.LeaderboardServer.Verification;
using Chainline.RunVerifier;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit.Abstractions;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>
/// Damaged uploads against the service's own worker processes: bits flipped, bytes changed, files cut
/// short and bursts of noise, in the packed body and the plain prefix alike, played three at a time in
/// each of two workers. No worker may die on one,
/// and every answer is one the service can give a player: verified, or refused with a reason (never
/// "busy", which the game would take as "try again later").
/// </summary>
public sealed class RunFuzzTests(ITestOutputHelper output)
{
    private const int Mutations = 2000;

    [Fact]
    public async Task Mutated_replays_never_kill_a_worker_and_are_each_verified_or_refused()
    {
        const string Uid = "dev-fuzz";
        RecordedRun[] runs = [RecordedRuns.Get(GameMode.NORMAL), RecordedRuns.Get(GameMode.TIME_TRIAL)];
        byte[][] files = [.. runs.Select(r => r.For(Uid))];
        var random = new Random(22);
        var cases = new List<(int Run, string Kind, byte[] File)>(Mutations);
        for (int i = 0; i < Mutations; i++)
        {
            int run = i % files.Length;
            (string kind, byte[] file) = Mutate(files[run], random);
            cases.Add((run, kind, file));
        }

        var options = new LeaderboardOptions { Verifier = new VerifierOptions { Workers = 2, ThreadsPerWorker = 3, QueueLength = Mutations, RunsPerWorker = int.MaxValue } };
        var outcomes = new WorkerOutcome[Mutations];
        IReadOnlyList<int> started;
        await using (var pool = new RunVerifierPool(options, NullLoggerFactory.Instance))
        {
            await Task.WhenAll(cases.Select(async (c, i) => outcomes[i] = await pool.VerifyAsync(c.File)));
            started = pool.StartedWorkers;
        }

        var answers = new Dictionary<string, int>();
        for (int i = 0; i < Mutations; i++)
        {
            WorkerOutcome o = outcomes[i];
            Assert.True(o.Kind is WorkerOutcomeKind.Reported or WorkerOutcomeKind.BudgetExceeded,
                $"mutation {i} ({cases[i].Kind}): {o.Kind} {o.Detail}");
            string answer = o.Kind == WorkerOutcomeKind.BudgetExceeded ? RunRules.BudgetExceeded
                : RunRules.Check(Validation.Board.Find(runs[cases[i].Run].Board)!, EntryOf(runs[cases[i].Run], Uid), o.Report!, options.Verifier) ?? "verified";
            answers[answer] = answers.GetValueOrDefault(answer) + 1;
        }
        output.WriteLine(string.Join(", ", answers.OrderByDescending(a => a.Value).Select(a => a.Key + ": " + a.Value)));
        // A run over its budget stops on its own thread: a worker started again would be one that died on a file.
        Assert.Equal(options.Verifier.Workers, started.Count);
        Assert.True(answers.GetValueOrDefault("damaged replay") > Mutations / 2, string.Join(", ", answers));
    }

    /// <summary>The worker run by hand on a file (an operator trying one): a damaged one is reported, never an abort.</summary>
    [Fact]
    public async Task The_worker_run_on_a_damaged_file_reports_it_and_on_no_file_says_so()
    {
        string worker = new VerifierOptions().ResolvedPath();
        string folder = Directory.CreateTempSubdirectory("chainline-fuzz-").FullName;
        try
        {
            byte[] file = RecordedRuns.Get(GameMode.TIME_TRIAL).For("dev-fuzz");
            var random = new Random(6);
            var paths = new List<string>();
            for (int i = 0; i < 24; i++)
            {
                paths.Add(Path.Combine(folder, i + ".replay"));
                await File.WriteAllBytesAsync(paths[^1], Mutate(file, random).File);
            }
            (int Code, string Output)[] runs = await Task.WhenAll(paths.Select(p => RunAsync(worker, p)));
            Assert.All(runs, r =>
            {
                Assert.True(r.Code is 0 or 1, r.Code + ": " + r.Output);
                Assert.Contains("\"stage\":", r.Output, StringComparison.Ordinal);
            });
            Assert.Contains(runs, r => r.Output.Contains("\"damaged replay\"", StringComparison.Ordinal));

            foreach (string missing in (string[])[folder, Path.Combine(folder, "none.replay")])
            {
                (int code, string output) = await RunAsync(worker, missing);
                Assert.Equal(2, code);
                Assert.Contains("cannot read", output, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static async Task<(int Code, string Output)> RunAsync(string worker, string file)
    {
        var start = worker.EndsWith(".dll", StringComparison.Ordinal)
            ? new System.Diagnostics.ProcessStartInfo("dotnet", [worker, file])
            : new System.Diagnostics.ProcessStartInfo(worker, [file]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = System.Diagnostics.Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await output + await errors);
    }

    /// <summary>One damaged copy of a file, and what was done to it.</summary>
    private static (string Kind, byte[] File) Mutate(byte[] file, Random random)
    {
        byte[] copy = [.. file];
        // A quarter of the damage lands in the plain prefix and the first bytes of the packed body,
        // where the reader decides what it is reading.
        int At(int length) => random.Next(4) == 0 ? random.Next(Math.Min(24, copy.Length - length + 1)) : random.Next(copy.Length - length + 1);
        switch (random.Next(4))
        {
            case 0:
                for (int n = random.Next(1, 4); n > 0; n--)
                {
                    copy[At(1)] ^= (byte)(1 << random.Next(8));
                }
                return ("bit flip", copy);
            case 1:
                copy[At(1)] = (byte)random.Next(256);
                return ("byte changed", copy);
            case 2:
                return ("cut short", copy[..random.Next(copy.Length)]);
            default:
                int length = random.Next(2, 33);
                int start = At(length);
                random.NextBytes(copy.AsSpan(start, length));
                return ("burst", copy);
        }
    }

    private static RankedEntry EntryOf(RecordedRun run, string uid) =>
        new(uid, "Bot", run.Replay.result.rankScore, run.Replay.result.time, run.Replay.result.level, "bot", ServiceHarness.Started.ToUnixTimeSeconds(), 1);
}
