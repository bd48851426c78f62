using System.Collections.Immutable;
using System.Numerics;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Gameplay;

namespace Chainline.Board;

/// <summary>
/// One block of the board: a kind (the subclass), a status, a colour, a health, its slot and its place on
/// the screen, and its visual once it has been made real. The cell decides whether it may join a chain,
/// takes hits and removals, and tells what it is worth when it explodes; the visual only shows what the
/// cell sets on it. Every step that addresses the visual is skipped when the cell has none, so boards of
/// cells work without any scene (the connection search, board generation, tests).
/// </summary>
public abstract partial class Cell
{
    /// <summary>The visual's target scale while the cell is shown and not selected.</summary>
    public const float DEFAULT_SCALE = 0.9f;

    /// <summary>The visual's target scale while the cell is selected.</summary>
    public const float SELECTED_SCALE = 1.0f;

    /// <summary>The types in the order in which the board generator weighs them.</summary>
    public static readonly ImmutableArray<CellType> allCellTypes =
    [
        CellType.BASIC,
        CellType.BOMB,
        CellType.EMPTY,
        CellType.ITEM_EXTRA_TIME,
        CellType.ITEM_FRUIT,
        CellType.ITEM_PAINT_BRUSH,
        CellType.ITEM_RAINBOW,
        CellType.ITEM_THOR_HAMMER,
        CellType.ROCK,
        CellType.TUNNEL_H,
        CellType.TUNNEL_V,
    ];

    private static ResourceStore? itemResourceStore
    {
        get => GameSession.Current.itemResourceStore;
        set => GameSession.Current.itemResourceStore = value;
    }

    private static Prefab? itemResourceCache
    {
        get => GameSession.Current.itemResourceCache;
        set => GameSession.Current.itemResourceCache = value;
    }

    /// <summary>The cell's visual, or none; the cell is real while it exists.</summary>
    public CellInstance? block;

    /// <summary>Where the visual is to stand on the screen; set by the board layout.</summary>
    protected internal Vector2 position;

    /// <summary>The slot where the cell was last placed; the grid rewrites this object in place.</summary>
    protected internal XY gridPosition = new(0, 0);

    protected internal CellStatus status = CellStatus.INACTIVE;

    protected internal int colorIndex;

    protected internal float health;

    /// <summary>Shown when the cell is not selected; follows <see cref="SetColor"/>.</summary>
    protected internal Color defaultColor = CellColor.LEVELS[0];

    protected internal Color selectedColor = CellColor.SELECTED;

    /// <summary>Shown while the cell is in a chain that spans a whole row or column.</summary>
    protected internal Color lineSelectedColor = CellColor.LINE_SELECTED;

    protected Cell()
    {
        // The kinds' health is a constant of the kind, so reading it from the base constructor is safe.
        health = MaxHealth;
    }

    /// <summary>The name of the kind's visual template, loaded from "Blocks/" + name.</summary>
    protected abstract string PrefabName { get; }

    public abstract CellType CellType { get; }

    /// <summary>Whether the cell must have the chain's colour to join it.</summary>
    public abstract bool HasColorRestriction { get; }

    /// <summary>Points when the cell is destroyed by a hit.</summary>
    public abstract int Score { get; }

    public abstract float MaxHealth { get; }

    public abstract CellConnection ConnectionType { get; }

    /// <summary>
    /// The flying-item template ("Item") of the running engine, looked up when first needed and again
    /// whenever the engine's resources change (tests make a new engine each). None when the template
    /// is missing: the item kinds then hand over their item at once instead of throwing it.
    /// </summary>
    public static Prefab? itemResource => GetItemResource(GameEngine.Current?.Resources);

    /// <summary>The kind registered for a type.</summary>
    public static Type GetCellByType(CellType type) => type switch
    {
        CellType.EMPTY => typeof(CellEmpty),
        CellType.BASIC => typeof(CellBasic),
        CellType.BOMB => typeof(CellBomb),
        CellType.ROCK => typeof(CellRock),
        CellType.TUNNEL_H => typeof(CellTunnelH),
        CellType.TUNNEL_V => typeof(CellTunnelV),
        CellType.ITEM_EXTRA_TIME => typeof(CellItemExtraTime),
        CellType.ITEM_FRUIT => typeof(CellItemFruit),
        CellType.ITEM_PAINT_BRUSH => typeof(CellItemPaintBrush),
        CellType.ITEM_RAINBOW => typeof(CellItemRainbow),
        CellType.ITEM_THOR_HAMMER => typeof(CellItemThorHammer),
        _ => throw new ArgumentException("Unknown cell type"),
    };

