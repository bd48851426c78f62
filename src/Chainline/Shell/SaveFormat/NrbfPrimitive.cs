using System.Buffers.Binary;
using System.Text;

namespace Chainline.Shell.SaveFormat;

/// <summary>Primitive type codes of MS-NRBF.</summary>
internal enum NrbfPrimitive : byte
{
    Boolean = 1,
    Int32 = 8,
    Single = 11,
}
