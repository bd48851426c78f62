using Raylib_cs;

namespace Chainline.Desktop.Rendering;

/// <summary>The textures of one shaped text at one size step, with its placement in window pixels.</summary>
public sealed class ShapedTexture
{
    public (TextKey, int) key;
    public Texture2D? mono;
    public Texture2D? colour;
    public float size;
    public float originX;
    public float originY;
    public float width;
    public float height;
    public long pixels;

    public void Unload()
    {
        if (mono is Texture2D m)
        {
            Raylib.UnloadTexture(m);
        }
        if (colour is Texture2D c)
        {
            Raylib.UnloadTexture(c);
        }
    }
}
