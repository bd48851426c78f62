namespace Chainline.Engine.Core;

/// <summary>
/// The window and the 9:16 safe area centred in it (the viewport): the board and the UI are laid out in
/// the safe area, while the world's view grows past it in the longer direction to fill the whole window.
/// </summary>
public sealed class ScreenInfo
{
    public const float ASPECT = 9f / 16f;

    public int width { get; private set; } = 540;

    public int height { get; private set; } = 960;

    /// <summary>Physical pixels per logical pixel (high-density displays).</summary>
    public float dpiScale { get; set; } = 1f;

    public float viewportX { get; private set; }

    public float viewportY { get; private set; }

    public float viewportWidth { get; private set; } = 540;

    public float viewportHeight { get; private set; } = 960;

    public void Resize(int newWidth, int newHeight)
    {
        width = Math.Max(1, newWidth);
        height = Math.Max(1, newHeight);
        if ((float)width / height > ASPECT)
        {
            viewportHeight = height;
            viewportWidth = height * ASPECT;
        }
        else
        {
            viewportWidth = width;
            viewportHeight = width / ASPECT;
        }
        viewportX = (width - viewportWidth) / 2f;
        viewportY = (height - viewportHeight) / 2f;
    }
}
