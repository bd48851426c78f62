using System.Globalization;
using System.Text.Json;

namespace Chainline.Desktop.Tests;

/// <summary>
/// Input faster than a frame, sent to the real window as a touchpad tap or a script sends it: nothing of
/// it may be lost. The window is 360 × 640, centred on the 1280 × 1024 screen, so it starts at (460, 192).
/// </summary>
[Collection(XvfbInputTestGroup.NAME)]
public sealed class QuickInputTests : IDisposable
{
    private const int LEFT = 460;
    private const int TOP = 192;
    private const string TO_MENU = "wait-log \"Data loaded\"\nwait-log \"Data loaded\"\nwait 1.2\n";

    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-quick-").FullName;

    public QuickInputTests(XvfbDisplay x)
    {
        this.x = x;
    }

    public void Dispose() => Directory.Delete(dir, true);

    [WindowFact]
    public void Ten_clicks_with_no_delay_on_one_button_are_ten_clicks()
    {
        string display = Display();
        using var run = new DesktopProcess(display, dir, "--size", "360x640", "--trace-input", "--script", Script(TO_MENU + "wait-log \"Clicked\" timeout 10\nwait 1\nquit\n"));
        WaitForMenu(run);
        // The sound switch: canvas (60, -560) at half scale.
        Xdotool.Run(display, "mousemove", Px(LEFT + 180 + 30), Px(TOP + 320 + 280), "click", "--repeat", "10", "--delay", "0", "1");
        Assert.True(run.WaitForExit() == 0, run.Output);
        Assert.Equal(10, run.Lines.Count(l => l.Contains("Clicked ButtonSound", StringComparison.Ordinal)));
    }

    [WindowFact]
    public void A_drag_sent_in_one_burst_selects_and_explodes_its_chain()
    {
        string display = Display();
        // With seed 1 the first board is 3 × 3 and its left column is one colour: a full-column chain.
        string script = Script(TO_MENU + "click 50% 55.1%\nwait-log \"Connections found\" timeout 20\nwait 6\nkey back\nwait 0.8\nquit\n");
        using var run = new DesktopProcess(display, dir, "--size", "360x640", "--seed", "1", "--script", script);
        Assert.True(run.WaitForLine("Connections found"), run.Output);
        Thread.Sleep(1500);
        int column = LEFT + (int)(0.269 * 360);
        Xdotool.Run(display, "mousemove", Px(column), Px(TOP + (int)(0.401 * 640)), "mousedown", "1",
            "mousemove", Px(column), Px(TOP + (int)(0.46 * 640)),
            "mousemove", Px(column), Px(TOP + (int)(0.529 * 640)),
            "mousemove", Px(column), Px(TOP + (int)(0.60 * 640)),
            "mousemove", Px(column), Px(TOP + (int)(0.656 * 640)), "mouseup", "1");
        Assert.True(run.WaitForExit() == 0, run.Output);
        (int score, int blocks) = LastPause();
        Assert.True(blocks >= 3 && score > 0, "after the chain: score " + score + ", blocks " + blocks);
    }

    [WindowFact]
    public void A_tapped_Escape_pauses_the_game()
    {
        string display = Display();
        string script = Script(TO_MENU + "click 50% 55.1%\nwait-log \"Hint size\" timeout 20\nwait 4\nquit\n");
        using var run = new DesktopProcess(display, dir, "--size", "360x640", "--seed", "1", "--script", script);
        Assert.True(run.WaitForLine("Hint size"), run.Output);
        Thread.Sleep(500);
        // No window manager: the keyboard follows the pointer, so the pointer goes over the window first.
        Xdotool.Run(display, "mousemove", "640", "512", "key", "--delay", "0", "Escape");
        Assert.True(run.WaitForExit() == 0, run.Output);
        // The script itself never presses a key: the pause is the tap's.
        LastPause();
    }

    private static string Px(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void WaitForMenu(DesktopProcess run)
    {
        // The intro and then the menu load the language file; the menu's fade ends about a second later.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (run.Lines.Count(l => l.Contains("Data loaded", StringComparison.Ordinal)) < 2 && clock.Elapsed.TotalSeconds < 30)
        {
            Thread.Sleep(50);
        }
        Thread.Sleep(1500);
    }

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

    /// <summary>Score and destroyed blocks of the game's last pause, from its analytics file.</summary>
    private (int score, int blocks) LastPause()
    {
        string path = Path.Combine(dir, "analytics.jsonl");
        Assert.True(File.Exists(path), "the game wrote no analytics");
        (int, int)? last = null;
        foreach (string line in File.ReadAllLines(path))
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.GetProperty("event").GetString() != "ActionPause")
            {
                continue;
            }
            JsonElement data = doc.RootElement.GetProperty("data");
            last = (data.GetProperty("score").GetInt32(), data.GetProperty("blocksDestroyed").GetInt32());
        }
        Assert.True(last is not null, "the game was never paused");
        return last.Value;
    }
}
