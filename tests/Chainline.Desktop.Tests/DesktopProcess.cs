using System.Collections.Concurrent;
using System.Diagnostics;

namespace Chainline.Desktop.Tests;

/// <summary>Runs the built desktop executable on a display and collects what it logs.</summary>
public sealed class DesktopProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    public const string PROGRAM_VARIABLE = "CHAINLINE_DESKTOP_PROGRAM";

    public DesktopProcess(string display, string dataDir, params string[] args)
        : this(display, dataDir, null, args)
    {
    }

    private DesktopProcess(string display, string dataDir, string? alsaConfig, string[] args, string? artDir = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        // CHAINLINE_DESKTOP_PROGRAM runs these tests against another build of the game, a release's
        // native program say, started directly; by default the built library runs under dotnet.
        string? program = Environment.GetEnvironmentVariable(PROGRAM_VARIABLE);
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(program) ? "dotnet" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (string.IsNullOrEmpty(program))
        {
            psi.ArgumentList.Add(ExecutablePath());
        }
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("ALSA_CONFIG_PATH");
        psi.Environment.Remove("CHAINLINE_ART_DIR");
        if (artDir is not null)
        {
            psi.Environment["CHAINLINE_ART_DIR"] = artDir;
        }
        if (alsaConfig is not null)
        {
            psi.Environment["ALSA_CONFIG_PATH"] = alsaConfig;
        }
        psi.Environment.Remove("CHAINLINE_NO_COPY_PRESENT");
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[name] = value;
        }
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Runs with ALSA pointed at a configuration file (a null device gives sound with no card).</summary>
    public static DesktopProcess WithAlsa(string alsaConfig, string display, string dataDir, params string[] args) =>
        new(display, dataDir, alsaConfig, args);

    /// <summary>Runs with the art taken from another folder.</summary>
    public static DesktopProcess WithArt(string artDir, string display, string dataDir, params string[] args) =>
        new(display, dataDir, null, args, artDir);

    /// <summary>Runs with these variables added to the environment.</summary>
    public static DesktopProcess WithEnvironment(IReadOnlyDictionary<string, string> environment, string display, string dataDir, params string[] args) =>
        new(display, dataDir, null, args, null, environment);

    /// <summary>The process's id (the game runs in the dotnet host's own process).</summary>
    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public IReadOnlyList<string> Lines => lines.ToArray();

    public string Output => string.Join('\n', lines);

    /// <summary>Waits for the process to end and gives its exit code; a hung run is killed and fails the test.</summary>
    public int WaitForExit(int seconds = 90)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill();
            Assert.Fail("The desktop run did not end within " + seconds + " s. Output:\n" + Output);
        }
        // The timed wait can return before the redirected streams are drained. This one also waits
        // for their end, so Output is complete when the caller reads it.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>
    /// Polls for a line containing the fragment; a timeout or an early exit gives false instead of
    /// failing, so the caller has to assert the result.
    /// </summary>
    public bool WaitForLine(string fragment, int seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (lines.Any(l => l.Contains(fragment, StringComparison.Ordinal)))
            {
                return true;
            }
            if (process.HasExited)
            {
                // The last lines can still be in the callbacks after the exit, so it pauses
                // briefly and looks once more.
                Thread.Sleep(100);
                return lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
            }
            Thread.Sleep(50);
        }
        return false;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
        }
        process.Dispose();
    }

    /// <summary>The desktop build beside this test build: same configuration, its own output folder.</summary>
    public static string ExecutablePath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name;
        string configuration = here.Parent!.Name;
        DirectoryInfo? root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Chainline.slnx")))
        {
            root = root.Parent;
        }
        Assert.NotNull(root);
        string dll = Path.Combine(root.FullName, "src", "Chainline.Desktop", "bin", configuration, framework, "Chainline.Desktop.dll");
        Assert.True(File.Exists(dll), "The desktop build is missing: " + dll);
        return dll;
    }

    private void Add(string? line)
    {
        // Null marks the end of a stream; an empty line arrives as an empty string and is kept.
        if (line is not null)
        {
            lines.Enqueue(line);
        }
    }
}
