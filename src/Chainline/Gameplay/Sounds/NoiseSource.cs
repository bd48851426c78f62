namespace Chainline.Gameplay.Sounds;

/// <summary>
/// White noise for the synthesiser: a 32-bit xorshift generator. The clips are fixed data, so their
/// noise comes from here with a fixed seed per clip instead of the game's random source; the same seed
/// gives the same samples on every run and every machine.
/// </summary>
internal sealed class NoiseSource
{
    private uint state;

    public NoiseSource(uint seed)
    {
        // Zero is the one state xorshift never leaves.
        state = seed == 0 ? 0x9E3779B9u : seed;
    }

    /// <summary>The next raw 32-bit value.</summary>
    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>A uniform value in [0, 1).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A uniform value in [-1, 1): one sample of white noise.</summary>
    public float NextSigned() => Next01() * 2f - 1f;

    /// <summary>A uniform value in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * Next01();
}
