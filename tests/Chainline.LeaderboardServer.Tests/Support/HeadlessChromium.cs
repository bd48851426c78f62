using System.Diagnostics;

namespace Chainline.LeaderboardServer.Tests.Support;

/// <summary>
/// Debian's Chromium, run headless once per call with a fresh empty profile and everything that would
/// reach the network on its own switched off. Found through CHAINLINE_CHROMIUM or on the PATH.
/// </summary>
public sealed class HeadlessChromium
{
    public const string MissingMessage = "chromium is not installed (apt-get install chromium); the page is not tested in a browser";

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private readonly string binary;

    private HeadlessChromium(string binary) => this.binary = binary;

    /// <summary>The browser, or null when there is none on this machine.</summary>
    public static HeadlessChromium? Find()
    {
        string? named = Environment.GetEnvironmentVariable("CHAINLINE_CHROMIUM");
        if (!string.IsNullOrEmpty(named))
        {
            return File.Exists(named) ? new HeadlessChromium(named) : null;
        }
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (string name in (string[])["chromium", "chromium-browser"])
            {
                string path = Path.Combine(folder, name);
                if (File.Exists(path))
                {
                    return new HeadlessChromium(path);
                }
            }
        }
        return null;
    }

    /// <summary>The document as the browser holds it once the page has loaded, serialised.</summary>
    public Task<string> DumpDomAsync(Uri page, int width, int height) => RunAsync(page, width, height, "--dump-dom");

    /// <summary>Saves what a window of the given size shows of the page as a PNG.</summary>
    public async Task ScreenshotAsync(Uri page, int width, int height, string file)
    {
        await RunAsync(page, width, height, "--screenshot=" + file, "--hide-scrollbars");
        if (!File.Exists(file))
        {
            throw new InvalidOperationException("Chromium wrote no screenshot to " + file);
        }
    }

    private async Task<string> RunAsync(Uri page, int width, int height, params string[] action)
    {
        string profile = Directory.CreateTempSubdirectory("chainline-chromium-").FullName;
        try
        {
            var start = new ProcessStartInfo(binary)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string argument in (string[])["--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                "--disable-component-update", "--disable-sync", "--disable-extensions", "--force-device-scale-factor=1",
                "--user-data-dir=" + profile, $"--window-size={width},{height}"])
            {
                start.ArgumentList.Add(argument);
            }
            // Chromium refuses to run as root with its sandbox; only then is it switched off.
            if (Environment.UserName == "root")
            {
                start.ArgumentList.Add("--no-sandbox");
            }
            foreach (string argument in action)
            {
                start.ArgumentList.Add(argument);
            }
            start.ArgumentList.Add(page.AbsoluteUri);
            using Process process = Process.Start(start)!;
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            Task<string> errors = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(Timeout);
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"Chromium did not finish with {page} in {Timeout.TotalSeconds} s");
            }
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"Chromium exited with {process.ExitCode}: {await errors}");
            }
            return await output;
        }
        finally
        {
            try
            {
                Directory.Delete(profile, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
