using Chainline.Engine;
using Chainline.Online;
using Chainline.Settings;

namespace Chainline.Tests.Online;

/// <summary>
/// A headless engine in a fresh data directory with no client registered, and the means to wait for a
/// request's callback by stepping frames.
/// </summary>
internal sealed class OnlineFixture : IDisposable
{
    public const string CLIENT = "test-client";
    public const string SECRET = "test-secret";

    private readonly HeadlessGame game;

    public OnlineFixture()
    {
        game = new HeadlessGame();
    }

    public GameEngine engine => game.engine;

    public CaptureSink log => game.log;

    public string dataDirectory => game.dataDirectory;

    /// <summary>Places a client object in the scene, aimed at the given address.</summary>
    public OrnabyAPI AddClient(string? host, int timeoutSeconds = 10, string name = "OrnabyAPI")
    {
        OrnabyAPI api = new GameObject(engine, name).AddComponent<OrnabyAPI>();
        api.HOST = host;
        api.client = CLIENT;
        api.secret = SECRET;
        api.timeout = timeoutSeconds;
        return api;
    }

    /// <summary>Steps frames until the request's callback has run.</summary>
    public void StepUntil(Func<bool> done) => game.StepUntil(done, 50f, "the request to report back", peer: true);

    public void Dispose()
    {
        game.Dispose();
    }
}
