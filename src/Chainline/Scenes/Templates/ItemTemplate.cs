/*
 * Builds the flying item's prefab: an object with a sprite renderer and an Item component holding
 * a table that pairs item types with pictures. BlockTemplates registers the prefab under "Item"
 * and also calls FruitSprites for the fruit cell, so both draw on the same numbered fruit
 * pictures.
 */
using Chainline.Board;
using Chainline.Engine;
using Chainline.Gameplay;

namespace Chainline.Scenes.Templates;

/// <summary>The flying item: one picture and the table of pictures per item type it chooses from.</summary>
public static class ItemTemplate
{
    /// <summary>
    /// Pictures are looked up as items/fruit_0 to items/fruit_3; raising this number needs a
    /// matching picture for each new index.
    /// </summary>
    public const int FRUIT_COUNT = 4;

    private const float FLYING_SIZE = 0.8f;

    public static readonly Prefab Prefab = new("Item", Build);

    /// <summary>The fruit pictures, in the order a fruit's index picks them.</summary>
    public static Sprite[] FruitSprites(float size = TemplateParts.ITEM_SIZE)
    {
        // Each call makes a new array with new sprites, so the board cell and the flying item can
        // ask for different sizes.
        var sprites = new Sprite[FRUIT_COUNT];
        for (int i = 0; i < FRUIT_COUNT; i++)
        {
            sprites[i] = new Sprite("items/fruit_" + i, size, size);
        }
        return sprites;
    }

    private static GameObject Build(GameEngine engine, Transform? parent)
    {
        var root = new GameObject(engine, "Item", parent);
        SpriteRenderer renderer = root.AddComponent<SpriteRenderer>();
        renderer.sortingOrder = TemplateParts.FLYING_ITEM_ORDER;
        Item item = root.AddComponent<Item>();
        var frames = new List<Item.SpriteType>
        {
            new(GameItemType.THOR_HAMMER, new Sprite("items/hammer", FLYING_SIZE, FLYING_SIZE)),
            new(GameItemType.TIME, new Sprite("items/time", FLYING_SIZE, FLYING_SIZE)),
        };
        // Fruit adds four entries under one type, in index order, so the type alone doesn't
        // identify a picture; the table ends up with eight entries.
        foreach (Sprite fruit in FruitSprites(FLYING_SIZE))
        {
            frames.Add(new Item.SpriteType(GameItemType.FRUIT, fruit));
        }
        frames.Add(new Item.SpriteType(GameItemType.PAINTBRUSH_COLOR, new Sprite("items/paintbrush", FLYING_SIZE, FLYING_SIZE)));
        frames.Add(new Item.SpriteType(GameItemType.PAINTBRUSH_RAINBOW, new Sprite("items/rainbow", FLYING_SIZE, FLYING_SIZE)));
        item.frames = [.. frames];
        return root;
    }
}
