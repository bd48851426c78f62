namespace Chainline.Engine.Audio;

/// <summary>
/// A sound source on a scene object: one-shot plays with a volume, a pitch applied to its plays, and
/// whether something is still playing (measured on the engine's real clock, so it answers the same with or
/// without a sound device).
/// </summary>
public sealed class AudioSource : ToggleComponent
{
    private double busyUntil;
    private int lastVoice;

    public AudioClip? clip { get; set; }

    public float volume { get; set; } = 1f;

    public float pitch { get; set; } = 1f;

    public bool mute { get; set; }

    /// <summary>Number of plays started (tests read it, with the last clip and volume).</summary>
    public int playCount { get; private set; }

    public AudioClip? lastClip { get; private set; }

    public float lastVolume { get; private set; }

    public bool isPlaying => engine.Time.unscaledTimeAsDouble < busyUntil;

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || destroyed)
        {
            return;
        }
        float v = Math.Clamp(volume * volumeScale * Math.Clamp(engine.effectsVolume, 0f, 1f), 0f, 1f);
        float p = pitch <= 0 ? 1f : pitch;
        playCount++;
        lastClip = oneShot;
        lastVolume = v;
        double until = engine.Time.unscaledTimeAsDouble + oneShot.length / p;
        busyUntil = Math.Max(busyUntil, until);
        if (!mute && v > 0f)
        {
            lastVoice = engine.Audio.Play(oneShot, v, p);
        }
    }

    public void Play() => PlayOneShot(clip);

    public void Stop()
    {
        busyUntil = 0;
        engine.Audio.Stop(lastVoice);
    }
}
