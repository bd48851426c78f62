using Chainline.Engine;

namespace Chainline.Gameplay.Sounds;

/// <summary>
/// A mixing buffer for one clip: notes and filtered noise bursts are added into it, and
/// <see cref="Finish"/> turns it into a clean <see cref="AudioClip"/> (no offset, soft edges, a safe peak).
/// Times are in seconds from the start of the clip.
/// </summary>
internal sealed class ClipBuilder
{
    /// <summary>Fade at the very start, long enough to avoid a click and short enough to keep a hit sharp.</summary>
    public const float EDGE_FADE_IN = 0.002f;

    /// <summary>Fade at the very end, so a clip cut during its tail does not click.</summary>
    public const float EDGE_FADE_OUT = 0.006f;

    private const float TWO_PI = MathF.PI * 2f;

    public ClipBuilder(float seconds, int sampleRate)
    {
        this.sampleRate = sampleRate;
        samples = new float[Math.Max(1, (int)MathF.Ceiling(seconds * sampleRate))];
    }

    public int sampleRate { get; }

    public float[] samples { get; }

    /// <summary>
    /// Adds a note. Its pitch glides exponentially from <paramref name="from"/> to <paramref name="to"/> Hz
    /// over its length; its volume rises over <paramref name="attack"/>, decays with the time constant
    /// <paramref name="decay"/> (infinity holds it) and fades out over the last <paramref name="release"/>.
    /// </summary>
    public void Tone(
        float start,
        float length,
        float from,
        float to,
        float gain,
        Waveform wave = Waveform.Sine,
        float attack = 0.003f,
        float decay = float.PositiveInfinity,
        float release = 0.02f,
        float vibratoRate = 0f,
        float vibratoDepth = 0f)
    {
        int first = Math.Max(0, (int)(start * sampleRate));
        int count = Math.Min(samples.Length - first, (int)(length * sampleRate));
        float ratio = to / from;
        float phase = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sampleRate;
            float f = from * MathF.Pow(ratio, t / length);
            if (vibratoDepth > 0f)
            {
                f *= 1f + vibratoDepth * MathF.Sin(TWO_PI * vibratoRate * t);
            }
            samples[first + i] += gain * Envelope(t, length, attack, decay, release) * Oscillator(wave, phase, f);
            phase += TWO_PI * f / sampleRate;
            if (phase >= TWO_PI)
            {
                phase -= TWO_PI;
            }
        }
    }

    /// <summary>
    /// Adds a burst of white noise through a filter whose cutoff glides exponentially from
    /// <paramref name="cutoffFrom"/> to <paramref name="cutoffTo"/> Hz; the envelope is that of
    /// <see cref="Tone"/>.
    /// </summary>
    public void Noise(
        NoiseSource noise,
        float start,
        float length,
        float gain,
        FilterMode mode,
        float cutoffFrom,
        float cutoffTo,
        float q = 0.7f,
        float attack = 0.002f,
        float decay = float.PositiveInfinity,
        float release = 0.02f)
    {
        int first = Math.Max(0, (int)(start * sampleRate));
        int count = Math.Min(samples.Length - first, (int)(length * sampleRate));
        var filter = new StateVariableFilter(sampleRate);
        float ratio = cutoffTo / cutoffFrom;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sampleRate;
            float cutoff = cutoffFrom * MathF.Pow(ratio, t / length);
            float filtered = filter.Process(noise.NextSigned(), cutoff, q, mode);
            samples[first + i] += gain * Envelope(t, length, attack, decay, release) * filtered;
        }
    }

    /// <summary>Adds decaying repeats of everything mixed so far: a small room around bells and jingles.</summary>
    public void Echo(float delay, float feedback)
    {
        int d = Math.Max(1, (int)(delay * sampleRate));
        for (int i = d; i < samples.Length; i++)
        {
            samples[i] += samples[i - d] * feedback;
        }
    }

    /// <summary>
    /// Makes the clip: removes any offset from zero, fades the first and last few milliseconds and scales
    /// it so its loudest sample is <paramref name="peak"/>.
    /// </summary>
    public AudioClip Finish(string name, float peak = 0.85f)
    {
        RemoveOffset();
        FadeEdges();
        float loudest = 0f;
        foreach (float s in samples)
        {
            loudest = MathF.Max(loudest, MathF.Abs(s));
        }
        if (loudest > 0f && float.IsFinite(loudest))
        {
            float k = peak / loudest;
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] *= k;
            }
        }
        return new AudioClip(name, sampleRate, samples);
    }

    private void RemoveOffset()
    {
        // A gentle high-pass below hearing takes out slow drift (the thumps' low glides leave some),
        // then whatever mean is left goes too.
        float rc = 1f / (TWO_PI * 20f);
        float dt = 1f / sampleRate;
        float a = rc / (rc + dt);
        float previousIn = 0f;
        float previousOut = 0f;
        double sum = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            float y = a * (previousOut + x - previousIn);
            previousIn = x;
            previousOut = y;
            samples[i] = y;
            sum += y;
        }
        float mean = (float)(sum / samples.Length);
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] -= mean;
        }
    }

    private void FadeEdges()
    {
        int inCount = Math.Min(samples.Length / 2, (int)(EDGE_FADE_IN * sampleRate));
        int outCount = Math.Min(samples.Length / 2, (int)(EDGE_FADE_OUT * sampleRate));
        for (int i = 0; i < inCount; i++)
        {
            samples[i] *= SmoothStep(i / (float)inCount);
        }
        for (int i = 0; i < outCount; i++)
        {
            samples[samples.Length - 1 - i] *= SmoothStep(i / (float)outCount);
        }
    }

    private static float SmoothStep(float x) => 0.5f - 0.5f * MathF.Cos(MathF.PI * x);

    private static float Envelope(float t, float length, float attack, float decay, float release)
    {
        float a = attack > 0f && t < attack ? SmoothStep(t / attack) : 1f;
        float d = float.IsPositiveInfinity(decay) ? 1f : MathF.Exp(-t / decay);
        float r = release > 0f ? Math.Clamp((length - t) / release, 0f, 1f) : 1f;
        return a * d * r;
    }

    private float Oscillator(Waveform wave, float phase, float frequency)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(phase);
            case Waveform.Triangle:
                return 2f / MathF.PI * MathF.Asin(MathF.Sin(phase));
            case Waveform.Square:
            case Waveform.SoftSquare:
                // Odd harmonics only below the audible limit: a naive square would fold back as hiss.
                float power = wave == Waveform.Square ? 1f : 1.6f;
                float limit = MathF.Min(0.45f * sampleRate, 16000f);
                float sum = 0f;
                for (int k = 1; k <= 15 && k * frequency < limit; k += 2)
                {
                    sum += MathF.Sin(k * phase) / MathF.Pow(k, power);
                }
                return sum * (wave == Waveform.Square ? 4f / MathF.PI : 0.9f);
            default:
                return 0f;
        }
    }
}
