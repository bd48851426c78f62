/*
 * Builds real cells and the flying item from the registered templates and inspects the object
 * trees that result. MakeItReal gives a cell its block, whose renderers, sprite set and debris
 * emitter are then compared with the list of known pictures. Child names such as "Item" and
 * "block_rock" are checked as well, since they are looked up by text and a renamed child would not
 * stop the build. A BoardWorld supplies the engine and its templates.
 */
using Chainline.Board;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Tests.TestSupport;

namespace Chainline.Tests.Board;

/// <summary>The visual templates give each kind the object tree it drives, drawn with pictures that exist.</summary>
public sealed class TemplateTests : IDisposable
{
    /// <summary>The pictures the art contract promises for the board and the flying items.</summary>
    private static readonly HashSet<string> Art =
    [
        "blocks/cell", "blocks/cell_shine", "blocks/bomb", "blocks/bomb_fuse", "blocks/bomb_smoke", "blocks/empty",
        "blocks/rock_0", "blocks/rock_1", "blocks/rock_2", "blocks/tunnel_h", "blocks/tunnel_v", "blocks/item_frame",
        "items/time", "items/hammer", "items/paintbrush", "items/paintbrush_paint", "items/rainbow",
        "items/fruit_0", "items/fruit_1", "items/fruit_2", "items/fruit_3", "particles/debris", "particles/spark",
        "blocks/cell_gloss_light", "blocks/chain_outline", .. CellColor.SYMBOLS,
    ];

    private readonly BoardWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Reads the enum itself, so a new cell type joins the tests that use this list, including the
    /// big-hit test in CellRuleTests. It has to be static for MemberData to reach it.
    /// </summary>
    public static TheoryData<CellType> AllTypes => [.. Enum.GetValues<CellType>()];

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void EveryKindGetsAVisualWithKnownPicturesAndDebris(CellType type)
    {
        Cell cell = Cell.InstantiateByType(type);
        cell.MakeItReal(world.gameGrid);
        CellInstance view = cell.block!;

        Assert.NotEmpty(view.allSpriteRenderers!);
        // The block keeps its own list of renderers. Equal counts show that no renderer in the
        // tree was left out of that list.
        Assert.Equal(view.allSpriteRenderers!.Count, view.gameObject.GetComponentsInChildren<SpriteRenderer>().Count);
        Assert.NotNull(view.DebrisEmitter);
        // Gathers the pictures in use now, those the block can switch to and the one for debris. A
        // renderer without a sprite would fail here too.
        var pictures = view.allSpriteRenderers.Select(s => s.sprite!.art)
            .Concat(view.spriteSet.Select(s => s.art))
            .Append(view.DebrisEmitter!.sprite!.art);
        Assert.All(pictures, art => Assert.Contains(art, Art));
        // Not all kinds need a coloured sprite, but one that is set must be among the block's
        // listed renderers.
        if (view.coloredSprite is not null)
        {
            Assert.Contains(view.coloredSprite, view.allSpriteRenderers);
        }
    }

    [Theory]
    [InlineData(CellType.ITEM_EXTRA_TIME)]
    [InlineData(CellType.ITEM_THOR_HAMMER)]
    [InlineData(CellType.ITEM_FRUIT)]
    public void ThrowingKindsHaveAnItemChild(CellType type)
    {
        // The flight hides this child's renderer when the item leaves its cell, so both the name
        // and the renderer have to be there.
        Cell cell = Cell.InstantiateByType(type);
        cell.MakeItReal(world.gameGrid);
        Assert.NotNull(cell.block!.transform.Find("Item")?.gameObject.GetComponent<SpriteRenderer>());
    }

    [Fact]
    public void RockAndBombCarryTheirExplodeAnimations()
    {
        var rock = new CellRock();
        rock.MakeItReal(world.gameGrid);
        Assert.NotNull(rock.block!.transform.Find("block_rock")?.gameObject.GetComponent<SpriteRenderer>());
        // Three pictures match the rock_0 to rock_2 entries in the list above.
        Assert.Equal(3, rock.block.spriteSet.Length);

        var bomb = new CellBomb();
        bomb.MakeItReal(world.gameGrid);
        Animator smoke = bomb.block!.gameObject.GetComponentInChildren<Animator>()!;
        Assert.Equal("blocks/bomb_smoke", smoke.GetComponent<SpriteRenderer>()!.sprite!.art);
        // The smoke is present from the start but fully transparent, so a bomb at rest does not
        // show it.
        Assert.Equal(0f, smoke.GetComponent<SpriteRenderer>()!.alpha);
    }

    [Fact]
    public void TheFlyingItemHasAPictureForEveryItemType()
    {
        Item item = world.engine.Resources.Load("Item")!.Instantiate(world.engine).GetComponent<Item>()!;
        Assert.NotNull(item.spriteRenderer);
        // An item type added without a frame fails here. Fruit needs four frames, one for each
        // fruit picture in the list above.
        Assert.All(Enum.GetValues<GameItemType>(), t => Assert.Contains(item.frames, f => f.type == t));
        Assert.Equal(4, item.frames.Count(f => f.type == GameItemType.FRUIT));
        Assert.All(item.frames, f => Assert.Contains(f.sprite.art, Art));
    }
}
