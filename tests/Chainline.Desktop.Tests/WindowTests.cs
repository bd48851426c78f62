using System.Text.Json;
using SkiaSharp;

namespace Chainline.Desktop.Tests;

/// <summary>The built executable in a real window on a virtual display.</summary>
[Collection(XvfbTestGroup.NAME)]
public sealed class WindowTests : IDisposable
{
    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-window-").FullName;

    public WindowTests(XvfbDisplay x)
    {
        this.x = x;
    }

    // Script lines shared by the runs below, in shares of the window so they hold at any size.
    // Both the intro and the menu load the language file, so the second line means the menu is up.
    private const string TO_MENU = "wait-log \"Data loaded\"\nwait-log \"Data loaded\"\nwait 1.2\n";
    private const string PLAY = "click 50% 55.1%\n";

    // With seed 1 the first board is 3 × 3 and its left column is one colour: a full-column chain.
    private const string LEFT_COLUMN_CHAIN =
        """
        down 26.9% 40.1%
        move 26.9% 46%
        move 26.9% 52.9%
        move 26.9% 60%
        move 26.9% 65.6%
        wait 0.2
        up 26.9% 65.6%
        wait 1

        """;

    [WindowFact]
    public void The_game_opens_on_the_intro_and_reaches_the_menu()
    {
        string display = Display();
        // A non-ASCII folder: files go through .NET, never through the native library's path handling.
        string folder = Path.Combine(dir, "capturas ñandú");
        Directory.CreateDirectory(folder);
        string shot = Path.Combine(folder, "menú.png");
        string script = Script(TO_MENU + "screenshot \"" + shot + "\"\nquit\n");
        using var run = new DesktopProcess(display, dir, "--size", "360x640", "--seed", "1", "--script", script);
        Assert.True(run.WaitForExit() == 0, run.Output);
        Assert.Contains(run.Lines, l => l.Contains("First frame presented after ", StringComparison.Ordinal));
        // Without a sound card the run says so once, in its own words, and nothing else complains.
        Assert.True(run.Lines.Count(l => l.StartsWith("[warn]", StringComparison.Ordinal)) <= 1, run.Output);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal));

        using SKBitmap png = SKBitmap.Decode(shot);
        Assert.NotNull(png);
        Assert.Equal((360, 640), (png.Width, png.Height));
        Assert.True(DistinctColours(png) > 50, "the screenshot is nearly one flat colour");
        // The menu's sky is light blue, the intro's cover is near black.
        SKColor sky = png.GetPixel(180, 5);
        Assert.True(sky.Blue > 150 && sky.Blue > sky.Red, "unexpected background " + sky);
        // The teal Play button, beside its label.
        SKColor play = png.GetPixel((int)(0.28 * 360), (int)(0.551 * 640));
        Assert.True(play.Green > 150 && play.Red < 120, "no Play button where it belongs: " + play);
    }

    [WindowFact]
    public void From_the_menu_a_chain_is_drawn_and_the_back_key_pauses_the_game()
    {
        string display = Display();
        string alsa = Path.Combine(dir, "alsa.conf");
        File.WriteAllText(alsa, "pcm.!default { type plug slave.pcm \"nullpcm\" }\npcm.nullpcm { type null }\n");
        string shot = Path.Combine(dir, "pause.png");
        string script = Script(TO_MENU + PLAY + "wait-log \"Connections found\" timeout 20\nwait 0.8\n" + LEFT_COLUMN_CHAIN
            + "key back\nwait 0.8\nscreenshot \"" + shot + "\"\nquit\n");
        // With a sound device the clicks, the explosions and the line clear overlap without a complaint.
        using var run = DesktopProcess.WithAlsa(alsa, display, dir, "--size", "360x640", "--seed", "1", "--script", script);
        Assert.True(run.WaitForExit() == 0, run.Output);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[warn]", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal));
        IReadOnlyList<string> lines = run.Lines;
        int board = Index(lines, "Connections found");
        int quit = Index(lines, "Script quit");
        Assert.True(board >= 0 && board < quit, run.Output);

        // The game's own record of the pause: the chain scored and took the column's three blocks.
        Analytics pause = Events().Last(e => e.name == "ActionPause");
        Assert.True(pause.blocksDestroyed >= 3 && pause.score > 0, "after the chain: " + pause);

        // The pause menu's light panel fills the middle of the screen.
        using SKBitmap png = SKBitmap.Decode(shot);
        Assert.True(LightShare(png, 0.15, 0.85, 0.28, 0.72) > 0.3, "no pause menu in the screenshot");
    }

    [WindowFact]
    public void Missing_and_broken_art_warn_once_per_name_and_draw_a_placeholder()
    {
        string display = Display();
        string art = Path.Combine(dir, "art", "ui");
        Directory.CreateDirectory(art);
        File.WriteAllText(Path.Combine(art, "logo.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\"><path d=");
        string shot = Path.Combine(dir, "placeholder.png");
        // The intro and then the menu, drawn many times over, with every picture but a broken logo missing.
        string script = Script(TO_MENU + "screenshot \"" + shot + "\"\nquit\n");
        using var run = DesktopProcess.WithArt(Path.Combine(dir, "art"), display, dir, "--size", "360x640", "--script", script);
        Assert.True(run.WaitForExit() == 0, run.Output);
        string[] warnings = run.Lines.Where(l => l.StartsWith("[warn] Art", StringComparison.Ordinal)).ToArray();
        Assert.Equal(warnings.Length, warnings.Distinct().Count());
        Assert.Contains(warnings, w => w.Contains("'ui/logo' is not a readable SVG", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("'ui/button' is missing", StringComparison.Ordinal));
        Assert.Equal(1, warnings.Count(w => w.Contains("'ui/logo'", StringComparison.Ordinal)));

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
    public void A_log_wait_that_never_ends_fails_the_run_with_code_3()
    {
        string display = Display();
        string script = Script("wait-log \"No such line\" timeout 0.5\nquit\n");
        using var run = new DesktopProcess(display, dir, "--size", "360x640", "--script", script);
        Assert.Equal(3, run.WaitForExit());
        Assert.Contains(run.Lines, l => l.Contains("Script line 1: no log line containing \"No such line\"", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_real_Escape_press_pauses_the_game_and_does_not_close_the_window()
    {
        string display = Display();
        string script = Script(TO_MENU + PLAY + "wait-log \"Hint size\" timeout 20\nwait 4\nquit\n");
        using var run = new DesktopProcess(display, dir, "--size", "360x640", "--seed", "1", "--script", script);
        Assert.True(run.WaitForLine("Hint size"), run.Output);
        // The window opens centred on the 1280 × 1024 screen.
        X11Keyboard.PressEscape(display, 640, 512);
        Assert.True(run.WaitForExit() == 0, run.Output);
        Assert.Contains(run.Lines, l => l.Contains("Script quit", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.Contains("Window closed", StringComparison.Ordinal));
        Assert.Contains(Events(), e => e.name == "ActionPause");
    }

    [WindowFact]
    public void Losing_the_focus_sends_the_game_to_the_background()
    {
        string display = Display();
        string script = Script(TO_MENU + PLAY + "wait-log \"Hint size\" timeout 20\nwait 3\nquit\n");
        using var run = new DesktopProcess(display, dir, "--size", "360x640", "--seed", "1", "--script", script);
        Assert.True(run.WaitForLine("Hint size"), run.Output);
        X11Keyboard.DropFocus(display);
        try
        {
            Assert.True(run.WaitForExit() == 0, run.Output);
        }
        finally
        {
            X11Keyboard.FocusFollowsPointer(display);
        }
        Assert.Contains(Events(), e => e.name == "ActionApplicationToBackground");
    }

    [WindowFact]
    public void A_replay_plays_back_in_a_window_of_its_recorded_size_and_says_when_it_is_over()
    {
        string display = Display();
        // Two and a half seconds of a time trial in which nobody touched anything.
        var record = new Chainline.Replays.Replay
        {
            start = new Chainline.Replays.ReplayStart { mode = Chainline.Gameplay.GameMode.TIME_TRIAL, level = 1, random = new UInt128(7, 9), screenWidth = 360, screenHeight = 640 },
            frames = [.. Enumerable.Repeat(new Chainline.Replays.ReplayFrame { units = 167 }, 150)],
            result = new Chainline.Replays.ReplayResult(),
        };
        string file = Path.Combine(dir, "watch.replay");
        File.WriteAllBytes(file, Chainline.Replays.ReplayCodec.Encode(record));
        string shot = Path.Combine(dir, "watch.png");

        using var run = new DesktopProcess(display, dir, "--replay", file, "--frames", "200", "--screenshot", shot);

        Assert.True(run.WaitForExit() == 0, run.Output);
        Assert.Contains("[info] Replay over", run.Lines);
        using SKBitmap png = SKBitmap.Decode(shot);
        Assert.Equal((360, 640), (png.Width, png.Height));
        // The watched game kept nothing in the player's data folder.
        Assert.False(Directory.Exists(Path.Combine(dir, "replays")));
        Assert.False(File.Exists(Path.Combine(dir, "gameStats.gd")));
    }

    [WindowFact]
    public void A_replays_close_button_takes_a_click_in_the_window_and_ends_the_program()
    {
        string display = Display();
        var record = new Chainline.Replays.Replay
        {
            start = new Chainline.Replays.ReplayStart { mode = Chainline.Gameplay.GameMode.TIME_TRIAL, level = 1, random = new UInt128(7, 9), screenWidth = 360, screenHeight = 640 },
            frames = [.. Enumerable.Repeat(new Chainline.Replays.ReplayFrame { units = 167 }, 3000)],
            result = new Chainline.Replays.ReplayResult(),
        };
        string file = Path.Combine(dir, "long.replay");
        File.WriteAllBytes(file, Chainline.Replays.ReplayCodec.Encode(record));
        // The bar under the board of a 360 x 640 picture: its last control closes.
        string script = Script("wait 1\nclick 181 600\nwait 30\n");

        using var run = new DesktopProcess(display, dir, "--replay", file, "--script", script);

        Assert.True(run.WaitForExit() == 0, run.Output);
        Assert.Contains("[info] Stopped watching the replay", run.Lines);
        Assert.DoesNotContain("[info] Replay over", run.Lines);
    }

    [WindowFact]
    public void A_game_open_when_the_window_closes_keeps_its_record_so_far()
    {
        string display = Display();

        using var run = new DesktopProcess(display, dir, "--size", "360x640", "--level", "1", "--frames", "240");

        Assert.True(run.WaitForExit() == 0, run.Output);
        string file = Assert.Single(Chainline.Replays.ReplayLibrary.Recent(Path.Combine(dir, "replays")));
        Chainline.Replays.Replay record = Chainline.Replays.ReplayCodec.Decode(File.ReadAllBytes(file));
        Assert.Equal(Chainline.Replays.ReplayOutcome.Unfinished, record.result.outcome);
        // The frames from the game scene's start to the last one the window ran.
        Assert.InRange(record.frames.Count, 200, 240);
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

    /// <summary>One line of the game's analytics file, the fields these tests read.</summary>
    private sealed record Analytics(string name, int score, int blocksDestroyed);

    private List<Analytics> Events()
    {
        string path = Path.Combine(dir, "analytics.jsonl");
        Assert.True(File.Exists(path), "the game wrote no analytics");
        var events = new List<Analytics>();
        foreach (string line in File.ReadAllLines(path))
        {
            using var doc = JsonDocument.Parse(line);
            JsonElement root = doc.RootElement;
            JsonElement data = root.GetProperty("data");
            // The menu's events carry no game figures.
            int Figure(string key) => data.TryGetProperty(key, out JsonElement v) ? v.GetInt32() : 0;
            events.Add(new Analytics(root.GetProperty("event").GetString()!, Figure("score"), Figure("blocksDestroyed")));
        }
        return events;
    }

    /// <summary>The share of near-white pixels in a rectangle given in shares of the picture.</summary>
    private static double LightShare(SKBitmap bmp, double x0, double x1, double y0, double y1)
    {
        int light = 0;
        int all = 0;
        for (int y = (int)(y0 * bmp.Height); y < (int)(y1 * bmp.Height); y += 3)
        {
            for (int x = (int)(x0 * bmp.Width); x < (int)(x1 * bmp.Width); x += 3)
            {
                SKColor c = bmp.GetPixel(x, y);
                all++;
                if (c.Red > 225 && c.Green > 225 && c.Blue > 225)
                {
                    light++;
                }
            }
        }
        return all == 0 ? 0 : (double)light / all;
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
