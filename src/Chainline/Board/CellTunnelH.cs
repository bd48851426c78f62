using Chainline.Gameplay;

namespace Chainline.Board;

/// <summary>A horizontal tunnel: joins chains of its colour along its row only.</summary>
public sealed class CellTunnelH : Cell
{
    protected override string PrefabName => "BlockTunnelH";

    public override CellType CellType => CellType.TUNNEL_H;

    public override bool HasColorRestriction => true;

    public override int Score => 10;

    public override float MaxHealth => 1;

    public override CellConnection ConnectionType => CellConnection.HORIZONTAL;

    public override float GetChances(GameManager game, Grid grid, XY position) => 0.05f;
}
