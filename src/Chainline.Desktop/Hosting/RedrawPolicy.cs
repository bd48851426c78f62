namespace Chainline.Desktop.Hosting;

/// <summary>
/// Decides whether a frame is drawn: only when what it would show differs from the picture on screen
/// (by the frame's signature), or when the window system may have lost that picture (the window was
/// resized, restored, refocused or switched to fullscreen). A still screen then costs no drawing at all.
/// </summary>
public sealed class RedrawPolicy
{
    private int lastSignature;
    private bool stale = true;

    /// <summary>The picture on screen may be gone: the next frame is drawn whatever its signature.</summary>
    public void Invalidate() => stale = true;

    /// <summary>Whether to draw a frame with this signature; <paramref name="force"/> always draws (screenshots).</summary>
    public bool ShouldDraw(int signature, bool force = false)
    {
        if (!force && !stale && signature == lastSignature)
        {
            return false;
        }
        lastSignature = signature;
        stale = false;
        return true;
    }
}
