using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Chainline.LeaderboardServer.Tests.Support;

/// <summary>
/// The built service started as its own process, as an operator starts it: its executable, settings in
/// the environment, a working directory of the caller's choosing. Its console output is kept line by line.
/// </summary>
public sealed partial class ServiceProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServiceProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The service exited before it listened:\n" + Output));
    }

    /// <summary>The service's executable as built beside these tests, with its shipped appsettings.json.</summary>
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Chainline.LeaderboardServer");

    public HttpClient Http { get; private set; } = null!;

    public GameSigner Signer { get; } = new(ServiceHarness.ClientId, ServiceHarness.Secret);

    /// <summary>Everything the service wrote so far.</summary>
    public string Output
    {
        get
        {
            lock (lines)
            {
                return string.Join('\n', lines);
            }
        }
    }

    /// <summary>Starts the service on a free loopback port and waits until it listens.</summary>
    /// <param name="workingDirectory">Where it is started from; the executable lies elsewhere.</param>
    /// <param name="environment">Settings as the environment gives them ("Leaderboard__Store", ...), over the defaults here.</param>
    public static async Task<ServiceProcess> StartAsync(string workingDirectory, IDictionary<string, string?> environment, string? executable = null)
    {
        var start = new ProcessStartInfo(executable ?? Executable)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["ASPNETCORE_URLS"] = "http://127.0.0.1:0";
        start.Environment["Leaderboard__Clients__0__Id"] = ServiceHarness.ClientId;
        start.Environment["Leaderboard__Clients__0__Secret"] = ServiceHarness.Secret;
        start.Environment["Leaderboard__RateLimit__PermitLimit"] = "100000";
        start.Environment["Leaderboard__SqliteFullSync"] = "false";
        // The service's own settings decide, not whatever the test runner happens to carry.
        foreach (string inherited in start.Environment.Keys.Where(k => k.StartsWith("Logging__", StringComparison.Ordinal) || k.StartsWith("ASPNETCORE_ENVIRONMENT", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(inherited);
        }
        foreach ((string key, string? value) in environment)
        {
            start.Environment[key] = value;
        }
        var service = new ServiceProcess(Process.Start(start)!);
        Task done = await Task.WhenAny(service.listening.Task, Task.Delay(TimeSpan.FromSeconds(60))).ConfigureAwait(false);
        if (done != service.listening.Task)
        {
            string output = service.Output;
            await service.DisposeAsync().ConfigureAwait(false);
            throw new InvalidOperationException("The service did not listen within 60 s:\n" + output);
        }
        service.Http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, MaxConnectionsPerServer = 64 })
        {
            BaseAddress = await service.listening.Task.ConfigureAwait(false),
            Timeout = TimeSpan.FromSeconds(60),
        };
        return service;
    }

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string signedPath, string? jsonBody = null) =>
        Http.SendAsync(Signer.Request(method, signedPath, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), jsonBody));

    public Task<HttpResponseMessage> SubmitAsync(string board, object entry) =>
        SendAsync(HttpMethod.Post, "/leaderboard/" + board, JsonSerializer.Serialize(entry));

    /// <summary>Asks the service to stop as systemd does (SIGTERM) and waits for it to exit.</summary>
    public async Task<int> StopAsync()
    {
        if (!process.HasExited)
        {
            if (Kill(process.Id, SignalTerminate) != 0)
            {
                throw new InvalidOperationException("SIGTERM could not be sent: errno " + Marshal.GetLastPInvokeError());
            }
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
        }
        // The last lines may still be on their way through the output pipe.
        process.WaitForExit();
        return process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        Http?.Dispose();
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync().ConfigureAwait(false);
        }
        process.Dispose();
    }

    private void Keep(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (lines)
        {
            lines.Add(line);
        }
        if (ListeningLine().Match(line) is { Success: true } found)
        {
            listening.TrySetResult(new Uri(found.Groups[1].Value));
        }
    }

    private const int SignalTerminate = 15;

    // The C library's own call: no kill program need be installed.
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex ListeningLine();
}
