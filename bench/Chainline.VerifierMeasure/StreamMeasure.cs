/*
 * Measures how throughput grows as verifier processes are added. RunAsync records all the games up
 * front through Record, then for each count starts that many processes with StartVerifier, pushes
 * a warm-up batch and a timed batch through QueueAsync, and polls in UntilAsync until the verdicts
 * are written. The rounds share one redis-server but each has its own key prefix, and the
 * verifiers of a round are killed before the next begins.
 */
using System.Diagnostics;
using System.Globalization;
using Chainline.Gameplay;
using Chainline.LeaderboardServer.Storage;
using Chainline.Replays;
using Chainline.Testing.Bot;
using Chainline.Testing.Service;

namespace Chainline.VerifierMeasure;

/// <summary>
/// "--stream [RUNS [VERIFIERS,...]]": verifications per second through the Redis job stream with 1, 2
/// and 4 verifier processes (one worker of one thread each) on one throw-away redis-server. Real time-trial games are
/// recorded once, queued as uploads would queue them, and the time from the first job to the last
/// verdict is taken for each count of verifiers, after a warm-up batch that starts every worker. The
/// figures are set against the single verifier's run of the same script, as the machine is shared.
/// </summary>
internal static class StreamMeasure
{
    public static async Task<int> RunAsync(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        int runs = args.Length > 0 ? int.Parse(args[0], inv) : 400;
        int[] counts = args.Length > 1 ? [.. args[1].Split(',').Select(c => int.Parse(c, inv))] : [1, 2, 4];
        string service = Path.Combine(AppContext.BaseDirectory, "Chainline.LeaderboardServer");
        if (RedisServer.FindBinary() is null || !File.Exists(service))
        {
            Console.Error.WriteLine("--stream needs redis-server on the PATH and the service beside this program: " + service);
            return 2;
        }
        // Sized by the largest count and used for every round, so that all rounds consume equally
        // many games: with 1,2,4 it is 8, and 400 runs need (8 + 400) * 3 = 1224 recorded games.
        int warmUp = counts.Max() * 2;
        List<(string Uid, int Score, byte[] File, double Seconds)> games = Record((warmUp + runs) * counts.Length);
        Console.WriteLine($"{games.Count} time trials recorded, {games.Average(g => g.Seconds):0.0} s of play each on average");
        using RedisServer redis = RedisServer.Start();
        // Cursor into the recorded games. It moves past each batch, so no game is queued twice,
        // even across rounds.
        int next = 0;
        // Rate of the first count in the list, the baseline for every later round.
        double? single = null;
        foreach (int verifiers in counts)
        {
            // The prefix goes to both the store and the verifiers; they must agree, or the
            // verifiers would look for jobs elsewhere.
            string prefix = "measure-" + verifiers.ToString(inv);
            using var store = new RedisLeaderboardStore(redis.Configuration, prefix);
            var started = new List<Process>();
            try
            {
                for (int i = 0; i < verifiers; i++)
                {
                    started.Add(StartVerifier(service, redis.Configuration, prefix, "m" + i.ToString(inv)));
                }
                // The warm-up batch starts each worker (and its compiling) before the clock runs.
                await QueueAsync(store, games.GetRange(next, warmUp));
                next += warmUp;
                await UntilAsync(store, warmUp);
                List<(string Uid, int Score, byte[] File, double Seconds)> batch = games.GetRange(next, runs);
                next += runs;
                var clock = Stopwatch.StartNew();
                await QueueAsync(store, batch);
                // The target includes the warm-up because the verdict count runs on from it under
                // the same prefix.
                await UntilAsync(store, warmUp + runs);
                double perSecond = runs / clock.Elapsed.TotalSeconds;
                // Linear share is the speed-up divided by the growth in verifiers since the first
                // count: with 1 first, 4 verifiers at 3.6x give 3.6 / 4 * 1 = 0.90.
                single ??= perSecond;
                Console.WriteLine(string.Format(inv, "{0} verifier(s): {1} runs in {2:0.00} s, {3:0.0} verifications/s, {4:0.00}x one verifier ({5:0.00} of linear)",
                    verifiers, runs, clock.Elapsed.TotalSeconds, perSecond, perSecond / single, perSecond / single / verifiers * counts[0]));
            }
            finally
            {
                // Runs after a failure or timeout too, and covers only those that did start. The
                // whole tree is killed to take the worker processes along, and the wait keeps them
                // from using CPU in the next round.
                foreach (Process verifier in started)
                {
                    verifier.Kill(entireProcessTree: true);
                    verifier.WaitForExit();
                    verifier.Dispose();
                }
            }
        }
        return 0;
    }

