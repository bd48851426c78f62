/*
 * Appends encoded values to one growing array, where Length is both the count of valid bytes and
 * the next write position. Each write first has Ensure make room, then advances Length. Var and
 * Text build on UVar, and Float on U32.
 */
using System.Buffers.Binary;
using System.Text;

namespace Chainline.Replays;

/// <summary>Little-endian numbers and LEB128 varints on a growing buffer, the replay body's building blocks.</summary>
internal sealed class ReplayBytes
{
    private byte[] buffer = new byte[4096];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the current array: a later write that resizes the buffer leaves this span on the
    /// old one.
    /// </summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public void Byte(int b)
    {
        Ensure(1);
        buffer[Length++] = (byte)b;
    }

    public void UVar(ulong v)
    {
        Ensure(10);
        while (v >= 0x80)
        {
            // Low seven bits go first, the top bit marking that more follow: 300 becomes 0xAC,
            // 0x02.
            buffer[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[Length++] = (byte)v;
    }

    /// <summary>
    /// Zigzag keeps small negatives short: 0, -1, 1, -2 become 0, 1, 2, 3.
    /// </summary>
    public void Var(long v) => UVar((ulong)((v << 1) ^ (v >> 63)));

    public void U32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(Length), v);
        Length += 4;
    }

    public void U64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(Length), v);
        Length += 8;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    public void Float(float f) => U32(BitConverter.SingleToUInt32Bits(f));

    public void Text(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        UVar((ulong)n);
        Ensure(n);
        Length += Encoding.UTF8.GetBytes(s, buffer.AsSpan(Length));
    }

    private void Ensure(int more)
    {
        if (Length + more > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + more));
        }
    }
}
