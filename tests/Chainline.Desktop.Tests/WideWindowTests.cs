/*
 * Runs the game once per desktop size on its own virtual display, has a script take a screenshot
 * in the menu, and inspects the picture's outermost columns. Each run gets its own script and data
 * folder under one temporary folder, which Dispose removes.
 */
using SkiaSharp;

namespace Chainline.Desktop.Tests;

/// <summary>The real window at desktop sizes: the menu fills it to both edges, with no black bars.</summary>
public sealed class WideWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-wide-").FullName;

    [WindowFact]
    public void At_desktop_sizes_no_edge_column_of_the_window_is_flat_black()
    {
        // A screen large enough for the widest window.
        using var x = new XvfbDisplay("2600x1500");
        Assert.True(x.startError is null, x.startError);
        string script = Path.Combine(dir, "script.txt");
        // {0} stays literal here and is replaced by the size for each run, so every run writes its
        // own picture. The log line is awaited twice because the intro and the menu each load the
        // data.
        File.WriteAllText(script, "wait-log \"Data loaded\"\nwait-log \"Data loaded\"\nwait 1.5\nscreenshot \"" + Path.Combine(dir, "{0}.png") + "\"\nquit\n");
        foreach (string size in new[] { "1920x1080", "1280x800", "1024x768", "2560x1080" })
        {
            string own = Path.Combine(dir, size + ".txt");
            File.WriteAllText(own, File.ReadAllText(script).Replace("{0}", size, StringComparison.Ordinal));
            using var run = new DesktopProcess(x.display!, Path.Combine(dir, "data-" + size), "--size", size, "--seed", "1", "--script", own);
            Assert.True(run.WaitForExit() == 0, run.Output);
            using SKBitmap png = SKBitmap.Decode(Path.Combine(dir, size + ".png"));
            // Proves the window really got the requested size; otherwise the columns checked below
            // would not be the edges asked about.
            Assert.Equal(size, png.Width + "x" + png.Height);
            foreach (int column in new[] { 0, png.Width - 1 })
            {
                // Holds only while every sampled pixel, one row in four, has all channels below 8;
                // the first brighter one ends the scan and clears the column.
                bool black = true;
                for (int y = 0; y < png.Height && black; y += 4)
                {
                    SKColor c = png.GetPixel(column, y);
                    black = c.Red < 8 && c.Green < 8 && c.Blue < 8;
                }
                Assert.False(black, "column " + column + " of the " + size + " window is flat black");
            }
        }
    }

    public void Dispose() => Directory.Delete(dir, true);
}
