using System.Runtime.InteropServices;

namespace Chainline.Desktop.Tests;

/// <summary>Presses real keys on an X display through the XTEST extension, as a player's keyboard would.</summary>
public static partial class X11Keyboard
{
    private const ulong XK_Escape = 0xFF1B;

    public static void PressEscape(string display, int screenX, int screenY)
    {
        try
        {
            PressEscapeOn(display, screenX, screenY);
        }
        catch (DllNotFoundException ex)
        {
            Assert.Fail("Pressing a real key needs the XTEST library (apt-get install libxtst6): " + ex.Message);
        }
    }

    private static void PressEscapeOn(string display, int screenX, int screenY)
    {
        IntPtr d = XOpenDisplay(display);
        Assert.True(d != IntPtr.Zero, "cannot open display " + display);
        try
        {
            // With no window manager the keyboard follows the pointer, so put it over the window first.
            _ = XTestFakeMotionEvent(d, -1, screenX, screenY, 0);
            uint code = XKeysymToKeycode(d, XK_Escape);
            _ = XTestFakeKeyEvent(d, code, 1, 0);
            _ = XFlush(d);
            Thread.Sleep(100);
            _ = XTestFakeKeyEvent(d, code, 0, 0);
            _ = XFlush(d);
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    /// <summary>Takes the keyboard focus away from every window, as clicking another program would.</summary>
    public static void DropFocus(string display) => SetFocus(display, 0);

    /// <summary>Gives the keyboard to whichever window is under the pointer again (the server's default).</summary>
    public static void FocusFollowsPointer(string display) => SetFocus(display, 1);

    private static void SetFocus(string display, ulong focus)
    {
        IntPtr d = XOpenDisplay(display);
        Assert.True(d != IntPtr.Zero, "cannot open display " + display);
        try
        {
            // 0 is None, 1 is PointerRoot; revert to the pointer root, at the current time.
            _ = XSetInputFocus(d, focus, 1, 0);
            _ = XFlush(d);
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(IntPtr display, ulong focus, int revertTo, ulong time);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
