/*
 * Holds the per-particle state that ParticleEmitter copies out, advances and writes back while
 * alive.
 */
using System.Numerics;

namespace Chainline.Engine.Drawing;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    /// <summary>
    /// Seconds since emission; reaching lifetime drops the particle.
    /// </summary>
    public float age;
    public float lifetime;
    public float size;
    public float rotation;
    public float spin;
    public Color color;
}
