using Chainline.Gameplay;

namespace Chainline.Board;

/// <summary>A hammer item: three hammers for smashing single blocks with a tap.</summary>
public sealed class CellItemThorHammer : Cell
{
    public const float MAX_CHANCES = 0.01f;

    protected override string PrefabName => "BlockItemHammer";

    public override CellType CellType => CellType.ITEM_THOR_HAMMER;

    public override bool HasColorRestriction => false;

    public override int Score => 1;

    public override float MaxHealth => 1;

    public override CellConnection ConnectionType => CellConnection.VOID;

    /// <summary>Never in a corner, where no chain can cross it.</summary>
    public override float GetChances(GameManager game, Grid grid, XY position) =>
        grid.IsCorner(position) ? 0f : MAX_CHANCES;

    public override GameItem? GetItem() => new(GameItemType.THOR_HAMMER, 3);

    protected override void ThrowItem(Action? onItemCollected) => ThrowFlyingItem(onItemCollected, 0);
}
