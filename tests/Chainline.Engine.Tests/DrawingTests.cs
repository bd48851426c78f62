/*
 * Checks what the engine collects for drawing and in which order, how a camera converts between
 * screen and world points, and which camera is the main one. The tests build scenes directly on an
 * engine and query them without running frames.
 */
using System.Numerics;

namespace Chainline.Engine.Tests;

public class DrawingTests
{
    [Fact]
    public void World_drawables_come_by_sorting_order_then_by_creation_and_hidden_ones_stay_out()
    {
        GameEngine engine = TestEngine.Make();
        SpriteRenderer Sprite(string name, int order)
        {
            SpriteRenderer r = new GameObject(engine, name).AddComponent<SpriteRenderer>();
            r.sortingOrder = order;
            return r;
        }
        Sprite("cell", 10);
        Sprite("background", -5);
        Sprite("cell 2", 10).enabled = false;
        Sprite("selected cell", 20);
        Sprite("hidden", 0).gameObject.SetActive(false);
        Sprite("cell 3", 10);
        TextMesh pop = new GameObject(engine, "pop text").AddComponent<TextMesh>();
        pop.sortingOrder = 30;
        ParticleEmitter debris = new GameObject(engine, "debris").AddComponent<ParticleEmitter>();
        debris.sortingOrder = 15;

        List<IWorldDrawable> order = engine.CollectWorldDrawables();

        // Sprites, text and particles share one order. Both cells at 10 keep their creation order,
        // and debris at 15 falls between them and the sprite at 20.
        Assert.Equal(["background", "cell", "cell 3", "debris", "selected cell", "pop text"], order.Select(d => d.gameObject.name));
    }

    /// <summary>
    /// The orthographic size is half the visible height, and 5.795547 * 9 / 16 = 3.259995 is half
    /// the width. Screen y grows downwards, world y upwards. In the 1080 wide window the view is
    /// 540 wide with bars of 270, so x = 810 is its right edge.
    /// </summary>
    [Theory]
    // A 9:16 window: the viewport fills it.
    [InlineData(540, 960, 270f, 480f, 0f, 0f)]
    [InlineData(540, 960, 540f, 0f, 3.259995f, 5.795547f)]
    // Twice as wide: bars at the sides, the middle still maps to the camera's centre.
    [InlineData(1080, 960, 540f, 480f, 0f, 0f)]
    [InlineData(1080, 960, 810f, 0f, 3.259995f, 5.795547f)]
    // Taller: bars above and below.
    [InlineData(540, 1200, 270f, 120f, 0f, 5.795547f)]
    [InlineData(540, 1200, 0f, 1080f, -3.259995f, -5.795547f)]
    public void Screen_to_world_follows_a_window_resize(int width, int height, float sx, float sy, float wx, float wy)
    {
        GameEngine engine = TestEngine.Make();
        Camera camera = new GameObject(engine, "Main Camera").AddComponent<Camera>();
        camera.orthographicSize = 5.795547f;
        camera.transform.position = new Vector3(0, 0, -10);

        engine.Screen.Resize(width, height);
        Vector3 world = camera.ScreenToWorldPoint(new Vector3(sx, sy, 0));

        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
        Vector3 back = camera.WorldToScreenPoint(world);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
        Assert.Same(camera, engine.mainCamera);
    }

    [Fact]
    public void The_main_camera_is_the_first_shown_one()
    {
        GameEngine engine = TestEngine.Make();
        Camera first = new GameObject(engine, "first").AddComponent<Camera>();
        Camera second = new GameObject(engine, "second").AddComponent<Camera>();

        first.gameObject.SetActive(false);
        Assert.Same(second, engine.mainCamera);
        engine.DestroyImmediate(second.gameObject);
        // The first camera still exists but is hidden, so it does not take over.
        Assert.Null(engine.mainCamera);
    }
}
