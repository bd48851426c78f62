namespace Chainline.LeaderboardServer.Configuration;

/// <summary>
/// The "Leaderboard:Verifier" section: where the replay worker is, how many run, and the budgets and
/// bounds a run is held to.
/// </summary>
public sealed class VerifierOptions
{
    /// <summary>The worker's name; it is published beside the service, in a folder "verifier".</summary>
    public const string WorkerName = "Chainline.RunVerifier";

    /// <summary>
    /// The worker executable, or its .dll (then started with the service's own dotnet host). Empty: the
    /// one in the folder "verifier" beside the service's files.
    /// </summary>
    public string Path { get; set; } = "";

    /// <summary>Worker processes kept running; each plays <see cref="ThreadsPerWorker"/> replays at once.</summary>
    public int Workers { get; set; } = 1;

    /// <summary>
    /// Replays one worker plays at once, each on a thread of its own with its own CPU budget; the worker's
    /// memory limit is theirs together. 0: the machine's cores shared out among the workers.
    /// </summary>
    public int ThreadsPerWorker { get; set; }

    /// <summary>The threads per worker this configuration gives: <see cref="ThreadsPerWorker"/>, or the cores per worker.</summary>
    public int ResolvedThreads() => ThreadsPerWorker > 0 ? ThreadsPerWorker : Math.Max(1, Environment.ProcessorCount / Math.Max(1, Workers));

    /// <summary>Runs that may wait for a worker; one more is answered 503 "verifier busy".</summary>
    public int QueueLength { get; set; } = 16;

    /// <summary>
    /// A worker is replaced by a fresh one after this many runs, all its threads together. A fresh worker
    /// spends 1 to 3 s of CPU compiling the game, some 40 short trials' worth.
    /// </summary>
    public int RunsPerWorker { get; set; } = 1000;

    /// <summary>
    /// CPU a run may take whatever its length: reading the record, and a fresh worker's compiling of the
    /// game (measured at 0.8 s on a quiet machine and 2.5 s on a busy one: twice the busy figure).
    /// </summary>
    public int CpuBaseMilliseconds { get; set; } = 5000;

    /// <summary>
    /// CPU a run may take per minute of recorded game time, on top of the base. Measured with
    /// bench/Chainline.VerifierMeasure: 38 ms a minute at 60 frames a second, 200 to 245 ms at 240 (the
    /// game's fastest loop; records are refused above 250 frames a second). Twice the fastest loop's cost.
    /// </summary>
    public int CpuMillisecondsPerMinute { get; set; } = 500;

    /// <summary>
    /// Longest a run may take from the moment a worker takes it, whatever CPU it used: the longest game
    /// a record may hold (three hours) at the fastest loop costs some 45 s of CPU.
    /// </summary>
    public int WallTimeoutSeconds { get; set; } = 120;

    /// <summary>
    /// Runs of one device that may be queued or played at once; one more is answered 429 with a
    /// Retry-After, so one device cannot fill the queue for everyone.
    /// </summary>
    public int RunsPerDevice { get; set; } = 2;

    /// <summary>
    /// How far a game's end, by its record's start time and length, may come after its score's arrival
    /// on the service's clock: the record runs a moment past the score, and a device's clock is a little off.
    /// </summary>
    public double ArrivalSlackSeconds { get; set; } = 60;

    /// <summary>
    /// Records of older games say neither when they started (in UTC) nor which device played them, and
    /// are refused ("replay made by an older game"). True accepts them under the older, looser rule (any
    /// zone from UTC-12 to UTC+14, no device check) while such games are still around.
    /// </summary>
    public bool AcceptRecordsWithoutStart { get; set; }

    /// <summary>
    /// Resident memory a worker process may hold, all its threads together; its managed heap is held to
    /// three quarters of it. 0: 384 MB and 64 MB more per thread (a worker of one thread peaks at about
    /// 250 MB over long games, one of four at about 290 MB).
    /// </summary>
    public int MemoryLimitMegabytes { get; set; }

    /// <summary>The memory limit of a worker of <paramref name="threads"/> threads, in megabytes.</summary>
    public int ResolvedMemoryLimitMegabytes(int threads) => MemoryLimitMegabytes > 0 ? MemoryLimitMegabytes : 384 + 64 * Math.Max(1, threads);

    /// <summary>Longest frame a plausible record holds (a real loop that stalls longer caps its frame).</summary>
    public double MaxFrameSeconds { get; set; } = 0.25;

    /// <summary>How far the recorded game time may run ahead of the clocks it is compared with.</summary>
    public double WallTimeSlackSeconds { get; set; } = 30;

    /// <summary>Runs verified by verifier processes through a Redis stream (off: by the service's own workers).</summary>
    public VerifierStreamOptions Stream { get; set; } = new();

    /// <summary>
    /// The worker this configuration names. By default: in "verifier" beside the service, its .dll when
    /// the service itself runs on the dotnet host (the worker then runs on the same runtime), otherwise
    /// its executable (a published, self-contained worker).
    /// </summary>
    public string ResolvedPath()
    {
        if (!string.IsNullOrWhiteSpace(Path))
        {
            return System.IO.Path.GetFullPath(Path);
        }
        string folder = System.IO.Path.Combine(AppContext.BaseDirectory, "verifier");
        string executable = System.IO.Path.Combine(folder, OperatingSystem.IsWindows() ? WorkerName + ".exe" : WorkerName);
        string library = System.IO.Path.Combine(folder, WorkerName + ".dll");
        bool onDotnetHost = string.Equals(System.IO.Path.GetFileNameWithoutExtension(Environment.ProcessPath), "dotnet", StringComparison.OrdinalIgnoreCase);
        return (onDotnetHost || !File.Exists(executable)) && File.Exists(library) ? library : executable;
    }

    public void AddProblems(List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (Workers < 1 || QueueLength < 0 || RunsPerWorker < 1)
        {
            problems.Add("Leaderboard:Verifier:Workers and RunsPerWorker must be at least 1, QueueLength at least 0.");
        }
        if (ThreadsPerWorker is < 0 or > 256)
        {
            problems.Add("Leaderboard:Verifier:ThreadsPerWorker must be from 1 to 256, or 0 for the cores per worker.");
        }
        if (CpuBaseMilliseconds < 1 || CpuMillisecondsPerMinute < 0 || WallTimeoutSeconds < 1)
        {
            problems.Add("Leaderboard:Verifier:CpuBaseMilliseconds and WallTimeoutSeconds must be at least 1, CpuMillisecondsPerMinute at least 0.");
        }
        if (MemoryLimitMegabytes is not 0 and < 64)
        {
            problems.Add("Leaderboard:Verifier:MemoryLimitMegabytes must be at least 64, or 0 for 384 and 64 per thread.");
        }
        if (!(MaxFrameSeconds > 0) || !(WallTimeSlackSeconds >= 0) || !(ArrivalSlackSeconds >= 0))
        {
            problems.Add("Leaderboard:Verifier:MaxFrameSeconds must be above 0, WallTimeSlackSeconds and ArrivalSlackSeconds at least 0.");
        }
        if (RunsPerDevice < 1)
        {
            problems.Add("Leaderboard:Verifier:RunsPerDevice must be at least 1.");
        }
    }
}
