using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Chainline.Desktop.Tests;

/// <summary>The leaderboard in a real window, its rows read from a local stand-in for the service.</summary>
[Collection(XvfbCollection.NAME)]
public sealed class LeaderboardWindowTests : IDisposable
{
    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-board-").FullName;
    private readonly HttpListener listener = new();
    private readonly int port = FreePort();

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
        // The trophy under the menu's buttons opens the leaderboard.
        File.WriteAllText(script, "wait-log \"Data loaded\"\nwait-log \"Data loaded\"\nwait 1.2\nclick 25% 78.9%\nwait 2\nscreenshot \"" + shot + "\"\nquit\n");
        using var run = new DesktopProcess(x.display!, dir, "--size", "540x960", "--seed", "1", "--lang", "en", "--script", script);
        Assert.True(run.WaitForExit() == 0, run.Output);
        Assert.DoesNotContain(run.Lines, l => l.Contains("Couldn't retrieve the leaderboard", StringComparison.Ordinal));

        using SKBitmap png = SKBitmap.Decode(shot);
        // Rows of 62 canvas units from the list's top; the name column starts at a quarter of the width.
        var missing = new List<string>();
        for (int i = 0; i < ShapedTextTests.NameTable.Length; i++)
        {
            int y = (int)(211 + i * 46.5);
            int ink = InkColumns(png, 125, 380, y - 14, y + 14);
            if (ink < 12 * new System.Globalization.StringInfo(ShapedTextTests.NameTable[i]).LengthInTextElements / 2)
            {
                missing.Add(ShapedTextTests.NameTable[i] + " (" + ink + " columns)");
            }
        }
        Assert.True(missing.Count == 0, "names drawn too thin or not at all: " + string.Join(", ", missing) + "; screenshot " + shot);
    }

    public void Dispose()
    {
        listener.Close();
        Directory.Delete(dir, true);
    }

    /// <summary>Columns with dark ink or colour (emoji) in a band of the picture.</summary>
    private static int InkColumns(SKBitmap png, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int cx = x0; cx < x1; cx++)
        {
            for (int cy = y0; cy <= y1; cy++)
            {
                SKColor c = png.GetPixel(cx, cy);
                if (c.Red + c.Green + c.Blue < 3 * 140 || Math.Abs(c.Red - c.Blue) > 80)
                {
                    n++;
                    break;
                }
            }
        }
        return n;
    }

    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    /// <summary>Answers every list request with the name table, best first; anything else is not found.</summary>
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
                var scores = ShapedTextTests.NameTable.Select((n, i) => new Dictionary<string, object>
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
