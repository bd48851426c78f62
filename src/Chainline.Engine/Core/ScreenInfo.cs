namespace Chainline.Engine.Core;

/// <summary>
/// The window and the 9:16 safe area centred in it (the viewport): the board and the UI are laid out in
/// the safe area, while the world's view grows past it in the longer direction to fill the whole window.
/// </summary>
public sealed class ScreenInfo
{
    public const float ASPECT = 9f / 16f;

    /// <summary>
    /// Windows wider than this (width over height) get the landscape layout: the board takes the window's
    /// height and the display stands beside it. Up to it, near-square windows keep the portrait layout.
    /// </summary>
    public const float LANDSCAPE_ASPECT = 1.2f;

    /// <summary>
    /// How much closer the world's camera looks in a landscape window. The view around the board is
    /// then as high as the tallest board (5 × 8, with its plate) and a little margin, so a 6 × 8 board
    /// spans over 80 % of the window's height instead of about 57 %.
    /// </summary>
    public const float LANDSCAPE_ZOOM = 1.42f;

    /// <summary>
    /// Whether a wide window may take the landscape layout. A recorded game made before there was one is
    /// played again in the portrait layout it was played in, or its recorded presses would land elsewhere.
    /// </summary>
    public bool landscapeLayout { get; set; } = true;

    /// <summary>The window is wide enough for the landscape layout, and the layout is in use.</summary>
    public bool landscape => landscapeLayout && width > height * LANDSCAPE_ASPECT;

    /// <summary>Window pixels the camera's whole visible height is drawn on, relative to the safe area's height.</summary>
    public float worldZoom => landscape ? LANDSCAPE_ZOOM : 1f;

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
