using System.Numerics;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Gameplay;

namespace Chainline.Board;

public abstract partial class Cell
{
    /// <summary>
    /// Gives the cell its visual under the board's scene object: present, in the cell's colour and place,
    /// but invisible (scale 0) until the cell is activated.
    /// </summary>
    public void MakeItReal(GameGrid gameGrid)
    {
        Prefab prefab = GetBlock(gameGrid.engine.Resources, PrefabName);
        GameObject go = prefab.Instantiate(gameGrid.engine);
        CellInstance instance = go.GetComponent<CellInstance>()
            ?? throw new InvalidOperationException("The prefab with name " + PrefabName + " has no cell view.");
        block = instance;
        instance.SetController(this, gameGrid);
        instance.SetColorIndex(colorIndex);
        instance.SetColor(defaultColor);
        instance.SetPosition(new Vector3(position.X, position.Y, 0f));
        instance.SetScale(0f);
        instance.transform.localScale = new Vector3(0f, 0f, 1f);
        OnInstantiate(instance);
    }

    /// <summary>Shows a real cell: its visual grows from nothing toward the default scale.</summary>
    public void Activate()
    {
        if (!IsReal())
        {
            GameEngine.Current?.Log.Error("Attempt to activate a non-existing cell");
            return;
        }
        block!.transform.localScale = Vector3.Zero;
        status = CellStatus.ACTIVE;
        block.SetScale(DEFAULT_SCALE);
    }

    /// <summary>
    /// Takes the selection look: a shown cell becomes selected, grows and rises one depth step; in every
    /// status the colour and shaking follow <paramref name="line"/>.
    /// </summary>
    public void Select(bool line)
    {
        if (!IsReal())
        {
            return;
        }
        if (status == CellStatus.ACTIVE)
        {
            status = CellStatus.SELECTED;
            block!.SetScale(SELECTED_SCALE);
            block.IncreaseDepth(1);
        }
        block!.SetColor(line ? lineSelectedColor : selectedColor);
        block.SetHeld(true);
        block.Shake(line);
    }

    public void Deselect()
    {
        if (!IsReal())
        {
            return;
        }
        if (status == CellStatus.SELECTED)
        {
            status = CellStatus.ACTIVE;
            block!.SetColor(defaultColor);
            block.SetScale(DEFAULT_SCALE);
            block.IncreaseDepth(-1);
        }
        block!.SetHeld(false);
        block.Shake(false);
    }

    /// <summary>
    /// Takes damage. A cell that is already going or gone ignores the hit, so it is scored and exploded
    /// at most once. At zero health it explodes and its visual goes after the remove delay.
    /// </summary>
    public void Hit(float damage, float debris, Action? onItemCollected)
    {
        if (status is CellStatus.REMOVING or CellStatus.EXPLODING or CellStatus.DESTROYED)
        {
            return;
        }
        Deselect();
        health -= damage;
        if (health > 0)
        {
            OnDamage();
            return;
        }
        status = CellStatus.EXPLODING;
        OnExplode(debris, onItemCollected);
        DestroyVisualLater();
    }

    /// <summary>
    /// Takes the cell away without an explosion. A shown real cell grows and fades out; any other goes
    /// at once (an inactive cell's invisible visual notices on its next frame and destroys itself).
    /// </summary>
    public void Remove()
    {
        if (status is CellStatus.REMOVING or CellStatus.EXPLODING or CellStatus.DESTROYED)
        {
            return;
        }
        Deselect();
        if (IsReal() && status != CellStatus.INACTIVE)
        {
            status = CellStatus.REMOVING;
            OnRemove();
            DestroyVisualLater();
            return;
        }
        status = CellStatus.DESTROYED;
    }

    private void DestroyVisualLater()
    {
        if (IsReal())
        {
            block!.engine.Destroy(block.gameObject, GetRemoveDelayTime());
        }
    }

    /// <summary>Hands the item over at once; the kinds with a flying item override this.</summary>
    protected virtual void ThrowItem(Action? onItemCollected) => onItemCollected?.Invoke();

    /// <summary>Offsets of the neighbours an explosion hits, as a 3 × 3 mask read row by row; none by default.</summary>
    public virtual int[] GetExplosionWave() => [];

    /// <summary>The relative weight for this kind to be generated at a place.</summary>
    public virtual float GetChances(GameManager game, Grid grid, XY position) => 1f;

    /// <summary>Seconds from the start of a removal or explosion to the destruction of the visual.</summary>
    protected virtual float GetRemoveDelayTime() => 1f;

    /// <summary>What the cell gives when collected; none by default.</summary>
    public virtual GameItem? GetItem() => null;

    /// <summary>Called once, right after the visual is made.</summary>
    protected virtual void OnInstantiate(CellInstance instance)
    {
    }

    /// <summary>Called when a hit leaves health above zero.</summary>
    protected virtual void OnDamage()
    {
    }

    /// <summary>A burst of debris, the item handed over, and every sprite hidden.</summary>
    protected virtual void OnExplode(float debris, Action? onItemCollected)
    {
        block?.ThrowDebris(1f);
        ThrowItem(onItemCollected);
        block?.HideSprites(null);
    }

    /// <summary>The removed cell grows and rises above its neighbours while it fades.</summary>
    protected virtual void OnRemove()
    {
        block?.SetScale(1.8f);
        block?.IncreaseDepth(2);
    }
}
