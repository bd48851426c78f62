using Chainline.Controller;
using Chainline.Engine;
using Chainline.Gameplay;

namespace Chainline.Board;

/// <summary>A fruit: points. It picks one of its visual's fruit pictures when it is made real.</summary>
public sealed class CellItemFruit : Cell
{
    public const float MAX_CHANCES = 0.2f;

    private SpriteRenderer? fruitContainer;
    private int fruitIndex;

    protected override string PrefabName => "BlockItemFruit";

    public override CellType CellType => CellType.ITEM_FRUIT;

    public override bool HasColorRestriction => false;

    public override int Score => 1;

    public override float MaxHealth => 1;

    public override CellConnection ConnectionType => CellConnection.VOID;

    /// <summary>The fruit shown; 0 for a fruit that never got a visual.</summary>
    public int FruitIndex => fruitIndex;

    /// <summary>Never in a corner, where no chain can cross it.</summary>
    public override float GetChances(GameManager game, Grid grid, XY position) =>
        grid.IsCorner(position) ? 0f : MAX_CHANCES;

    public override GameItem? GetItem() => new(GameItemType.FRUIT, fruitIndex);

    protected override void OnInstantiate(CellInstance instance)
    {
        fruitContainer = instance.transform.Find("Item")?.gameObject.GetComponent<SpriteRenderer>();
        Sprite[] pictures = instance.spriteSet;
        if (pictures.Length == 0)
        {
            return;
        }
        fruitIndex = instance.engine.Random.Range(0, pictures.Length);
        if (fruitContainer is not null)
        {
            fruitContainer.sprite = pictures[fruitIndex];
        }
    }

    protected override void ThrowItem(Action? onItemCollected) => ThrowFlyingItem(onItemCollected, fruitIndex);
}
