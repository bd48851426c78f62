using System.Diagnostics;
using System.Net;
using Chainline.Gameplay;
using Chainline.LeaderboardServer.Configuration;
using Chainline.LeaderboardServer.Tests.Support;
using Chainline.LeaderboardServer.Verification;
using Microsoft.Extensions.DependencyInjection;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>The worker processes: their budgets, their queue, and what they are started with.</summary>
public sealed class RunBudgetTests
{
    [Fact]
    public async Task A_run_over_its_CPU_budget_is_stopped_on_its_thread_and_the_worker_plays_the_next_run()
    {
        // With nothing added per minute, the budget is 1 millisecond however long the run is.
        await using ServiceHarness service = await ServiceHarness.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Leaderboard:Verifier:CpuBaseMilliseconds"] = "1",
            ["Leaderboard:Verifier:CpuMillisecondsPerMinute"] = "0",
        });
        RecordedRun run = RecordedRuns.Get(GameMode.TIME_TRIAL);
        await service.SubmitAsync(run.Board, run.Entry("dev-a"));

        await AssertRefusedAsync(service, run, "verification budget exceeded");

        // The operator raises the budget: the next run is played, by the same process.
        VerifierOptions budgets = service.App.Services.GetRequiredService<LeaderboardOptions>().Verifier;
        // These options are the running service's own object, changed in place, so the new budget
        // applies to the next run without a restart.
        budgets.CpuBaseMilliseconds = 60_000;
        budgets.CpuMillisecondsPerMinute = 60_000;
        using HttpResponseMessage verified = await service.UploadRunAsync(run.Board, "dev-a", run.For("dev-a"));
        Assert.Equal(HttpStatusCode.OK, verified.StatusCode);
        // One started process for two uploads, still alive, shows that the overrun stopped the run
        // and not the worker. A replacement process would make this two.
        int worker = Assert.Single(service.App.Services.GetRequiredService<RunVerifierPool>().StartedWorkers);
        Assert.False(HasEnded(worker));
    }

    [Theory]
    [InlineData("Leaderboard:Verifier:MemoryLimitMegabytes", "64")]
    [InlineData("Leaderboard:Verifier:WallTimeoutSeconds", "1")]
    public async Task A_run_over_its_memory_or_time_budget_is_refused(string setting, string value)
    {
        var settings = new Dictionary<string, string?> { [setting] = value };
        // The memory case runs the real worker under the small limit; only the time case swaps in
        // a script.
        if (setting.EndsWith("WallTimeoutSeconds", StringComparison.Ordinal))
        {
            // The worker is held still, so its time runs out while it uses no CPU at all.
            settings["Leaderboard:Verifier:Path"] = Script("exec sleep 600");
        }
        await using ServiceHarness service = await ServiceHarness.StartAsync(settings: settings);
        RecordedRun run = RecordedRuns.Get(GameMode.NORMAL);
        await service.SubmitAsync(run.Board, run.Entry("dev-a"));

        await AssertRefusedAsync(service, run, "verification budget exceeded");
        // Unlike a CPU overrun, which leaves the worker alive, running out of memory or time must
        // leave no started process behind.
        Assert.All(service.App.Services.GetRequiredService<RunVerifierPool>().StartedWorkers, pid => Assert.True(HasEnded(pid)));
    }

    [Fact]
    public async Task A_full_queue_a_missing_worker_or_one_that_dies_at_once_answers_verifier_busy()
    {
        // One worker with one thread and a queue of 0 leaves room for a single run in the whole
        // service.
        await using (ServiceHarness service = await ServiceHarness.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Leaderboard:Verifier:Workers"] = "1",
            ["Leaderboard:Verifier:ThreadsPerWorker"] = "1",
            ["Leaderboard:Verifier:QueueLength"] = "0",
        }))
        {
            RecordedRun run = RecordedRuns.Get(GameMode.NORMAL);
            string[] devices = ["dev-a", "dev-b", "dev-c"];
            foreach (string uid in devices)
            {
                await service.SubmitAsync(run.Board, run.Entry(uid));
            }
            // The three uploads are sent together and any of them may get the worker, so the
            // checks below count the answers instead of expecting a certain device to win.
            HttpResponseMessage[] answers = await Task.WhenAll(devices.Select(uid => service.UploadRunAsync(run.Board, uid, run.For(uid))));
            // One is played (and verifies its device); the others find the one worker taken and no room to wait.
            Assert.Equal(1, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
            Assert.Equal(2, answers.Count(a => a.StatusCode == HttpStatusCode.ServiceUnavailable));
            foreach (HttpResponseMessage busy in answers.Where(a => a.StatusCode == HttpStatusCode.ServiceUnavailable))
            {
                Assert.Equal("verifier busy", ServiceHarness.Text((await ServiceHarness.JsonAsync(busy))["error"]));
            }
        }

        // Neither is the replay's fault: the game may send it again once the operator has mended the worker.
        foreach (string worker in (string[])[Path.Combine(Path.GetTempPath(), "no-such-worker", "Chainline.RunVerifier"), Script("exit 3")])
        {
            // Each broken worker gets a fresh service, so the log line checked below can only come
            // from that worker.
            await using ServiceHarness broken = await ServiceHarness.StartAsync(settings: new Dictionary<string, string?> { ["Leaderboard:Verifier:Path"] = worker });
            RecordedRun trial = RecordedRuns.Get(GameMode.TIME_TRIAL);
            await broken.SubmitAsync(trial.Board, trial.Entry("dev-a"));
            using HttpResponseMessage answer = await broken.UploadRunAsync(trial.Board, "dev-a", trial.For("dev-a"));
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "verifier busy"), (answer.StatusCode, ServiceHarness.Text((await ServiceHarness.JsonAsync(answer))["error"])));
            // The answer is the same as for a full queue; the log is where an operator can tell a
            // broken worker from a busy one.
            Assert.Contains(broken.Log.Lines, l => l.Contains("The replay worker cannot run", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The script first prints a four-byte little-endian length, octal 021 or 17, and then the 17
    /// bytes of JSON it announces. Its head command waits for one byte of input, so the exit comes
    /// only once the service has begun to send the replay.
    /// </summary>
    [Fact]
    public async Task A_worker_that_dies_on_a_replay_it_was_given_answers_damaged_replay_not_busy()
    {
        // Says it runs, as the worker does, then dies as soon as the replay comes.
        await using ServiceHarness service = await ServiceHarness.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Leaderboard:Verifier:Path"] = Script("printf '\\021\\000\\000\\000{\"stage\":\"ready\"}'; head -c 1 > /dev/null; exit 134"),
        });
        RecordedRun run = RecordedRuns.Get(GameMode.TIME_TRIAL);
        await service.SubmitAsync(run.Board, run.Entry("dev-a"));

        // Having reported ready, the worker's death is put down to the replay and gives 422. The
        // script that exits at once, before any such report, gives 503.
        await AssertRefusedAsync(service, run, "damaged replay");
    }

    [Fact]
    public async Task One_device_cannot_fill_the_queue_its_next_run_waits_with_a_retry_after()
    {
        // The worker is held still: runs stay in flight until their time runs out.
        await using ServiceHarness service = await ServiceHarness.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Leaderboard:Verifier:Path"] = Script("exec sleep 600"),
            ["Leaderboard:Verifier:Workers"] = "1",
            ["Leaderboard:Verifier:ThreadsPerWorker"] = "1",
            ["Leaderboard:Verifier:RunsPerDevice"] = "1",
            ["Leaderboard:Verifier:WallTimeoutSeconds"] = "2",
        });
        RecordedRun run = RecordedRuns.Get(GameMode.TIME_TRIAL);
        await service.SubmitAsync(run.Board, run.Entry("dev-a"));
        await service.SubmitAsync(run.Board, run.Entry("dev-b"));

        // Not awaited, so the run stays in flight and holds dev-a's only share while the next
        // upload is made.
        Task<HttpResponseMessage> first = service.UploadRunAsync(run.Board, "dev-a", run.For("dev-a"));
        // Gives the first upload time to reach the service before the second, while staying well
        // inside the 2 second limit after which its share would be free again.
        await Task.Delay(500);
        using HttpResponseMessage second = await service.UploadRunAsync(run.Board, "dev-a", run.For("dev-a"));
        Task<HttpResponseMessage> other = service.UploadRunAsync(run.Board, "dev-b", run.For("dev-b"));

        Assert.Equal((HttpStatusCode)429, second.StatusCode);
        Assert.Equal("too many runs from this device", ServiceHarness.Text((await ServiceHarness.JsonAsync(second))["error"]));
        // A missing header makes the comparison with null false, so this checks both that the
        // header is there and that its delay is positive.
        Assert.True(second.Headers.RetryAfter?.Delta > TimeSpan.Zero, second.Headers.RetryAfter?.ToString());
        // Another device's run waits its turn in the queue, and the first device's share is free once its run is answered.
        using HttpResponseMessage firstAnswer = await first;
        using HttpResponseMessage otherAnswer = await other;
        // Both runs reach the sleeping worker's time limit and end in 422. For dev-b this shows
        // that its run was accepted and not turned away as busy.
        Assert.Equal((HttpStatusCode.UnprocessableEntity, HttpStatusCode.UnprocessableEntity), (firstAnswer.StatusCode, otherAnswer.StatusCode));
        using HttpResponseMessage third = await service.UploadRunAsync(run.Board, "dev-a", run.For("dev-a"));
        // A 422 and not a 429 shows that the share was given back when the first run was answered.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, third.StatusCode);
    }

    [Fact]
    public async Task The_worker_runs_with_none_of_the_services_environment_in_a_throwaway_folder_and_below_its_priority()
    {
        const string Marker = "CHAINLINE_TEST_SERVICE_ONLY";
        // The service runs inside this test process, and a child process inherits its parent's
        // environment unless that is cleared. The marker must be set before the service starts, so
        // that it is there to be inherited.
        Environment.SetEnvironmentVariable(Marker, ServiceHarness.Secret);
        try
        {
            await using ServiceHarness service = await ServiceHarness.StartAsync();
            RecordedRun run = RecordedRuns.Get(GameMode.TIME_TRIAL);
            await service.SubmitAsync(run.Board, run.Entry("dev-a"));
            using HttpResponseMessage verified = await service.UploadRunAsync(run.Board, "dev-a", run.For("dev-a"));
            Assert.Equal(HttpStatusCode.OK, verified.StatusCode);

            // The worker outlives the run it played, so its entries under /proc can still be read.
            int pid = Assert.Single(service.App.Services.GetRequiredService<RunVerifierPool>().StartedWorkers);
            // The kernel separates the variables with NUL characters.
            string[] environment = File.ReadAllText($"/proc/{pid}/environ").Split('\0', StringSplitOptions.RemoveEmptyEntries);
            string arguments = File.ReadAllText($"/proc/{pid}/cmdline");
            Assert.DoesNotContain(ServiceHarness.Secret, string.Join("\n", environment) + arguments, StringComparison.Ordinal);
            // This is a list of what is allowed, so a variable that newly reaches the worker fails
            // the test; the failure message shows which one it was.
            Assert.All(environment, v => Assert.True(
                v.StartsWith("DOTNET_", StringComparison.Ordinal) || v.Split('=')[0] is "HOME" or "TMPDIR" or "XDG_DATA_HOME" or "CHAINLINE_DATA_DIR", v));
            // Single fails unless HOME is set exactly once, and the slice drops the five
            // characters of "HOME=".
            string home = environment.Single(v => v.StartsWith("HOME=", StringComparison.Ordinal))[5..];
            Assert.StartsWith(Path.GetTempPath().TrimEnd('/'), home, StringComparison.Ordinal);
            Assert.Contains("chainline-verifier-", home, StringComparison.Ordinal);
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // The second field of stat is the program name in parentheses, which may itself hold
            // spaces, so counting starts after the last closing one. The text then begins at field
            // 3, which makes index 16 field 19, the nice value.
            int nice = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16], System.Globalization.CultureInfo.InvariantCulture);
            // A nice value above 0 means a lower priority than the normal 0.
            Assert.True(nice > 0, "nice " + nice);
        }
        finally
        {
            // Setting null removes the variable, which would otherwise stay visible to later tests
            // in this process.
            Environment.SetEnvironmentVariable(Marker, null);
        }
    }

    /// <summary>
    /// Uploads the run as dev-a, whose entry must already be submitted. After the refusal it looks
    /// the entry up again, because a refused run must leave the entry in place and unverified.
    /// </summary>
    private static async Task AssertRefusedAsync(ServiceHarness service, RecordedRun run, string reason)
    {
        using HttpResponseMessage answer = await service.UploadRunAsync(run.Board, "dev-a", run.For("dev-a"));
        Assert.Equal((HttpStatusCode.UnprocessableEntity, reason), (answer.StatusCode, ServiceHarness.Text((await ServiceHarness.JsonAsync(answer))["error"])));
        using HttpResponseMessage found = await service.FindAsync(run.Board, "dev-a");
        Assert.False((await ServiceHarness.JsonAsync(found))["score"]!["verified"]!.GetValue<bool>());
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has the id, which counts as ended.
    /// HasExited covers a process that is still found but has finished.
    /// </summary>
    private static bool HasEnded(int pid)
    {
        try
        {
            using Process process = Process.GetProcessById(pid);
            return process.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    /// <summary>A stand-in worker: a shell script (one that sleeps is a worker stuck in a wait; one that exits, a broken one).</summary>
    private static string Script(string command)
    {
        // Each call makes a new folder, so scripts made by different tests never overwrite each
        // other.
        string path = Path.Combine(Directory.CreateTempSubdirectory("chainline-worker-").FullName, "worker");
        File.WriteAllText(path, "#!/bin/sh\n" + command + "\n");
        if (!OperatingSystem.IsWindows())
        {
            // A newly written file is not executable on Unix, and the service could not start it
            // as a worker. Windows has no such mode, and the call is not supported there.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return path;
    }
}
