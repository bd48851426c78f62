using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Chainline.LeaderboardServer.Configuration;
using Chainline.RunVerifier;

namespace Chainline.LeaderboardServer.Verification;

/// <summary>
/// One worker process, playing a few replays at once, each on a thread of its own. Requests go on its
/// standard input and reports come back on its standard output (a 4-byte little-endian length, then the
/// bytes), each carrying the id of the request it answers. It starts with an empty environment (none of
/// the service's settings or secrets), a throwaway folder as its home, temporary and data folder, and a
/// hard limit on its managed heap. While runs are under way each one's thread CPU and time taken, and
/// the process's resident memory, are watched. A run over its CPU or time is stopped on its own thread,
/// between two frames; the process is killed only when one will not stop, or the memory they share runs
/// over, and then the runs that were not to blame are answered <see cref="WorkerOutcomeKind.Retry"/>.
/// </summary>
internal sealed class VerifierWorker : IDisposable
{
    private const int MaxAnswerBytes = 1 << 20;
    private const string DamagedReplay = "damaged replay";

    // Managed heap each collector heap of a worker of several threads is given at least.
    private const long MinimumHeapBytes = 32 << 20;

    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(10);

    // A stopped run ends at its next frame; one still going after this is stuck inside a frame.
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(2);

    private readonly Process process;
    private readonly VerifierOptions options;
    private readonly string folder;
    private readonly Stream input;
    private readonly Stream output;
    private readonly SemaphoreSlim writing = new(1, 1);
    private readonly Lock gate = new();
    private readonly Dictionary<uint, Run> runs = [];
    private readonly CancellationTokenSource ending = new();
    private readonly Task reading;
    private readonly Task watching;
    private uint nextId;
    private int disposed;

    // The worker said it runs: a death after that, before it read a replay, was the replay's doing.
    private volatile bool ready;

    // Why the worker is gone (under the gate); once set, no run is taken and every one under way is answered.
    private string? lost;

    private readonly long memoryLimit;

    private VerifierWorker(Process process, VerifierOptions options, string folder, int threads, int memoryLimitMegabytes)
    {
        this.process = process;
        this.options = options;
        this.folder = folder;
        Threads = threads;
        memoryLimit = (long)memoryLimitMegabytes * 1024 * 1024;
        input = process.StandardInput.BaseStream;
        output = process.StandardOutput.BaseStream;
        // The game's log lines come on standard error; they are read and dropped so the pipe never fills.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        reading = Task.Run(ReadAsync);
        watching = Task.Run(WatchAsync);
    }

    /// <summary>Runs the worker plays at once.</summary>
    public int Threads { get; }

    /// <summary>Runs given to this worker so far.</summary>
    public int Runs { get; private set; }

    /// <summary>Runs given and not yet answered.</summary>
    public int InFlight
    {
        get
        {
            lock (gate)
            {
                return runs.Count;
            }
        }
    }

    public int ProcessId => process.Id;

    /// <summary>The process ended, or was given up: it takes no more runs.</summary>
    public bool HasExited
    {
        get
        {
            lock (gate)
            {
                if (lost is not null)
                {
                    return true;
                }
            }
            return process.HasExited;
        }
    }

