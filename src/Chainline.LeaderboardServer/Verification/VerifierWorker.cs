using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Chainline.LeaderboardServer.Configuration;
using Chainline.RunVerifier;

namespace Chainline.LeaderboardServer.Verification;

/// <summary>
/// One worker process, fed one replay at a time over its standard input and answering on its standard
/// output (a 4-byte little-endian length, then the bytes). It starts with an empty environment (none of
/// the service's settings or secrets), a throwaway folder as its home, temporary and data folder, and a
/// hard limit on its managed heap. While a run is under way its CPU time, resident memory and the time
/// taken are watched, and a run over any budget ends with the process killed.
/// </summary>
internal sealed class VerifierWorker : IDisposable
{
    private const int MaxAnswerBytes = 1 << 20;

    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(10);

    private readonly Process process;
    private readonly VerifierOptions options;
    private readonly string folder;
    private readonly Stream input;
    private readonly Stream output;
    private bool disposed;

    // The worker said it runs: a death after that, before it read a replay, was the replay's doing.
    private bool ready;

    private VerifierWorker(Process process, VerifierOptions options, string folder)
    {
        this.process = process;
        this.options = options;
        this.folder = folder;
        input = process.StandardInput.BaseStream;
        output = process.StandardOutput.BaseStream;
        // The game's log lines come on standard error; they are read and dropped so the pipe never fills.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
    }

    public int Runs { get; private set; }

    public int ProcessId => process.Id;

    public bool HasExited => process.HasExited;

    /// <exception cref="InvalidOperationException">The worker could not be started.</exception>
    public static VerifierWorker Start(VerifierOptions options)
    {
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
        long heapLimit = (long)options.MemoryLimitMegabytes * 1024 * 1024 * 3 / 4;
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x" + heapLimit.ToString("x", CultureInfo.InvariantCulture);
        start.Environment["DOTNET_gcServer"] = "0";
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
        return new VerifierWorker(process, options, folder);
    }

    /// <summary>Plays one replay; never throws for anything the worker does, the outcome says it.</summary>
    public async Task<WorkerOutcome> RunAsync(byte[] replay, CancellationToken stopping)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Runs++;
        TimeSpan cpuAtStart = CpuTime();
        var timer = Stopwatch.StartNew();
        double budget = options.CpuBaseMilliseconds;
        bool read = false;
        using var run = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        Task<RunReport?> answer = ExchangeAsync(replay, seconds =>
        {
            Volatile.Write(ref read, true);
            Volatile.Write(ref budget, options.CpuBaseMilliseconds + options.CpuMillisecondsPerMinute * Math.Max(0, seconds) / 60.0);
        }, run.Token);
        long memoryLimit = (long)options.MemoryLimitMegabytes * 1024 * 1024;
        TimeSpan wallLimit = TimeSpan.FromSeconds(options.WallTimeoutSeconds);
        string? exceeded = null;
        while (!answer.IsCompleted)
        {
            await Task.WhenAny(answer, Task.Delay(Poll, stopping)).ConfigureAwait(false);
            stopping.ThrowIfCancellationRequested();
            exceeded = Over(cpuAtStart, Volatile.Read(ref budget), memoryLimit, timer.Elapsed, wallLimit);
            if (exceeded is not null)
            {
                break;
            }
        }
        double cpu = (CpuTime() - cpuAtStart).TotalMilliseconds;
        if (exceeded is null && answer.IsCompletedSuccessfully && answer.Result is RunReport finished)
        {
            // A run that ended between two looks is held to its budget all the same; a worker whose
            // capped heap ran out says so itself.
            exceeded = cpu > Volatile.Read(ref budget) ? "CPU"
                : finished.Reason == RunRules.BudgetExceeded ? "memory"
                : null;
            if (exceeded is null)
            {
                return new WorkerOutcome(WorkerOutcomeKind.Reported, finished, CpuMilliseconds: cpu);
            }
        }
        Kill();
        await run.CancelAsync().ConfigureAwait(false);
        try
        {
            await answer.ConfigureAwait(false);
        }
        // Whatever broke the exchange (a closed pipe, a garbled answer), the worker is gone for this run.
        catch (Exception e) when (!stopping.IsCancellationRequested)
        {
            if (exceeded is null)
            {
                return Failed(e.Message, Volatile.Read(ref read), cpu);
            }
        }
        return exceeded is null
            ? Failed("the worker stopped answering", Volatile.Read(ref read), cpu)
            : new WorkerOutcome(WorkerOutcomeKind.BudgetExceeded, Detail: exceeded + " budget", CpuMilliseconds: cpu);
    }

    /// <summary>
    /// A worker that failed while playing a record failed on that record; one that failed before it
    /// had even read it is broken itself (it did not start, its runtime is missing), and the run may
    /// be tried again later.
    /// </summary>
    /// <remarks>
    /// A worker that had said it runs and then died before it had read the record died reading it: that
    /// record is damaged, whatever the worker's own fault (it should have refused it), and sending it
    /// again would only kill another.
    /// </remarks>
    private WorkerOutcome Failed(string detail, bool replayRead, double cpu) =>
        replayRead ? new WorkerOutcome(WorkerOutcomeKind.Crashed, Detail: detail, CpuMilliseconds: cpu)
        : Volatile.Read(ref ready) ? new WorkerOutcome(WorkerOutcomeKind.Crashed, new RunReport { Stage = RunReport.Refused, Reason = DamagedReplay, Detail = detail },
            "the worker died reading the replay: " + detail, cpu)
        : new WorkerOutcome(WorkerOutcomeKind.Busy, Detail: "the worker failed before it read the replay: " + detail, CpuMilliseconds: cpu);

    private const string DamagedReplay = "damaged replay";

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        try
        {
            // Closing its input ends the worker's loop; one that does not go within a moment is killed.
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
        process.Dispose();
        DeleteFolder(folder);
    }

    private string? Over(TimeSpan cpuAtStart, double budgetMilliseconds, long memoryLimit, TimeSpan elapsed, TimeSpan wallLimit)
    {
        if (process.HasExited)
        {
            return null;
        }
        if ((CpuTime() - cpuAtStart).TotalMilliseconds > budgetMilliseconds)
        {
            return "CPU";
        }
        if (elapsed > wallLimit)
        {
            return "time";
        }
        try
        {
            process.Refresh();
            if (process.WorkingSet64 > memoryLimit)
            {
                return "memory";
            }
        }
        catch (InvalidOperationException)
        {
        }
        return null;
    }

    private async Task<RunReport?> ExchangeAsync(byte[] replay, Action<double> decoded, CancellationToken cancellation)
    {
        byte[] prefix = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(prefix, replay.Length);
        await input.WriteAsync(prefix, cancellation).ConfigureAwait(false);
        await input.WriteAsync(replay, cancellation).ConfigureAwait(false);
        await input.FlushAsync(cancellation).ConfigureAwait(false);
        while (true)
        {
            RunReport report = await ReadReportAsync(cancellation).ConfigureAwait(false);
            if (report.Stage == RunReport.Ready)
            {
                Volatile.Write(ref ready, true);
                continue;
            }
            if (report.Stage == RunReport.Decoded)
            {
                decoded(report.Seconds);
                continue;
            }
            if (report.Stage is RunReport.Done or RunReport.Refused)
            {
                return report;
            }
            throw new InvalidDataException("The worker answered with an unknown stage.");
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

    private TimeSpan CpuTime()
    {
        try
        {
            return process.TotalProcessorTime;
        }
        catch (InvalidOperationException)
        {
            return TimeSpan.Zero;
        }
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
}
