using Microsoft.Win32.SafeHandles;

namespace Chainline.Desktop.Input;

/// <summary>
/// A connection to an X server. One the game opened itself is closed exactly once: when disposed, or
/// when collected if it never was, and never while a call that was given it is still running. The
/// window's own connection belongs to the window library and is only borrowed: disposing it closes
/// nothing, but every later call given it fails at once instead of reaching a connection the window may
/// have closed.
/// </summary>
public sealed class XDisplayHandle : SafeHandleZeroOrMinusOneIsInvalid
{
    /// <summary>For the interop layer, which fills in a connection opened by Xlib and owned from then on.</summary>
    public XDisplayHandle()
        : base(ownsHandle: true)
    {
    }

    private XDisplayHandle(IntPtr borrowed)
        : base(ownsHandle: false)
    {
        SetHandle(borrowed);
    }

    /// <summary>
    /// Opens a connection of the game's own to the display named, or to the one DISPLAY names; an invalid
    /// handle when the server cannot be reached. Throws DllNotFoundException without Xlib.
    /// </summary>
    public static XDisplayHandle Open(string? name = null) => X11Native.XOpenDisplay(name);

    /// <summary>Wraps a connection someone else opened and will close.</summary>
    public static XDisplayHandle Borrow(IntPtr display) => new(display);

    /// <summary>Whether <paramref name="display"/>, as Xlib hands it to a callback, is this connection (false once disposed).</summary>
    public bool Is(IntPtr display) => !IsInvalid && !IsClosed && handle == display;

    protected override bool ReleaseHandle()
    {
        _ = X11Native.XCloseDisplay(handle);
        return true;
    }
}
