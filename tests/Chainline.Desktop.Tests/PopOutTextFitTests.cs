using System.Numerics;
using Chainline.Desktop.Rendering;
using Chainline.Engine;
using Chainline.Gameplay;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Tests;

/// <summary>
/// The big centred texts of a game's end are designed for "Time's up!"; a longer translation must come
/// out smaller instead of running past the edges of the column the world is seen through (the 9:16
/// column in portrait, the landscape view's wider one), and the designed one must keep its size.
/// </summary>
public sealed class PopOutTextFitTests : IDisposable
{
    private const string LONG = "¡Se acabó el tiempo! ¡Se acabó!";
    private const string SHORT = "Time's up!";

    private readonly string dir = Directory.CreateTempSubdirectory("chainline-popout-").FullName;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 900)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_long_pop_out_text_stays_inside_the_world_column_and_a_short_one_keeps_its_size(int width, int height)
    {
        GameEngine engine = GameScenes.BusyGame(dir, width, height);
        ScreenInfo screen = engine.Screen;
        // A landscape view looks 1.42 times closer, so its column is that much wider than the 9:16 one.
        float column = screen.landscape ? MathF.Min(screen.viewportWidth * ScreenInfo.LANDSCAPE_ZOOM, width) : screen.viewportWidth;
        float columnLeft = (width - column) / 2f;

        (float left, float right, float size) = Drawn(engine, LONG);
        Assert.InRange(left, columnLeft, columnLeft + column);
        Assert.InRange(right, columnLeft, columnLeft + column);
        float drawn = right - left;
        Assert.InRange(drawn, 0.9f * column, 0.92f * column + 1f);

        (float shortLeft, float shortRight, float shortSize) = Drawn(engine, SHORT);
        Assert.True(shortRight - shortLeft <= 0.92f * column + 1f);
        Assert.True(size < shortSize, $"the long text at {size:F1} px, the short one at {shortSize:F1} px");
        // The short text keeps its designed size in the world, untouched by the limit, in both shapes: the
        // same world size as in the phone's own 9:16 window, where the limit is far from it.
        float worldSize = shortSize * engine.mainCamera!.UnitsPerPixel;
        GameEngine phone = GameScenes.BusyGame(Directory.CreateDirectory(Path.Combine(dir, "phone")).FullName, 540, 960);
        float phoneWorldSize = Drawn(phone, SHORT).Size * phone.mainCamera!.UnitsPerPixel;
        Assert.Equal(phoneWorldSize, worldSize, 3);
    }

    /// <summary>Pops the text out as the game's end does, lets it grow to full size, and measures the largest run of it drawn.</summary>
    private static (float Left, float Right, float Size) Drawn(GameEngine engine, string text)
    {
        GameManager manager = GameScenes.Manager(engine);
        manager.ui!.PopOutText(text, new Chainline.Engine.Drawing.Color(1, 0, 0, 1), true);
        for (int i = 0; i < 180; i++)
        {
            engine.Step(1f / 60f);
        }
        var target = new TextExtentTarget(text);
        new FramePasses(new FixedMetrics()).Draw(engine, target);
        Assert.True(target.size > 0, "the text was not drawn");
        return (target.left, target.right, target.size);
    }

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Keeps where the largest drawing of one text starts and ends.</summary>
    private sealed class TextExtentTarget(string wanted) : IDrawTarget
    {
        public float left { get; private set; }

        public float right { get; private set; }

        public float size { get; private set; }

        public void Text(FontWeight weight, string text, int start, int length, Vector2 topLeft, float size, RColor color)
        {
            if (text == wanted && size > this.size)
            {
                this.size = size;
                left = topLeft.X;
                right = topLeft.X + 0.5f * size * length;
            }
        }

        public void Art(string? art, float pixels, in Quad quad, RColor tint)
        {
        }

        public void Solid(Rectangle r, float radius, RColor color)
        {
        }

        public void PushTurn(Vector2 pivot, float degrees)
        {
        }

        public void PopTurn()
        {
        }

        public void Clip(Rectangle r)
        {
        }
    }
}
