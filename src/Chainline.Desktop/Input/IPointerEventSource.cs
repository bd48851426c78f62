namespace Chainline.Desktop.Input;

/// <summary>
/// Pointer events heard straight from the platform, beside the window library, each in its order and at
/// its own place: the screen's (X11) or the window's (Windows).
/// </summary>
public interface IPointerEventSource : IDisposable
{
    /// <summary>Events are arriving: they are the whole story of the pointer.</summary>
    bool live { get; }

    /// <summary>Places are window pixels already, not screen pixels.</summary>
    bool windowRelative { get; }

    /// <summary>
    /// Set when a press arrives on another thread, so a loop sleeping through a still picture wakes for it
    /// at once; none where events arrive on the loop's own thread.
    /// </summary>
    WaitHandle? pressArrived { get; }

    /// <summary>Takes the oldest event not yet taken.</summary>
    bool TryTake(out RawPointerEvent e);
}