    /// <summary>A new cell of the kind registered for a type.</summary>
    public static Cell InstantiateByType(CellType type) => type switch
    {
        CellType.EMPTY => new CellEmpty(),
        CellType.BASIC => new CellBasic(),
        CellType.BOMB => new CellBomb(),
        CellType.ROCK => new CellRock(),
        CellType.TUNNEL_H => new CellTunnelH(),
        CellType.TUNNEL_V => new CellTunnelV(),
        CellType.ITEM_EXTRA_TIME => new CellItemExtraTime(),
        CellType.ITEM_FRUIT => new CellItemFruit(),
        CellType.ITEM_PAINT_BRUSH => new CellItemPaintBrush(),
        CellType.ITEM_RAINBOW => new CellItemRainbow(),
        CellType.ITEM_THOR_HAMMER => new CellItemThorHammer(),
        _ => throw new ArgumentException("Unknown cell type"),
    };

    /// <summary>The visual template "Blocks/" + name of the running engine.</summary>
    protected static Prefab GetBlock(string name) => GetBlock(GameEngine.Current?.Resources, name);

    private static Prefab GetBlock(ResourceStore? resources, string name) =>
        resources?.Load("Blocks/" + name) ?? throw new InvalidOperationException("Couldn't load the prefab with name " + name);

    private static Prefab? GetItemResource(ResourceStore? resources)
    {
        if (resources is null)
        {
            return null;
        }
        if (!ReferenceEquals(resources, itemResourceStore) || itemResourceCache is null)
        {
            itemResourceStore = resources;
            itemResourceCache = resources.Load("Item");
        }
        return itemResourceCache;
    }

    /// <summary>The flying-item template for this cell's own engine (the visual's, else the running one).</summary>
    protected Prefab? GetItemResource() => GetItemResource(IsReal() ? block!.engine.Resources : GameEngine.Current?.Resources);

    public CellStatus GetStatus() => status;

    /// <summary>The colour index.</summary>
    public int GetColor() => colorIndex;

    public float GetHealth() => health;

    public XY GetGridPosition() => gridPosition;

    public Vector2 GetPosition() => position;

    /// <summary>True while the cell's visual exists.</summary>
    public bool IsReal() => block is not null && !block.destroyed;

    public bool IsInactive() => status == CellStatus.INACTIVE;

    public bool IsSelected() => status == CellStatus.SELECTED;

    /// <summary>Being removed or exploding.</summary>
    public bool IsExploding() => status is CellStatus.REMOVING or CellStatus.EXPLODING;

    public bool IsDestroyed() => status == CellStatus.DESTROYED;

    /// <summary>Neither shown nor selected: a refill may put another cell in its slot.</summary>
    public bool CanBeReplaced() => status is not (CellStatus.ACTIVE or CellStatus.SELECTED);

    /// <summary>Replaces the grid position object (the grid otherwise rewrites it in place).</summary>
    public void SetGridPosition(XY value) => gridPosition = value;

    public void SetPosition(Vector2 point)
    {
        position = point;
        if (IsReal())
        {
            block!.SetPosition(point.X, point.Y);
        }
    }

    /// <summary>
    /// Sets the colour index, clamped into the palette. A selected cell keeps showing its selection colour;
    /// the new colour shows when it is deselected.
    /// </summary>
    public void SetColor(int colorIndex)
    {
        int index = Math.Clamp(colorIndex, 0, CellColor.LEVELS.Length - 1);
        this.colorIndex = index;
        defaultColor = CellColor.ForIndex(index);
        if (IsReal())
        {
            block!.SetColorIndex(index);
            if (!IsSelected())
            {
                block.SetColor(defaultColor);
            }
        }
    }

    /// <summary>Marks the cell gone, from any status, with no other effect.</summary>
    public void SetDestroyed() => status = CellStatus.DESTROYED;

    public override string ToString() => GetType().Name + " (" + gridPosition + ") " + status;
}
