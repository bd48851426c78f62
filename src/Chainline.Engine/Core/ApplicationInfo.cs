namespace Chainline.Engine.Core;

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

    /// <summary>
    /// Whether the window fills the screen. The game sets it to ask for a change; the desktop follows it
    /// each frame and writes it back when the player switches with a key of its own.
    /// </summary>
    public bool fullscreen { get; set; }

    public void Quit(int code = 0)
    {
        quitRequested = true;
        exitCode = code;
    }
}
