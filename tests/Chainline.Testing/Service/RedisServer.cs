/*
 * Runs a real redis-server process for tests that need one. Start finds the binary, picks a port,
 * launches the process and returns only once a TCP connection to that port succeeds, so the caller
 * can connect at once through Configuration. The caller owns the returned object and must dispose
 * it, which ends the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Chainline.Testing.Service;

/// <summary>A throw-away redis-server on a free loopback port, with persistence off.</summary>
public sealed class RedisServer : IDisposable
{
    private readonly Process process;

    private RedisServer(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    public string Configuration => $"127.0.0.1:{Port}";

    /// <summary>The redis-server binary on the PATH, or null.</summary>
    public static string? FindBinary()
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(folder, "redis-server");
            // An empty PATH entry would combine to a bare file name and be looked up in the
            // current directory, so it is skipped.
            if (folder.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    public static RedisServer Start()
    {
        string binary = FindBinary() ?? throw new InvalidOperationException("redis-server is not on the PATH");
        int port = FreePort();
        var start = new ProcessStartInfo(binary)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // An empty --save value turns snapshots off, and --appendonly no turns the append-only log
        // off.
        foreach (string arg in (string[])["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
        {
            start.ArgumentList.Add(arg);
        }
        Process process = Process.Start(start)!;
        // The output is thrown away, but it has to be read: a redirected pipe that nobody drains
        // fills up and blocks the server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new RedisServer(process, port);
        DateTime deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            // Checked before each attempt, so a server that fails at launch is reported with its
            // exit code instead of after the full 10 s.
            if (process.HasExited)
            {
                throw new InvalidOperationException($"redis-server exited with code {process.ExitCode}");
            }
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return server;
            }
            catch (SocketException)
            {
                // A refused connection means the server is not listening yet, so wait 50 ms and
                // try again.
                Thread.Sleep(50);
            }
        }
        // The caller never receives this server, so it is stopped here before the exception
        // leaves.
        server.Dispose();
        throw new InvalidOperationException("redis-server did not start listening within 10 s");
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose a free port. The number is read before the listener is
        // disposed on return, which frees the port for the server.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // Waits up to 5 s for the killed process to end before releasing its handle.
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
    }
}
