using Chainline.Engine;

namespace Chainline.Gameplay.Sounds;

/// <summary>
/// How each of the game's sounds is made. Every recipe builds one clip from notes and filtered noise;
/// noise seeds are fixed, so the clips come out identical on every start.
/// </summary>
internal static class SoundRecipes
{
    // Equal-tempered pitches of the notes the jingles use.
    private const float C5 = 523.25f;
    private const float E5 = 659.26f;
    private const float G5 = 783.99f;
    private const float A5 = 880.00f;
    private const float B5 = 987.77f;
    private const float C6 = 1046.50f;
    private const float E6 = 1318.51f;
    private const float G4 = 392.00f;
    private const float FS4 = 369.99f;
    private const float F4 = 349.23f;
    private const float E4 = 329.63f;

    /// <summary>A soft, short click for each step of a chain.</summary>
    public static AudioClip Select(int rate)
    {
        var b = new ClipBuilder(0.06f, rate);
        b.Tone(0f, 0.055f, 1500f, 1150f, 1f, attack: 0.0015f, decay: 0.010f, release: 0.01f);
        b.Tone(0f, 0.03f, 3000f, 2300f, 0.15f, attack: 0.001f, decay: 0.005f, release: 0.01f);
        b.Noise(new NoiseSource(0x5E1EC7u), 0f, 0.02f, 0.25f, FilterMode.LowPass, 5000f, 2500f, attack: 0.0008f, decay: 0.003f, release: 0.005f);
        return b.Finish("select", 0.8f);
    }

    /// <summary>The bang of a chain blowing up: a burst of noise that darkens, over a low thump.</summary>
    public static AudioClip Bang(int rate)
    {
        var b = new ClipBuilder(0.6f, rate);
        var noise = new NoiseSource(0xBA46u);
        b.Noise(noise, 0f, 0.58f, 1f, FilterMode.LowPass, 7000f, 250f, q: 0.8f, attack: 0.002f, decay: 0.12f, release: 0.1f);
        b.Noise(noise, 0f, 0.05f, 0.5f, FilterMode.HighPass, 2500f, 2500f, attack: 0.001f, decay: 0.012f, release: 0.02f);
        b.Tone(0f, 0.4f, 130f, 45f, 0.9f, attack: 0.002f, decay: 0.11f, release: 0.1f);
        return b.Finish("bang");
    }

    /// <summary>
    /// A bigger, deeper explosion for a chain that set off more: two booms a moment apart and a long rumble.
    /// </summary>
    public static AudioClip Explosion(int rate)
    {
        var b = new ClipBuilder(1.4f, rate);
        var noise = new NoiseSource(0xE8B1051u);
        b.Noise(noise, 0f, 1.1f, 1f, FilterMode.LowPass, 3000f, 110f, q: 0.9f, attack: 0.003f, decay: 0.3f, release: 0.3f);
        b.Tone(0f, 0.8f, 95f, 30f, 1f, attack: 0.003f, decay: 0.25f, release: 0.2f);
        b.Noise(noise, 0.13f, 1.0f, 0.8f, FilterMode.LowPass, 2000f, 90f, q: 0.9f, attack: 0.004f, decay: 0.3f, release: 0.3f);
        b.Tone(0.13f, 0.7f, 80f, 28f, 0.8f, attack: 0.004f, decay: 0.22f, release: 0.2f);
        b.Noise(noise, 0.05f, 1.35f, 0.7f, FilterMode.LowPass, 260f, 120f, q: 0.7f, attack: 0.05f, decay: 0.5f, release: 0.4f);
        return b.Finish("explosion");
    }

