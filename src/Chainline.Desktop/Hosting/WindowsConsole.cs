using System.Runtime.InteropServices;

namespace Chainline.Desktop.Hosting;

/// <summary>
/// On Windows the game is a windowed program, so Windows gives it no console of its own (and opens none
/// beside the game). Started from a command prompt, it borrows that prompt's console, so that --help, a
/// refused option and the log still show where the player typed the command; started from Explorer or a
/// shortcut there is no console to borrow and nothing is shown. Output already sent to a file or a pipe
/// stays there.
/// </summary>
internal static partial class WindowsConsole
{
    private const uint ATTACH_PARENT_PROCESS = 0xFFFFFFFF;
    private const int STD_OUTPUT_HANDLE = -11;
    private const int STD_ERROR_HANDLE = -12;
    private const uint FILE_TYPE_UNKNOWN = 0;
    private const uint GENERIC_READ = 0x80000000;
    private const uint GENERIC_WRITE = 0x40000000;
    private const uint FILE_SHARE_READ = 1;
    private const uint FILE_SHARE_WRITE = 2;
    private const uint OPEN_EXISTING = 3;

    /// <summary>
    /// Points standard output and error at the parent's console where they lead nowhere. Must run before
    /// anything touches <see cref="Console"/>, which keeps the handles it first finds.
    /// </summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }
        bool outMissing = !Usable(GetStdHandle(STD_OUTPUT_HANDLE));
        bool errorMissing = !Usable(GetStdHandle(STD_ERROR_HANDLE));
        // Both redirected: attaching would only tie the game to a console window it never writes to
        // (closing that window would end the game).
        if (!outMissing && !errorMissing)
        {
            return;
        }
        if (!AttachConsole(ATTACH_PARENT_PROCESS))
        {
            return;
        }
        if (outMissing)
        {
            Reopen(STD_OUTPUT_HANDLE);
        }
        if (errorMissing)
        {
            Reopen(STD_ERROR_HANDLE);
        }
    }

    // A windowed program started from a console gets no handles, or ones that are not valid in it.
    private static bool Usable(IntPtr handle) =>
        handle != IntPtr.Zero && handle != new IntPtr(-1) && GetFileType(handle) != FILE_TYPE_UNKNOWN;

    private static void Reopen(int which)
    {
        IntPtr console = CreateFileW("CONOUT$", GENERIC_READ | GENERIC_WRITE, FILE_SHARE_READ | FILE_SHARE_WRITE, IntPtr.Zero, OPEN_EXISTING, 0, IntPtr.Zero);
        if (console != new IntPtr(-1))
        {
            SetStdHandle(which, console);
        }
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, IntPtr handle);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(IntPtr handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint disposition, uint flags, IntPtr template);
}
