using Chainline.Engine;
using Raylib_cs;

namespace Chainline.Desktop.Audio;

/// <summary>
/// The engine's sound output on Raylib's audio device. Each clip becomes a 16-bit sound once, with a few
/// aliases that share its samples, so the same clip can overlap itself; a play takes a free voice, or the
/// oldest one when all are busy.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Voices per clip: enough for a quick run of the same click.</summary>
    public const int VOICES_PER_CLIP = 4;

    private readonly Dictionary<AudioClip, ClipVoices> clips = [];
    private readonly List<ClipVoices> byIndex = [];

    private RaylibAudioOutput()
    {
    }

    /// <summary>Opens the audio device; none (and one warning) when the machine has no usable device.</summary>
    public static RaylibAudioOutput? Open(Log log)
    {
        // Raylib reports a missing device itself; the one line below says it in the game's words instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        AlsaMessages.Restore();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No audio device is available; the game runs silent");
            return null;
        }
        return new RaylibAudioOutput();
    }

    public int Play(AudioClip clip, float volume, float pitch)
    {
        ClipVoices? v = VoicesOf(clip);
        if (v is null)
        {
            return 0;
        }
        int slot = -1;
        for (int i = 0; i < v.sounds.Length; i++)
        {
            if (!Raylib.IsSoundPlaying(v.sounds[i]))
            {
                slot = i;
                break;
            }
        }
        if (slot < 0)
        {
            slot = v.next;
            Raylib.StopSound(v.sounds[slot]);
        }
        v.next = (slot + 1) % v.sounds.Length;
        Sound s = v.sounds[slot];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Clamp(pitch, 0.05f, 8f));
        Raylib.PlaySound(s);
        return v.index * VOICES_PER_CLIP + slot + 1;
    }

    public void Stop(int voice)
    {
        if (voice <= 0)
        {
            return;
        }
        int clip = (voice - 1) / VOICES_PER_CLIP;
        int slot = (voice - 1) % VOICES_PER_CLIP;
        if (clip < byIndex.Count)
        {
            Raylib.StopSound(byIndex[clip].sounds[slot]);
        }
    }

    public void Dispose()
    {
        foreach (ClipVoices v in byIndex)
        {
            for (int i = v.sounds.Length - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(v.sounds[i]);
            }
            Raylib.UnloadSound(v.sounds[0]);
        }
        byIndex.Clear();
        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private unsafe ClipVoices? VoicesOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out ClipVoices? v))
        {
            return v;
        }
        if (clip.samples.Length == 0 || clip.sampleRate <= 0)
        {
            return null;
        }
        short[] pcm = Pcm16.FromFloat(clip.samples);
        Sound baseSound;
        fixed (short* data = pcm)
        {
            // The sound copies the samples into the device's own buffer, so the array can go afterwards.
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            baseSound = Raylib.LoadSoundFromWave(wave);
        }
        var sounds = new Sound[VOICES_PER_CLIP];
        sounds[0] = baseSound;
        for (int i = 1; i < sounds.Length; i++)
        {
            sounds[i] = Raylib.LoadSoundAlias(baseSound);
        }
        v = new ClipVoices(byIndex.Count, sounds);
        clips[clip] = v;
        byIndex.Add(v);
        return v;
    }

    private sealed class ClipVoices(int index, Sound[] sounds)
    {
        public int index { get; } = index;

        public Sound[] sounds { get; } = sounds;

        public int next { get; set; }
    }
}
