namespace Chainline.Engine;

/// <summary>How a rewarded or interstitial video ended.</summary>
public enum AdResult
{
    Finished,
    Skipped,
    Failed,
}

/// <summary>The advertising service: is it supported, is a placement ready, show one.</summary>
public interface IAdvertising
{
    bool isSupported { get; }

    bool IsReady(string placement);

    void Show(string placement, Action<AdResult> onResult);
}

/// <summary>Advertising that does not exist on this machine.</summary>
public sealed class NoAdvertising : IAdvertising
{
    public bool isSupported => false;

    public bool IsReady(string placement) => false;

    public void Show(string placement, Action<AdResult> onResult) => onResult(AdResult.Failed);
}

/// <summary>Records custom events with a name and a dictionary of values.</summary>
public interface IAnalytics
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object?> data);
}

/// <summary>Analytics that keeps nothing.</summary>
public sealed class NoAnalytics : IAnalytics
{
    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> data)
    {
    }
}

/// <summary>Analytics kept in memory, for tests.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public List<(string Name, Dictionary<string, object?> Data)> Events { get; } = [];

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> data) =>
        Events.Add((name, new Dictionary<string, object?>(data)));
}

/// <summary>The system clipboard.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard inside the process (headless runs).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    public string GetText() => text;

    public void SetText(string value) => text = value;
}

/// <summary>The platform services the game reaches through the engine.</summary>
public sealed class Services
{
    public IAdvertising advertising { get; set; } = new NoAdvertising();

    public IAnalytics analytics { get; set; } = new NoAnalytics();

    public IClipboard clipboard { get; set; } = new MemoryClipboard();
}

/// <summary>The application: frame-rate wishes, focus, quitting.</summary>
public sealed class ApplicationInfo
{
    public int targetFrameRate { get; set; } = 60;

    public bool runInBackground { get; set; }

    public bool isFocused { get; internal set; } = true;

    public bool isPaused { get; internal set; }

    /// <summary>Set by <see cref="Quit"/>; the loop ends after the frame.</summary>
    public bool quitRequested { get; private set; }

    public int exitCode { get; private set; }

    public void Quit(int code = 0)
    {
        quitRequested = true;
        exitCode = code;
    }
}
