using System.Numerics;

namespace Chainline.Engine.UI;

/// <summary>
/// The root of a UI tree. Elements below it are laid out in canvas units: a reference picture of
/// <see cref="REFERENCE_WIDTH"/> × <see cref="REFERENCE_HEIGHT"/>, origin at its centre, y up, scaled to
/// the letterboxed viewport. Canvases draw above the world, in <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : ToggleComponent
{
    public const float REFERENCE_WIDTH = 720f;
    public const float REFERENCE_HEIGHT = 1280f;

    public int sortingOrder { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale => engine.Screen.viewportHeight / REFERENCE_HEIGHT;

    /// <summary>
    /// Half the window's size in canvas units: how far from the centre an element may sit and still be
    /// seen. In a 9:16 window it is half the reference picture; a wider window shows more to the sides,
    /// a taller one more above and below.
    /// </summary>
    public Vector2 VisibleHalfSize
    {
        get
        {
            float k = Scale;
            ScreenInfo s = engine.Screen;
            return k <= 0 ? new Vector2(REFERENCE_WIDTH / 2f, REFERENCE_HEIGHT / 2f) : new Vector2(s.width / 2f / k, s.height / 2f / k);
        }
    }

    public Vector2 CanvasToScreen(Vector2 p)
    {
        ScreenInfo s = engine.Screen;
        float k = Scale;
        return new Vector2(s.viewportX + s.viewportWidth / 2f + p.X * k, s.viewportY + s.viewportHeight / 2f - p.Y * k);
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        ScreenInfo s = engine.Screen;
        float k = Scale;
        if (k <= 0)
        {
            return Vector2.Zero;
        }
        return new Vector2((screen.X - s.viewportX - s.viewportWidth / 2f) / k, -(screen.Y - s.viewportY - s.viewportHeight / 2f) / k);
    }
}
