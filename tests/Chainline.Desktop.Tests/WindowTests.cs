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
        // A non-ASCII folder: files go through .NET, never through the native library's path handling.
        string folder = Path.Combine(dir, "capturas ñandú");
        Directory.CreateDirectory(folder);
        string shot = Path.Combine(folder, "pantalla.png");
        string script = Script("click 50% 74%\nwait 0.2\n");
        using var run = new DesktopProcess(display, dir, "--size", "360x640", "--seed", "7", "--script", script, "--screenshot", shot, "--frames", "20");
        Assert.True(run.WaitForExit() == 0, run.Output);
        Assert.Contains(run.Lines, l => l.Contains("First frame presented after ", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.Contains("Demo burst fired", StringComparison.Ordinal));
        // Without a sound card the run says so once, in its own words, and nothing else complains.
        Assert.True(run.Lines.Count(l => l.StartsWith("[warn]", StringComparison.Ordinal)) <= 1, run.Output);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));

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
    public void Missing_and_broken_art_warn_once_per_name_and_draw_a_placeholder()
    {
        string display = Display();
        string art = Path.Combine(dir, "art", "demo");
        Directory.CreateDirectory(art);
        File.WriteAllText(Path.Combine(art, "block.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 8 8\"><rect width=\"8\" height=\"8\" fill=\"#fff\"/></svg>");
        File.WriteAllText(Path.Combine(art, "star.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\"><path d=");
        string shot = Path.Combine(dir, "placeholder.png");
        string script = Script("click 50% 74%\nclick 50% 74%\nwait 0.1\n");
        using var run = DesktopProcess.WithArt(Path.Combine(dir, "art"), display, dir, "--size", "360x640", "--script", script, "--screenshot", shot, "--frames", "12");
        Assert.True(run.WaitForExit() == 0, run.Output);
        string[] warnings = run.Lines.Where(l => l.StartsWith("[warn] Art", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Contains(warnings, w => w.Contains("'demo/star' is not a readable SVG", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("'demo/spark' is missing", StringComparison.Ordinal));

        using SKBitmap png = SKBitmap.Decode(shot);
        bool magenta = false;
        for (int y = 0; y < png.Height && !magenta; y += 2)
        {
            for (int x = 0; x < png.Width && !magenta; x += 2)
            {
                SKColor c = png.GetPixel(x, y);
                magenta = c.Red > 200 && c.Green < 60 && c.Blue > 200;
            }
        }
        Assert.True(magenta, "no placeholder visible");
    }

    [WindowFact]
    public void With_a_sound_device_overlapping_plays_run_without_warnings()
    {
        string display = Display();
        string alsa = Path.Combine(dir, "alsa.conf");
        File.WriteAllText(alsa, "pcm.!default { type plug slave.pcm \"nullpcm\" }\npcm.nullpcm { type null }\n");
        var clicks = string.Concat(Enumerable.Repeat("click 50% 74%\n", 6));
        string script = Script(clicks + "wait 0.3\nquit\n");
        using var run = DesktopProcess.WithAlsa(alsa, display, dir, "--size", "360x640", "--script", script);
        Assert.True(run.WaitForExit() == 0, run.Output);
        Assert.Equal(6, run.Lines.Count(l => l.Contains("Demo burst fired", StringComparison.Ordinal)));
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[warn]", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal));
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

    [WindowFact]
    public void Losing_the_focus_pauses_the_application()
    {
        string display = Display();
        string script = Script("wait-log \"Demo paused\" timeout 30\nquit\n");
        using var run = new DesktopProcess(display, dir, "--size", "360x640", "--script", script);
        Assert.True(run.WaitForLine("First frame presented"), run.Output);
        X11Keyboard.DropFocus(display);
        try
        {
            Assert.True(run.WaitForExit() == 0, run.Output);
        }
        finally
        {
            X11Keyboard.FocusFollowsPointer(display);
        }
        Assert.Contains(run.Lines, l => l.Contains("Demo paused", StringComparison.Ordinal));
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
