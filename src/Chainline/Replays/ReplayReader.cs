/*
 * Decodes a replay's basic values from a span of bytes, front to back. Every read advances the one
 * cursor, so callers must ask for values in the order and encoding in which they were written.
 * Lengths are checked before the data is touched, so short input ends in a ReplayFormatException.
 * Pass the reader by ref: a copy would advance only its own cursor.
 */
using System.Buffers.Binary;
using System.Text;

namespace Chainline.Replays;

/// <summary>Reads what <see cref="ReplayBytes"/> writes; anything short or out of range is a <see cref="ReplayFormatException"/>.</summary>
internal ref struct ReplayReader
{
    private readonly ReadOnlySpan<byte> data;
    private int at;

    public ReplayReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        at = 0;
    }

    public readonly int Remaining => data.Length - at;

    public int Byte()
    {
        Need(1);
        return data[at++];
    }

    /// <summary>
    /// Seven bits per byte, lowest group first; a set high bit means another byte follows, ten at
    /// most. 0xAC 0x02 gives 44 + (2 &lt;&lt; 7) = 300.
    /// </summary>
    public ulong UVar()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            int b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return v;
            }
        }
        throw new ReplayFormatException("A number in the replay runs on too long.");
    }

    /// <summary>
    /// The lowest bit carries the sign, so 0, 1, 2, 3 decode to 0, -1, 1, -2.
    /// </summary>
    public long Var()
    {
        ulong u = UVar();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    /// <summary>An unsigned number that must lie within [min, max].</summary>
    public int Int(int min, int max, string what)
    {
        ulong v = UVar();
        // Compared before narrowing, so a huge value cannot wrap into range; min must not be
        // negative.
        if (v < (ulong)min || v > (ulong)max)
        {
            throw new ReplayFormatException("The replay's " + what + " is out of range.");
        }
        return (int)v;
    }

    /// <summary>A signed number that must fit an int.</summary>
    public int SignedInt(string what)
    {
        long v = Var();
        if (v < int.MinValue || v > int.MaxValue)
        {
            throw new ReplayFormatException("The replay's " + what + " is out of range.");
        }
        return (int)v;
    }

    public uint U32()
    {
        Need(4);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
        at += 4;
        return v;
    }

    public ulong U64()
    {
        Need(8);
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(data[at..]);
        at += 8;
        return v;
    }

    /// <summary>
    /// The result is a view into the data, not a copy.
    /// </summary>
    public ReadOnlySpan<byte> Bytes(int n)
    {
        Need(n);
        ReadOnlySpan<byte> bytes = data.Slice(at, n);
        at += n;
        return bytes;
    }

    public float Float(string what)
    {
        float f = BitConverter.UInt32BitsToSingle(U32());
        if (!float.IsFinite(f))
        {
            throw new ReplayFormatException("The replay's " + what + " is not a number.");
        }
        return f;
    }

    public string Text(int maxBytes, string what)
    {
        int n = Int(0, maxBytes, what);
        Need(n);
        string s;
        try
        {
            // The strict decoder throws on malformed bytes instead of substituting replacement
            // characters.
            s = new UTF8Encoding(false, true).GetString(data.Slice(at, n));
        }
        catch (DecoderFallbackException e)
        {
            throw new ReplayFormatException("The replay's " + what + " is not UTF-8.", e);
        }
        at += n;
        return s;
    }

    private readonly void Need(int n)
    {
        // Subtracting avoids the overflow that at + n could have.
        if (n > data.Length - at)
        {
            throw new ReplayFormatException("The replay is cut short.");
        }
    }
}
