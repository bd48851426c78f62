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
