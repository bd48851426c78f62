using System.Runtime.InteropServices;

namespace Chainline.Engine.Services;

/// <summary>
/// The few file calls .NET lacks for reading a file safely, made through the C library on Linux and macOS: a
/// file is opened without waiting and its file type read, since .NET opens a FIFO by blocking until some
/// other process writes to it and cannot tell a FIFO or a device from a file. Elsewhere (Windows) these calls
/// report that they are not available and the caller uses .NET's own.
/// </summary>
internal static class NativeMethods
{
    /// <summary>The file-type bits of a file's mode, and the values they take; the same on Linux and macOS.</summary>
    public const int S_IFMT = 0xF000;
    public const int S_IFIFO = 0x1000;
    public const int S_IFCHR = 0x2000;
    public const int S_IFDIR = 0x4000;
    public const int S_IFBLK = 0x6000;
    public const int S_IFREG = 0x8000;
    public const int S_IFSOCK = 0xC000;

    public const int ENOENT = 2;
    public const int ENXIO = 6;
    public const int EPERM = 1;
    public const int EACCES = 13;
    public const int ENOTDIR = 20;

    private const int O_RDONLY = 0;
    private const int O_CLOEXEC_LINUX = 0x80000;
    private const int O_CLOEXEC_MAC = 0x1000000;
    private const int O_NONBLOCK_LINUX = 0x800;
    private const int O_NONBLOCK_MAC = 0x4;
    private const int O_NOCTTY_LINUX = 0x100;
    private const int O_NOCTTY_MAC = 0x20000;
    private const int EINTR = 4;

    /// <summary>
    /// Opens a file for reading without waiting for a writer (a FIFO) or taking a terminal as the
    /// process's own. The descriptor, or −1 with the error number in <paramref name="errno"/>; null where
    /// the C library cannot be reached.
    /// </summary>
    public static int? OpenForReading(string path, out int errno)
    {
        errno = 0;
        try
        {
            int fd;
            do
            {
                fd = OperatingSystem.IsLinux()
                    ? Linux.open(path, O_RDONLY | O_NONBLOCK_LINUX | O_NOCTTY_LINUX | O_CLOEXEC_LINUX)
                    : OperatingSystem.IsMacOS()
                        ? Mac.open(path, O_RDONLY | O_NONBLOCK_MAC | O_NOCTTY_MAC | O_CLOEXEC_MAC)
                        : int.MinValue;
                if (fd == int.MinValue)
                {
                    return null;
                }
                errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
            }
            while (fd < 0 && errno == EINTR);
            return fd;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The file-type bits (<see cref="S_IFMT"/>) of an open descriptor; null where the layout of the C
    /// library's stat record is not known here or the call fails.
    /// </summary>
    public static int? FileType(int fd)
    {
        // Only the mode is read, at its offset in each layout; the buffer is larger than any stat record.
        byte[] stat = new byte[512];
        try
        {
            if (OperatingSystem.IsLinux())
            {
                int? offset = RuntimeInformation.ProcessArchitecture switch
                {
                    Architecture.X64 => 24,
                    Architecture.Arm64 or Architecture.RiscV64 or Architecture.LoongArch64 => 16,
                    _ => null,
                };
                return offset is int at && Linux.fstat(fd, stat) == 0 ? (int)(BitConverter.ToUInt32(stat, at) & S_IFMT) : null;
            }
            if (OperatingSystem.IsMacOS())
            {
                int result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? Mac.fstat64(fd, stat) : Mac.fstat(fd, stat);
                return result == 0 ? BitConverter.ToUInt16(stat, 4) & S_IFMT : null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return null;
    }

    /// <summary>What a file of these type bits is, in words for a log line.</summary>
    public static string DescribeFileType(int type) => type switch
    {
        S_IFDIR => "a folder",
        S_IFIFO => "a FIFO",
        S_IFSOCK => "a socket",
        S_IFCHR => "a character device",
        S_IFBLK => "a block device",
        _ => "not a regular file",
    };

    private static class Linux
    {
        [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc.so.6", EntryPoint = "close", SetLastError = true)]
        public static extern int close(int fd);

        [DllImport("libc.so.6", EntryPoint = "fstat", SetLastError = true)]
        public static extern int fstat(int fd, [Out] byte[] stat);
    }

    private static class Mac
    {
        [DllImport("libSystem.dylib", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libSystem.dylib", EntryPoint = "close", SetLastError = true)]
        public static extern int close(int fd);

        [DllImport("libSystem.dylib", EntryPoint = "fstat", SetLastError = true)]
        public static extern int fstat(int fd, [Out] byte[] stat);

        // On Intel Macs the plain name is the old record with 32-bit inode numbers and another layout.
        [DllImport("libSystem.dylib", EntryPoint = "fstat$INODE64", SetLastError = true)]
        public static extern int fstat64(int fd, [Out] byte[] stat);
    }
}
