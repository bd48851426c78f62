using System.Numerics;
using Chainline.Board;
using Chainline.Controller;
using Chainline.Engine;

namespace Chainline.Gameplay;

/// <summary>
/// The picture of a collected item flying from its cell to its place on the display. It reports the
/// collection on arrival, which is when the game applies the item; a flight stopped on the way (game
/// over) never arrives, so its item is never applied.
/// </summary>
public sealed class Item : ObjectInstance
{
    /// <summary>Half the display's width at the landing points, in world units.</summary>
    public const float UI_WIDTH = 2.8f;

    /// <summary>Half the display's height at the landing points, in world units.</summary>
    public const float UI_HEIGHT = 5f;

    /// <summary>Seconds of flight per world unit of distance.</summary>
    public const float ANIMATION_TIME = 0.04f;

    /// <summary>The depth the item flies at, in front of the board.</summary>
    private const float FLIGHT_Z = -2f;

    /// <summary>The longest random head start of a flight, in seconds.</summary>
    private const float MAX_HEAD_START = 0.1f;

    public GameItemType type;

    /// <summary>The item pictures; several entries may share a type (the fruits).</summary>
    public SpriteType[] frames = [];

    public SpriteRenderer? spriteRenderer;

    public Action? onItemCollected;

    public Vector3[] curvePath = [];

    protected override void Awake() => spriteRenderer = GetComponent<SpriteRenderer>();

    /// <summary>
    /// Starts the flight from the cell's visual. The picture is the entry of the item's type, the
    /// <paramref name="spriteIndex"/>-th of them (fruits); the landing point follows that entry's type. When
    /// no entry matches, the item shows no new picture and lands where it is.
    /// </summary>
    public void StartThrow(Cell cell, Action? onItemCollected, int spriteIndex)
    {
        this.onItemCollected = onItemCollected;
        Vector3 from = cell.IsReal()
            ? cell.block!.transform.position
            : new Vector3(cell.GetPosition(), 0f);
        from.Z = FLIGHT_Z;
        transform.position = from;

        GameItemType? itemType = cell.GetItem()?.GetItemType();
        // The flight's length in time comes from the fixed landing points, so the item takes effect at the
        // same moment in every window; the picture itself heads for the counter as the display shows it.
        Vector3 target = from;
        Vector3 shown = from;
        foreach (SpriteType entry in frames)
        {
            if (entry.type != itemType)
            {
                continue;
            }
            if (spriteIndex == 0)
            {
                if (spriteRenderer is not null)
                {
                    spriteRenderer.sprite = entry.sprite;
                }
                Vector2 landing = LandingPoint(entry.type);
                target = new Vector3(landing, from.Z);
                Vector2 onDisplay = DisplayOf(cell)?.ItemLanding(entry.type) ?? landing;
                shown = new Vector3(onDisplay, from.Z);
                break;
            }
            spriteIndex--;
        }

        int r = engine.Random.Range(0, 1000);
        float distance = Vector3.Distance(from, target);
        curvePath = [from, shown];
        float time = r / 1000f * MAX_HEAD_START + distance * ANIMATION_TIME;
        engine.Tweens.MoveTo(gameObject, shown, time, Ease.Linear, false, Collect);
    }

    private static UI? DisplayOf(Cell cell) =>
        cell.block?.transform.parent?.gameObject.GetComponent<GameGrid>()?.game?.ui;

    /// <summary>
    /// Where an item of a type lands as the game counts its flight: hammers by the hammer count, time by the
    /// clock, the rest by the score, as the portrait display has them.
    /// </summary>
    public static Vector2 LandingPoint(GameItemType type) => type switch
    {
        GameItemType.THOR_HAMMER => new Vector2(-UI_WIDTH, UI_HEIGHT),
        GameItemType.TIME => new Vector2(UI_WIDTH, UI_HEIGHT),
        _ => new Vector2(UI_WIDTH, -UI_HEIGHT),
    };

    /// <summary>The flight is over: the item takes effect and its picture goes.</summary>
    public void Collect()
    {
        onItemCollected?.Invoke();
        engine.Destroy(gameObject);
    }

    /// <summary>One item picture and the item type it shows.</summary>
    public sealed class SpriteType
    {
        public SpriteType(GameItemType type, Sprite sprite)
        {
            this.type = type;
            this.sprite = sprite;
        }

        public GameItemType type { get; }

        public Sprite sprite { get; }
    }
}
