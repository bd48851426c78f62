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
        if (count <= 0)
        {
            return;
        }
        // The glide and the decay advance by a constant factor per sample.
        double f = from;
        double glide = Math.Pow(to / from, 1.0 / (length * sampleRate));
        var envelope = new EnvelopeState(attack, decay, release, length, sampleRate);
        float[] weights = HarmonicWeights(wave);
        float phase = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sampleRate;
            float fi = (float)f;
            if (vibratoDepth > 0f)
            {
                fi *= 1f + vibratoDepth * MathF.Sin(TWO_PI * vibratoRate * t);
            }
            samples[first + i] += gain * envelope.Next(i) * Oscillator(weights, phase, fi);
            phase += TWO_PI * fi / sampleRate;
            if (phase >= TWO_PI)
            {
                phase -= TWO_PI;
            }
            f *= glide;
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
        var envelope = new EnvelopeState(attack, decay, release, length, sampleRate);
        double cutoff = cutoffFrom;
        double sweep = Math.Pow(cutoffTo / cutoffFrom, 1.0 / (length * sampleRate));
        for (int i = 0; i < count; i++)
        {
            // Retuning every few samples is plenty for a sweep and spares most of the tan() calls.
            if ((i & 7) == 0)
            {
                filter.Tune((float)cutoff, q);
            }
            float filtered = filter.Process(noise.NextSigned(), mode);
            samples[first + i] += gain * envelope.Next(i) * filtered;
            cutoff *= sweep;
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

    /// <summary>
    /// Weights of the odd harmonics 1, 3, 5 … 15 of a waveform (signed for the triangle); a sine has one.
    /// Building the waveforms from harmonics lets each note stop below the audible limit: the naive
    /// shapes would fold their upper harmonics back down as whistling, most clearly on a glide.
    /// </summary>
    private static float[] HarmonicWeights(Waveform wave)
    {
        (float power, float scale, bool alternate) = wave switch
        {
            Waveform.Triangle => (2f, 8f / (MathF.PI * MathF.PI), true),
            Waveform.Square => (1f, 4f / MathF.PI, false),
            Waveform.SoftSquare => (1.6f, 0.9f, false),
            _ => (0f, 1f, false),
        };
        if (wave == Waveform.Sine)
        {
            return [1f];
        }
        var weights = new float[8];
        for (int i = 0; i < weights.Length; i++)
        {
            int k = 2 * i + 1;
            float sign = alternate && i % 2 == 1 ? -1f : 1f;
            weights[i] = sign * scale / MathF.Pow(k, power);
        }
        return weights;
    }

    private float Oscillator(float[] weights, float phase, float frequency)
    {
        float s1 = MathF.Sin(phase);
        if (weights.Length == 1)
        {
            return s1;
        }
        float limit = MathF.Min(0.45f * sampleRate, 16000f);
        // sin((k + 2)x) = 2 cos(2x) sin(kx) − sin((k − 2)x): one sine and one cosine per sample.
        float c2 = 2f * MathF.Cos(2f * phase);
        float previous = -s1;
        float current = s1;
        float sum = 0f;
        for (int i = 0; i < weights.Length && (2 * i + 1) * frequency < limit; i++)
        {
            sum += weights[i] * current;
            float next = c2 * current - previous;
            previous = current;
            current = next;
        }
        return sum;
    }

    /// <summary>
    /// A note's volume sample by sample: a smooth rise over the attack, an exponential decay (kept as a
    /// running factor) and a linear fade over the release at the end.
    /// </summary>
    private struct EnvelopeState
    {
        private readonly int attackSamples;
        private readonly int releaseSamples;
        private readonly int lengthSamples;
        private readonly float decayFactor;
        private float level;

        public EnvelopeState(float attack, float decay, float release, float length, int sampleRate)
        {
            attackSamples = (int)(attack * sampleRate);
            releaseSamples = (int)(release * sampleRate);
            lengthSamples = (int)(length * sampleRate);
            decayFactor = float.IsPositiveInfinity(decay) ? 1f : MathF.Exp(-1f / (decay * sampleRate));
            level = 1f;
        }

        public float Next(int i)
        {
            float a = i < attackSamples ? SmoothStep(i / (float)attackSamples) : 1f;
            float r = releaseSamples > 0 ? Math.Clamp((lengthSamples - i) / (float)releaseSamples, 0f, 1f) : 1f;
            float value = a * level * r;
            level *= decayFactor;
            return value;
        }
    }
}
