/*
 * Builds a serialized stream in memory, one record at a time. Each record method writes its kind
 * byte and then its fields through the primitive writers, which get room from Reserve and advance
 * the shared length. Record order is up to the caller: Header comes first, a class record is
 * followed by its member values in declared order, and MessageEnd closes the stream. Object and
 * library ids are written as given, so the caller keeps them consistent.
 */
using System.Buffers.Binary;
using System.Text;

namespace Chainline.Shell.SaveFormat;

/// <summary>
/// Writes MS-NRBF records into a growing byte buffer: little-endian integers, 7-bit length-prefixed UTF-8
/// strings, and the record layouts the save file needs. It knows nothing of the game's classes.
/// </summary>
internal sealed class NrbfWriter
{
    /// <summary>
    /// Only the first length bytes are output; the rest is spare room.
    /// </summary>
    private byte[] buffer;
    private int length;

    public NrbfWriter(int initialCapacity = 4096)
    {
        buffer = new byte[Math.Max(16, initialCapacity)];
    }

    public int Length => length;

    /// <summary>
    /// A view, not a copy: a later write that grows the buffer leaves it pointing at the old array.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => buffer.AsSpan(0, length);

    public byte[] ToArray() => WrittenSpan.ToArray();

    public void Header(int rootId)
    {
        Byte((byte)NrbfRecord.SerializedStreamHeader);
        Int32(rootId);
        // Header id -1, format version 1.0: the values every MS-NRBF writer puts here.
        Int32(-1);
        Int32(1);
        Int32(0);
    }

    public void Library(int libraryId, string name)
    {
        Byte((byte)NrbfRecord.BinaryLibrary);
        Int32(libraryId);
        String(name);
    }

    /// <summary>
    /// The two arrays run in parallel, but only the name count is written, so types must have the
    /// same length for a reader to stay in step.
    /// </summary>
    public void ClassWithMembersAndTypes(int objectId, string name, string[] memberNames, NrbfMemberType[] types, int libraryId)
    {
        Byte((byte)NrbfRecord.ClassWithMembersAndTypes);
        ClassInfo(objectId, name, memberNames);
        MemberTypeInfo(types);
        Int32(libraryId);
    }

    public void SystemClassWithMembersAndTypes(int objectId, string name, string[] memberNames, NrbfMemberType[] types)
    {
        Byte((byte)NrbfRecord.SystemClassWithMembersAndTypes);
        ClassInfo(objectId, name, memberNames);
        MemberTypeInfo(types);
    }

    /// <summary>An object of a class whose layout an earlier record (<paramref name="metadataId"/>) already gave.</summary>
    public void ClassWithId(int objectId, int metadataId)
    {
        // No names or types are repeated, so the values that follow must match the layout of the
        // metadataId record.
        Byte((byte)NrbfRecord.ClassWithId);
        Int32(objectId);
        Int32(metadataId);
    }

    public void ObjectString(int objectId, string value)
    {
        Byte((byte)NrbfRecord.BinaryObjectString);
        Int32(objectId);
        String(value);
    }

    /// <summary>The start of a single-dimension, zero-based array of one class; its elements follow.</summary>
    public void ClassArray(int objectId, int arrayLength, string elementClass, int libraryId)
    {
        // Exactly arrayLength slots must follow; a Nulls run of n fills n of them.
        Byte((byte)NrbfRecord.BinaryArray);
        Int32(objectId);
        Byte(0); // single-dimension array
        Int32(1); // rank
        Int32(arrayLength);
        Byte((byte)NrbfBinaryType.Class);
        String(elementClass);
        Int32(libraryId);
    }

    public void Reference(int objectId)
    {
        Byte((byte)NrbfRecord.MemberReference);
        Int32(objectId);
    }

    /// <summary>A run of null slots, in the shortest of the three null records.</summary>
    public void Nulls(int count)
    {
        // Zero or less writes nothing, so a full array needs no special case. One null takes 1
        // byte, 255 take 2, and 256 take 5 because the count no longer fits a byte.
        if (count <= 0)
        {
            return;
        }
        if (count == 1)
        {
            Byte((byte)NrbfRecord.ObjectNull);
        }
        else if (count < 256)
        {
            Byte((byte)NrbfRecord.ObjectNullMultiple256);
            Byte((byte)count);
        }
        else
        {
            Byte((byte)NrbfRecord.ObjectNullMultiple);
            Int32(count);
        }
    }

    public void MessageEnd() => Byte((byte)NrbfRecord.MessageEnd);

    public void Boolean(bool value) => Byte(value ? (byte)1 : (byte)0);

    public void Int32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);
        length += 4;
    }

    public void Single(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);
        length += 4;
    }

    public void Byte(byte value)
    {
        Reserve(1)[0] = value;
        length++;
    }

    /// <summary>A length-prefixed string: the UTF-8 byte count in 7-bit groups, then the bytes.</summary>
    public void String(string value)
    {
        int byteCount = Encoding.UTF8.GetByteCount(value);
        uint rest = (uint)byteCount;
        // Low groups go first, with the top bit meaning more follow: 300 bytes gives 0xAC, then
        // 0x02.
        while (rest >= 0x80)
        {
            Byte((byte)(rest | 0x80));
            rest >>= 7;
        }
        Byte((byte)rest);
        Encoding.UTF8.GetBytes(value, Reserve(byteCount));
        length += byteCount;
    }

    private void ClassInfo(int objectId, string name, string[] memberNames)
    {
        Int32(objectId);
        String(name);
        Int32(memberNames.Length);
        foreach (string member in memberNames)
        {
            String(member);
        }
    }

    private void MemberTypeInfo(NrbfMemberType[] types)
    {
        // All kind bytes come before any extra information, so two passes are needed: a String and
        // a Class member give 1, 4, then the class name and library id.
        foreach (NrbfMemberType type in types)
        {
            Byte((byte)type.Kind);
        }
        foreach (NrbfMemberType type in types)
        {
            switch (type.Kind)
            {
                case NrbfBinaryType.Primitive:
                    Byte((byte)type.Primitive);
                    break;
                case NrbfBinaryType.SystemClass:
                    String(type.ClassName!);
                    break;
                case NrbfBinaryType.Class:
                    String(type.ClassName!);
                    Int32(type.LibraryId);
                    break;
                case NrbfBinaryType.String:
                    break;
                default:
                    throw new InvalidOperationException("Unsupported member type " + type.Kind);
            }
        }
    }

    private Span<byte> Reserve(int count)
    {
        if (buffer.Length - length < count)
        {
            // Doubles, or grows to the exact need if that is larger: 10 bytes used of 16 and 30
            // wanted gives 40. Length is left for the caller to advance after writing.
            int wanted = Math.Max(buffer.Length * 2, length + count);
            Array.Resize(ref buffer, wanted);
        }
        return buffer.AsSpan(length, count);
    }
}
