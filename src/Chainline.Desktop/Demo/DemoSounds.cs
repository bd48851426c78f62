using Chainline.Engine;

namespace Chainline.Desktop.Demo;

/// <summary>The demo's one sound, made in code like the game's.</summary>
public static class DemoSounds
{
    public const int SAMPLE_RATE = 44100;

    /// <summary>A short falling "pop": a sine sweep under a quick decay.</summary>
    public static AudioClip Pop()
    {
        const float seconds = 0.16f;
        var samples = new float[(int)(SAMPLE_RATE * seconds)];
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SAMPLE_RATE;
            float freq = 880f - 440f * (t / seconds);
            phase += 2 * Math.PI * freq / SAMPLE_RATE;
            float envelope = MathF.Exp(-t * 28f) * Math.Min(1f, t * 400f);
            samples[i] = 0.6f * envelope * (float)Math.Sin(phase);
        }
        return new AudioClip("demo/pop", SAMPLE_RATE, samples);
    }
}
