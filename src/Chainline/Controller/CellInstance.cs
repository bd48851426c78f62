using System.Numerics;
using Chainline.Board;
using Chainline.Engine;
using Chainline.Settings;

namespace Chainline.Controller;

/// <summary>
/// The visual of one cell. The cell sets targets (colour, scale, place, depth, shaking) and the visual
/// eases toward them every frame, fades out while its cell is exploding or being removed, wobbles while
/// shaking or hinted, and throws debris on request. With colour assist on it also shows the symbol of its
/// cell's colour index, whatever it is tinted with, and outlines itself while in the held chain. While its
/// cell is inactive it applies targets at once, so a new cell starts invisible exactly at its place and in
/// its colour. When the visual is destroyed it marks its cell destroyed; when it finds its cell gone it
/// destroys itself.
/// </summary>
/// <remarks>
/// A template builds its object tree first, fills the public fields, and only then adds this
/// component (see the block templates): the creation step needs the "Item" child and the debris template.
/// </remarks>
public sealed class CellInstance : ObjectInstance
{
    /// <summary>Scale distance above which the visual counts as animating.</summary>
    public const float IS_ANIMATING_THRESOLD = 0.2f;

    /// <summary>One depth step, in sorting-order units.</summary>
    public const int DEPTH_STEP = 10;

    private Cell? controller;
    private Transform? itemSprite;
    private ParticleEmitter? debrisEmitter;
    private Color targetColor = new(0f, 0f, 0f, 0f);
    private Vector3 targetScale = new(0f, 0f, 1f);
    private Vector3 targetPosition = Vector3.Zero;
    private bool shake;
    private bool hint;
    private float random;
    private int colorIndex;
    private bool held;
    private bool shownAssist;

    /// <summary>Pictures a kind can choose from (fruits, rock damage stages).</summary>
    public Sprite[] spriteSet = [];

    /// <summary>Every sprite of the visual: hidden, faded and re-layered together.</summary>
    public List<SpriteRenderer>? allSpriteRenderers;

    /// <summary>The template copied into this visual's own debris emitter.</summary>
    public Prefab? debrisEmitterPrefab;

    /// <summary>The sprite that shows the cell's colour, if the kind has one.</summary>
    public SpriteRenderer? coloredSprite;

    /// <summary>The colour-assist symbol of the cell's colour, if the kind has one; shown only while assist is on.</summary>
    public SpriteRenderer? symbolSprite;

    /// <summary>
    /// The outline around a block, if the kind has one: on the held chain while colour assist is on, and on
    /// a hinted chain while reduced motion replaces the hint's wobble.
    /// </summary>
    public SpriteRenderer? outlineSprite;

    /// <summary>A gloss for very light colours, on which the ordinary white gloss disappears.</summary>
    public SpriteRenderer? lightGlossSprite;

    /// <summary>Luminance above which a colour counts as very light.</summary>
    public const float LIGHT_COLOR_LUMINANCE = 0.8f;

    public Cell? Controller => controller;

    /// <summary>The colour index whose symbol the visual carries.</summary>
    public int ColorIndex => colorIndex;

    /// <summary>Whether the visual's cell is part of the chain being held.</summary>
    public bool IsHeld => held;

    public ParticleEmitter? DebrisEmitter => debrisEmitter;

    public Color TargetColor => targetColor;

    public Vector3 TargetScale => targetScale;

    public Vector3 TargetPosition => targetPosition;

    public bool IsShaking => shake;

    public bool IsHinted => hint;

    protected override void Awake()
    {
        transform.localScale = Vector3.Zero;
        itemSprite = transform.Find("Item");
        random = engine.Random.Value;
        shownAssist = PlayerOptions.current.colorAssist;
        ShowAssist();
        if (debrisEmitterPrefab is not null)
        {
            GameObject debris = debrisEmitterPrefab.Instantiate(engine, new Vector3(0f, 0f, 1f));
            debris.transform.SetParent(transform, true);
            debris.transform.localPosition = new Vector3(0f, 0f, 1f);
            debris.transform.localScale = Vector3.One;
            debrisEmitter = debris.GetComponent<ParticleEmitter>();
        }
    }

    /// <summary>Learns its cell and goes under the board's scene object.</summary>
    public void SetController(Cell controller, GameGrid gameGrid)
    {
        this.controller = controller;
        transform.SetParent(gameGrid.transform, false);
    }

    public void SetColor(Color color)
    {
        targetColor = color;
        if (IsInactive() && coloredSprite is not null)
        {
            coloredSprite.color = color;
        }
        if (debrisEmitter is not null)
        {
            debrisEmitter.startColor = color;
        }
    }

    /// <summary>
    /// Learns the cell's colour index: the symbol follows it, whatever the visual is tinted with (a
    /// selection tints it in the selection colours, yet the symbol still tells the block's own colour).
    /// </summary>
    public void SetColorIndex(int index)
    {
        colorIndex = index;
        if (symbolSprite is not null)
        {
            Vector2 size = symbolSprite.sprite?.size ?? Vector2.One;
            symbolSprite.sprite = new Sprite(CellColor.SymbolFor(index), size.X, size.Y);
        }
        if (lightGlossSprite is not null)
        {
            lightGlossSprite.enabled = IsLight(CellColor.ForIndex(index));
        }
    }

    /// <summary>The cell joined or left the held chain.</summary>
    public void SetHeld(bool status)
    {
        held = status;
        ShowAssist();
    }

