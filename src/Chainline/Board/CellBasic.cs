namespace Chainline.Board;

/// <summary>A plain coloured block: joins chains of its colour along rows and columns.</summary>
public sealed class CellBasic : Cell
{
    protected override string PrefabName => "BlockCell";

    public override CellType CellType => CellType.BASIC;

    public override bool HasColorRestriction => true;

    public override int Score => 5;

    public override float MaxHealth => 1;

    public override CellConnection ConnectionType => CellConnection.ANY;
}