    /// <summary>A bright rising arpeggio for a new game, a new level and a reward.</summary>
    public static AudioClip LevelUp(int rate)
    {
        var b = new ClipBuilder(1.1f, rate);
        float[] notes = [C5, E5, G5, C6];
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            float start = i * 0.09f;
            float length = last ? 0.75f : 0.2f;
            float decay = last ? 0.3f : 0.12f;
            b.Tone(start, length, notes[i], notes[i], 0.55f, Waveform.SoftSquare, attack: 0.004f, decay: decay, release: 0.05f);
            b.Tone(start, length, notes[i] * 2f, notes[i] * 2f, 0.18f, attack: 0.004f, decay: decay * 0.6f, release: 0.05f);
        }
        b.Echo(0.11f, 0.22f);
        return b.Finish("levelUp");
    }

    /// <summary>A dull wooden knock for a cell that is hit but holds.</summary>
    public static AudioClip Hit(int rate)
    {
        var b = new ClipBuilder(0.2f, rate);
        b.Tone(0f, 0.19f, 230f, 185f, 1f, attack: 0.001f, decay: 0.035f, release: 0.03f);
        b.Tone(0f, 0.09f, 610f, 540f, 0.45f, attack: 0.001f, decay: 0.014f, release: 0.02f);
        b.Noise(new NoiseSource(0x4B0C4u), 0f, 0.03f, 0.6f, FilterMode.BandPass, 1700f, 1300f, q: 2f, attack: 0.0008f, decay: 0.005f, release: 0.01f);
        return b.Finish("hit");
    }

    /// <summary>A crisp clock tick, higher and drier than the selection click.</summary>
    public static AudioClip Clock(int rate)
    {
        var b = new ClipBuilder(0.08f, rate);
        b.Tone(0f, 0.07f, 2700f, 2650f, 1f, attack: 0.0006f, decay: 0.006f, release: 0.01f);
        b.Tone(0f, 0.05f, 4100f, 4000f, 0.4f, attack: 0.0006f, decay: 0.004f, release: 0.01f);
        b.Noise(new NoiseSource(0xC10C4u), 0f, 0.015f, 0.35f, FilterMode.HighPass, 3500f, 3500f, attack: 0.0005f, decay: 0.002f, release: 0.004f);
        return b.Finish("clock", 0.8f);
    }

    /// <summary>The falling "you lost" figure: three sliding steps down and a long wobbling last note.</summary>
    public static AudioClip GameOver(int rate)
    {
        var b = new ClipBuilder(2.0f, rate);
        float[] notes = [G4, FS4, F4];
        for (int i = 0; i < notes.Length; i++)
        {
            float start = i * 0.36f;
            b.Tone(start, 0.34f, notes[i], notes[i] * 0.985f, 0.6f, Waveform.SoftSquare, attack: 0.01f, decay: 0.5f, release: 0.06f);
            b.Tone(start, 0.34f, notes[i] / 2f, notes[i] / 2f * 0.985f, 0.25f, Waveform.Triangle, attack: 0.01f, decay: 0.5f, release: 0.06f);
        }
        float tail = 3 * 0.36f;
        b.Tone(tail, 0.9f, E4, E4 * 0.92f, 0.6f, Waveform.SoftSquare, attack: 0.012f, decay: 0.9f, release: 0.3f, vibratoRate: 5.5f, vibratoDepth: 0.012f);
        b.Tone(tail, 0.9f, E4 / 2f, E4 / 2f * 0.92f, 0.25f, Waveform.Triangle, attack: 0.012f, decay: 0.9f, release: 0.3f, vibratoRate: 5.5f, vibratoDepth: 0.012f);
        return b.Finish("gameover");
    }

    /// <summary>A bright two-note pickup for a fruit.</summary>
    public static AudioClip Bonus(int rate)
    {
        var b = new ClipBuilder(0.4f, rate);
        b.Tone(0f, 0.075f, B5, B5, 0.5f, Waveform.Square, attack: 0.002f, release: 0.01f);
        b.Tone(0.07f, 0.32f, E6, E6, 0.5f, Waveform.Square, attack: 0.002f, decay: 0.1f, release: 0.06f);
        b.Tone(0.07f, 0.32f, E6 * 2f, E6 * 2f, 0.12f, attack: 0.002f, decay: 0.06f, release: 0.06f);
        return b.Finish("bonus");
    }

    /// <summary>A two-strike bell chime for seconds added to the clock.</summary>
    public static AudioClip ClockBonus(int rate)
    {
        var b = new ClipBuilder(1.3f, rate);
        Bell(b, 0f, 1.1f, A5, 0.8f);
        Bell(b, 0.16f, 1.1f, E6, 0.7f);
        b.Echo(0.13f, 0.2f);
        return b.Finish("clockBonus");
    }

    /// <summary>A hammer on an anvil: a sharp strike and a ring of inharmonic, beating partials.</summary>
    public static AudioClip HammerBonus(int rate)
    {
        var b = new ClipBuilder(0.9f, rate);
        const float f = 520f;
        float[] ratios = [1f, 2.76f, 5.40f, 8.93f];
        float[] gains = [1f, 0.7f, 0.45f, 0.28f];
        float[] decays = [0.32f, 0.22f, 0.13f, 0.08f];
        for (int i = 0; i < ratios.Length; i++)
        {
            b.Tone(0f, 0.88f, f * ratios[i], f * ratios[i], gains[i], attack: 0.0008f, decay: decays[i], release: 0.1f);
        }
        // A slightly detuned twin of the fundamental makes the metal shimmer.
        b.Tone(0f, 0.88f, f * 1.012f, f * 1.012f, 0.5f, attack: 0.0008f, decay: 0.3f, release: 0.1f);
        b.Noise(new NoiseSource(0x4A33E2u), 0f, 0.04f, 0.9f, FilterMode.BandPass, 4000f, 3000f, q: 1.5f, attack: 0.0005f, decay: 0.008f, release: 0.01f);
        return b.Finish("hammerBonus");
    }

    /// <summary>A wet splat of paint: a resonant noise burst sweeping down, a plop, and a few droplets.</summary>
    public static AudioClip Splat(int rate)
    {
        var b = new ClipBuilder(0.45f, rate);
        var noise = new NoiseSource(0x5B1A7u);
        b.Noise(noise, 0f, 0.3f, 1f, FilterMode.LowPass, 3200f, 180f, q: 3f, attack: 0.003f, decay: 0.07f, release: 0.05f);
        b.Tone(0f, 0.16f, 320f, 75f, 0.6f, attack: 0.003f, decay: 0.05f, release: 0.03f);
        for (int i = 0; i < 4; i++)
        {
            float start = 0.09f + i * 0.06f + noise.Range(0f, 0.02f);
            float pitch = noise.Range(1300f, 2100f);
            b.Tone(start, 0.05f, pitch, pitch * 0.6f, 0.18f - i * 0.03f, attack: 0.002f, decay: 0.015f, release: 0.015f);
        }
        return b.Finish("splatBonus");
    }

    /// <summary>A short note gliding up; its source raises the pitch further with the multiplier.</summary>
    public static AudioClip MultiplierBonus(int rate)
    {
        var b = new ClipBuilder(0.5f, rate);
        b.Tone(0f, 0.48f, 440f, 880f, 0.75f, Waveform.Triangle, attack: 0.01f, decay: 0.3f, release: 0.1f, vibratoRate: 7f, vibratoDepth: 0.006f);
        b.Tone(0f, 0.48f, 880f, 1760f, 0.2f, attack: 0.01f, decay: 0.2f, release: 0.1f);
        return b.Finish("multiplierBonus");
    }

    /// <summary>
    /// Applause: a crowd of single claps (short band-passed noise bursts at chance moments) over a soft bed.
    /// <paramref name="big"/> makes a longer, denser ovation with a whistle on top.
    /// </summary>
    public static AudioClip Applause(int rate, bool big)
    {
        float length = big ? 3.4f : 2.3f;
        float clapsPerSecond = big ? 230f : 130f;
        var b = new ClipBuilder(length, rate);
        var noise = new NoiseSource(big ? 0xA99A05Eu : 0xA9914u);
        float swell = 0.25f;
        float fadeFrom = length * 0.55f;
        int claps = (int)(clapsPerSecond * length);
        for (int i = 0; i < claps; i++)
        {
            float at = noise.Range(0f, length - 0.03f);
            // The crowd swells in, claps hard for a while, then thins out.
            float density = at < swell ? at / swell : at > fadeFrom ? 1f - (at - fadeFrom) / (length - fadeFrom) : 1f;
            if (noise.Next01() > density)
            {
                continue;
            }
            float pitch = noise.Range(900f, 2600f);
            float gain = noise.Range(0.35f, 1f);
            b.Noise(noise, at, 0.025f, gain, FilterMode.BandPass, pitch, pitch * 0.9f, q: 1.6f, attack: 0.0008f, decay: noise.Range(0.004f, 0.009f), release: 0.008f);
        }
        b.Noise(noise, 0f, length, 0.05f, FilterMode.BandPass, 1400f, 1100f, q: 0.6f, attack: swell, release: length - fadeFrom);
        if (big)
        {
            // The ovation cheers: a vowel-like roar of voices under the claps, and two whistles.
            b.Noise(noise, 0.1f, length - 0.3f, 0.35f, FilterMode.BandPass, 650f, 560f, q: 3f, attack: 0.5f, release: 1.2f);
            b.Noise(noise, 0.1f, length - 0.3f, 0.2f, FilterMode.BandPass, 1150f, 1000f, q: 4f, attack: 0.6f, release: 1.2f);
            b.Tone(0.45f, 0.55f, 1700f, 2700f, 0.3f, attack: 0.04f, release: 0.15f, vibratoRate: 9f, vibratoDepth: 0.01f);
            b.Tone(1.1f, 0.75f, 2700f, 1900f, 0.26f, attack: 0.05f, release: 0.3f, vibratoRate: 9f, vibratoDepth: 0.01f);
        }
        return b.Finish(big ? "applause2" : "applause1", 0.8f);
    }

    /// <summary>A round bubble pop for dialogs opening.</summary>
    public static AudioClip ModalPop(int rate)
    {
        var b = new ClipBuilder(0.14f, rate);
        b.Tone(0f, 0.13f, 280f, 950f, 1f, attack: 0.002f, decay: 0.04f, release: 0.03f);
        b.Tone(0f, 0.08f, 560f, 1900f, 0.2f, attack: 0.002f, decay: 0.02f, release: 0.02f);
        return b.Finish("modalPop", 0.8f);
    }

    /// <summary>A rising whoosh for the zoom into a new scene.</summary>
    public static AudioClip Zoom(int rate)
    {
        var b = new ClipBuilder(1.3f, rate);
        var noise = new NoiseSource(0x200Au);
        b.Noise(noise, 0f, 1.28f, 1f, FilterMode.BandPass, 300f, 4200f, q: 2.2f, attack: 0.7f, release: 0.45f);
        b.Noise(noise, 0f, 1.28f, 0.5f, FilterMode.BandPass, 450f, 6000f, q: 3f, attack: 0.8f, release: 0.4f);
        return b.Finish("zoom", 0.75f);
    }

    /// <summary>
    /// A cartoon meow for the intro logo: a buzzy voice whose pitch rises and falls, shaped by two
    /// formants that open from "ee" to "ow" as it goes.
    /// </summary>
    public static AudioClip Meow(int rate)
    {
        const float length = 0.75f;
        var b = new ClipBuilder(length, rate);
        var f1 = new StateVariableFilter(rate);
        var f2 = new StateVariableFilter(rate);
        float phase = 0f;
        int count = (int)(length * rate);
        for (int i = 0; i < count; i++)
        {
            float u = i / (float)count;
            float pitch = (560f + 380f * MathF.Sin(MathF.PI * MathF.Pow(u, 0.7f))) * (1f - 0.2f * u);
            // A sawtooth from its harmonics, stopping below the audible limit.
            float voice = 0f;
            for (int k = 1; k <= 14 && k * pitch < 0.45f * rate; k++)
            {
                voice += MathF.Sin(k * phase) / k;
            }
            phase += 2f * MathF.PI * pitch / rate;
            if (phase >= 2f * MathF.PI)
            {
                phase -= 2f * MathF.PI;
            }
            if ((i & 7) == 0)
            {
                f1.Tune(380f + 520f * MathF.Sin(MathF.PI * u), 4f);
                f2.Tune(2300f - 1300f * u, 6f);
            }
            float shaped = f1.Process(voice, FilterMode.BandPass) + 0.6f * f2.Process(voice, FilterMode.BandPass);
            float envelope = MathF.Min(1f, i / (0.05f * rate)) * MathF.Min(1f, (count - i) / (0.2f * rate));
            b.samples[i] += shaped * envelope;
        }
        return b.Finish("meow", 0.8f);
    }

    /// <summary>A struck bell: inharmonic partials, the higher ones fading first.</summary>
    private static void Bell(ClipBuilder b, float start, float length, float pitch, float gain)
    {
        float[] ratios = [1f, 2.0f, 3.01f, 4.17f, 5.43f];
        float[] gains = [1f, 0.55f, 0.35f, 0.22f, 0.15f];
        float[] decays = [0.45f, 0.3f, 0.2f, 0.14f, 0.1f];
        for (int i = 0; i < ratios.Length; i++)
        {
            float f = pitch * ratios[i];
            b.Tone(start, length, f, f, gain * gains[i], attack: 0.001f, decay: decays[i], release: 0.15f);
        }
    }
}
