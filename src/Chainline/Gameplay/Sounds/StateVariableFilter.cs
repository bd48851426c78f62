namespace Chainline.Gameplay.Sounds;

/// <summary>
/// A two-pole state-variable filter in its trapezoidal form. It stays stable while the cutoff moves
/// from sample to sample, which the sweeping explosions and splats need.
/// </summary>
internal sealed class StateVariableFilter
{
    private readonly int sampleRate;
    private float ic1;
    private float ic2;

    public StateVariableFilter(int sampleRate)
    {
        this.sampleRate = sampleRate;
    }

    private float k = 1.4f;
    private float a1;
    private float a2;
    private float a3;

    /// <summary>Sets the cutoff (Hz) and resonance (Q: 0.5 is soft, 5 rings).</summary>
    public void Tune(float cutoff, float q)
    {
        // Keep the cutoff inside the range where tan() is well behaved.
        float fc = Math.Clamp(cutoff, 10f, sampleRate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / sampleRate);
        k = 1f / MathF.Max(q, 0.05f);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    /// <summary>Filters one sample with the current tuning.</summary>
    public float Process(float input, FilterMode mode)
    {
        float v3 = input - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        return mode switch
        {
            FilterMode.LowPass => v2,
            FilterMode.BandPass => v1,
            _ => input - k * v1 - v2,
        };
    }
}
