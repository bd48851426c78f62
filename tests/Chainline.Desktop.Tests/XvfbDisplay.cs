using System.Diagnostics;

namespace Chainline.Desktop.Tests;

/// <summary>
/// A virtual X display for the window tests, started once for the collection. Xvfb picks a free display
/// number itself (-displayfd) and writes it to its output. Without the Xvfb binary the tests are skipped.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? server;

    public XvfbDisplay()
        : this("1280x1024")
    {
    }

    /// <summary>A display with a screen of the given size, such as "2560x1440".</summary>
    internal XvfbDisplay(string screen)
    {
        string? binary = FindOnPath("Xvfb");
        if (binary is null)
        {
            skipReason = "Xvfb is not installed (apt-get install xvfb); the real-window tests need it";
            return;
        }
        var psi = new ProcessStartInfo(binary)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", screen + "x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }
        server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            startError = "Xvfb did not report a display number";
            return;
        }
        display = ":" + number;
    }

    /// <summary>The DISPLAY value, once the server runs.</summary>
    public string? display { get; }

    public string? skipReason { get; }

    /// <summary>Xvfb is installed but did not start: that is a failure, not a skip.</summary>
    public string? startError { get; }

    public void Dispose()
    {
        if (server is not null && !server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server?.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string p = Path.Combine(dir, name);
            if (File.Exists(p))
            {
                return p;
            }
        }
        return null;
    }
}

[CollectionDefinition(NAME)]
public sealed class XvfbTestGroup : ICollectionFixture<XvfbDisplay>
{
    public const string NAME = "Real window";
}

/// <summary>
/// A second virtual display for the tests that send the window input or signals of their own: a group
/// keeps its display to itself, one test at a time, and runs beside the other group.
/// </summary>
[CollectionDefinition(NAME)]
public sealed class XvfbInputTestGroup : ICollectionFixture<XvfbDisplay>
{
    public const string NAME = "Real window, input and survival";
}
