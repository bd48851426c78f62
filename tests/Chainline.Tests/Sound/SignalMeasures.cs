using Chainline.Engine;

namespace Chainline.Tests.Sound;

/// <summary>Small measurements of a clip's samples, used to check what the synthesiser makes.</summary>
internal static class SignalMeasures
{
    public static float Peak(float[] s) => s.Length == 0 ? 0f : s.Max(MathF.Abs);

    public static double Mean(float[] s) => s.Length == 0 ? 0 : s.Average(x => (double)x);

    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s)
        {
            sum += (double)x * x;
        }
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    /// <summary>The RMS of the loudest window of the given length.</summary>
    public static double LoudestWindowRms(AudioClip clip, float seconds)
    {
        int w = Math.Max(1, (int)(seconds * clip.sampleRate));
        double best = 0;
        for (int start = 0; start + w <= clip.samples.Length; start += w / 2)
        {
            best = Math.Max(best, Rms(clip.samples.AsSpan(start, w)));
        }
        return best;
    }

    /// <summary>
    /// A coarse spectrogram: the energy in log-spaced bands from 60 Hz to 12 kHz (Goertzel probes at three
    /// points of each band, frame by frame) in each quarter of the clip, normalised to unit length. Two
    /// clips with a similar spectrum still differ here when one sweeps and the other stays put.
    /// </summary>
    public static double[] Fingerprint(AudioClip clip, int bands = 20, int segments = 4) =>
        Normalise(Enumerable.Range(0, segments).SelectMany(seg => BandEnergies(clip, bands,
            clip.samples.Length * seg / segments, clip.samples.Length * (seg + 1) / segments)).ToArray());

    /// <summary>Band energies over the whole clip, normalised to unit length.</summary>
    public static double[] BandProfile(AudioClip clip, int bands = 24) =>
        Normalise(BandEnergies(clip, bands, 0, clip.samples.Length));

    private static double[] BandEnergies(AudioClip clip, int bands, int from, int to)
    {
        var energy = new double[bands];
        const int frame = 512;
        double step = Math.Pow(12000.0 / 60, 1.0 / (bands - 1));
        for (int b = 0; b < bands; b++)
        {
            double centre = 60 * Math.Pow(step, b);
            foreach (double f in new[] { centre / Math.Pow(step, 1.0 / 3), centre, centre * Math.Pow(step, 1.0 / 3) })
            {
                double coeff = 2 * Math.Cos(2 * Math.PI * f / clip.sampleRate);
                for (int start = from; start + frame <= to; start += frame)
                {
                    double s1 = 0, s2 = 0;
                    for (int i = 0; i < frame; i++)
                    {
                        double s0 = clip.samples[start + i] + coeff * s1 - s2;
                        s2 = s1;
                        s1 = s0;
                    }
                    energy[b] += s1 * s1 + s2 * s2 - coeff * s1 * s2;
                }
            }
        }
        return energy;
    }

    private static double[] Normalise(double[] v)
    {
        double norm = Math.Sqrt(v.Sum(x => x * x));
        return norm == 0 ? v : v.Select(x => x / norm).ToArray();
    }

    public static double Cosine(double[] a, double[] b) => a.Zip(b, (x, y) => x * y).Sum();

    /// <summary>The power-weighted mean frequency of the band profile: how bright or deep a clip is.</summary>
    public static double Centroid(AudioClip clip)
    {
        double[] p = BandProfile(clip, 32);
        double num = 0, den = 0;
        for (int b = 0; b < p.Length; b++)
        {
            double f = 60 * Math.Pow(12000.0 / 60, b / (double)(p.Length - 1));
            num += f * p[b] * p[b];
            den += p[b] * p[b];
        }
        return den == 0 ? 0 : num / den;
    }

    /// <summary>
    /// The fundamental around a point of the clip (a fraction of its length), by autocorrelation over
    /// 80–2000 Hz.
    /// </summary>
    public static double PitchAt(AudioClip clip, double fraction)
    {
        int w = 2048;
        int centre = (int)(clip.samples.Length * fraction);
        int start = Math.Clamp(centre - w / 2, 0, Math.Max(0, clip.samples.Length - w - clip.sampleRate / 80));
        int minLag = clip.sampleRate / 2000;
        int maxLag = clip.sampleRate / 80;
        double[] scores = new double[maxLag + 1];
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double sum = 0, e1 = 0, e2 = 0;
            for (int i = 0; i < w; i++)
            {
                float a = clip.samples[start + i];
                float b = clip.samples[start + i + lag];
                sum += a * b;
                e1 += a * a;
                e2 += b * b;
            }
            scores[lag] = sum / Math.Sqrt(e1 * e2 + 1e-12);
        }
        // The first lag that comes close to the best correlation is the period, not a multiple of it.
        double top = scores.Max();
        for (int lag = minLag + 1; lag < maxLag; lag++)
        {
            if (scores[lag] >= 0.9 * top && scores[lag] >= scores[lag - 1] && scores[lag] >= scores[lag + 1])
            {
                return clip.sampleRate / (double)lag;
            }
        }
        return 0;
    }
}
