using Chainline.Gameplay;
using Chainline.Controller;
using Chainline.Engine;

namespace Chainline.Board;

/// <summary>A coloured block that, when it explodes, hits its eight neighbours.</summary>
public sealed class CellBomb : Cell
{
    public const string TRIGGER_EXPLODE = "Explode";

    private Animator? smokeAnimation;
    private SpriteRenderer? smokeSprite;

    protected override string PrefabName => "BlockBomb";

    public override CellType CellType => CellType.BOMB;

    public override bool HasColorRestriction => true;

    public override int Score => 5;

    public override float MaxHealth => 1;

    public override CellConnection ConnectionType => CellConnection.ANY;

    public override float GetChances(GameManager game, Grid grid, XY position) => 0.25f;

    /// <summary>The 3 × 3 square around the bomb, read row by row: every neighbour, not the bomb itself.</summary>
    public override int[] GetExplosionWave() => [1, 1, 1, 1, 0, 1, 1, 1, 1];

    protected override void OnInstantiate(CellInstance instance)
    {
        smokeAnimation = instance.gameObject.GetComponentInChildren<Animator>();
        smokeSprite = smokeAnimation?.GetComponent<SpriteRenderer>();
    }

    /// <summary>The bomb's body vanishes and only its smoke stays to puff up and fade.</summary>
    protected override void OnExplode(float debris, Action? onItemCollected)
    {
        block?.ThrowDebris(1f);
        smokeAnimation?.SetTrigger(TRIGGER_EXPLODE);
        block?.HideSprites(smokeSprite is null ? null : [smokeSprite]);
    }
}
