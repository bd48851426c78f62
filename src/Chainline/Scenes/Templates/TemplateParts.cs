using System.Numerics;
using Chainline.Engine;

namespace Chainline.Scenes.Templates;

/// <summary>Pieces the visual templates share: sprites on child objects, the debris emitter, the puff animation.</summary>
internal static class TemplateParts
{
    /// <summary>Sorting order of a cell's body; overlays sit one or two above it, and selection lifts by tens.</summary>
    public const int BLOCK_ORDER = 10;

    /// <summary>Debris flies over every cell, also a lifted (selected or removed) one.</summary>
    public const int DEBRIS_ORDER = 60;

    /// <summary>A flying item passes over the board and its debris.</summary>
    public const int FLYING_ITEM_ORDER = 200;

    /// <summary>Pictures fill the cell; the visual's own scale (0.9 when shown) leaves the gap between cells.</summary>
    public const float BLOCK_SIZE = 1f;

    /// <summary>A colour-assist symbol: large enough to read on a 40-pixel block, small enough to leave the colour around it.</summary>
    public const float SYMBOL_SIZE = 0.5f;

    /// <summary>Item pictures sit inside their frame.</summary>
    public const float ITEM_SIZE = 0.75f;

    /// <summary>The debris emitter every cell copies: a short burst of chips in the cell's colour.</summary>
    public static readonly Prefab Debris = new("Debris", BuildDebris);

    /// <summary>A child object named <paramref name="name"/> with a picture on it.</summary>
    public static SpriteRenderer AddSprite(GameObject root, string name, string art, int order, float size = BLOCK_SIZE)
    {
        var child = new GameObject(root.engine, name, root.transform);
        SpriteRenderer renderer = child.AddComponent<SpriteRenderer>();
        renderer.sprite = new Sprite(art, size, size);
        renderer.sortingOrder = order;
        return renderer;
    }

    /// <summary>
    /// An "Explode" trigger on the sprite's own object: the puff grows from <paramref name="fromScale"/> to
    /// <paramref name="toScale"/> while its opacity falls from <paramref name="peakAlpha"/> to nothing.
    /// The sprite starts invisible, so the puff shows only when the trigger fires.
    /// </summary>
    public static Animator AddPuff(SpriteRenderer sprite, float length, float fromScale, float toScale, float peakAlpha)
    {
        sprite.alpha = 0f;
        Animator animator = sprite.gameObject.AddComponent<Animator>();
        var clip = new AnimationClip("Explode", length, (go, t) =>
        {
            float scale = fromScale + (toScale - fromScale) * t;
            go.transform.localScale = new Vector3(scale, scale, 1f);
            SpriteRenderer? renderer = go.GetComponent<SpriteRenderer>();
            if (renderer is not null)
            {
                renderer.alpha = peakAlpha * (1f - t);
            }
        });
        animator.AddTrigger("Explode", clip);
        return animator;
    }

    private static GameObject BuildDebris(GameEngine engine, Transform? parent)
    {
        var go = new GameObject(engine, "Debris", parent);
        ParticleEmitter emitter = go.AddComponent<ParticleEmitter>();
        emitter.sprite = new Sprite("particles/debris", 0.2f, 0.2f);
        // Chips big enough to read as pieces of the block, not as dust.
        emitter.minLifetime = 0.45f;
        emitter.maxLifetime = 0.85f;
        emitter.minSpeed = 1.5f;
        emitter.maxSpeed = 4.5f;
        emitter.minSize = 0.14f;
        emitter.maxSize = 0.3f;
        emitter.gravity = 12f;
        emitter.radius = 0.3f;
        emitter.maxParticles = 64;
        emitter.sortingOrder = DEBRIS_ORDER;
        return go;
    }
}
