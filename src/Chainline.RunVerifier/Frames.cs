using System.Buffers.Binary;

namespace Chainline.RunVerifier;

/// <summary>
/// Messages on the worker's pipes: a 4-byte little-endian length, then that many bytes. A length out of
/// range means the other side is not the service (or is broken), and the worker stops.
/// </summary>
public static class Frames
{
    /// <summary>No message is larger: a replay file is refused above 1 MiB anyway.</summary>
    public const int MaxLength = 4 << 20;

    /// <summary>The next message, or null when the pipe closed cleanly before one began.</summary>
    public static byte[]? Read(Stream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        Span<byte> prefix = stackalloc byte[4];
        int got = ReadAll(input, prefix);
        if (got == 0)
        {
            return null;
        }
        if (got < 4)
        {
            throw new EndOfStreamException("The pipe closed inside a message's length.");
        }
        int length = BinaryPrimitives.ReadInt32LittleEndian(prefix);
        if (length is < 0 or > MaxLength)
        {
            throw new InvalidDataException("A message of " + length + " bytes is out of range.");
        }
        byte[] message = new byte[length];
        if (ReadAll(input, message) < length)
        {
            throw new EndOfStreamException("The pipe closed inside a message.");
        }
        return message;
    }

    public static void Write(Stream output, ReadOnlySpan<byte> message)
    {
        ArgumentNullException.ThrowIfNull(output);
        Span<byte> prefix = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(prefix, message.Length);
        output.Write(prefix);
        output.Write(message);
        output.Flush();
    }

    private static int ReadAll(Stream input, Span<byte> into)
    {
        int total = 0;
        while (total < into.Length)
        {
            int n = input.Read(into[total..]);
            if (n == 0)
            {
                break;
            }
            total += n;
        }
        return total;
    }
}
