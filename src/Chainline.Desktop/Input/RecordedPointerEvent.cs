using System.Runtime.InteropServices;

namespace Chainline.Desktop.Input;

/// <summary>
/// Reads one event as the X server sends it on the wire (32 bytes, in this client's byte order) into a
/// pointer event: a press, a release or a move, with its button and its root position. Everything else
/// (keys, other event types, a short buffer) is none.
/// </summary>
public static class RecordedPointerEvent
{
    /// <summary>The size of one core X event on the wire.</summary>
    public const int WIRE_SIZE = 32;

    /// <summary>The pointer event in <paramref name="wire"/>, stamped with <paramref name="timestamp"/>; none when it is not one.</summary>
    public static RawPointerEvent? FromWire(ReadOnlySpan<byte> wire, long timestamp)
    {
        if (wire.Length < WIRE_SIZE)
        {
            return null;
        }
        // The top bit marks an event sent by a client, not by a device.
        RawPointerKind? kind = (wire[0] & 0x7F) switch
        {
            X11Native.BUTTON_PRESS => RawPointerKind.Press,
            X11Native.BUTTON_RELEASE => RawPointerKind.Release,
            X11Native.MOTION_NOTIFY => RawPointerKind.Move,
            _ => null,
        };
        if (kind is not { } k)
        {
            return null;
        }
        // Wire layout of a pointer event: detail at 1, root x and y as 16-bit values at 20 and 22.
        short x = MemoryMarshal.Read<short>(wire[20..]);
        short y = MemoryMarshal.Read<short>(wire[22..]);
        return new RawPointerEvent(k, wire[1], x, y, timestamp);
    }
}
