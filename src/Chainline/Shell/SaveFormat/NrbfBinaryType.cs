using System.Buffers.Binary;
using System.Text;

namespace Chainline.Shell.SaveFormat;

/// <summary>How a member's type is described in a class record.</summary>
internal enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    SystemClass = 3,
    Class = 4,
}
