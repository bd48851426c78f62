using System.Numerics;

namespace Chainline.Scenes;

/// <summary>
/// Stretches a picture that must fill the background (the sky) to cover the camera's whole view, which
/// grows past the 9:16 layout in a wider or taller window. It never shrinks below its own size.
/// </summary>
public sealed class CoverView : Behaviour
{
    private SpriteRenderer? picture;

    protected override void Awake() => picture = gameObject.GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        Camera? cam = engine.mainCamera;
        if (picture?.sprite is not { } sprite || cam is null || cam.UnitsPerPixel <= 0)
        {
            return;
        }
        ScreenInfo s = engine.Screen;
        float viewWidth = s.width * cam.UnitsPerPixel;
        float viewHeight = s.height * cam.UnitsPerPixel;
        // A little to spare, so the edge never shows while the view changes.
        float x = Math.Max(1f, viewWidth * 1.05f / sprite.size.X);
        float y = Math.Max(1f, viewHeight * 1.05f / sprite.size.Y);
        transform.localScale = new Vector3(x, y, 1f);
    }
}
