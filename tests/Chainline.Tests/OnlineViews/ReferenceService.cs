using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Chainline.Tests.OnlineViews;

/// <summary>
/// The reference leaderboard service, started as its own process on 127.0.0.1 with a port of its choosing,
/// a fresh SQLite file and one test client. It runs from the solution's build output (built here first when
/// it is missing), so the game's client talks to the service exactly as deployed.
/// </summary>
internal sealed partial class ReferenceService : IDisposable
{
    public const string CLIENT = "chainline-views-test";
    public const string SECRET = "views-test-secret";

    /// <summary>
    /// Static, so all instances in this test process share it and only one of them builds the
    /// server at a time.
    /// </summary>
    private static readonly Lock BuildLock = new();
    private readonly Process process;
    /// <summary>
    /// Serves as the process's working directory and holds its database, so each instance starts
    /// with no scores. Dispose deletes it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("chainline-views-lb-").FullName;
    /// <summary>
    /// Completed from an output reader thread; the option keeps continuations of the task from
    /// running on that thread.
    /// </summary>
    private readonly TaskCompletionSource<string> address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Written by the readers of both streams and read by the constructor on failure, so access
    /// goes through a lock on the list itself.
    /// </summary>
    private readonly List<string> output = [];

    public ReferenceService()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(ServerAssembly());
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:0");
        // Credentials travel in the environment, as an operator would set them, never on a command line.
        start.Environment["Leaderboard__Clients__0__Id"] = CLIENT;
        start.Environment["Leaderboard__Clients__0__Secret"] = SECRET;
        start.Environment["Leaderboard__SqlitePath"] = Path.Combine(folder, "leaderboard.db");
        start.Environment["Leaderboard__SqliteFullSync"] = "false";
        start.Environment["Leaderboard__RateLimit__PermitLimit"] = "100000";
        // A headless game plays minutes in seconds: on the service's clock its record, started at the real
        // time, seems to end long after its score arrived. A day's slack leaves the rest of the check as shipped.
        start.Environment["Leaderboard__Verifier__ArrivalSlackSeconds"] = "86400";
        start.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) => Read(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!address.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            Dispose();
            throw new InvalidOperationException("The leaderboard service did not start:\n" + string.Join('\n', Output));
        }
        BaseUrl = address.Task.Result;
    }

    public string BaseUrl { get; }

    public string SettingsJson => "{ \"leaderboardUrl\": \"" + BaseUrl + "\", \"leaderboardClient\": \"" + CLIENT + "\", \"leaderboardSecret\": \"" + SECRET + "\" }";

    private string[] Output
    {
        get
        {
            lock (output)
            {
                return [.. output];
            }
        }
    }

    private void Read(string? line)
    {
        // A null line marks the end of the stream.
        if (line is null)
        {
            return;
        }
        lock (output)
        {
            output.Add(line);
        }
        Match m = ListeningLine().Match(line);
        if (m.Success)
        {
            // The Try form tolerates a second matching line, where SetResult would throw on the
            // reader thread. Group 1 is the address without the words before it.
            address.TrySetResult(m.Groups[1].Value);
        }
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    /// <summary>The service's built assembly in the configuration these tests were built in.</summary>
    private static string ServerAssembly()
    {
        string here = AppContext.BaseDirectory;
        // The tests run from a folder such as bin/Debug/net10.0, so the parent's name, here Debug,
        // is the configuration.
        string configuration = new DirectoryInfo(here).Parent!.Name;
        DirectoryInfo? root = new(here);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Chainline.slnx")))
        {
            root = root.Parent;
        }
        if (root is null)
        {
            throw new InvalidOperationException("The solution folder was not found above " + here);
        }
        string project = Path.Combine(root.FullName, "src", "Chainline.LeaderboardServer");
        string dll = Path.Combine(project, "bin", configuration, "net10.0", "Chainline.LeaderboardServer.dll");
        lock (BuildLock)
        {
            // Checked inside the lock, so an instance that waited for another's build finds the
            // file and skips its own. An assembly that is already there is used as it stands,
            // without a rebuild.
            if (!File.Exists(dll))
            {
                using Process build = Process.Start(new ProcessStartInfo("dotnet", ["build", project, "-c", configuration, "-v", "q", "-nologo"])
                {
                    UseShellExecute = false,
                    RedirectStandardOutput = true,
                })!;
                // The output is read to its end before waiting for the exit; the other way round,
                // a full pipe could block the build and the wait would never finish.
                string log = build.StandardOutput.ReadToEnd();
                build.WaitForExit();
                if (build.ExitCode != 0 || !File.Exists(dll))
                {
                    throw new InvalidOperationException("The leaderboard service could not be built:\n" + log);
                }
            }
        }
        return dll;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                // Killing does not wait for the end, so this gives the process up to 10 seconds to
                // let go of its database before the folder is deleted.
                process.WaitForExit(10000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        try
        {
            // A file still in use raises an IOException, which is swallowed: the temporary folder
            // then stays behind and the test's own result stands.
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
