using System.Numerics;
using Chainline.Desktop.Rendering;
using Chainline.Engine;
using Chainline.Gameplay;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Tests;

/// <summary>
/// The big centred texts of a game's end are designed for "Time's up!"; a longer translation must come
/// out smaller instead of running past the window's edges, and the designed one must keep its size.
/// </summary>
public sealed class PopOutTextFitTests : IDisposable
{
    private const string LONG = "¡Se acabó el tiempo! ¡Se acabó!";
    private const string SHORT = "Time's up!";

    private readonly string dir = Directory.CreateTempSubdirectory("chainline-popout-").FullName;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void A_long_pop_out_text_stays_inside_the_safe_area_and_a_short_one_keeps_its_size(int width, int height)
    {
        GameEngine engine = GameScenes.BusyGame(dir, width, height);
        ScreenInfo screen = engine.Screen;

        (float left, float right, float size) = Drawn(engine, LONG);
        Assert.InRange(left, screen.viewportX, screen.viewportX + screen.viewportWidth);
        Assert.InRange(right, screen.viewportX, screen.viewportX + screen.viewportWidth);
        Assert.True(right - left <= 0.92f * screen.viewportWidth + 1f, $"{right - left:F0} px of a {screen.viewportWidth:F0} px safe area");

        (float shortLeft, float shortRight, float shortSize) = Drawn(engine, SHORT);
        Assert.True(shortRight - shortLeft <= 0.92f * screen.viewportWidth + 1f);
        Assert.True(size < shortSize, $"the long text at {size:F1} px, the short one at {shortSize:F1} px");
        // Half-width glyphs: the short text's size is the designed one, untouched by the limit. A landscape
        // window draws the world closer, so there the limit may hold even the short one to the column.
        if (!screen.landscape)
        {
            Assert.Equal(shortSize * 0.5f * SHORT.Length, shortRight - shortLeft, 1f);
        }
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
