using System.Text.RegularExpressions;
using Chainline.LeaderboardServer.Tests.Support;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>
/// The web page in a real browser: hostile names stay text once the browser has parsed and laid out the
/// page, and the page is drawn at a phone's width and a desktop's. The screenshots go to
/// CHAINLINE_SCREENSHOTS when that names a folder, so they can be looked at.
/// </summary>
public sealed partial class BrowserPageTests(FilledBoards boards) : IClassFixture<FilledBoards>
{
    private static readonly HeadlessChromium? Browser = HeadlessChromium.Find();

    private Uri Page(string path) => new(boards.Service.Http.BaseAddress!, path);

    [SkippableTheory]
    [InlineData("/", 390, 844)]
    [InlineData("/", 1366, 900)]
    [InlineData("/boards/timetrial-7", 390, 844)]
    public async Task No_name_runs_as_script_or_adds_an_element(string path, int width, int height)
    {
        Skip.If(Browser is null, HeadlessChromium.MissingMessage);

        string dom = await Browser.DumpDomAsync(Page(path), width, height);

        // Each hostile script would rename the page or add an element; the document holds neither.
        Assert.Matches("<title>[^<]* · Chainline leaderboard</title>", dom);
        Assert.DoesNotContain("pwned</title>", dom, StringComparison.Ordinal);
        Assert.DoesNotContain("<img", dom, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<svg", dom, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<script", dom, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("id=\"injected\"", dom, StringComparison.Ordinal);
        // One table, whole: no name closed it early.
        Assert.Single(Regex.Matches(dom, "<table>"));
        Assert.Equal(Regex.Count(dom, "<tr>"), Regex.Count(dom, "</tr>"));
        if (path == "/")
        {
            Assert.Contains("&lt;script&gt;document.title='pwned'&lt;/script&gt;", dom, StringComparison.Ordinal);
            Assert.Contains("\"&gt;&lt;img src=x onerror=\"document.title='pwned'\"&gt;", dom, StringComparison.Ordinal);
            Assert.Contains("<th scope=\"row\" dir=\"auto\">حسن المصري", dom, StringComparison.Ordinal);
            Assert.Equal(51, Regex.Count(dom, "<tr>"));
            // The verified rows' runs: a link to the file and the command that watches it, parsed as they were written.
            Assert.Equal(5, Regex.Count(dom, "<a href=\"/runs/normal/[0-9a-f]{64}\\.replay\" download=\"chainline-normal-[0-9a-f]{16}\\.replay\""));
            Assert.Equal(5, Regex.Count(dom, "<details><summary><span class=\"word\">Watch</span></summary><code>chainline --replay chainline-normal-[0-9a-f]{16}\\.replay</code></details>"));
            Assert.Contains("<span class=\"vh\"> the run of <bdi>&lt;script&gt;document.title='pwned'&lt;/script&gt;</bdi></span>", dom, StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains("&lt;b&gt;bold&lt;/b&gt;", dom, StringComparison.Ordinal);
        }
    }

    [SkippableTheory]
    [InlineData("phone", "/", 390, 844)]
    [InlineData("desktop", "/", 1366, 900)]
    [InlineData("trial-phone", "/boards/timetrial-7", 390, 844)]
    public async Task The_page_is_drawn_at_phone_and_desktop_widths(string name, string path, int width, int height)
    {
        Skip.If(Browser is null, HeadlessChromium.MissingMessage);
        string? keep = Environment.GetEnvironmentVariable("CHAINLINE_SCREENSHOTS");
        string folder = string.IsNullOrEmpty(keep) ? Directory.CreateTempSubdirectory("chainline-shots-").FullName : keep;
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, $"leaderboard-page-{name}.png");

        await Browser.ScreenshotAsync(Page(path), width, height, file);

        // A PNG of the window's size: its header holds the width and height, big-endian, at bytes 16 and 20.
        byte[] png = await File.ReadAllBytesAsync(file);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Assert.Equal(width, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(height, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        if (string.IsNullOrEmpty(keep))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
