using System.Numerics;

namespace Chainline.Engine.Drawing;

/// <summary>
/// An orthographic camera looking down −z. <see cref="orthographicSize"/> is half the visible height in
/// world units; the visible width follows the viewport's aspect. Screen points are window pixels with the
/// origin at the top left, as the pointer reports them.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize { get; set; } = 5f;

    public Color backgroundColor { get; set; } = Color.black;

    /// <summary>World units per viewport pixel.</summary>
    public float UnitsPerPixel
    {
        get
        {
            ScreenInfo s = engine.Screen;
            // A landscape window looks closer, so the board takes its height; the centre stays put.
            return s.viewportHeight <= 0 ? 0f : orthographicSize * 2f / (s.viewportHeight * s.worldZoom);
        }
    }

    /// <summary>Maps a window pixel to the world plane z = 0 (the point's z is kept as a distance).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        ScreenInfo s = engine.Screen;
        float upp = UnitsPerPixel;
        float cx = s.viewportX + s.viewportWidth / 2f;
        float cy = s.viewportY + s.viewportHeight / 2f;
        Vector3 eye = transform.position;
        return new Vector3(eye.X + (screen.X - cx) * upp, eye.Y - (screen.Y - cy) * upp, screen.Z);
    }

    /// <summary>Maps a world point to window pixels.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        ScreenInfo s = engine.Screen;
        float upp = UnitsPerPixel;
        if (upp <= 0)
        {
            return Vector3.Zero;
        }
        float cx = s.viewportX + s.viewportWidth / 2f;
        float cy = s.viewportY + s.viewportHeight / 2f;
        Vector3 eye = transform.position;
        return new Vector3(cx + (world.X - eye.X) / upp, cy - (world.Y - eye.Y) / upp, world.Z);
    }
}
