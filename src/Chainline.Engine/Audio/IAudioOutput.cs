namespace Chainline.Engine.Audio;

/// <summary>The sound device. The headless engine and a machine without sound use <see cref="SilentAudio"/>.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip; the result names the voice for <see cref="Stop"/>.</summary>
    int Play(AudioClip clip, float volume, float pitch);

    void Stop(int voice);
}
