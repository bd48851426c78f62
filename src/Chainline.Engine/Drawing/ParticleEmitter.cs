using System.Numerics;

namespace Chainline.Engine.Drawing;

/// <summary>
/// A particle emitter simulated on the CPU: bursts (<see cref="Emit"/>) and an optional steady rate, each
/// particle with a random speed, direction, size and life, pulled by gravity, shrinking and fading out.
/// Particles live in world space, so they stay where they were thrown when the emitter moves.
/// Child emitters (emitters on child objects) follow <see cref="Simulate"/> with children.
/// </summary>
public sealed class ParticleEmitter : ToggleComponent, IWorldDrawable
{
    private Particle[] particles = new Particle[64];
    private float rateAccumulator;

    public Sprite? sprite { get; set; }

    public Color startColor { get; set; } = Color.white;

    public float minLifetime { get; set; } = 0.4f;

    public float maxLifetime { get; set; } = 0.8f;

    public float minSpeed { get; set; } = 2f;

    public float maxSpeed { get; set; } = 5f;

    public float minSize { get; set; } = 0.1f;

    public float maxSize { get; set; } = 0.25f;

    /// <summary>World units per second squared, downward.</summary>
    public float gravity { get; set; } = 9f;

    /// <summary>Radius of the disc new particles start in.</summary>
    public float radius { get; set; } = 0.2f;

    /// <summary>Particles per second emitted while playing (0: bursts only).</summary>
    public float rate { get; set; }

    public bool playing { get; set; }

    public int maxParticles { get; set; } = 256;

    public int sortingOrder { get; set; } = 100;

    /// <summary>Seconds simulated since the last restart.</summary>
    public float time { get; private set; }

    public int particleCount { get; private set; }

    /// <summary>Particles emitted since creation (tests count bursts with it).</summary>
    public int totalEmitted { get; private set; }

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, particleCount);

    /// <summary>Copies the look and motion settings of another emitter (making one from a template).</summary>
    public void CopySettingsFrom(ParticleEmitter other)
    {
        sprite = other.sprite;
        startColor = other.startColor;
        minLifetime = other.minLifetime;
        maxLifetime = other.maxLifetime;
        minSpeed = other.minSpeed;
        maxSpeed = other.maxSpeed;
        minSize = other.minSize;
        maxSize = other.maxSize;
        gravity = other.gravity;
        radius = other.radius;
        rate = other.rate;
        maxParticles = other.maxParticles;
        sortingOrder = other.sortingOrder;
    }

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || destroyed)
        {
            return;
        }
        Rng rng = engine.Random;
        Vector3 origin = transform.position;
        for (int i = 0; i < count; i++)
        {
            if (particleCount >= maxParticles)
            {
                break;
            }
            if (particleCount == particles.Length)
            {
                // Grows to the cap in doublings; a steady stream then reuses the same array.
                Array.Resize(ref particles, Math.Min(maxParticles, Math.Max(4, particles.Length * 2)));
            }
            float angle = rng.Range(0f, MathF.Tau);
            float dist = radius * MathF.Sqrt(rng.Value);
            float speed = rng.Range(minSpeed, maxSpeed);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            particles[particleCount++] = new Particle
            {
                position = new Vector2(origin.X, origin.Y) + dir * dist,
                velocity = dir * speed + new Vector2(0, speed * 0.5f),
                lifetime = rng.Range(minLifetime, maxLifetime),
                size = rng.Range(minSize, maxSize),
                rotation = rng.Range(0f, 360f),
                spin = rng.Range(-360f, 360f),
                color = startColor,
            };
            totalEmitted++;
        }
    }

    /// <summary>
    /// Advances the simulation by <paramref name="seconds"/> (emitting by <see cref="rate"/> while
    /// <see cref="playing"/>); with <paramref name="restart"/> it first clears every particle and the clock,
    /// as if the emitter had just been made. With <paramref name="withChildren"/> the emitters on objects
    /// below this one do the same.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        if (restart)
        {
            particleCount = 0;
            time = 0;
            rateAccumulator = 0;
        }
        if (seconds > 0)
        {
            Step(seconds);
        }
        if (withChildren)
        {
            List<Transform> children = transform.ChildList;
            for (int i = 0; i < children.Count; i++)
            {
                SimulateBelow(children[i].gameObject, seconds, restart);
            }
        }
    }

    private static void SimulateBelow(GameObject go, float seconds, bool restart)
    {
        List<Component> components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ParticleEmitter e)
            {
                e.Simulate(seconds, false, restart);
            }
        }
        List<Transform> children = go.transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            SimulateBelow(children[i].gameObject, seconds, restart);
        }
    }

    internal void Step(float dt)
    {
        if (!(dt > 0))
        {
            return;
        }
        if (playing && rate > 0)
        {
            rateAccumulator += rate * dt;
            int n = (int)Math.Min(rateAccumulator, int.MaxValue);
            if (n > 0)
            {
                rateAccumulator -= n;
                Emit(n);
            }
        }
        Advance(dt);
    }

    private void Advance(float dt)
    {
        time += dt;
        int write = 0;
        for (int i = 0; i < particleCount; i++)
        {
            Particle p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                continue;
            }
            p.velocity.Y -= gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            particles[write++] = p;
        }
        particleCount = write;
    }
}
