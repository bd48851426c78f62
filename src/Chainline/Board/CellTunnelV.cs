using Chainline.Gameplay;

namespace Chainline.Board;

/// <summary>A vertical tunnel: joins chains of its colour along its column only.</summary>
public sealed class CellTunnelV : Cell
{
    protected override string PrefabName => "BlockTunnelV";

    public override CellType CellType => CellType.TUNNEL_V;

    public override bool HasColorRestriction => true;

    public override int Score => 10;

    public override float MaxHealth => 1;

    public override CellConnection ConnectionType => CellConnection.VERTICAL;

    public override float GetChances(GameManager game, Grid grid, XY position) => 0.05f;
}
