using System.Runtime.InteropServices;

namespace Chainline.Desktop.Hosting;

/// <summary>
/// The C heap that the graphics driver, Raylib and Skia allocate from. glibc keeps freed blocks for
/// reuse rather than handing their pages back, so the large buffers of loading (decoded glyphs,
/// rasterised pictures before upload) stay resident after they are freed unless the heap is trimmed.
/// </summary>
public static partial class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Returns the free pages of every C heap arena to the system; nothing off glibc.</summary>
    public static void Trim()
    {
        if (unavailable)
        {
            return;
        }
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): it has no such call, and nothing to trim this way.
            unavailable = true;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
