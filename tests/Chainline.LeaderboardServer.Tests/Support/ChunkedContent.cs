using System.Net;

namespace Chainline.LeaderboardServer.Tests.Support;

/// <summary>A body sent in chunks, with no Content-Length ahead of it, as a streaming client sends one.</summary>
public sealed class ChunkedContent(byte[] body) : HttpContent
{
    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
    {
        for (int at = 0; at < body.Length; at += 8192)
        {
            await stream.WriteAsync(body.AsMemory(at, Math.Min(8192, body.Length - at)));
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = 0;
        return false;
    }
}
