using System.Numerics;
using Chainline.Board;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Settings;
using Chainline.Shell;

namespace Chainline.Testing;

/// <summary>
/// The game's engine run headless for tests: a data directory of its own (or one that
/// outlives several runs), the log captured, analytics recorded, advertising scripted. Time follows one
/// rule: a step is one frame of <see cref="FRAME"/> seconds, one frame unit of the game, and a wait in
/// seconds is that many frames rounded up. <see cref="StepUntil"/> is the one way to wait for something.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    /// <summary>One frame unit: 1/40 s of game time.</summary>
    public const float FRAME = 1f / ObjectInstance.GLOBAL_TIME_FACTOR;

    private readonly bool ownsDirectory;

    /// <param name="seed">Seed of the engine's random source.</param>
    /// <param name="language">Forced language ("en", "es"); none reads the system's.</param>
    /// <param name="rethrowErrors">Let a failing behaviour fail the test instead of only logging it.</param>
    /// <param name="dataDirectory">A data directory to reuse (a second start of the same installation);
    /// none makes a fresh one that <see cref="Dispose"/> removes.</param>
    /// <param name="settingsJson">The settings file the game finds in its data directory at start.</param>
    public HeadlessGame(ulong seed = 1, string? language = null, bool rethrowErrors = false, string? dataDirectory = null, string? settingsJson = null)
    {
        ownsDirectory = dataDirectory is null;
        this.dataDirectory = dataDirectory ?? NewDirectory("chainline-test-");
        Directory.CreateDirectory(this.dataDirectory);
        if (settingsJson is not null)
        {
            File.WriteAllText(Path.Combine(this.dataDirectory, GameSettings.FileName), settingsJson);
        }
        engine = new GameEngine(new EngineOptions { seed = seed, dataDirectory = this.dataDirectory, language = language });
        engine.RethrowErrors = rethrowErrors;
        engine.Log.AddSink(log);
        engine.Services.analytics = analytics;
        engine.Services.advertising = ads;
    }

    public GameEngine engine { get; }

    public string dataDirectory { get; }

    public CaptureSink log { get; } = new();

    public RecordingAnalytics analytics { get; } = new();

    public ScriptedAds ads { get; } = new();

    /// <summary>Names of the analytics events sent so far, in order.</summary>
    public IEnumerable<string> events => analytics.Events.Select(e => e.Name);

    /// <summary>A fresh, empty folder under the system's temporary folder.</summary>
    public static string NewDirectory(string prefix) => Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));

    /// <summary>Whole frames that cover <paramref name="seconds"/> (a hair under a whole frame counts as one).</summary>
    public static int FramesIn(float seconds) => Math.Max(0, (int)MathF.Ceiling(seconds / FRAME - 1e-4f));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.Step(FRAME);
        }
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds) => Step(FramesIn(seconds));

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, and answers how many it took; after
    /// <paramref name="seconds"/> of game time it fails, naming <paramref name="what"/> and the end of the
    /// log. With <paramref name="peer"/> the answer comes from another thread (a real socket): each frame
    /// then leaves the machine a moment to deliver it, while the game's clock still moves one frame per step.
    /// </summary>
    public int StepUntil(Func<bool> done, float seconds, string what, bool peer = false)
    {
        int cap = FramesIn(seconds);
        for (int i = 0; i < cap; i++)
        {
            if (done())
            {
                return i;
            }
            engine.Step(FRAME);
            if (peer)
            {
                Thread.Sleep(10);
            }
        }
        if (done())
        {
            return cap;
        }
        throw new TimeoutException("Still waiting for " + what + " after " + seconds + " s" + LogTail());
    }

    /// <summary>Whether the log holds a line with exactly this text.</summary>
    public bool Logged(string message) => log.Entries.Any(e => e.Message == message);

    /// <summary>The last lines of the log, for the message of a failed wait.</summary>
    public string LogTail() =>
        "; the log ends with:\n  " + string.Join("\n  ", log.Entries.TakeLast(12).Select(e => e.Level + " " + e.Message));

    /// <summary>The first live object of that name anywhere.</summary>
    public GameObject Find(string name) =>
        engine.Objects.FirstOrDefault(o => o.name == name && !o.destroyed)
        ?? throw new InvalidOperationException("No object named " + name);

    /// <summary>The window point of the centre of board place (x, y), as the board lies this frame.</summary>
    public static Vector2 ScreenOf(GameGrid board, Camera camera, int x, int y)
    {
        Grid g = board.grid!;
        var local = new Vector3(x + 0.5f - g.GetWidth() * 0.5f, -(y + 0.5f - g.GetHeight() * 0.5f), 0f);
        Vector3 screen = camera.WorldToScreenPoint(board.transform.TransformPoint(local));
        return new Vector2(screen.X, screen.Y);
    }

    public void Dispose()
    {
        WallClock.Override(null);
        if (!ownsDirectory)
        {
            return;
        }
        try
        {
            Directory.Delete(dataDirectory, true);
        }
        catch (IOException)
        {
        }
    }
}
