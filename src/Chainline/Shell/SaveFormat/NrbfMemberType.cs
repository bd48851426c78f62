using System.Buffers.Binary;
using System.Text;

namespace Chainline.Shell.SaveFormat;

/// <summary>The declared type of one class member: its kind and the extra information that kind carries.</summary>
internal readonly record struct NrbfMemberType(NrbfBinaryType Kind, NrbfPrimitive Primitive, string? ClassName, int LibraryId)
{
    public static NrbfMemberType Of(NrbfPrimitive primitive) => new(NrbfBinaryType.Primitive, primitive, null, 0);

    public static readonly NrbfMemberType String = new(NrbfBinaryType.String, 0, null, 0);

    public static NrbfMemberType SystemClass(string name) => new(NrbfBinaryType.SystemClass, 0, name, 0);

    public static NrbfMemberType Class(string name, int libraryId) => new(NrbfBinaryType.Class, 0, name, libraryId);
}
