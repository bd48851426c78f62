using Chainline.Desktop.Input;

namespace Chainline.Desktop.Hosting;

/// <summary>
/// Makes sure an X display can be reached before the window is made: Raylib's window start-up does not
/// stop when its platform layer fails and then crashes the process, so the check comes first.
/// </summary>
public static class DisplayCheck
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
            using XDisplayHandle d = XDisplayHandle.Open(display);
            return d.IsInvalid ? "the display " + display + " cannot be reached" : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }
}
