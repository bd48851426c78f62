using System.Runtime.InteropServices;

namespace Chainline.Desktop.Hosting;

/// <summary>
/// Makes sure an X display can be reached before the window is made: Raylib's window start-up does not
/// stop when its platform layer fails and then crashes the process, so the check comes first.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Why no window can be opened, or none when a display answers.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display is set (the DISPLAY variable is empty)";
        }
        try
        {
            IntPtr d = XOpenDisplay(display);
            if (d == IntPtr.Zero)
            {
                return "the display " + display + " cannot be reached";
            }
            _ = XCloseDisplay(d);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
