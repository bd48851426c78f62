/*
 * Drives a rock cell's visual through its life. OnInstantiate looks up the picture and animator
 * once and keeps them for OnDamage and OnExplode. UpdateSprite derives the picture from lost
 * health, so no separate damage count is stored.
 */
using Chainline.Gameplay;
using Chainline.Controller;
using Chainline.Engine;

namespace Chainline.Board;

/// <summary>A rock: joins no chain and takes three hits, cracking further with each.</summary>
public sealed class CellRock : Cell
{
    public const string TRIGGER_EXPLODE = "Explode";

    private SpriteRenderer? blockSprite;
    private Animator? smokeAnimation;

    protected override string PrefabName => "BlockRock";

    public override CellType CellType => CellType.ROCK;

    public override bool HasColorRestriction => false;

    public override int Score => 50;

    public override float MaxHealth => 3;

    public override CellConnection ConnectionType => CellConnection.NONE;

    public override float GetChances(GameManager game, Grid grid, XY position) => 0.1f;

    protected override void OnInstantiate(CellInstance instance)
    {
        instance.SetColor(CellColor.WHITE);
        blockSprite = instance.transform.Find("block_rock")?.gameObject.GetComponent<SpriteRenderer>();
        smokeAnimation = instance.gameObject.GetComponentInChildren<Animator>();
        UpdateSprite();
    }

    protected override void OnDamage()
    {
        UpdateSprite();
        // An amount of 0.2 throws floor(0.2 × 10) = 2 particles, against 10 in OnExplode.
        block?.ThrowDebris(0.2f);
        smokeAnimation?.SetTrigger(TRIGGER_EXPLODE);
    }

    /// <summary>The rock picture goes; its dust stays until the visual is destroyed.</summary>
    protected override void OnExplode(float debris, Action? onItemCollected)
    {
        block?.ThrowDebris(1f);
        smokeAnimation?.SetTrigger(TRIGGER_EXPLODE);
        if (blockSprite is not null)
        {
            // Hides the picture at once instead of leaving it to the visual's gradual fade.
            blockSprite.enabled = false;
        }
    }

    /// <summary>Shows the damage stage: intact, cracked after one hit, badly cracked after two.</summary>
    private void UpdateSprite()
    {
        if (blockSprite is null || block?.spriteSet is not { } pictures)
        {
            return;
        }
        // Health 3 gives stage 0 and health 2 gives 1; partial loss rounds down, so 2.5 still
        // gives 0.
        int stage = (int)MathF.Floor(Math.Min(Math.Max(0f, MaxHealth - health), MaxHealth));
        // A stage beyond the set, such as 3 at zero health with three pictures, keeps the picture
        // already shown.
        if (stage < pictures.Length)
        {
            blockSprite.sprite = pictures[stage];
        }
    }
}
