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
    private readonly FramePasses passes;
    private readonly RaylibTarget target;

    public SceneRenderer(ArtCache art, FontLibrary fonts)
    {
        this.art = art;
        this.fonts = fonts;
        passes = new FramePasses(fonts);
        target = new RaylibTarget(art, fonts);
    }

    public ArtCache art { get; }

    public FontLibrary fonts { get; }

    public void Draw(GameEngine engine)
    {
        ScreenInfo s = engine.Screen;
        Raylib.ClearBackground(RColor.Black);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rectangle viewport = FramePasses.Viewport(s);
        target.Clip(viewport);
        if (engine.mainCamera is { } cam)
        {
            // A clear honours the scissor box, so it fills just the viewport; far cheaper than a blended
            // rectangle on a software renderer.
            Raylib.ClearBackground(Paint.Straight(cam.backgroundColor.WithAlpha(1f)));
        }
        passes.Draw(engine, target);
        Raylib.EndScissorMode();
        Raylib.BeginBlendMode(BlendMode.Alpha);
    }

    public void Dispose()
    {
        art.Dispose();
        fonts.Dispose();
    }
}
