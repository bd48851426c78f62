using Chainline.Gameplay;

namespace Chainline.Board;

/// <summary>A paint brush: the board takes the brush's colour the moment it explodes.</summary>
public sealed class CellItemPaintBrush : Cell
{
    public const float MAX_CHANCES = 0.00125f;

    protected override string PrefabName => "BlockItemPaintbrush";

    public override CellType CellType => CellType.ITEM_PAINT_BRUSH;

    public override bool HasColorRestriction => false;

    public override int Score => 1;

    public override float MaxHealth => 1;

    public override CellConnection ConnectionType => CellConnection.VOID;

    /// <summary>Not in the first stage (one colour only), and never in a corner.</summary>
    public override float GetChances(GameManager game, Grid grid, XY position)
    {
        if (grid.IsCorner(position) || game.GetStage() == 0)
        {
            return 0f;
        }
        return MAX_CHANCES;
    }

    public override GameItem? GetItem() => new(GameItemType.PAINTBRUSH_COLOR, colorIndex);
}
