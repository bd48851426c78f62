using System.Runtime.InteropServices;

namespace Chainline.Engine.Services;

/// <summary>
/// Replaces a file so that a crash at any moment leaves the old content or the new, never a mix, and so that
/// the new content survives a power loss once the call returns. .NET flushes a file but not a folder, so on
/// Linux and macOS the folder is flushed through the C library; elsewhere the rename is left to the system.
/// </summary>
public static class DurableFile
{
    /// <summary>Suffix of the file the new content is written to before it takes the old one's place.</summary>
    public const string TemporarySuffix = ".tmp";

    private const int O_RDONLY = 0;
    private const int O_CLOEXEC_LINUX = 0x80000;
    private const int O_CLOEXEC_MAC = 0x1000000;
    private const int O_DIRECTORY_MAC = 0x100000;
    private const int EINTR = 4;
    private const int EINVAL = 22;
    private const int EROFS = 30;
    private const int ENOTSUP_LINUX = 95;
    private const int ENOTSUP_MAC = 45;

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to the
    /// disk, renames it over the old file and flushes the folder. A failed write removes the temporary file
    /// and leaves the old one as it was. <paramref name="afterStep"/> hears of each step (tests).
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, Action<DurableWriteStep>? afterStep = null)
    {
        string fullPath = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(fullPath) ?? throw new IOException("The file has no folder: " + fullPath);
        Directory.CreateDirectory(folder);
        string temporary = fullPath + TemporarySuffix;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                afterStep?.Invoke(DurableWriteStep.Written);
                stream.Flush(flushToDisk: true);
                afterStep?.Invoke(DurableWriteStep.Flushed);
            }
            File.Move(temporary, fullPath, overwrite: true);
            afterStep?.Invoke(DurableWriteStep.Renamed);
        }
        catch
        {
            try
            {
                File.Delete(temporary);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
            throw;
        }
        FlushFolder(folder);
        afterStep?.Invoke(DurableWriteStep.FolderFlushed);
    }

    /// <summary>Flushes a folder, so that a rename inside it survives a power loss.</summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsLinux())
        {
            Flush(folder, O_RDONLY | LinuxDirectoryFlag() | O_CLOEXEC_LINUX, Linux.open, Linux.fsync, Linux.close, ENOTSUP_LINUX);
        }
        else if (OperatingSystem.IsMacOS())
        {
            Flush(folder, O_RDONLY | O_DIRECTORY_MAC | O_CLOEXEC_MAC, Mac.open, Mac.fsync, Mac.close, ENOTSUP_MAC);
        }
    }

    private static void Flush(string folder, int flags, Func<string, int, int> open, Func<int, int> fsync, Func<int, int> close, int notSupported)
    {
        int fd;
        try
        {
            fd = open(folder, flags);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library under another name (such as musl's): the rename still happened, only its
            // durability against a power cut is not forced.
            return;
        }
        if (fd < 0)
        {
            // A folder that cannot be opened for reading (no read permission) still took the rename.
            return;
        }
        try
        {
            int result;
            int error;
            do
            {
                result = fsync(fd);
                error = result < 0 ? Marshal.GetLastPInvokeError() : 0;
            }
            while (result < 0 && error == EINTR);
            // Some file systems cannot flush a folder and say so; only a real write error is a failure.
            if (result < 0 && error != EINVAL && error != EROFS && error != notSupported)
            {
                throw new IOException($"Flushing the folder {folder} failed (error {error}).");
            }
        }
        finally
        {
            _ = close(fd);
        }
    }

    /// <summary>O_DIRECTORY differs between the Linux processor families.</summary>
    private static int LinuxDirectoryFlag() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm or Architecture.Arm64 => 0x4000,
        Architecture.X86 or Architecture.X64 => 0x10000,
        _ => 0,
    };

    private static class Linux
    {
        [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc.so.6", EntryPoint = "fsync", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc.so.6", EntryPoint = "close", SetLastError = true)]
        public static extern int close(int fd);
    }

    private static class Mac
    {
        [DllImport("libSystem.dylib", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libSystem.dylib", EntryPoint = "fsync", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libSystem.dylib", EntryPoint = "close", SetLastError = true)]
        public static extern int close(int fd);
    }
}
