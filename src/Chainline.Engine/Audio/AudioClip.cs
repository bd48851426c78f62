namespace Chainline.Engine.Audio;

/// <summary>A sound: mono samples from −1 to 1 at a sample rate. The game synthesises its clips.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        this.name = name;
        this.sampleRate = sampleRate;
        this.samples = samples;
    }

    public string name { get; }

    public int sampleRate { get; }

    public float[] samples { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float length => sampleRate <= 0 ? 0f : samples.Length / (float)sampleRate;
}
