using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Chainline.Desktop.Input;

/// <summary>
/// On Windows, hears the window's own mouse messages by putting a window procedure in front of the window
/// library's (and handing every message on to it unchanged), so a click whose press and release come
/// within one frame still reaches the game as a press and a release.
/// </summary>
public sealed unsafe partial class Win32PointerHook : IPointerEventSource
{
    private const int GWLP_WNDPROC = -4;
    private const uint WM_MOUSEMOVE = 0x0200;
    private const uint WM_LBUTTONDOWN = 0x0201;
    private const uint WM_LBUTTONUP = 0x0202;

    // One window per process; the procedure has no other way to find its hook.
    private static Win32PointerHook? current;

    private readonly ConcurrentQueue<RawPointerEvent> events = new();
    private readonly IntPtr window;
    private IntPtr previous;

    private Win32PointerHook(IntPtr window)
    {
        this.window = window;
    }

    public bool live => previous != IntPtr.Zero;

    public bool windowRelative => true;

    // The window procedure runs inside the loop's own event polling: nothing to wake.
    public WaitHandle? pressArrived => null;

    /// <summary>Hooks the window; none off Windows or when the window cannot be hooked, with the reason.</summary>
    public static Win32PointerHook? TryStart(IntPtr window, out string? why)
    {
        why = null;
        if (!OperatingSystem.IsWindows() || window == IntPtr.Zero)
        {
            why = "not a Windows window";
            return null;
        }
        if (current is not null)
        {
            why = "the window is hooked already";
            return null;
        }
        var hook = new Win32PointerHook(window);
        current = hook;
        delegate* unmanaged[Stdcall]<IntPtr, uint, nuint, nint, nint> proc = &WindowProc;
        hook.previous = SetWindowLongPtrW(window, GWLP_WNDPROC, (IntPtr)proc);
        if (hook.previous == IntPtr.Zero)
        {
            current = null;
            why = "the window procedure could not be replaced (error " + Marshal.GetLastPInvokeError() + ")";
            return null;
        }
        return hook;
    }

    public bool TryTake(out RawPointerEvent e) => events.TryDequeue(out e);

    public void Dispose()
    {
        if (previous != IntPtr.Zero)
        {
            SetWindowLongPtrW(window, GWLP_WNDPROC, previous);
            previous = IntPtr.Zero;
        }
        if (current == this)
        {
            current = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvStdcall)])]
    private static nint WindowProc(IntPtr hwnd, uint message, nuint wParam, nint lParam)
    {
        Win32PointerHook? hook = current;
        if (hook is null || hook.previous == IntPtr.Zero)
        {
            return DefWindowProcW(hwnd, message, wParam, lParam);
        }
        RawPointerKind? kind = message switch
        {
            WM_MOUSEMOVE => RawPointerKind.Move,
            WM_LBUTTONDOWN => RawPointerKind.Press,
            WM_LBUTTONUP => RawPointerKind.Release,
            _ => null,
        };
        if (kind is RawPointerKind k)
        {
            // The place is packed into the low and high 16 bits, each signed (a capture may report outside).
            int x = (short)(lParam & 0xFFFF);
            int y = (short)((lParam >> 16) & 0xFFFF);
            hook.events.Enqueue(new RawPointerEvent(k, 1, x, y, Stopwatch.GetTimestamp()));
        }
        return CallWindowProcW(hook.previous, hwnd, message, wParam, lParam);
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial IntPtr SetWindowLongPtrW(IntPtr window, int index, IntPtr value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(IntPtr previous, IntPtr window, uint message, nuint wParam, nint lParam);

    [LibraryImport("user32.dll")]
    private static partial nint DefWindowProcW(IntPtr window, uint message, nuint wParam, nint lParam);
}
