using Chainline.Gameplay;

namespace Chainline.Board;

/// <summary>A rainbow: the board is recoloured at random the moment it explodes.</summary>
public sealed class CellItemRainbow : Cell
{
    public const float MAX_CHANCES = 0.0015f;

    protected override string PrefabName => "BlockItemRainbow";

    public override CellType CellType => CellType.ITEM_RAINBOW;

    public override bool HasColorRestriction => false;

    public override int Score => 1;

    public override float MaxHealth => 1;

    public override CellConnection ConnectionType => CellConnection.VOID;

    /// <summary>Not in the first stage, and never in a corner.</summary>
    public override float GetChances(GameManager game, Grid grid, XY position)
    {
        if (grid.IsCorner(position) || game.GetStage() == 0)
        {
            return 0f;
        }
        return MAX_CHANCES;
    }

    public override GameItem? GetItem() => new(GameItemType.PAINTBRUSH_RAINBOW, 0);
}
