using System.Runtime.InteropServices;

namespace Chainline.Desktop.Input;

/// <summary>
/// The few Xlib and RECORD calls the pointer recorder and the error guard need, loaded only on X11. A
/// connection is always passed as its <see cref="XDisplayHandle"/>, so none is used once closed.
/// </summary>
internal static unsafe partial class X11Native
{
    private const string X11 = "libX11.so.6";
    private const string XTST = "libXtst.so.6";

    public const int BUTTON_PRESS = 4;
    public const int BUTTON_RELEASE = 5;
    public const int MOTION_NOTIFY = 6;

    /// <summary>Record every client's traffic (device events come from no client in particular).</summary>
    public const nuint RECORD_ALL_CLIENTS = 3;

    /// <summary>Category of a reply that carries server data (device events).</summary>
    public const int RECORD_FROM_SERVER = 0;

    /// <summary>Size of XRecordRange and the offsets of its device-event range.</summary>
    public const int RECORD_RANGE_SIZE = 32;
    public const int RECORD_RANGE_DEVICE_FIRST = 18;
    public const int RECORD_RANGE_DEVICE_LAST = 19;

    /// <summary>What the RECORD library hands the callback (XRecordInterceptData).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct InterceptData
    {
        public nuint idBase;
        public nuint serverTime;
        public nuint clientSeq;
        public int category;
        public int clientSwapped;
        public byte* data;
        public nuint dataLength;
    }

    /// <summary>What Xlib hands an error handler (XErrorEvent).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct ErrorEvent
    {
        public int type;
        public IntPtr display;
        public nuint resourceId;
        public nuint serial;
        public byte errorCode;
        public byte requestCode;
        public byte minorCode;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial XDisplayHandle XOpenDisplay(string? name);

    /// <summary>Sets the process's handler of protocol errors and gives the one it replaces.</summary>
    [LibraryImport(X11)]
    public static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport(X11)]
    public static partial int XGetErrorText(XDisplayHandle display, int code, byte* buffer, int length);

    [LibraryImport(X11)]
    public static partial int XGetGeometry(XDisplayHandle display, nuint drawable, out nuint root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport(X11)]
    public static partial int XMapWindow(XDisplayHandle display, nuint window);

    /// <summary>Only for <see cref="XDisplayHandle"/>, which makes sure it runs once.</summary>
    [LibraryImport(X11)]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    public static partial int XFlush(XDisplayHandle display);

    [LibraryImport(X11)]
    public static partial int XSync(XDisplayHandle display, int discard);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(XDisplayHandle display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(XTST)]
    public static partial int XRecordQueryVersion(XDisplayHandle display, out int major, out int minor);

    [LibraryImport(XTST)]
    public static partial IntPtr XRecordAllocRange();

    [LibraryImport(X11)]
    public static partial int XFree(IntPtr data);

    [LibraryImport(XTST)]
    public static partial nuint XRecordCreateContext(XDisplayHandle display, int datumFlags, nuint* clients, int clientCount, IntPtr* ranges, int rangeCount);

    [LibraryImport(XTST)]
    public static partial int XRecordEnableContext(XDisplayHandle display, nuint context, delegate* unmanaged<IntPtr, InterceptData*, void> callback, IntPtr closure);

    [LibraryImport(XTST)]
    public static partial int XRecordDisableContext(XDisplayHandle display, nuint context);

    [LibraryImport(XTST)]
    public static partial int XRecordFreeContext(XDisplayHandle display, nuint context);

    [LibraryImport(XTST)]
    public static partial void XRecordFreeData(InterceptData* data);
}
