using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Chainline.Desktop.Tests;

/// <summary>The leaderboard in a real window, its rows read from a local stand-in for the service.</summary>
[Collection(XvfbTestGroup.NAME)]
public sealed class LeaderboardWindowTests : IDisposable
{
    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-board-").FullName;
    private readonly HttpListener listener = new();
    private readonly int port = FreePort();
    private int listRequests;
    private int listLimit = int.MaxValue;

    public LeaderboardWindowTests(XvfbDisplay x)
    {
        this.x = x;
        listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    [WindowFact]
    public void Names_in_many_scripts_show_in_the_leaderboards_rows()
    {
        Assert.True(x.startError is null, x.startError);
        File.WriteAllText(Path.Combine(dir, "settings.json"),
            "{ \"leaderboardUrl\": \"http://127.0.0.1:" + port + "\", \"leaderboardClient\": \"chainline\", \"leaderboardSecret\": \"s\" }");
        string shot = Path.Combine(dir, "board.png");
        string script = Path.Combine(dir, "script.txt");
        // The trophy under the menu's buttons opens the leaderboard; its first tab holds the online list.
        File.WriteAllText(script, "wait-log \"Data loaded\"\nwait-log \"Data loaded\"\nwait 1.2\nclick 25% 93.7%\nwait 1\nclick 28.9% 13%\nwait 2\nscreenshot \"" + shot + "\"\nquit\n");
        using var run = new DesktopProcess(x.display!, dir, "--size", "540x960", "--seed", "1", "--lang", "en", "--script", script);
        Assert.True(run.WaitForExit() == 0, run.Output);
        Assert.True(listRequests > 0, "the leaderboard never asked for its list:\n" + run.Output);

        using SKBitmap png = SKBitmap.Decode(shot);
        // The name column of the list on its white panel: mostly paper, with one band of ink per row.
        int x0 = (int)(png.Width * 0.2);
        int x1 = (int)(png.Width * 0.62);
        int y0 = (int)(png.Height * 0.21);
        int y1 = (int)(png.Height * 0.855);
        int paper = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int cx = x0; cx < x1; cx++)
            {
                SKColor c = png.GetPixel(cx, y);
                paper += c.Red + c.Green + c.Blue > 3 * 220 ? 1 : 0;
            }
        }
        Assert.True(paper > 0.6 * (x1 - x0) * (y1 - y0), "the list's panel is not showing; screenshot " + shot);
        List<int> bands = InkBands(png, x0, x1, y0, y1);
        // Every row the list asked for (ten fit above the buttons); each name spans at least two characters' room.
        int rows = Math.Min(10, Math.Min(listLimit, ShapedTextTests.NameTable.Length));
        Assert.True(bands.Count >= rows && bands.All(w => w >= 25), "ink widths of the rows: " + string.Join(", ", bands));
    }

    public void Dispose()
    {
        listener.Close();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The horizontal bands of text in a region, top to bottom, each as the number of its columns with
    /// dark ink or colour (emoji) in it. A gap of a few pixels (dots under a line) stays inside its band.
    /// </summary>
    private static List<int> InkBands(SKBitmap png, int x0, int x1, int y0, int y1)
    {
        const int GAP = 6;
        var bands = new List<int>();
        int top = -1;
        int last = -1;
        for (int y = y0; y <= y1; y++)
        {
            bool ink = y < y1 && Enumerable.Range(x0, x1 - x0).Any(cx => IsInk(png.GetPixel(cx, y)));
            if (ink)
            {
                top = top < 0 ? y : top;
                last = y;
            }
            else if (top >= 0 && (y - last > GAP || y == y1))
            {
                (int t, int b) = (top, last);
                bands.Add(Enumerable.Range(x0, x1 - x0).Count(cx => Enumerable.Range(t, b - t + 1).Any(cy => IsInk(png.GetPixel(cx, cy)))));
                top = -1;
            }
        }
        return bands;
    }

    private static bool IsInk(SKColor c) => c.Red + c.Green + c.Blue < 3 * 140 || Math.Abs(c.Red - c.Blue) > 80;

    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    /// <summary>Answers every list request with the name table, best first, up to its limit; anything else is not found.</summary>
    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            string path = context.Request.Url!.AbsolutePath;
            if (path.EndsWith("/leaders", StringComparison.Ordinal) || path.EndsWith("/around", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref listRequests);
                // As the service does: no more entries than the list asks for.
                if (int.TryParse(context.Request.QueryString["limit"], System.Globalization.CultureInfo.InvariantCulture, out int limit))
                {
                    listLimit = limit;
                }
                var scores = ShapedTextTests.NameTable.Take(listLimit).Select((n, i) => new Dictionary<string, object>
                {
                    ["_uid"] = "u" + i, ["_ts"] = 1, ["_position"] = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ["name"] = n, ["score"] = 9000 - 500 * i, ["time"] = 0, ["level"] = 20 - i, ["device"] = "x",
                });
                byte[] body = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { scores }));
                context.Response.ContentType = "application/json; charset=utf-8";
                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body);
            }
            else
            {
                context.Response.StatusCode = 404;
            }
            context.Response.Close();
        }
    }
}
