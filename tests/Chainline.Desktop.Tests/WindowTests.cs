using SkiaSharp;

namespace Chainline.Desktop.Tests;

/// <summary>The built executable in a real window on a virtual display.</summary>
[Collection(XvfbCollection.NAME)]
public sealed class WindowTests : IDisposable
{
    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-window-").FullName;

    public WindowTests(XvfbDisplay x)
    {
        this.x = x;
    }

    [WindowFact]
    public void A_scripted_run_writes_a_screenshot_of_the_window_and_exits_0()
    {
        string display = Display();
        string shot = Path.Combine(dir, "shot.png");
        string script = Script("click 50% 74%\nwait 0.2\n");
        using var run = new DesktopProcess(display, dir, "--size", "360x640", "--seed", "7", "--script", script, "--screenshot", shot, "--frames", "20");
        Assert.True(run.WaitForExit() == 0, run.Output);
        Assert.Contains(run.Lines, l => l.Contains("First frame presented after ", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.Contains("Demo burst fired", StringComparison.Ordinal));

        using SKBitmap png = SKBitmap.Decode(shot);
        Assert.NotNull(png);
        Assert.Equal((360, 640), (png.Width, png.Height));
        Assert.True(DistinctColours(png) > 50, "the screenshot is nearly one flat colour");
        // The letterboxed viewport fills this 9:16 window; the camera's dark blue is at the top.
        SKColor sky = png.GetPixel(180, 5);
        Assert.True(sky.Blue > sky.Red && sky.Blue > 40, "unexpected background " + sky);
    }

    [WindowFact]
    public void A_script_waits_for_a_log_line_before_going_on()
    {
        string display = Display();
        string script = Script(
            """
            wait-log "First frame presented"
            click 50% 74%
            wait-log "Demo burst fired" timeout 20
            click 50% 83%
            type "Añadir"
            key enter
            wait-log "Demo name submitted" timeout 20
            quit
            """);
        using var run = new DesktopProcess(display, dir, "--size", "360x640", "--script", script);
        Assert.True(run.WaitForExit() == 0, run.Output);
        IReadOnlyList<string> lines = run.Lines;
        int burst = Index(lines, "Demo burst fired");
        int named = Index(lines, "Demo name submitted");
        int quit = Index(lines, "Script quit");
        Assert.True(burst >= 0 && burst < named && named < quit, run.Output);
    }

    [WindowFact]
    public void A_log_wait_that_never_ends_fails_the_run_with_code_3()
    {
        string display = Display();
        string script = Script("wait-log \"No such line\" timeout 0.5\nquit\n");
        using var run = new DesktopProcess(display, dir, "--size", "360x640", "--script", script);
        Assert.Equal(3, run.WaitForExit());
        Assert.Contains(run.Lines, l => l.Contains("Script line 1: no log line containing \"No such line\"", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Escape_is_the_back_key_and_does_not_close_the_window()
    {
        string display = Display();
        string script = Script("wait-log \"Back key pressed\" timeout 30\nwait 0.5\nquit\n");
        using var run = new DesktopProcess(display, dir, "--size", "360x640", "--script", script);
        Assert.True(run.WaitForLine("First frame presented"), run.Output);
        // The window opens centred on the 1280 × 1024 screen.
        X11Keyboard.PressEscape(display, 640, 512);
        Assert.True(run.WaitForExit() == 0, run.Output);
        Assert.Contains(run.Lines, l => l.Contains("Back key pressed", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.Contains("Script quit", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.Contains("Window closed", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(dir, true);

    private string Display()
    {
        Assert.True(x.startError is null, x.startError);
        return x.display!;
    }

    private string Script(string text)
    {
        string path = Path.Combine(dir, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    private static int Index(IReadOnlyList<string> lines, string fragment)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Contains(fragment, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    private static int DistinctColours(SKBitmap bmp)
    {
        var seen = new HashSet<uint>();
        for (int y = 0; y < bmp.Height; y += 4)
        {
            for (int x = 0; x < bmp.Width; x += 4)
            {
                seen.Add((uint)bmp.GetPixel(x, y));
            }
        }
        return seen.Count;
    }
}
