/*
 * Starts the desktop program in a virtual display and judges it by the pixels of its screenshots.
 * Each test prepares a data folder under one temporary directory, launches the program with that
 * folder and fixed arguments, requires exit code 0 and only then decodes the picture. The display
 * comes from the shared collection fixture, while xUnit builds a new instance, and so a new
 * temporary directory, for each test. Sampled positions are absolute pixels that fit the 360x640
 * window.
 */
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Chainline.Desktop.Tests;

/// <summary>Colour assist and the options screen in a real window.</summary>
[Collection(XvfbTestGroup.NAME)]
public sealed class AccessWindowTests : IDisposable
{
    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-access-").FullName;

    public AccessWindowTests(XvfbDisplay x)
    {
        this.x = x;
    }

    public void Dispose() => Directory.Delete(dir, true);

    [WindowFact]
    public void ALevelFourteenBoardShowsASymbolOnEveryColouredBlockOnlyWithColourAssist()
    {
        // Taking at least 1 for the plain count keeps the bound meaningful at zero: 0 pixels
        // without the assist demands more than 20 with it, 3 demands more than 60.
        int off = SymbolInk(Board("off", assist: false));
        int on = SymbolInk(Board("on", assist: true));
        // The symbols' dark edges: next to none without the assist, plenty with it.
        Assert.True(on > 20 * Math.Max(1, off), $"symbol ink: {off} pixels without the assist, {on} with it");
    }

    [WindowFact]
    public void TheOptionsScreenOpensFromTheMenuInBothLanguages()
    {
        SKBitmap english = Options("en");
        SKBitmap spanish = Options("es");
        // The white panel fills the middle of the window.
        SKColor middle = english.GetPixel(180, 330);
        Assert.True(middle.Red > 220 && middle.Green > 220 && middle.Blue > 220, "no panel: " + middle);
        Assert.True(Differing(english, spanish, 10, 90, 180, 480) > 200, "the labels did not change language");
    }

    [WindowFact]
    public void TheFullScreenOptionOpensTheWindowOverTheWholeScreen()
    {
        string data = Path.Combine(dir, "full");
        Directory.CreateDirectory(data);
        // The setting must exist before the launch below. That launch still asks for 360x640, so a
        // picture of 1280x1024 shows that the setting won over the size.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"fullscreen\": true }");
        string shot = Path.Combine(dir, "full.png");
        using var run = new DesktopProcess(Display(), data, "--size", "360x640", "--mute", "--screenshot", shot, "--frames", "40");
        Assert.True(run.WaitForExit() == 0, run.Output);
        using SKBitmap png = SKBitmap.Decode(shot);
        // The virtual display's screen.
        Assert.Equal((1280, 1024), (png.Width, png.Height));
    }

    private SKBitmap Board(string name, bool assist)
    {
        string data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        // The literals are spelled out because a bool turns into "True" or "False" in C#, which
        // JSON does not accept.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"colorAssist\": " + (assist ? "true" : "false") + " }");
        string shot = Path.Combine(dir, "board-" + name + ".png");
        // Seed, level and frame count are the same for both boards, leaving the assist setting as
        // the difference between them.
        using var run = new DesktopProcess(Display(), data, "--size", "360x640", "--seed", "5", "--level", "14", "--mute", "--screenshot", shot, "--frames", "200");
        Assert.True(run.WaitForExit() == 0, run.Output);
        return SKBitmap.Decode(shot);
    }

    private SKBitmap Options(string language)
    {
        string data = Path.Combine(dir, language);
        Directory.CreateDirectory(data);
        string shot = Path.Combine(dir, "options-" + language + ".png");
        string script = Path.Combine(dir, "options-" + language + ".txt");
        // The script takes the screenshot itself, because it has to come after the click and the
        // pause that follows it.
        File.WriteAllText(script,
            "wait-log \"Data loaded\"\nwait-log \"Data loaded\"\nwait 1.5\nclick 91% 4.3%\nwait 1.2\nscreenshot \"" + shot
            + "\"\nquit\n");
        using var run = new DesktopProcess(Display(), data, "--size", "360x640", "--lang", language, "--mute", "--script", script);
        Assert.True(run.WaitForExit() == 0, run.Output);
        return SKBitmap.Decode(shot);
    }

    /// <summary>Pixels of the board area in the symbols' dark edge colour.</summary>
    private static int SymbolInk(SKBitmap shot)
    {
        int count = 0;
        for (int y = 120; y < 520; y++)
        {
            for (int x = 20; x < 340; x++)
            {
                SKColor c = shot.GetPixel(x, y);
                // Each channel may be off by up to 13, so red passes from 16 to 42.
                if (Math.Abs(c.Red - 0x1d) < 14 && Math.Abs(c.Green - 0x22) < 14 && Math.Abs(c.Blue - 0x33) < 14)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>
    /// The right and bottom bounds are exclusive, and both pictures must cover the rectangle.
    /// </summary>
    private static int Differing(SKBitmap a, SKBitmap b, int x0, int y0, int x1, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (a.GetPixel(x, y) != b.GetPixel(x, y))
                {
                    count++;
                }
            }
        }
        return count;
    }

    private string Display()
    {
        Assert.True(x.startError is null, x.startError);
        return x.display!;
    }
}
