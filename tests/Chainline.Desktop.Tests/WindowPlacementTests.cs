/*
 * Covers the life of a saved window placement: written to and read from a folder, tested against
 * the monitors present, and computed afresh for a first start. Only the first test touches the
 * disk; the others work on plain numbers.
 */
using Chainline.Desktop.Hosting;
using Chainline.Engine;

namespace Chainline.Desktop.Tests;

/// <summary>The window opens where it was left when that place is still on a monitor, else fitted to the monitor.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-place-").FullName;

    [Fact]
    public void A_saved_placement_reads_back_and_a_broken_one_costs_a_warning()
    {
        var log = new Log();
        var sink = new CaptureSink();
        log.AddSink(sink);
        // No file yet is a normal first start: null, and no warning, as the empty sink confirms
        // further down.
        Assert.Null(WindowPlacement.Load(dir, log));
        var p = new WindowPlacement(100, 50, 700, 1200, true);
        p.Save(dir, log);
        Assert.Equal(p, WindowPlacement.Load(dir, log));
        Assert.Empty(sink.Entries);

        // Unfinished JSON, missing fields, and a complete record whose values are refused: each
        // must give null and one warning, three in total.
        foreach (string broken in new[] { "{", "{\"x\":1}", "{\"x\":1,\"y\":2,\"width\":10,\"height\":20,\"fullscreen\":false}" })
        {
            File.WriteAllText(Path.Combine(dir, WindowPlacement.FILE_NAME), broken);
            Assert.Null(WindowPlacement.Load(dir, log));
        }
        Assert.Equal(3, sink.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(2000, 100, true)]
    [InlineData(-600, 100, false)]
    [InlineData(100, 1070, false)]
    [InlineData(4000, 100, false)]
    public void A_place_on_no_monitor_is_not_restored(int x, int y, bool restored)
    {
        // Two monitors side by side: 1920 × 1080 and 1280 × 1024.
        var monitors = new[] { (0, 0, 1920, 1080), (1920, 0, 1280, 1024) };
        // The window is 540 × 960. At x = -600 it ends at -60, left of both monitors; at y = 1070
        // only 10 rows would show, which is too little to count.
        Assert.Equal(restored, new WindowPlacement(x, y, 540, 960, false).IsOnAny(monitors));
    }

    [Theory]
    [InlineData(1920, 1080, 546, 972)]
    [InlineData(1366, 768, 388, 691)]
    [InlineData(800, 1280, 648, 1152)]
    public void The_first_window_is_nine_by_sixteen_within_ninety_percent_of_the_monitor(int mw, int mh, int width, int height)
    {
        // Height decides in all three rows: 90% of 1080 is 972, and 972 × 9 / 16 = 546.75 is cut
        // to 546. Centring then gives x = 687 and y = 54.
        WindowPlacement p = WindowPlacement.Fit(0, 0, mw, mh);
        Assert.Equal((width, height), (p.width, p.height));
        Assert.True(p.width <= mw * 0.9 && p.height <= mh * 0.9);
        Assert.Equal(((mw - width) / 2, (mh - height) / 2), (p.x, p.y));
    }

    public void Dispose() => Directory.Delete(dir, true);
}
