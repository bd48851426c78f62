using System.Buffers.Binary;
using Chainline.Engine;

namespace Chainline.Gameplay.Sounds;

/// <summary>
/// Writes clips as 16-bit mono PCM WAV files, so the synthesised sounds can be listened to and checked
/// with ordinary audio tools.
/// </summary>
public static class WavWriter
{
    /// <summary>The clip as the bytes of a WAV file.</summary>
    public static byte[] ToBytes(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        const int headerSize = 44;
        int dataSize = clip.samples.Length * 2;
        var bytes = new byte[headerSize + dataSize];
        Span<byte> h = bytes;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataSize);
        for (int i = 0; i < clip.samples.Length; i++)
        {
            float s = clip.samples[i];
            short value = float.IsFinite(s) ? (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue) : (short)0;
            BinaryPrimitives.WriteInt16LittleEndian(h[(headerSize + i * 2)..], value);
        }
        return bytes;
    }

    /// <summary>Writes every clip of the bank into the folder as "name.wav"; answers the paths written.</summary>
    public static IReadOnlyList<string> WriteAll(SoundBank bank, string folder)
    {
        ArgumentNullException.ThrowIfNull(bank);
        Directory.CreateDirectory(folder);
        var paths = new List<string>();
        foreach (AudioClip clip in bank.All)
        {
            string path = Path.Combine(folder, clip.name + ".wav");
            File.WriteAllBytes(path, ToBytes(clip));
            paths.Add(path);
        }
        return paths;
    }
}
