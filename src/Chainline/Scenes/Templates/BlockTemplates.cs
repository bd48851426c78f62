using Chainline.Board;
using Chainline.Controller;
using Chainline.Engine;
using static Chainline.Scenes.Templates.TemplateParts;

namespace Chainline.Scenes.Templates;

/// <summary>
/// The visual templates of the eleven cell kinds ("Blocks/" + the kind's template name) and of the
/// flying item ("Item"). Each block template builds its pictures first and adds the cell view last, with
/// its links filled in, because the view looks for its "Item" child and copies its debris emitter the
/// moment it is added.
/// </summary>
public static class BlockTemplates
{
    /// <summary>Puts every template into the engine's resources.</summary>
    public static void Register(GameEngine engine) => Register(engine.Resources);

    /// <summary>Puts every template into a resource store.</summary>
    public static void Register(ResourceStore resources)
    {
        Add(resources, "BlockCell", BuildCell);
        Add(resources, "BlockBomb", BuildBomb);
        Add(resources, "BlockEmpty", BuildEmpty);
        Add(resources, "BlockRock", BuildRock);
        Add(resources, "BlockTunnelH", (e, p) => BuildTunnel(e, p, "BlockTunnelH", "blocks/tunnel_h"));
        Add(resources, "BlockTunnelV", (e, p) => BuildTunnel(e, p, "BlockTunnelV", "blocks/tunnel_v"));
        Add(resources, "BlockItemTime", (e, p) => BuildItem(e, p, "BlockItemTime", "items/time"));
        Add(resources, "BlockItemHammer", (e, p) => BuildItem(e, p, "BlockItemHammer", "items/hammer"));
        Add(resources, "BlockItemRainbow", (e, p) => BuildItem(e, p, "BlockItemRainbow", "items/rainbow"));
        Add(resources, "BlockItemFruit", BuildFruit);
        Add(resources, "BlockItemPaintbrush", BuildPaintbrush);
        resources.RegisterTemplate("Item", ItemTemplate.Prefab);
    }

    private static void Add(ResourceStore resources, string name, Func<GameEngine, Transform?, GameObject> build) =>
        resources.RegisterTemplate("Blocks/" + name, new Prefab(name, build));

    private static GameObject Attach(GameObject root, List<SpriteRenderer> sprites, SpriteRenderer? colored, Sprite[]? spriteSet = null, Assist? assist = null)
    {
        root.AddComponent(new CellInstance
        {
            allSpriteRenderers = sprites,
            coloredSprite = colored,
            spriteSet = spriteSet ?? [],
            debrisEmitterPrefab = Debris,
            symbolSprite = assist?.Symbol,
            outlineSprite = assist?.Outline,
            lightGlossSprite = assist?.LightGloss,
        });
        return root;
    }

    /// <summary>
    /// The colour-assist pieces of a coloured kind: the symbol of its colour over everything else of the
    /// block, and the outline that marks it while it is in the held chain. Both start hidden; the view
    /// shows them while the option is on. They join the kind's sprites, so they fade and lift with it.
    /// </summary>
    private static Assist AddAssist(GameObject root, List<SpriteRenderer> sprites, float symbolSize, float symbolY = 0f)
    {
        SpriteRenderer symbol = AddSprite(root, "symbol", CellColor.SymbolFor(0), BLOCK_ORDER + 3, symbolSize);
        symbol.transform.localPosition = new System.Numerics.Vector3(0f, symbolY, 0f);
        SpriteRenderer outline = AddSprite(root, "outline", "blocks/chain_outline", BLOCK_ORDER + 4, 1.06f);
        symbol.enabled = false;
        outline.enabled = false;
        sprites.Add(symbol);
        sprites.Add(outline);
        return new Assist(symbol, outline, null);
    }

    private sealed record Assist(SpriteRenderer Symbol, SpriteRenderer Outline, SpriteRenderer? LightGloss);

    /// <summary>A tinted rounded block with an untinted gloss on top.</summary>
    private static GameObject BuildCell(GameEngine engine, Transform? parent)
    {
        var root = new GameObject(engine, "BlockCell", parent);
        SpriteRenderer body = AddSprite(root, "block", "blocks/cell", BLOCK_ORDER);
        SpriteRenderer shine = AddSprite(root, "shine", "blocks/cell_shine", BLOCK_ORDER + 1);
        // A white block would otherwise look like a blank item tile: it gets a gloss it can show.
        SpriteRenderer lightGloss = AddSprite(root, "shine_light", "blocks/cell_gloss_light", BLOCK_ORDER + 2);
        lightGloss.enabled = false;
        List<SpriteRenderer> sprites = [body, shine, lightGloss];
        Assist assist = AddAssist(root, sprites, SYMBOL_SIZE) with { LightGloss = lightGloss };
        return Attach(root, sprites, body, assist: assist);
    }