    /// <summary>Starts a worker of <paramref name="threads"/> threads that may hold <paramref name="memoryLimitMegabytes"/> of memory in all.</summary>
    /// <exception cref="InvalidOperationException">The worker could not be started.</exception>
    public static VerifierWorker Start(VerifierOptions options, int threads, int memoryLimitMegabytes)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        string path = options.ResolvedPath();
        if (!File.Exists(path))
        {
            throw new InvalidOperationException("The replay worker is missing: " + path);
        }
        string folder = Directory.CreateTempSubdirectory("chainline-verifier-").FullName;
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        if (path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            start.FileName = DotnetHost();
            start.ArgumentList.Add(path);
        }
        else
        {
            start.FileName = path;
        }
        start.ArgumentList.Add("--threads");
        start.ArgumentList.Add(threads.ToString(CultureInfo.InvariantCulture));
        // Nothing of the service's environment reaches the worker: only what the runtime needs to find
        // itself, and the worker's own limits.
        string? dotnetRoot = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        start.Environment.Clear();
        if (!string.IsNullOrEmpty(dotnetRoot))
        {
            start.Environment["DOTNET_ROOT"] = dotnetRoot;
        }
        start.Environment["HOME"] = folder;
        start.Environment["TMPDIR"] = folder;
        start.Environment["XDG_DATA_HOME"] = folder;
        start.Environment["CHAINLINE_DATA_DIR"] = folder;
        long heapLimit = (long)memoryLimitMegabytes * 1024 * 1024 * 3 / 4;
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x" + heapLimit.ToString("x", CultureInfo.InvariantCulture);
        // Several runs at once: with one collector thread every run stops while one collects, and eight
        // runs in one worker verified 0.84 to 0.88 times what eight workers of one did; with a heap and
        // collector thread per run, 0.97 to 1.03. A heap needs some room of its own (the runtime does not
        // start with too many heaps under a small limit), so a small limit has fewer heaps, and one run
        // at a time the workstation collector, which keeps the worker small. Not bound to cores: the
        // machine is shared with the service. The runtime reads the count in hexadecimal.
        int heaps = (int)Math.Min(Math.Min(threads, Environment.ProcessorCount), heapLimit / MinimumHeapBytes);
        if (heaps <= 1)
        {
            start.Environment["DOTNET_gcServer"] = "0";
        }
        else
        {
            start.Environment["DOTNET_gcServer"] = "1";
            start.Environment["DOTNET_GCHeapCount"] = heaps.ToString("x", CultureInfo.InvariantCulture);
            start.Environment["DOTNET_GCNoAffinitize"] = "1";
        }
        // No diagnostics socket: nothing may attach to the worker, and it needs no writable /tmp of its own.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("The replay worker did not start: " + path);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            DeleteFolder(folder);
            throw new InvalidOperationException("The replay worker did not start: " + path + ": " + e.Message, e);
        }
        try
        {
            // Replays wait a moment without harm; the players' requests should not wait for replays.
            process.PriorityClass = ProcessPriorityClass.BelowNormal;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
        }
        return new VerifierWorker(process, options, folder, threads, memoryLimitMegabytes);
    }

    /// <summary>
    /// Plays one replay; never throws for anything the worker does, the outcome says it. It returns once
    /// the worker's thread is free again (a stopped run has stopped), so a caller that keeps one run per
    /// thread in flight never gives the worker more than it has threads for.
    /// </summary>
    public async Task<WorkerOutcome> RunAsync(byte[] replay, CancellationToken stopping)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed) != 0, this);
        Run run;
        lock (gate)
        {
            if (lost is not null)
            {
                return new WorkerOutcome(WorkerOutcomeKind.Retry, Detail: lost);
            }
            Runs++;
            run = new Run(unchecked(nextId++), options.CpuBaseMilliseconds);
            runs.Add(run.Id, run);
            if (runs.Count > 1)
            {
                foreach (Run other in runs.Values)
                {
                    other.Beside = true;
                }
            }
        }
        await SendAsync(WorkerRequest.Encode(WorkerRequest.Play, run.Id, replay)).ConfigureAwait(false);
        return await run.Outcome.Task.WaitAsync(stopping).ConfigureAwait(false);
    }

    /// <summary>Gives the process up: closing its input ends its loop; one that does not go within a moment is killed.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }
        try
        {
            input.Dispose();
            if (!process.WaitForExit(500))
            {
                Kill();
                process.WaitForExit(2000);
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Kill();
        }
        ending.Cancel();
        Lose("the worker was stopped");
        try
        {
            Task.WaitAll([reading, watching], TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        process.Dispose();
        ending.Dispose();
        writing.Dispose();
        DeleteFolder(folder);
    }

    private async Task SendAsync(byte[] message)
    {
        byte[] prefix = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(prefix, message.Length);
        try
        {
            await writing.WaitAsync(ending.Token).ConfigureAwait(false);
            try
            {
                await input.WriteAsync(prefix, ending.Token).ConfigureAwait(false);
                await input.WriteAsync(message, ending.Token).ConfigureAwait(false);
                await input.FlushAsync(ending.Token).ConfigureAwait(false);
            }
            finally
            {
                writing.Release();
            }
        }
        // A worker that cannot be written to is gone; its reader finds out and answers every run.
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    private async Task ReadAsync()
    {
        string why = "the worker stopped answering";
        try
        {
            while (true)
            {
                RunReport report = await ReadReportAsync(ending.Token).ConfigureAwait(false);
                if (report.Stage == RunReport.Ready)
                {
                    ready = true;
                }
                else if (report.Stage == RunReport.Decoded)
                {
                    lock (gate)
                    {
                        if (runs.TryGetValue(report.Id, out Run? run))
                        {
                            run.Decoded(report, options);
                        }
                    }
                }
                else if (report.Stage is RunReport.Done or RunReport.Refused)
                {
                    Finish(report);
                }
                else
                {
                    throw new InvalidDataException("The worker answered with an unknown stage.");
                }
            }
        }
        // Whatever broke the exchange (a closed pipe, a garbled answer), the worker is gone.
        catch (Exception e)
        {
            if (e is not (EndOfStreamException or OperationCanceledException))
            {
                why = e.Message;
            }
        }
        Kill();
        Lose(why);
    }

    private void Finish(RunReport report)
    {
        WorkerOutcome outcome;
        Run? run;
        lock (gate)
        {
            if (!runs.Remove(report.Id, out run))
            {
                return;
            }
            double cpu = report.CpuMilliseconds;
            // A run that ended between two looks is held to its budget all the same. A worker whose
            // capped heap ran out says so itself; with other runs beside it, the heap was theirs as
            // well, and the run is played again alone.
            string? exceeded = run.Exceeded ?? (cpu > run.Budget ? "CPU" : null);
            outcome = exceeded is not null ? new WorkerOutcome(WorkerOutcomeKind.BudgetExceeded, Detail: exceeded + " budget", CpuMilliseconds: cpu)
                : report.Reason != RunRules.BudgetExceeded ? new WorkerOutcome(WorkerOutcomeKind.Reported, report, CpuMilliseconds: cpu)
                : run.Beside ? new WorkerOutcome(WorkerOutcomeKind.Retry, Detail: "out of memory with other runs beside it", CpuMilliseconds: cpu)
                : new WorkerOutcome(WorkerOutcomeKind.BudgetExceeded, Detail: "memory budget", CpuMilliseconds: cpu);
        }
        run.Outcome.TrySetResult(outcome);
    }

    /// <summary>
    /// The process is gone: each run under way is answered. A run stopped for its budget is over it; a
    /// run that was alone in the worker is answered as before threads (it broke the worker, or the worker
    /// broke before it read it); runs that were beside others are not to blame and are played again.
    /// </summary>
    private void Lose(string why)
    {
        Run[] left;
        lock (gate)
        {
            lost ??= why;
            left = [.. runs.Values];
            runs.Clear();
        }
        foreach (Run run in left)
        {
            run.Outcome.TrySetResult(
                run.Exceeded is string exceeded ? new WorkerOutcome(WorkerOutcomeKind.BudgetExceeded, Detail: exceeded + " budget", CpuMilliseconds: run.Cpu)
                : !ready ? new WorkerOutcome(WorkerOutcomeKind.Busy, Detail: "the worker failed before it read the replay: " + why, CpuMilliseconds: run.Cpu)
                : run.Beside ? new WorkerOutcome(WorkerOutcomeKind.Retry, Detail: why, CpuMilliseconds: run.Cpu)
                : run.Read ? new WorkerOutcome(WorkerOutcomeKind.Crashed, Detail: why, CpuMilliseconds: run.Cpu)
                // It had said it runs and then died before it had read the record: it died reading it.
                // That record is damaged, whatever the worker's own fault (it should have refused it),
                // and sending it again would only kill another.
                : new WorkerOutcome(WorkerOutcomeKind.Crashed, new RunReport { Stage = RunReport.Refused, Reason = DamagedReplay, Detail = why },
                    "the worker died reading the replay: " + why, run.Cpu));
        }
    }

    /// <summary>Looks at each run under way and at the process's memory, every few milliseconds, until the worker is gone.</summary>
    private async Task WatchAsync()
    {
        TimeSpan wallLimit = TimeSpan.FromSeconds(options.WallTimeoutSeconds);
        try
        {
            while (true)
            {
                await Task.Delay(Poll, ending.Token).ConfigureAwait(false);
                Run[] now;
                lock (gate)
                {
                    if (lost is not null)
                    {
                        return;
                    }
                    now = [.. runs.Values];
                }
                if (now.Length == 0)
                {
                    continue;
                }
                foreach (Run run in now)
                {
                    if (run.Exceeded is not null)
                    {
                        if (run.SinceStop.Elapsed > StopGrace)
                        {
                            // It does not stop: the process goes, and the runs beside it are played again.
                            Kill();
                            return;
                        }
                        continue;
                    }
                    if (run.Thread > 0 && ThreadCpuMilliseconds(run.Thread) is double clock)
                    {
                        run.Cpu = clock - run.ThreadCpuAtStart;
                    }
                    string? exceeded = run.Cpu > run.Budget ? "CPU" : run.Timer.Elapsed > wallLimit ? "time" : null;
                    if (exceeded is not null)
                    {
                        run.Stop(exceeded);
                        if (!ready)
                        {
                            // It never even started: nothing in it will stop on request.
                            Kill();
                            return;
                        }
                        await SendAsync(WorkerRequest.Encode(WorkerRequest.Cancel, run.Id)).ConfigureAwait(false);
                    }
                }
                if (ResidentBytes() > memoryLimit)
                {
                    // A run that has had the worker to itself is over the memory it may use; runs that shared
                    // it (the memory of one that has ended may not be returned yet) are played again apart.
                    lock (gate)
                    {
                        if (runs.Count == 1 && runs.Values.First() is { Beside: false } alone)
                        {
                            alone.Stop("memory");
                        }
                    }
                    Kill();
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>The CPU clock of one of the worker's threads, from /proc; null once the thread is gone or where there is none.</summary>
    private double? ThreadCpuMilliseconds(int thread)
    {
        string task = "/proc/" + process.Id.ToString(CultureInfo.InvariantCulture) + "/task/" + thread.ToString(CultureInfo.InvariantCulture);
        try
        {
            // The first number of schedstat is the thread's time on a CPU in nanoseconds: the clock the
            // worker reads for itself.
            string schedstat = File.ReadAllText(task + "/schedstat");
            int end = schedstat.IndexOf(' ', StringComparison.Ordinal);
            if (end > 0 && long.TryParse(schedstat.AsSpan(0, end), NumberStyles.None, CultureInfo.InvariantCulture, out long nanoseconds))
            {
                return nanoseconds / 1e6;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return null;
    }

    private long ResidentBytes()
    {
        try
        {
            process.Refresh();
            return process.HasExited ? 0 : process.WorkingSet64;
        }
        catch (InvalidOperationException)
        {
            return 0;
        }
    }

    private async Task<RunReport> ReadReportAsync(CancellationToken cancellation)
    {
        byte[] prefix = new byte[4];
        await output.ReadExactlyAsync(prefix, cancellation).ConfigureAwait(false);
        int length = BinaryPrimitives.ReadInt32LittleEndian(prefix);
        if (length is <= 0 or > MaxAnswerBytes)
        {
            throw new InvalidDataException("The worker sent an answer of " + length + " bytes.");
        }
        byte[] body = new byte[length];
        await output.ReadExactlyAsync(body, cancellation).ConfigureAwait(false);
        return JsonSerializer.Deserialize(body, WorkerReportJson.Default.RunReport) ?? throw new InvalidDataException("The worker sent an empty answer.");
    }

    private void Kill()
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
        }
    }

    private static string DotnetHost()
    {
        string? current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return current;
        }
        string? root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        string candidate = root is null ? "" : Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(candidate) ? candidate : "dotnet";
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>One request under way: its budget, its thread once the worker has read it, and its answer.</summary>
    private sealed class Run(uint id, double budget)
    {
        public uint Id { get; } = id;

        public Stopwatch Timer { get; } = Stopwatch.StartNew();

        public Stopwatch SinceStop { get; } = new();

        public TaskCompletionSource<WorkerOutcome> Outcome { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>CPU the run may use: the base until the worker has read how long its game is.</summary>
        public double Budget { get; private set; } = budget;

        /// <summary>The worker has read the record (and said on which thread it plays it).</summary>
        public bool Read { get; private set; }

        public int Thread { get; private set; }

        public double ThreadCpuAtStart { get; private set; }

        /// <summary>CPU used so far, by the last look at its thread's clock.</summary>
        public double Cpu { get; set; }

        /// <summary>Another run was under way in the same worker at some moment of this one (set under the worker's gate).</summary>
        public bool Beside { get; set; }

        /// <summary>Which budget it ran over ("CPU", "time", "memory"), once it has been stopped.</summary>
        public string? Exceeded { get; private set; }

        public void Decoded(RunReport report, VerifierOptions options)
        {
            Read = true;
            Thread = report.Thread;
            ThreadCpuAtStart = report.ThreadCpuAtStart;
            Budget = options.CpuBaseMilliseconds + options.CpuMillisecondsPerMinute * Math.Max(0, report.Seconds) / 60.0;
        }

        public void Stop(string budget)
        {
            Exceeded ??= budget;
            SinceStop.Start();
        }
    }
}
