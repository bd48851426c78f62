/*
 * Gives each test a private folder and engine while resetting the static state that tests share.
 * The constructor clears the store and the SaveFile hook, and Dispose does so again, so neither a
 * record nor a simulated crash reaches the next test.
 */
using Chainline.Engine;
using Chainline.Shell.SaveFormat;

namespace Chainline.SaveFormat.Tests;

/// <summary>A fresh engine over an empty data directory, a captured log, and an empty store.</summary>
internal sealed class TestStore : IDisposable
{
    public TestStore()
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "chainline-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = DataDirectory });
        Engine.Log.AddSink(Log);
        Store.Clear();
        SaveFile.afterStep = null;
    }

    public string DataDirectory { get; }

    public GameEngine Engine { get; }

    /// <summary>
    /// Property initializers run before the constructor body, so the sink exists when it is added
    /// to the engine's log.
    /// </summary>
    public CaptureSink Log { get; } = new();

    public string SavePath => Path.Combine(DataDirectory, Store.FILE_NAME);

    public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public void Dispose()
    {
        SaveFile.afterStep = null;
        Store.Clear();
        // Removing the folder is only tidying up; a failure here must not fail a test that passed.
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
