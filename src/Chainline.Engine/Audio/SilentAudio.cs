namespace Chainline.Engine.Audio;

/// <summary>Plays nothing; the game's logic runs the same.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public int Play(AudioClip clip, float volume, float pitch) => 0;

    public void Stop(int voice)
    {
    }
}
