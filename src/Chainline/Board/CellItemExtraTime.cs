using Chainline.Gameplay;

namespace Chainline.Board;

/// <summary>Extra time: ten more seconds on the clock, more likely once the clock runs low.</summary>
public sealed class CellItemExtraTime : Cell
{
    public const float MAX_CHANCES = 0.008f;

    protected override string PrefabName => "BlockItemTime";

    public override CellType CellType => CellType.ITEM_EXTRA_TIME;

    public override bool HasColorRestriction => false;

    public override int Score => 1;

    public override float MaxHealth => 1;

    public override CellConnection ConnectionType => CellConnection.VOID;

    /// <summary>Never in a time trial, never in a corner, five times as likely under 20 seconds.</summary>
    public override float GetChances(GameManager game, Grid grid, XY position)
    {
        if (game.gameMode == GameMode.TIME_TRIAL)
        {
            return 0f;
        }
        if (grid.IsCorner(position))
        {
            return 0f;
        }
        return game.GetTime() < 20f ? MAX_CHANCES * 5f : MAX_CHANCES;
    }

    public override GameItem? GetItem() => new(GameItemType.TIME, 10);

    protected override void ThrowItem(Action? onItemCollected) => ThrowFlyingItem(onItemCollected, 0);
}
