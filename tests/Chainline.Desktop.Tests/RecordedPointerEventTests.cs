using System.Buffers.Binary;
using Chainline.Desktop.Input;

namespace Chainline.Desktop.Tests;

/// <summary>Events as the X server's RECORD extension hands them over, read into pointer events.</summary>
public sealed class RecordedPointerEventTests
{
    private static byte[] Wire(int type, int detail, short x, short y, int length = RecordedPointerEvent.WIRE_SIZE)
    {
        var e = new byte[length];
        e[0] = (byte)type;
        e[1] = (byte)detail;
        if (length >= RecordedPointerEvent.WIRE_SIZE)
        {
            // This client's byte order, as the server writes it for us.
            if (BitConverter.IsLittleEndian)
            {
                BinaryPrimitives.WriteInt16LittleEndian(e.AsSpan(20), x);
                BinaryPrimitives.WriteInt16LittleEndian(e.AsSpan(22), y);
            }
            else
            {
                BinaryPrimitives.WriteInt16BigEndian(e.AsSpan(20), x);
                BinaryPrimitives.WriteInt16BigEndian(e.AsSpan(22), y);
            }
        }
        return e;
    }

    public static TheoryData<string, byte[], RawPointerEvent?> Cases => new()
    {
        { "press of the left button", Wire(4, 1, 100, 200), new RawPointerEvent(RawPointerKind.Press, 1, 100, 200, 7) },
        { "release of the right button", Wire(5, 3, 640, 360), new RawPointerEvent(RawPointerKind.Release, 3, 640, 360, 7) },
        { "motion", Wire(6, 0, 1919, 1079), new RawPointerEvent(RawPointerKind.Move, 0, 1919, 1079, 7) },
        // A press sent by another client (the top bit set) still reads as a press.
        { "sent press", Wire(4 | 0x80, 1, 5, 6), new RawPointerEvent(RawPointerKind.Press, 1, 5, 6, 7) },
        // A pointer left of or above the screen's origin on a multi-monitor desktop.
        { "negative root position", Wire(6, 0, -5, -1200), new RawPointerEvent(RawPointerKind.Move, 0, -5, -1200, 7) },
        { "key press", Wire(2, 38, 10, 10), null },
        { "enter notify", Wire(7, 0, 10, 10), null },
        { "short buffer", Wire(4, 1, 0, 0, length: 31), null },
        { "nothing", [], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Wire_events_read_as_pointer_events(string what, byte[] wire, RawPointerEvent? expected)
    {
        Assert.True(expected == RecordedPointerEvent.FromWire(wire, timestamp: 7), what);
    }
}
