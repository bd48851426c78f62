using Chainline.Engine;
using Chainline.Engine.Logging;
using Chainline.Engine.Services;
using Chainline.Replays;

namespace Chainline.Desktop.Hosting;

/// <summary>
/// When the game stops on an error nobody caught (in the loop, or on any thread), the game in progress is
/// kept as an unfinished record beside the other kept replays, and a crash report goes into the data
/// folder, which the next start tells the player of. Done once, by whichever fault comes first.
/// </summary>
internal sealed class CrashKeeper : IDisposable
{
    /// <summary>Set in the environment to a frame number: that frame of the loop throws (for tests).</summary>
    public const string THROW_VARIABLE = "CHAINLINE_TEST_CRASH";

    private readonly GameEngine engine;
    private readonly string dataDirectory;
    private readonly RecentLines lines = new();
    private int kept;

    /// <param name="engine">The engine whose game is kept.</param>
    /// <param name="dataDirectory">
    /// The player's data folder, where the report goes: a watched replay's engine has a throwaway one.
    /// </param>
    public CrashKeeper(GameEngine engine, string dataDirectory)
    {
        this.engine = engine;
        this.dataDirectory = dataDirectory;
        engine.Log.AddSink(lines);
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    /// <summary>Keeps the game and writes the report; gives the report's path, or none when this was done already or failed.</summary>
    public string? Keep(Exception error)
    {
        if (Interlocked.Exchange(ref kept, 1) != 0)
        {
            return null;
        }
        engine.Log.Error("The game stopped on an unexpected error: " + error.GetType().FullName + ": " + error.Message);
        bool gameKept = false;
        try
        {
            // A replay on screen lets go of its throwaway folder first, so the player's own game is the one kept.
            ReplayWatch.current?.Close();
            KeptReplay? before = GameRecording.lastKept;
            GameRecording.EndOpenGame(engine);
            gameKept = GameRecording.lastKept is { path: not null } after && !ReferenceEquals(after, before);
            if (gameKept)
            {
                engine.Log.Info("The game in progress was kept as unfinished: " + GameRecording.lastKept!.path);
            }
        }
        catch (Exception e)
        {
            // The state that failed may fail again: the report is still written.
            engine.Log.Error("The game in progress could not be kept: " + e.GetType().FullName + ": " + e.Message);
        }
        try
        {
            string path = CrashReport.Write(dataDirectory, DateTimeOffset.UtcNow, engine.Device.version, error, lines.Snapshot(), gameKept);
            engine.Log.Info("Crash report written to " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error("The crash report could not be written: " + e.Message);
            return null;
        }
    }

    /// <summary>Throws on the frame the test variable names.</summary>
    public static int? ThrowAt() =>
        int.TryParse(Environment.GetEnvironmentVariable(THROW_VARIABLE), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int f) ? f : null;

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        engine.Log.RemoveSink(lines);
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception error)
        {
            _ = Keep(error);
        }
    }
}
