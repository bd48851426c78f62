using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Chainline.Tests.Online;

/// <summary>One request as it reached the server: the request target is byte for byte what was sent.</summary>
internal sealed record CapturedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, string Body)
{
    /// <summary>The body's bytes exactly as received (a replay upload is not text).</summary>
    public byte[] BodyBytes { get; init; } = [];
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 over a raw socket, so a test can answer anything: an error
/// status, a redirect, a broken or oversized body, or nothing for a long time. One request per
/// connection.
/// </summary>
internal sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<CapturedRequest, Stream, CancellationToken, Task> handler;

    public ScriptedHttpServer(Func<CapturedRequest, Stream, CancellationToken, Task> handler)
    {
        this.handler = handler;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>A server that answers every request with the same status and JSON body.</summary>
    public static ScriptedHttpServer Answering(int status, string reason, string body) =>
        new((_, stream, cancel) => WriteAsync(stream, Response(status, reason, body), cancel));

    public ConcurrentQueue<CapturedRequest> Requests { get; } = new();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>A complete response with a length and "Connection: close".</summary>
    public static string Response(int status, string reason, string body, string extraHeaders = "") =>
        "HTTP/1.1 " + status + " " + reason + "\r\n"
        + "Content-Type: application/json\r\n"
        + "Content-Length: " + Encoding.UTF8.GetByteCount(body) + "\r\n"
        + "Connection: close\r\n"
        + extraHeaders
        + "\r\n"
        + body;

    public static async Task WriteAsync(Stream stream, string text, CancellationToken cancel)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        await stream.WriteAsync(bytes, cancel);
        await stream.FlushAsync(cancel);
    }

    /// <summary>A port on which nothing listens, so a connection to it is refused.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient connection;
            try
            {
                connection = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(connection));
        }
    }

    private async Task Serve(TcpClient connection)
    {
        using (connection)
        {
            try
            {
                NetworkStream stream = connection.GetStream();
                CapturedRequest request = await ReadRequest(stream, stop.Token);
                Requests.Enqueue(request);
                await handler(request, stream, stop.Token);
            }
            catch (Exception)
            {
                // The client hung up (a time-out, an oversized body) or the test is over.
            }
        }
    }

    private static async Task<CapturedRequest> ReadRequest(Stream stream, CancellationToken cancel)
    {
        var head = new List<byte>();
        byte[] one = new byte[1];
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await stream.ReadAsync(one, cancel) == 0)
            {
                throw new IOException("Connection closed inside the request head");
            }
            head.Add(one[0]);
        }
        string[] lines = Encoding.ASCII.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string[] requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        byte[] body = [];
        if (headers.TryGetValue("Content-Length", out string? length) && int.Parse(length, System.Globalization.CultureInfo.InvariantCulture) > 0)
        {
            body = new byte[int.Parse(length, System.Globalization.CultureInfo.InvariantCulture)];
            await stream.ReadExactlyAsync(body, cancel);
        }
        return new CapturedRequest(requestLine[0], requestLine[1], headers, Encoding.UTF8.GetString(body)) { BodyBytes = body };
    }
}
