/*
 * Follows an item from the hit on its cell to the callback that hands it over. A hit on a cell
 * with a visual starts an Item object that flies along curvePath, from its first point to its
 * second, while the tests step the world frame by frame and watch for the callback. Where no
 * flight is possible, for want of a visual or of the item template, the callback must run within
 * the hit itself. Throw skips the hit and starts the flight directly, for tests that choose the
 * picture.
 */
using System.Numerics;
using Chainline.Board;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Tests.TestSupport;

namespace Chainline.Tests.Board;

/// <summary>Items thrown by their cells fly to the display and hand over on arrival.</summary>
public sealed class ItemFlightTests : IDisposable
{
    private readonly BoardWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Items that have already landed are marked destroyed and passed over, and the result is null
    /// when nothing is in flight.
    /// </summary>
    private Item? Flying() => world.engine.Objects.Select(o => o.GetComponent<Item>()).FirstOrDefault(i => i is not null && !i.destroyed);

    [Fact]
    public void AHammerFromTheMiddleLandsTopLeftAfterItsFlightTime()
    {
        CellItemThorHammer hammer = world.Real<CellItemThorHammer>();
        world.Step(60);
        int collected = 0;
        hammer.Hit(1, 0, () => collected++);

        Item item = Flying()!;
        // The cell's own picture is switched off once the flying item is under way, so the item
        // does not show twice.
        Assert.False(hammer.block!.transform.Find("Item")!.gameObject.GetComponent<SpriteRenderer>()!.enabled);
        Assert.Equal("items/hammer", item.spriteRenderer!.sprite!.art);
        Assert.Equal(new Vector3(0f, 0f, -2f), item.curvePath[0]);
        Assert.Equal(new Vector3(-2.8f, 5f, -2f), item.curvePath[1]);

        float elapsed = 0f;
        // The one-second bound makes a lost callback fail the next assertion instead of looping
        // forever.
        while (collected == 0 && elapsed < 1f)
        {
            world.Step();
            elapsed += BoardWorld.FRAME;
        }
        Assert.Equal(1, collected);
        // Flight time grows with distance: from the centre to (-2.8, 5) it is the root of 32.84,
        // about 5.73 units, times ANIMATION_TIME. The range allows 0.1 seconds more, plus one
        // frame because time is counted in whole frames.
        float distance = MathF.Sqrt(2.8f * 2.8f + 5f * 5f);
        Assert.InRange(elapsed, distance * Item.ANIMATION_TIME, distance * Item.ANIMATION_TIME + 0.1f + BoardWorld.FRAME);
        Assert.True(item.destroyed);
        // Thirty more frames show that the callback does not run a second time after landing.
        world.Step(30);
        Assert.Equal(1, collected);
    }

    [Theory]
    [InlineData(CellType.ITEM_EXTRA_TIME, 2.8f, 5f, "items/time")]
    [InlineData(CellType.ITEM_FRUIT, 2.8f, -5f, "items/fruit_")]
    public void OtherItemsLandByTheClockOrByTheScore(CellType type, float x, float y, string art)
    {
        Cell cell = Cell.InstantiateByType(type);
        cell.SetPosition(new Vector2(1f, -1f));
        cell.MakeItReal(world.gameGrid);
        cell.Activate();
        GameItem? given = null;
        cell.Hit(1, 0, () => given = cell.GetItem());

        Item item = Flying()!;
        Assert.Equal(new Vector3(x, y, -2f), item.curvePath[1]);
        Assert.StartsWith(art, item.spriteRenderer!.sprite!.art);
        // Still null right after the hit, which proves that the handover waits for the arrival.
        Assert.Null(given);
        world.StepSeconds(0.6f);
        Assert.Equal(cell.GetItem()!.GetItemType(), given!.GetItemType());
    }

    [Theory]
    [InlineData(0, "items/fruit_0")]
    [InlineData(2, "items/fruit_2")]
    [InlineData(3, "items/fruit_3")]
    public void AFruitShowsItsOwnPictureInFlight(int index, string art)
    {
        Item item = Throw(new CellItemFruit(), index);
        Assert.Equal(art, item.spriteRenderer!.sprite!.art);
        Assert.Equal(new Vector3(2.8f, -5f, -2f), item.curvePath[1]);
    }

    /// <summary>
    /// Index 7 has no picture, as the fruits run from 0 to 3. Start and end of the path are then
    /// equal, so no distance adds to the time and the handover comes within 0.1 seconds plus a
    /// frame.
    /// </summary>
    [Fact]
    public void AFruitIndexBeyondThePicturesFliesNowhereAndArrivesWithinATenthOfASecond()
    {
        bool collected = false;
        Item item = Throw(new CellItemFruit(), 7, () => collected = true);
        Assert.Null(item.spriteRenderer!.sprite);
        Assert.Equal(item.curvePath[0], item.curvePath[1]);
        world.StepSeconds(0.1f + BoardWorld.FRAME);
        Assert.True(collected);
    }

    [Fact]
    public void WithoutTheItemTemplateTheItemIsHandedOverAtOnce()
    {
        // The templates go into a separate store first, and just the time block's is copied over.
        // The cell can then become real while the template of the flying item is missing.
        var templates = new ResourceStore();
        Chainline.Scenes.Templates.BlockTemplates.Register(templates);
        using var bare = new BoardWorld(registerTemplates: false);
        bare.engine.Resources.RegisterTemplate("Blocks/BlockItemTime", templates.Load("Blocks/BlockItemTime")!);

        CellItemExtraTime time = bare.Real<CellItemExtraTime>();
        int calls = 0;
        time.Hit(1, 0, () => calls++);

        Assert.Equal(1, calls);
        Assert.DoesNotContain(bare.engine.Objects, o => o.GetComponent<Item>() is not null);
    }

    [Fact]
    public void ACellWithoutVisualHandsItsItemOverAtOnce()
    {
        int calls = 0;
        // No frame is stepped in this test, so both callbacks must have run inside Hit.
        new CellItemThorHammer().Hit(1, 0, () => calls++);
        new CellItemFruit().Hit(1, 0, () => calls++);
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// Starts the flight without Hit, so that the test sets the picture index itself. The cell is
    /// made real before the throw begins.
    /// </summary>
    private Item Throw(Cell cell, int spriteIndex, Action? onCollected = null)
    {
        GameObject go = world.engine.Resources.Load("Item")!.Instantiate(world.engine);
        Item item = go.GetComponent<Item>()!;
        cell.MakeItReal(world.gameGrid);
        item.StartThrow(cell, onCollected, spriteIndex);
        return item;
    }
}
