namespace Chainline.Board;

/// <summary>An empty block: any chain may cross it, none may begin or end on it.</summary>
public sealed class CellEmpty : Cell
{
    protected override string PrefabName => "BlockEmpty";

    public override CellType CellType => CellType.EMPTY;

    public override bool HasColorRestriction => false;

    public override int Score => 1;

    public override float MaxHealth => 1;

    public override CellConnection ConnectionType => CellConnection.VOID;
}
