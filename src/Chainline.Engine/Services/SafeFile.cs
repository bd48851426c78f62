using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Chainline.Engine.Services;

/// <summary>
/// The one way the game reads a file whole: the save and its records, the settings, the window's place,
/// replays, the art and its recordings, fonts. The data folder is the player's, and anything may stand in a
/// file's place there, so only a regular file is read. A FIFO, a device, a socket or a folder is refused at
/// once: the file is opened without waiting for a writer and its type is read from the open descriptor, so
/// a link to /dev/zero is seen for what it points at. A file longer than the caller's cap is refused before
/// anything is allocated for it. Refusals are <see cref="FileRefusedException"/>s, so a caller's handling
/// of a file it cannot read (one warning, then the defaults) covers them too.
/// </summary>
public static class SafeFile
{
    /// <summary>
    /// Called with the path before a file is opened; tests throw from it what the operating system would
    /// (a refused permission, which the root user running the tests never sees). It holds for the flow of
    /// execution that set it, so tests running side by side do not see each other's.
    /// </summary>
    internal static Action<string>? beforeOpen
    {
        get => beforeOpenHook.Value;
        set => beforeOpenHook.Value = value;
    }

    private static readonly AsyncLocal<Action<string>?> beforeOpenHook = new();

    /// <summary>
    /// The whole file, or null when there is none (a missing file or folder on its path). A file that may
    /// not be read is an <see cref="UnauthorizedAccessException"/>; a link to nowhere or another failure to
    /// open is an <see cref="IOException"/>.
    /// </summary>
    public static byte[]? ReadAll(string path, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        beforeOpen?.Invoke(path);
        int? opened = NativeMethods.OpenForReading(path, out int errno);
        if (opened is not int fd)
        {
            return ReadAllManaged(path, maxBytes);
        }
        if (fd < 0)
        {
            return OpenFailed(path, errno);
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (NativeMethods.FileType(fd) is int type && type != NativeMethods.S_IFREG)
        {
            throw NotAFile(path, NativeMethods.DescribeFileType(type), type == NativeMethods.S_IFDIR);
        }
        long length;
        try
        {
            length = RandomAccess.GetLength(handle);
        }
        catch (NotSupportedException)
        {
            // Only where the file type could not be read: what cannot seek is a pipe or a device.
            throw NotAFile(path, "not a regular file", isFolder: false);
        }
        byte[] bytes = CheckedBuffer(path, length, maxBytes);
        int done = 0;
        while (done < bytes.Length)
        {
            int read = RandomAccess.Read(handle, bytes.AsSpan(done), done);
            if (read == 0)
            {
                throw CutShort(path, done, bytes.Length);
            }
            done += read;
        }
        return bytes;
    }

    /// <summary>
    /// The whole file as text, or null when there is none; refused as <see cref="ReadAll"/> refuses. The
    /// encoding is taken from a byte-order mark when there is one, else <paramref name="encoding"/>
    /// (UTF-8 by default), as .NET's own whole-file reads do.
    /// </summary>
    public static string? ReadText(string path, int maxBytes, Encoding? encoding = null)
    {
        byte[]? bytes = ReadAll(path, maxBytes);
        if (bytes is null)
        {
            return null;
        }
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), encoding ?? Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Where the C library cannot be reached (Windows): .NET's own calls, which know folders but not FIFOs.</summary>
    private static byte[]? ReadAllManaged(string path, int maxBytes)
    {
        if (Directory.Exists(path))
        {
            throw NotAFile(path, "a folder", isFolder: true);
        }
        if (!File.Exists(path))
        {
            return null;
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        if (!stream.CanSeek)
        {
            throw NotAFile(path, "not a regular file", isFolder: false);
        }
        byte[] bytes = CheckedBuffer(path, stream.Length, maxBytes);
        int done = 0;
        while (done < bytes.Length)
        {
            int read = stream.Read(bytes, done, bytes.Length - done);
            if (read == 0)
            {
                throw CutShort(path, done, bytes.Length);
            }
            done += read;
        }
        return bytes;
    }

    private static byte[]? OpenFailed(string path, int errno)
    {
        switch (errno)
        {
            case NativeMethods.ENOENT or NativeMethods.ENOTDIR:
                // A link whose target is gone is still something the player put there; anything else is no file yet.
                string? target = new FileInfo(path).LinkTarget;
                return target is null ? null : throw new IOException($"{path} is a link to {target}, which does not exist.");
            case NativeMethods.EACCES or NativeMethods.EPERM:
                throw new UnauthorizedAccessException($"Access to {path} is denied.");
            case NativeMethods.ENXIO:
                // What a socket answers to being opened.
                throw NotAFile(path, "a socket", isFolder: false);
            default:
                throw new IOException($"{path} cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}.");
        }
    }

    private static byte[] CheckedBuffer(string path, long length, int maxBytes) => length > maxBytes
        ? throw new FileRefusedException(
            $"{path} is {length.ToString(CultureInfo.InvariantCulture)} bytes long, more than the {maxBytes.ToString(CultureInfo.InvariantCulture)} such a file may hold.",
            FileRefusal.TooLarge, "a file", length, maxBytes)
        : new byte[length];

    private static FileRefusedException CutShort(string path, int done, int length) => new(
        $"{path} ended after {done.ToString(CultureInfo.InvariantCulture)} of its {length.ToString(CultureInfo.InvariantCulture)} bytes.",
        FileRefusal.CutShort, "a file", length);

    private static FileRefusedException NotAFile(string path, string what, bool isFolder) => isFolder
        ? new FileRefusedException($"{path} is a folder, not a file.", FileRefusal.Folder, what)
        : new FileRefusedException($"{path} is {what}, not a regular file.", FileRefusal.NotRegular, what);
}
