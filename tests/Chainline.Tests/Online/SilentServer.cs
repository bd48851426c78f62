/*
 * Accepts loopback connections in a background loop and keeps each socket open without reading or
 * writing, so a client waits until its own time-out. Dispose stops the listener, which ends the
 * loop, then closes the held sockets under the lock that both sides share.
 */
using System.Net;
using System.Net.Sockets;

namespace Chainline.Tests.Online;

/// <summary>A server on 127.0.0.1 that takes every connection and never answers: what a hung service looks like.</summary>
internal sealed class SilentServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which BaseUrl reads back.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> held = [];

    public SilentServer()
    {
        listener.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    Socket s = await listener.AcceptSocketAsync();
                    lock (held)
                    {
                        held.Add(s);
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The listener was stopped.
            }
        });
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    public void Dispose()
    {
        listener.Stop();
        lock (held)
        {
            held.ForEach(s => s.Dispose());
        }
    }
}
