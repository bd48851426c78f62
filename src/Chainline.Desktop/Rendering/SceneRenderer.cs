using Chainline.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Draws one frame of the engine's scene: black bars, the camera's background inside the letterboxed
/// viewport, the world, then the UI. Drawing reads the scene and never changes it.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly WorldPass world;
    private readonly UIPass ui;

    public SceneRenderer(ArtCache art, FontLibrary fonts)
    {
        this.art = art;
        this.fonts = fonts;
        world = new WorldPass(art, fonts);
        ui = new UIPass(art, fonts);
    }

    public ArtCache art { get; }

    public FontLibrary fonts { get; }

    public void Draw(GameEngine engine)
    {
        ScreenInfo s = engine.Screen;
        Raylib.ClearBackground(RColor.Black);
        var viewport = new Rectangle(MathF.Floor(s.viewportX), MathF.Floor(s.viewportY), MathF.Ceiling(s.viewportWidth), MathF.Ceiling(s.viewportHeight));
        ui.viewport = viewport;
        Raylib.BeginScissorMode((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        Camera? cam = engine.mainCamera;
        if (cam is not null)
        {
            // A clear honours the scissor box, so it fills just the viewport; far cheaper than a blended
            // rectangle on a software renderer.
            Raylib.ClearBackground(Paint.Straight(cam.backgroundColor.WithAlpha(1f)));
            world.Draw(engine, cam);
        }
        ui.Draw(engine);
        Raylib.EndScissorMode();
        Raylib.BeginBlendMode(BlendMode.Alpha);
    }

    public void Dispose()
    {
        art.Dispose();
        fonts.Dispose();
    }
}
