using Chainline.Engine;
using Raylib_cs;
using Color = Chainline.Engine.Drawing.Color;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Draws one frame of the engine's scene over the whole window: the camera's background, the world, then
/// the UI. Drawing reads the scene and never changes it.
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
        // The whole window is the picture: the world's view grows past the 9:16 safe area the board and
        // the UI are laid out in, so there are no bars to paint.
        Color clear = engine.mainCamera is { } cam ? cam.backgroundColor.WithAlpha(1f) : Color.black;
        Raylib.ClearBackground(Paint.Straight(clear));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        target.Clip(FramePasses.Window(engine.Screen));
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
