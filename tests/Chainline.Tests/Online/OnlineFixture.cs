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

    private readonly string directory = Path.Combine(Path.GetTempPath(), "chainline-online-" + Guid.NewGuid().ToString("N"));

    public OnlineFixture()
    {
        OrnabyAPI.ClearRegistration();
        GameSettings.ForgetShared();
        Directory.CreateDirectory(directory);
        engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = directory });
        engine.Log.AddSink(log);
    }

    public GameEngine engine { get; }

    public CaptureSink log { get; } = new();

    public string dataDirectory => directory;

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

    /// <summary>Steps frames (sleeping a little between them) until the condition holds; fails after about 30 s.</summary>
    public void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 3000 && !done(); i++)
        {
            engine.Step(1f / 60);
            Thread.Sleep(10);
        }
        Assert.True(done(), "The request never reported back");
    }

    public void Dispose()
    {
        OrnabyAPI.ClearRegistration();
        GameSettings.ForgetShared();
        WallClock.Override(null);
        try
        {
            Directory.Delete(directory, true);
        }
        catch (IOException)
        {
        }
    }
}
