using System.Globalization;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using Chainline.Desktop.Input;

namespace Chainline.Desktop.Hosting;

/// <summary>
/// Xlib's own handler of protocol errors ends the process: one refused request (a copy to a window that has
/// just changed size, say) would take the game in progress with it. This handler only notes the error, on
/// whichever thread Xlib reads it; the loop then logs it and stops showing frames the way that failed.
/// Xlib keeps one handler for the whole process, so the pointer recorder's connections are covered too.
/// </summary>
internal static unsafe class X11ErrorGuard
{
    /// <summary>Set in the environment to a frame number: that frame sends a request the server refuses (for tests).</summary>
    public const string PROVOKE_VARIABLE = "CHAINLINE_TEST_X_ERROR";

    private const int MAX_NOTED = 16;

    private static readonly Lock gate = new();
    private static readonly List<X11Error> noted = [];
    private static readonly HashSet<(int Code, int Request, int Minor)> logged = [];
    private static IntPtr handler;

    /// <summary>One refused request, as the server reported it.</summary>
    public readonly record struct X11Error(IntPtr display, int code, int request, int minor, nuint resource);

    /// <summary>Puts the handler in place; false where there is no Xlib (another window system).</summary>
    public static bool Install()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            handler = (IntPtr)(delegate* unmanaged<IntPtr, X11Native.ErrorEvent*, int>)&Handle;
            _ = X11Native.XSetErrorHandler(handler);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            handler = IntPtr.Zero;
            return false;
        }
    }

    /// <summary>
    /// Puts the handler back if a library swapped in its own and, when done, restored Xlib's default
    /// instead of ours. Cheap: no request reaches the server.
    /// </summary>
    public static void Keep()
    {
        if (handler != IntPtr.Zero)
        {
            _ = X11Native.XSetErrorHandler(handler);
        }
    }

    /// <summary>The errors noted since the last call, oldest first.</summary>
    public static IReadOnlyList<X11Error> Take()
    {
        lock (gate)
        {
            if (noted.Count == 0)
            {
                return [];
            }
            X11Error[] all = [.. noted];
            noted.Clear();
            return all;
        }
    }

    /// <summary>
    /// A line for the log the first time an error of this kind comes, else none. Its words come from
    /// <paramref name="display"/> (the game's, which stays open), not from the error's own connection,
    /// which may have been closed since.
    /// </summary>
    public static string? Describe(X11Error e, XDisplayHandle? display)
    {
        lock (gate)
        {
            if (!logged.Add((e.code, e.request, e.minor)))
            {
                return null;
            }
        }
        string text = ErrorText(display, e.code);
        return "X error " + e.code.ToString(CultureInfo.InvariantCulture) + " (" + text + ") from request "
            + e.request.ToString(CultureInfo.InvariantCulture) + "." + e.minor.ToString(CultureInfo.InvariantCulture)
            + " on resource 0x" + e.resource.ToString("x", CultureInfo.InvariantCulture) + "; the game goes on";
    }

    /// <summary>Asks the server to map a window that does not exist and waits for its refusal.</summary>
    public static void Provoke(XDisplayHandle? display)
    {
        if (Usable(display))
        {
            _ = X11Native.XMapWindow(display, 0x1fffffff);
            _ = X11Native.XSync(display, 0);
        }
    }

    private static bool Usable([NotNullWhen(true)] XDisplayHandle? display) =>
        display is not null && !display.IsInvalid && !display.IsClosed;

    private static string ErrorText(XDisplayHandle? display, int code)
    {
        if (!Usable(display))
        {
            return "unknown";
        }
        byte* buffer = stackalloc byte[160];
        buffer[0] = 0;
        _ = X11Native.XGetErrorText(display, code, buffer, 160);
        string text = Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
        return text.Length == 0 ? "unknown" : text;
    }

    [UnmanagedCallersOnly]
    private static int Handle(IntPtr display, X11Native.ErrorEvent* e)
    {
        // No request may be sent from here: only note the error and let Xlib go on.
        var error = new X11Error(display, e->errorCode, e->requestCode, e->minorCode, e->resourceId);
        // A flood of them is kept to the first few until the loop takes them.
        lock (gate)
        {
            if (noted.Count < MAX_NOTED)
            {
                noted.Add(error);
            }
        }
        return 0;
    }
}
