using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Chainline.RunVerifier;

/// <summary>
/// "Chainline.RunVerifier --redis HOST:PORT [...]": a verifier of a Redis deployment's job stream. The
/// stream, the rules and the store live in the service's program, which the archive ships one folder up
/// from this worker; this starts it in its "verify" mode with the same arguments, on this terminal, and
/// answers its exit code. The worker itself never holds the Redis connection: the runs it plays are
/// strangers' files, and it plays them with an empty environment.
/// </summary>
internal static class StreamForward
{
    private const string Service = "Chainline.LeaderboardServer";

    public static int Run(string[] args)
    {
        string folder = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, ".."));
        string executable = Path.Combine(folder, OperatingSystem.IsWindows() ? Service + ".exe" : Service);
        string library = Path.Combine(folder, Service + ".dll");
        bool onDotnetHost = string.Equals(Path.GetFileNameWithoutExtension(Environment.ProcessPath), "dotnet", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (onDotnetHost && File.Exists(library))
        {
            start.FileName = Environment.ProcessPath!;
            start.ArgumentList.Add(library);
        }
        else if (File.Exists(executable))
        {
            start.FileName = executable;
        }
        else
        {
            Console.Error.WriteLine("Chainline.RunVerifier: the service's program is not beside this worker's folder (" + executable + "); run it as \"" + Service + " verify --redis ...\" there.");
            return 2;
        }
        start.ArgumentList.Add("verify");
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // A terminal's Ctrl+C and systemd's SIGTERM reach the verifier too (same process group, same
        // control group): it stops on its own, and this waits for it.
        using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal => signal.Cancel = true);
        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, signal => signal.Cancel = true);
        using Process verifier = Process.Start(start)!;
        verifier.WaitForExit();
        return verifier.ExitCode;
    }
}
