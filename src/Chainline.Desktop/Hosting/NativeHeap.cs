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

    /// <summary>The size from which a block is a mapping of its own: glibc's starting threshold, kept fixed.</summary>
    public const int SEPARATE_BLOCK_BYTES = 128 * 1024;

    // mallopt's parameter for the size from which a block is mapped on its own.
    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>
    /// Gives every large block (a picture before its upload, a texture's pixels in the software
    /// rasteriser) a mapping of its own, returned to the system the moment it is freed. By itself glibc
    /// raises that threshold to the largest block freed so far, so after the first few uploads every
    /// buffer lands in the heap, and what is freed between them stays resident as holes that a trim
    /// cannot hand back: after a minute's play the heap held 13 MiB more, about 6 MiB more in all than
    /// with the blocks apart. Called once, before the graphics driver is loaded; nothing off glibc.
    /// </summary>
    public static void KeepLargeBlocksApart()
    {
        if (unavailable)
        {
            return;
        }
        try
        {
            _ = MallOpt(M_MMAP_THRESHOLD, SEPARATE_BLOCK_BYTES);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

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

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
