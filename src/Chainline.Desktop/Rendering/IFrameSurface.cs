namespace Chainline.Desktop.Rendering;

/// <summary>
/// Where the composer paints a frame: a picture kept between frames that it paints over in parts, then
/// shows whole in the window.
/// </summary>
public interface IFrameSurface
{
    /// <summary>Whether the command replaces every pixel it covers with an opaque colour (no blending).</summary>
    bool IsOpaque(in DrawCommand c);

    /// <summary>Paints a recorded command, only inside the given rectangles (which never overlap).</summary>
    void Replay(in DrawCommand c, ReadOnlySpan<PixelRect> cuts);

    /// <summary>Shows the kept picture in the window, every pixel of it.</summary>
    void Present(int width, int height);
}
