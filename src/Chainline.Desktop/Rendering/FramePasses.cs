using Chainline.Engine;
using Raylib_cs;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// What one frame puts out, in order: the world through the main camera, then the UI. The window hands it a Raylib target; a test hands it one that only counts.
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

    /// <summary>The whole window, which every frame fills.</summary>
    public static Rectangle Window(ScreenInfo s) => new(0, 0, s.width, s.height);

    public void Draw(GameEngine engine, IDrawTarget target)
    {
        ui.viewport = Window(engine.Screen);
        if (engine.mainCamera is { } cam)
        {
            world.Draw(engine, cam, target);
        }
        ui.Draw(engine, target);
    }
}