    private static List<(string, int, byte[], double)> Record(int count)
    {
        var games = new List<(string, int, byte[], double)>(count);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        // Seeds go up until enough games are kept. Unfinished games and those whose key was
        // already seen are skipped, so the last seed may exceed the count.
        for (ulong seed = 1; games.Count < count; seed++)
        {
            Replay? replay = BotGame.Play(GameMode.TIME_TRIAL, seed, 1f / 60, 0.002f).replay;
            if (replay is not { result.outcome: ReplayOutcome.Finished } || !keys.Add(GameKey.Of(replay, replay.frames.Count)))
            {
                continue;
            }
            // Numbered by games kept, not by seed, so each game has its own player and the ids
            // have no gaps.
            string uid = "m-" + games.Count.ToString(CultureInfo.InvariantCulture);
            Replay placed = MadeBy.Device(replay, uid, DateTime.UtcNow, zoneOffsetMinutes: 0);
            games.Add((uid, replay.result.rankScore, ReplayCodec.Encode(placed), replay.seconds));
        }
        return games;
    }

    private static async Task QueueAsync(RedisLeaderboardStore store, List<(string Uid, int Score, byte[] File, double Seconds)> games)
    {
        DateTimeOffset now = DateTimeOffset.UtcNow;
        // Up to 16 games are queued at once, so jobs need not arrive in list order; for each game
        // the score is submitted before its run is enqueued.
        await Parallel.ForEachAsync(games, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (g, ct) =>
        {
            await store.SubmitAsync("timetrial", new ScoreSubmission(g.Uid, "Bot", g.Score, 10f, 1, "bench", now), ct);
            await store.EnqueueRunAsync("timetrial", g.Uid, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(g.File)), g.Score, g.File, int.MaxValue, ct);
        });
    }

    private static async Task UntilAsync(RedisLeaderboardStore store, long verdicts)
    {
        // The ten minutes apply to each call, and the 10 ms poll bounds how finely the end of a
        // batch is seen.
        var patience = Stopwatch.StartNew();
        while (await store.VerdictsWrittenAsync() < verdicts)
        {
            if (patience.Elapsed > TimeSpan.FromMinutes(10))
            {
                throw new TimeoutException("The verifiers wrote " + await store.VerdictsWrittenAsync() + " of " + verdicts + " verdicts in ten minutes.");
            }
            await Task.Delay(10);
        }
    }

    private static Process StartVerifier(string service, string redis, string prefix, string name)
    {
        var start = new ProcessStartInfo(service) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in (string[])["verify", "--redis", redis, "--prefix", prefix, "--consumer", name, "--workers", "1", "--threads", "1"])
        {
            start.ArgumentList.Add(arg);
        }
        // Double underscores separate configuration sections in .NET environment variables. A
        // short idle poll keeps waiting for jobs from weighing on the measured time.
        start.Environment["Leaderboard__Verifier__Stream__IdlePollMilliseconds"] = "5";
        Process process = Process.Start(start)!;
        // Both redirected pipes must be drained, or a verifier that logs enough would block on a
        // full one; the empty handlers discard the text.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
