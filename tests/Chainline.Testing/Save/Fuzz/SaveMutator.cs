using System.Buffers.Binary;
using Chainline.Engine;

namespace Chainline.Testing.Save.Fuzz;

/// <summary>
/// Damages a valid save file in the ways disks, copies and hostile hands do: flipped bits, overwritten
/// bytes, counts and lengths inflated to huge values, references pointed at other objects (their own
/// record included), cut or repeated stretches, and truncation. Seeded, so every run can be replayed.
/// </summary>
public sealed class SaveMutator
{
    private static readonly int[] InterestingInts =
        [0, 1, -1, 2, 4, 255, 256, 65536, 0x7FFFFFC7, int.MaxValue, int.MinValue, 0x10000000, 0x00FFFFFF];

    private static readonly byte[] InterestingBytes = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0x09, 0x0A, 0x0B, 0x0E];

    private readonly Rng rng;
    private readonly byte[] original;

    public SaveMutator(byte[] original, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(original);
        this.original = original;
        rng = new Rng(seed);
    }

    /// <summary>Every prefix of <paramref name="file"/> shorter than the file itself, the empty one included.</summary>
    public static IEnumerable<byte[]> Truncations(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        for (int length = 0; length < file.Length; length++)
        {
            yield return file[..length];
        }
    }

    /// <summary>The next damaged copy, and a short text saying what was done to it.</summary>
    public byte[] Next(out string mutation)
    {
        byte[] file = (byte[])original.Clone();
        switch (rng.Range(0, 7))
        {
            case 0:
                int flips = rng.Range(1, 9);
                for (int i = 0; i < flips; i++)
                {
                    file[rng.Range(0, file.Length)] ^= (byte)(1 << rng.Range(0, 8));
                }
                mutation = $"{flips} bit flips";
                return file;
            case 1:
                int at = rng.Range(0, file.Length);
                file[at] = rng.Range(0, 2) == 0 ? InterestingBytes[rng.Range(0, InterestingBytes.Length)] : (byte)rng.Range(0, 256);
                mutation = $"byte {at} set to {file[at]:X2}";
                return file;
            case 2:
                return OverwriteInt(file, InterestingInts[rng.Range(0, InterestingInts.Length)], "int", out mutation);
            case 3:
                return InflateCount(file, out mutation);
            case 4:
                return Retarget(file, out mutation);
            case 5:
                return Splice(file, out mutation);
            default:
                int length = rng.Range(0, file.Length);
                mutation = $"truncated to {length}";
                return file[..length];
        }
    }

    private byte[] OverwriteInt(byte[] file, int value, string what, out string mutation)
    {
        int at = rng.Range(0, file.Length - 3);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(at), value);
        mutation = $"{what} at {at} set to {value}";
        return file;
    }

    /// <summary>A small positive integer (a count, a length, a size or an id) made huge or negative.</summary>
    private byte[] InflateCount(byte[] file, out string mutation)
    {
        List<int> small = SmallInts(file, 1, 4096);
        if (small.Count == 0)
        {
            return OverwriteInt(file, int.MaxValue, "int", out mutation);
        }
        int at = small[rng.Range(0, small.Count)];
        int value = rng.Range(0, 3) switch
        {
            0 => int.MaxValue,
            1 => -rng.Range(1, 5),
            _ => rng.Range(4096, 1 << 28),
        };
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(at), value);
        mutation = $"count at {at} inflated to {value}";
        return file;
    }

    /// <summary>A member reference pointed at another id: an earlier or later object, itself, or nothing.</summary>
    private byte[] Retarget(byte[] file, out string mutation)
    {
        var references = new List<int>();
        for (int i = 0; i + 5 <= file.Length; i++)
        {
            int id = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(i + 1));
            if (file[i] == 0x09 && id is > 0 and < 64)
            {
                references.Add(i + 1);
            }
        }
        if (references.Count == 0)
        {
            return OverwriteInt(file, rng.Range(-8, 32), "id", out mutation);
        }
        int at = references[rng.Range(0, references.Count)];
        int target = rng.Range(-8, 24);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(at), target);
        mutation = $"reference at {at} pointed at {target}";
        return file;
    }

    /// <summary>A stretch removed, or repeated in place.</summary>
    private byte[] Splice(byte[] file, out string mutation)
    {
        int start = rng.Range(0, file.Length);
        int length = rng.Range(1, Math.Min(64, file.Length - start) + 1);
        if (rng.Range(0, 2) == 0)
        {
            mutation = $"{length} bytes cut at {start}";
            return [.. file[..start], .. file[(start + length)..]];
        }
        mutation = $"{length} bytes repeated at {start}";
        return [.. file[..(start + length)], .. file[start..(start + length)], .. file[(start + length)..]];
    }

    private static List<int> SmallInts(byte[] file, int min, int max)
    {
        var found = new List<int>();
        for (int i = 0; i + 4 <= file.Length; i++)
        {
            int value = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(i));
            if (value >= min && value <= max)
            {
                found.Add(i);
            }
        }
        return found;
    }
}