    /// <summary>A tinted bomb with its fuse; the smoke above them stays when the rest vanishes.</summary>
    private static GameObject BuildBomb(GameEngine engine, Transform? parent)
    {
        var root = new GameObject(engine, "BlockBomb", parent);
        SpriteRenderer body = AddSprite(root, "bomb", "blocks/bomb", BLOCK_ORDER);
        SpriteRenderer fuse = AddSprite(root, "fuse", "blocks/bomb_fuse", BLOCK_ORDER + 1);
        SpriteRenderer smoke = AddSprite(root, "smoke", "blocks/bomb_smoke", BLOCK_ORDER + 2, 1.2f);
        AddPuff(smoke, 0.6f, 0.6f, 2.2f, 0.95f);
        List<SpriteRenderer> sprites = [body, fuse, smoke];
        // The bomb's round body sits a little low in its picture; the symbol goes on its middle.
        Assist assist = AddAssist(root, sprites, SYMBOL_SIZE * 0.85f, -0.05f);
        return Attach(root, sprites, body, assist: assist);
    }

    /// <summary>
    /// An empty slot: faint and untinted, so no colour is given to it (it has none that matters).
    /// </summary>
    private static GameObject BuildEmpty(GameEngine engine, Transform? parent)
    {
        var root = new GameObject(engine, "BlockEmpty", parent);
        SpriteRenderer body = AddSprite(root, "empty", "blocks/empty", BLOCK_ORDER);
        return Attach(root, [body], null);
    }

    /// <summary>
    /// A grey rock with three damage pictures and a dust puff. Its pictures are never tinted: a rock has
    /// no colour of its own, and a tint sent by a selection or a recolouring would paint the stone.
    /// </summary>
    private static GameObject BuildRock(GameEngine engine, Transform? parent)
    {
        var root = new GameObject(engine, "BlockRock", parent);
        SpriteRenderer rock = AddSprite(root, "block_rock", "blocks/rock_0", BLOCK_ORDER);
        SpriteRenderer dust = AddSprite(root, "dust", "blocks/bomb_smoke", BLOCK_ORDER + 1, 1.1f);
        dust.color = new Color(0.75f, 0.7f, 0.62f, 0f);
        AddPuff(dust, 0.45f, 0.7f, 1.6f, 0.8f);
        Sprite[] stages =
        [
            new("blocks/rock_0", BLOCK_SIZE, BLOCK_SIZE),
            new("blocks/rock_1", BLOCK_SIZE, BLOCK_SIZE),
            new("blocks/rock_2", BLOCK_SIZE, BLOCK_SIZE),
        ];
        return Attach(root, [rock, dust], null, stages);
    }

    private static GameObject BuildTunnel(GameEngine engine, Transform? parent, string name, string art)
    {
        var root = new GameObject(engine, name, parent);
        SpriteRenderer body = AddSprite(root, "block", art, BLOCK_ORDER);
        SpriteRenderer shine = AddSprite(root, "shine", "blocks/cell_shine", BLOCK_ORDER + 1);
        List<SpriteRenderer> sprites = [body, shine];
        Assist assist = AddAssist(root, sprites, SYMBOL_SIZE * 0.8f);
        return Attach(root, sprites, body, assist: assist);
    }

    /// <summary>An item on the board: an untinted frame and the item's picture on the child "Item".</summary>
    private static GameObject BuildItem(GameEngine engine, Transform? parent, string name, string art)
    {
        var root = new GameObject(engine, name, parent);
        SpriteRenderer frame = AddSprite(root, "frame", "blocks/item_frame", BLOCK_ORDER);
        SpriteRenderer picture = AddSprite(root, "Item", art, BLOCK_ORDER + 1, ITEM_SIZE);
        return Attach(root, [frame, picture], null);
    }

    /// <summary>A fruit: the cell picks one of the four pictures for its "Item" child.</summary>
    private static GameObject BuildFruit(GameEngine engine, Transform? parent)
    {
        var root = new GameObject(engine, "BlockItemFruit", parent);
        SpriteRenderer frame = AddSprite(root, "frame", "blocks/item_frame", BLOCK_ORDER);
        SpriteRenderer picture = AddSprite(root, "Item", "items/fruit_0", BLOCK_ORDER + 1, ITEM_SIZE);
        return Attach(root, [frame, picture], null, ItemTemplate.FruitSprites());
    }

    /// <summary>A paint brush whose paint blob (and, with colour assist, a symbol) shows the colour the board will take.</summary>
    private static GameObject BuildPaintbrush(GameEngine engine, Transform? parent)
    {
        var root = new GameObject(engine, "BlockItemPaintbrush", parent);
        SpriteRenderer frame = AddSprite(root, "frame", "blocks/item_frame", BLOCK_ORDER);
        SpriteRenderer handle = AddSprite(root, "Item", "items/paintbrush", BLOCK_ORDER + 1, ITEM_SIZE);
        SpriteRenderer paint = AddSprite(root, "paint", "items/paintbrush_paint", BLOCK_ORDER + 2, ITEM_SIZE);
        List<SpriteRenderer> sprites = [frame, handle, paint];
        // The colour the brush paints matters as much as a block's: its symbol sits in the frame's free upper-left corner.
        Assist assist = AddAssist(root, sprites, SYMBOL_SIZE * 0.55f);
        assist.Symbol.transform.localPosition = new System.Numerics.Vector3(-0.27f, 0.27f, 0f);
        return Attach(root, sprites, paint, assist: assist);
    }
}
