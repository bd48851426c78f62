using Chainline.Engine;
using Raylib_cs;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// What one frame puts out, in order: the world through the main camera, then the UI, inside the
/// viewport. The window hands it a Raylib target; a test hands it one that only counts.
/// </summary>
public sealed class FramePasses
{
    private readonly WorldPass world;
    private readonly UIPass ui;

    public FramePasses(IFontMetrics fonts)
    {
        world = new WorldPass(fonts);
        ui = new UIPass(fonts);
    }

    /// <summary>The viewport in whole window pixels.</summary>
    public static Rectangle Viewport(ScreenInfo s) =>
        new(MathF.Floor(s.viewportX), MathF.Floor(s.viewportY), MathF.Ceiling(s.viewportWidth), MathF.Ceiling(s.viewportHeight));

    public void Draw(GameEngine engine, IDrawTarget target)
    {
        ui.viewport = Viewport(engine.Screen);
        if (engine.mainCamera is { } cam)
        {
            world.Draw(engine, cam, target);
        }
        ui.Draw(engine, target);
    }
}
