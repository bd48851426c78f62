using System.Buffers.Binary;

namespace Chainline.RunVerifier;

/// <summary>
/// A request from the service to its worker, as one message on the worker's input: a kind byte
/// (<see cref="Play"/> or <see cref="Cancel"/>), a 4-byte little-endian id, then, to play, the replay
/// file. Every report about that run carries the id back.
/// </summary>
public static class WorkerRequest
{
    public const int HeaderLength = 5;

    /// <summary>Play the replay that follows.</summary>
    public const byte Play = (byte)'P';

    /// <summary>Stop the run of this id between two frames: it is over its budget.</summary>
    public const byte Cancel = (byte)'C';

    public static byte[] Encode(byte kind, uint id, ReadOnlySpan<byte> file = default)
    {
        byte[] message = new byte[HeaderLength + file.Length];
        message[0] = kind;
        BinaryPrimitives.WriteUInt32LittleEndian(message.AsSpan(1), id);
        file.CopyTo(message.AsSpan(HeaderLength));
        return message;
    }

    public static uint IdOf(ReadOnlySpan<byte> message) => BinaryPrimitives.ReadUInt32LittleEndian(message[1..]);
}
