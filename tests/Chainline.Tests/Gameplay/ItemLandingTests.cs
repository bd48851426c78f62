/*
 * Checks, over several window sizes, where a collected item lands and how long it flies. Hitting
 * an item cell spawns an Item, whose curve end is projected to pixels and compared with the
 * counter for its type. Frames then run until the hit's callback fires, and the elapsed time is
 * compared with a duration from Item.LandingPoint, which is given only the item type.
 */
using System.Numerics;
using Chainline.Board;
using Chainline.Engine;
using Chainline.Gameplay;

namespace Chainline.Tests.Gameplay;

/// <summary>
/// A collected item flies to the counter it adds to wherever the window's shape puts the display, and
/// takes effect after the same flight time in every shape, so a game's outcome never depends on the window.
/// </summary>
public sealed class ItemLandingTests
{
    [Theory]
    [InlineData(540, 960, CellType.ITEM_THOR_HAMMER)]
    [InlineData(540, 960, CellType.ITEM_EXTRA_TIME)]
    [InlineData(1280, 720, CellType.ITEM_THOR_HAMMER)]
    [InlineData(1280, 720, CellType.ITEM_EXTRA_TIME)]
    [InlineData(1280, 720, CellType.ITEM_FRUIT)]
    [InlineData(1920, 1080, CellType.ITEM_FRUIT)]
    [InlineData(800, 1280, CellType.ITEM_EXTRA_TIME)]
    public void An_item_lands_on_its_counter_after_the_flight_time_of_the_fixed_landing_points(int width, int height, CellType type)
    {
        // The resize has to run before the scene loads, so that the scene is built at this window
        // size.
        using var w = new GameWorld(beforeScene: g => g.Engine.Screen.Resize(width, height));
        w.Start();
        Cell cell = Cell.InstantiateByType(type);
        cell.SetPosition(new Vector2(0.5f, -0.5f));
        cell.MakeItReal(w.Grid);
        cell.Activate();
        int collected = 0;
        cell.Hit(1, 0, () => collected++);
        Item item = w.Engine.Objects.Select(o => o.GetComponent<Item>()).First(i => i is not null && !i.destroyed)!;
        // Read before any frame runs, so this is the start of the flight.
        Vector3 from = item.curvePath[0];

        UIElement counter = type switch
        {
            CellType.ITEM_THOR_HAMMER => w.Ui.hammerCounter!,
            CellType.ITEM_EXTRA_TIME => w.Ui.timeField!,
            _ => w.Ui.scoreField!,
        };
        Canvas canvas = counter.canvas!;
        // The curve is in world space, so its end goes through the camera to be comparable with
        // the counter's screen pixels.
        Vector3 landing = w.Grid.cam!.WorldToScreenPoint(item.curvePath[1]);
        Vector2 onCounter = canvas.CanvasToScreen(counter.CanvasCenter);
        // The tolerance is the counter's full diagonal in pixels.
        float reach = counter.CanvasSize.Length() * canvas.Scale;
        Assert.InRange(landing.X, 0f, width);
        Assert.InRange(landing.Y, 0f, height);
        Assert.True(Vector2.Distance(new Vector2(landing.X, landing.Y), onCounter) < reach,
            $"lands at {landing}, the counter is at {onCounter}");

        // The flight lasts what the portrait landing point gives, in every window.
        Vector2 rule = Item.LandingPoint(type switch
        {
            CellType.ITEM_THOR_HAMMER => GameItemType.THOR_HAMMER,
            CellType.ITEM_EXTRA_TIME => GameItemType.TIME,
            _ => GameItemType.FRUIT,
        });
        float flight = Vector2.Distance(new Vector2(from.X, from.Y), rule) * Item.ANIMATION_TIME;
        int frames = 0;
        // The cap of 100 frames, 2.5 s, ends the loop if the callback never comes.
        while (collected == 0 && frames < 100)
        {
            w.Step();
            frames++;
        }
        Assert.Equal(1, collected);
        Assert.InRange(frames * GameWorld.Frame, flight, flight + 0.1f + GameWorld.Frame);
        Assert.True(item.destroyed);
    }
}
