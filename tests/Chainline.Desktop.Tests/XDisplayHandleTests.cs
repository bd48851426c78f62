using System.Globalization;
using System.Runtime.InteropServices;
using Chainline.Desktop.Input;

namespace Chainline.Desktop.Tests;

/// <summary>
/// An X connection the game opened is closed once and then refused to every call; one it only borrowed
/// is never closed by it. The socket behind a connection tells which: it is gone once the connection is
/// closed, and a new socket would have another inode even on the same descriptor.
/// </summary>
[Collection(XvfbTestGroup.NAME)]
public sealed partial class XDisplayHandleTests(XvfbDisplay x)
{
    [WindowFact]
    public void An_own_connection_closes_once_and_a_borrowed_one_never()
    {
        Assert.True(x.startError is null, x.startError);
        XDisplayHandle own = XDisplayHandle.Open(x.display);
        Assert.False(own.IsInvalid, "the test display cannot be reached");
        IntPtr raw = own.DangerousGetHandle();
        int fd = XConnectionNumber(own);
        string? socket = Socket(fd);
        Assert.StartsWith("socket:", socket);

        // Borrowed and let go: the connection is still there and still answers.
        XDisplayHandle borrowed = XDisplayHandle.Borrow(raw);
        Assert.True(borrowed.Is(raw) && own.Is(raw));
        borrowed.Dispose();
        Assert.False(borrowed.Is(raw));
        Assert.Throws<ObjectDisposedException>(() => XConnectionNumber(borrowed));
        Assert.Equal(socket, Socket(fd));
        Assert.Equal(fd, XConnectionNumber(own));

        // Closed twice: once for real, and no call reaches the freed connection afterwards.
        own.Dispose();
        own.Dispose();
        Assert.True(own.IsClosed);
        Assert.NotEqual(socket, Socket(fd));
        Assert.Throws<ObjectDisposedException>(() => XConnectionNumber(own));
    }

    [WindowFact]
    public void A_display_that_cannot_be_reached_gives_an_invalid_handle_that_closes_nothing()
    {
        using XDisplayHandle none = XDisplayHandle.Open(":" + 65000.ToString(CultureInfo.InvariantCulture));
        Assert.True(none.IsInvalid);
        Assert.False(none.Is(IntPtr.Zero));
    }

    private static string? Socket(int fd)
    {
        try
        {
            return new FileInfo("/proc/self/fd/" + fd.ToString(CultureInfo.InvariantCulture)).LinkTarget;
        }
        catch (IOException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(XDisplayHandle display);
}
