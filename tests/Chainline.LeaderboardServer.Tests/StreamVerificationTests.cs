using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Chainline.Gameplay;
using Chainline.LeaderboardServer.Tests.Support;
using Chainline.Replays;
using Chainline.Testing.Bot;
using StackExchange.Redis;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>
/// Runs verified through the Redis job stream by verifier processes of their own, beside two service
/// processes on the same Redis, as a deployment spread over several hosts runs them.
/// </summary>
[Collection(RedisTestGroup.Name)]
public sealed class StreamVerificationTests(RedisFixture redis) : IDisposable
{
    private const int Runs = 1000;

    private readonly string folder = Directory.CreateTempSubdirectory("chainline-lb-stream-").FullName;
    private readonly List<Process> verifiers = [];

    public void Dispose()
    {
        foreach (Process verifier in verifiers)
        {
            if (!verifier.HasExited)
            {
                verifier.Kill(entireProcessTree: true);
                verifier.WaitForExit();
            }
            verifier.Dispose();
        }
        Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public async Task Every_run_is_verified_exactly_once_though_two_of_three_verifiers_are_killed_mid_job()
    {
        string configuration = redis.Configuration;
        string prefix = "stream-" + Guid.NewGuid().ToString("N");
        var environment = new Dictionary<string, string?>
        {
            ["Leaderboard__Store"] = "Redis",
            ["Leaderboard__RedisConfiguration"] = configuration,
            ["Leaderboard__RedisKeyPrefix"] = prefix,
            ["Leaderboard__Verifier__Stream__Enabled"] = "true",
        };
        await using ServiceProcess first = await ServiceProcess.StartAsync(folder, environment);
        await using ServiceProcess second = await ServiceProcess.StartAsync(folder, environment);
        ServiceProcess[] services = [first, second];
        // The third as an operator may start it from the worker's folder; the two to be killed as the service's mode.
        for (int i = 0; i < 3; i++)
        {
            verifiers.Add(StartVerifier(i < 2 ? ServiceProcess.Executable : Path.Combine(AppContext.BaseDirectory, "verifier", "Chainline.RunVerifier"), configuration, prefix, "v" + i));
        }

        // Short real games, each its own (a game verifies one device's entry only), each as its device made it.
        (string Uid, RecordedRun Run, byte[] File)[] runs = PlayRuns();
        await Parallel.ForEachAsync(Enumerable.Range(0, Runs), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
        {
            (string uid, RecordedRun run, _) = runs[i];
            using HttpResponseMessage submitted = await services[i % 2].SubmitAsync(run.Board, run.Entry(uid));
            Assert.Equal(HttpStatusCode.OK, submitted.StatusCode);
        });
        var locations = new string[Runs];
        Task uploads = Parallel.ForEachAsync(Enumerable.Range(0, Runs), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
        {
            (string uid, RecordedRun run, byte[] file) = runs[i];
            using HttpResponseMessage uploaded = await UploadAsync(services[(i + 1) % 2], run.Board, uid, file);
            Assert.Equal(HttpStatusCode.Accepted, uploaded.StatusCode);
            Assert.Equal("pending", ServiceHarness.Text((await ServiceHarness.JsonAsync(uploaded))["verdict"]));
            locations[i] = uploaded.Headers.Location!.OriginalString;
        });

        // Two verifiers die with SIGKILL while each holds a job it has not answered (up to three, one a thread).
        using ConnectionMultiplexer connection = await ConnectionMultiplexer.ConnectAsync(configuration);
        IDatabase database = connection.GetDatabase();
        string stream = prefix + ":run-jobs";
        var killed = new HashSet<int>();
        var deadline = Stopwatch.StartNew();
        while (killed.Count < 2 && deadline.Elapsed < TimeSpan.FromSeconds(120))
        {
            if (await database.KeyExistsAsync(stream))
            {
                foreach (StreamConsumerInfo consumer in await database.StreamConsumerInfoAsync(stream, "verifiers"))
                {
                    // "v1-2": the third thread of the second verifier.
                    int index = int.Parse(consumer.Name.ToString()[1..].Split('-')[0], CultureInfo.InvariantCulture);
                    if (index < 2 && consumer.PendingMessageCount > 0 && killed.Add(index))
                    {
                        verifiers[index].Kill();
                    }
                }
            }
            await Task.Delay(20);
        }
        Assert.Equal(2, killed.Count);
        await uploads;

        // Every upload ends verified, whichever service is asked.
        var verdicts = new ConcurrentDictionary<int, string>();
        while (verdicts.Count < Runs && deadline.Elapsed < TimeSpan.FromSeconds(300))
        {
            await Parallel.ForEachAsync(Enumerable.Range(0, Runs).Where(i => !verdicts.ContainsKey(i)), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
            {
                using HttpResponseMessage asked = await services[i % 2].SendAsync(HttpMethod.Get, locations[i]);
                Assert.Equal(HttpStatusCode.OK, asked.StatusCode);
                string verdict = ServiceHarness.Text((await ServiceHarness.JsonAsync(asked))["verdict"])!;
                if (verdict != "pending")
                {
                    verdicts[i] = verdict;
                }
            });
            await Task.Delay(200);
        }
        Assert.Equal(Runs, verdicts.Count);
        Assert.All(verdicts.Values, v => Assert.Equal("verified", v));

        // Once each: one verdict written per run, one verified mark per game, nothing left in the stream.
        Assert.Equal(Runs, (long)await database.StringGetAsync(prefix + ":verdicts-written"));
        Assert.Equal(Runs, await database.HashLengthAsync("{" + prefix + ":timetrial}:runs"));
        Assert.Equal(Runs, await database.SortedSetLengthAsync("{" + prefix + ":timetrial}:verified"));
        Assert.Equal(0, (await database.StreamPendingAsync(stream, "verifiers")).PendingMessageCount);
        Assert.Equal(0, await database.StreamLengthAsync(stream));
        // The runs are kept as the service keeps the runs it verified itself, so they can be watched.
        (string uid0, RecordedRun run0, byte[] file0) = runs[0];
        using HttpResponseMessage watched = await first.SendAsync(HttpMethod.Get, $"/leaderboard/{run0.Board}/runs/{uid0}");
        Assert.Equal(file0, await watched.Content.ReadAsByteArrayAsync());
    }

    private Process StartVerifier(string program, string configuration, string prefix, string name)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (program == ServiceProcess.Executable)
        {
            start.ArgumentList.Add("verify");
        }
        foreach (string arg in (string[])["--redis", configuration, "--prefix", prefix, "--consumer", name, "--workers", "1", "--threads", "3"])
        {
            start.ArgumentList.Add(arg);
        }
        // A dead verifier's job is taken over soon, so the test need not wait long for it.
        start.Environment["Leaderboard__Verifier__Stream__ClaimAfterSeconds"] = "2";
        Process process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static Task<HttpResponseMessage> UploadAsync(ServiceProcess service, string board, string uid, byte[] file)
    {
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file));
        HttpRequestMessage request = service.Signer.Request(HttpMethod.Post, $"/leaderboard/{board}/runs" + GameSigner.Query(("uid", uid), ("replay", hash)),
            DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        request.Content = new ByteArrayContent(file);
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
        return service.Http.SendAsync(request);
    }

    /// <summary>Time trials with long frames (short to play and to verify), placed just before now on each device.</summary>
    private static (string, RecordedRun, byte[])[] PlayRuns()
    {
        var runs = new List<(string, RecordedRun, byte[])>(Runs);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        lock (RecordedRuns.Gate)
        {
            for (ulong seed = 1; runs.Count < Runs; seed++)
            {
                Replay? replay = BotGame.Play(GameMode.TIME_TRIAL, seed, 1f / 15, 0.002f).replay;
                if (replay is not { result.outcome: ReplayOutcome.Finished } || !keys.Add(GameKey.Of(replay, replay.frames.Count)))
                {
                    continue;
                }
                string uid = "dev-" + runs.Count.ToString(CultureInfo.InvariantCulture);
                Replay placed = MadeBy.Device(replay, uid, DateTime.UtcNow, zoneOffsetMinutes: 60);
                runs.Add((uid, new RecordedRun(replay, ReplayCodec.Encode(replay)), ReplayCodec.Encode(placed)));
            }
        }
        return [.. runs];
    }
}