    public void SetScale(float scale)
    {
        targetScale = new Vector3(scale, scale, 1f);
        if (controller is null || controller.IsInactive())
        {
            transform.localScale = targetScale;
        }
    }

    /// <summary>The world point to ease toward.</summary>
    public void SetPosition(Vector3 position)
    {
        targetPosition = position;
        if (IsInactive())
        {
            transform.position = position;
        }
    }

    public void SetPosition(float x, float y) => SetPosition(new Vector3(x, y, 0f));

    /// <summary>Raises (or lowers) every sprite by whole depth steps.</summary>
    public void IncreaseDepth(int z)
    {
        if (allSpriteRenderers is null)
        {
            return;
        }
        foreach (SpriteRenderer sprite in allSpriteRenderers)
        {
            sprite.sortingOrder += z * DEPTH_STEP;
        }
    }

    public bool IsAnimating() => Vector3.Distance(targetScale, transform.localScale) > IS_ANIMATING_THRESOLD;

    /// <summary>Line wobble on or off; the visual is put straight at once.</summary>
    public void Shake(bool status)
    {
        shake = status;
        transform.localEulerAngles = Vector3.Zero;
    }

    /// <summary>Hint wobble on or off; switching it off leaves the visual at its current angle.</summary>
    /// <remarks>With reduced motion a hinted visual shows its outline, as the wobble is gone.</remarks>
    public void Hint(bool status)
    {
        hint = status;
        ShowAssist();
    }

    /// <summary>The item picture leaves the cell when the item starts to fly.</summary>
    public void HideItem()
    {
        SpriteRenderer? picture = itemSprite?.gameObject.GetComponent<SpriteRenderer>();
        if (picture is not null)
        {
            picture.enabled = false;
        }
    }

    /// <summary>Restarts the debris emitter and throws ⌊amount × 10⌋ particles at once.</summary>
    public void ThrowDebris(float amount)
    {
        if (debrisEmitter is null)
        {
            return;
        }
        debrisEmitter.Simulate(0f, true, true);
        debrisEmitter.Emit((int)MathF.Floor(amount * 10f));
    }

    /// <summary>Switches off every sprite that <paramref name="exclude"/> does not hold.</summary>
    public void HideSprites(IReadOnlyCollection<SpriteRenderer>? exclude)
    {
        if (allSpriteRenderers is null)
        {
            return;
        }
        foreach (SpriteRenderer sprite in allSpriteRenderers)
        {
            if (exclude is null || !exclude.Contains(sprite))
            {
                sprite.enabled = false;
            }
        }
    }

    protected override void Update()
    {
        if (controller is null)
        {
            engine.Destroy(gameObject);
            return;
        }
        if (allSpriteRenderers is null || controller.IsDestroyed())
        {
            engine.Log.Warning("Attempt to call 'Update' from a destroyed item. Auto destroy!");
            engine.Destroy(gameObject);
            return;
        }
        if (shownAssist != PlayerOptions.current.colorAssist)
        {
            // The option changed during play: the palette, the symbols and the outline follow at once.
            shownAssist = PlayerOptions.current.colorAssist;
            controller.SetColor(controller.GetColor());
            ShowAssist();
        }
        float f = deltaTime;

        // Place and colour take the capped share: on a long frame the plain form would fling them past
        // their target and back. The scale stops at its target instead.
        Vector3 position = transform.position;
        if (Vector3.Distance(position, targetPosition) > 0.01f)
        {
            transform.position = FrameEase.TowardCapped(position, targetPosition, 5f, f);
        }

        Vector3 scale = transform.localScale;
        if (Vector3.Distance(scale, targetScale) > 0.01f)
        {
            Vector3 s = FrameEase.Toward(scale, targetScale, 3f, f);
            s = targetScale.X < scale.X ? Vector3.Max(s, targetScale) : Vector3.Min(s, targetScale);
            transform.localScale = s;
        }

        if (coloredSprite is not null)
        {
            Color c = coloredSprite.color;
            coloredSprite.color = new Color(
                FrameEase.TowardCapped(c.r, targetColor.r, 3f, f),
                FrameEase.TowardCapped(c.g, targetColor.g, 3f, f),
                FrameEase.TowardCapped(c.b, targetColor.b, 3f, f),
                c.a);
        }

        if (controller.IsExploding())
        {
            foreach (SpriteRenderer sprite in allSpriteRenderers)
            {
                if (sprite.alpha > 0f)
                {
                    sprite.alpha -= 0.2f * f;
                }
            }
        }

        if ((shake || hint) && !PlayerOptions.current.reducedMotion)
        {
            float t = engine.Time.fixedUnscaledTime;
            transform.localEulerAngles = new Vector3(0f, 0f, 2f * MathF.Sin(t * 100f + random * 180f));
        }
    }

    /// <summary>The board counts the slot as empty once the visual is gone.</summary>
    protected override void OnDestroy() => controller?.SetDestroyed();

    private static bool IsLight(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b > LIGHT_COLOR_LUMINANCE;

    private void ShowAssist()
    {
        bool assist = PlayerOptions.current.colorAssist;
        // A cell on its way out keeps its pictures hidden.
        if (controller is not null && controller.IsExploding())
        {
            return;
        }
        if (symbolSprite is not null)
        {
            symbolSprite.enabled = assist;
        }
        if (outlineSprite is not null)
        {
            outlineSprite.enabled = (assist && held) || (hint && PlayerOptions.current.reducedMotion);
        }
    }

    private bool IsInactive() => controller is not null && controller.IsInactive();
}
