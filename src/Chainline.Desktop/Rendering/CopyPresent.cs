using System.Runtime.InteropServices;
using Raylib_cs;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Shows the window's back buffer by copying it to the window instead of swapping buffers, where Mesa's
/// software rasteriser draws into an X window (GLX_MESA_copy_sub_buffer). The back buffer then keeps the
/// last frame, so it is itself the kept picture: a frame paints its changed parts straight into it, and no
/// picture of the whole window has to be shaded into it each frame. The copy to the window is the same
/// one a swap makes there. Elsewhere (a GPU, another window system) it is not offered, and frames go
/// through a kept render texture. CHAINLINE_NO_COPY_PRESENT in the environment turns it off.
/// The back buffer takes the window's size only when buffers are swapped (the driver reads the window's
/// size at the first drawing after a swap), never on a copy: a window that grew between two copies still
/// has the old, smaller buffer, and a copy of the new size is refused by the X server. So a frame is shown
/// by a copy only while the buffer is known to be the frame's size; otherwise it is painted whole and
/// swapped, which brings the buffer to the window's size again.
/// </summary>
public sealed unsafe partial class CopyPresent
{
    private const int GL_RENDERER = 0x1F01;
    private const int GLX_WIDTH = 0x801D;
    private const int GLX_HEIGHT = 0x801E;

    private readonly IntPtr display;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copy;

    private int bufferWidth = -1;
    private int bufferHeight = -1;
    private (int Width, int Height) atSwap = (-1, -1);
    private bool measured;

    private CopyPresent(IntPtr display, delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copy)
    {
        this.display = display;
        this.copy = copy;
    }

    /// <summary>The X display the game's context draws on (none where there is no GLX context).</summary>
    public static IntPtr CurrentDisplay()
    {
        try
        {
            return OperatingSystem.IsLinux() ? GetCurrentDisplay() : IntPtr.Zero;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>
    /// Whether a frame of this size can be shown by a copy: the back buffer has that size. The first call
    /// after a swap, at the start of a frame that is painted whole, has the driver size the buffer there
    /// and then (a clear, whose pixels that frame paints over) and reads the window's size after it. A
    /// window resized by someone else between the swap and the driver's sizing is taken at the smaller of
    /// its sizes at the swap and after the clear, so a copy never reaches past the buffer.
    /// </summary>
    public bool Fits(int width, int height)
    {
        if (!measured)
        {
            measured = true;
            Rlgl.ClearScreenBuffers();
            Rlgl.DrawRenderBatchActive();
            (int w, int h) = DrawableSize();
            (bufferWidth, bufferHeight) = w > 0 && h > 0 && atSwap.Width > 0 && atSwap.Height > 0
                ? (Math.Min(w, atSwap.Width), Math.Min(h, atSwap.Height))
                : (-1, -1);
        }
        return width == bufferWidth && height == bufferHeight;
    }

    /// <summary>Buffers were just swapped: the driver sizes the back buffer to the window at its next drawing.</summary>
    public void Swapped()
    {
        atSwap = DrawableSize();
        measured = false;
    }

    private (int Width, int Height) DrawableSize()
    {
        IntPtr drawable = GetCurrentDrawable();
        uint w = 0, h = 0;
        QueryDrawable(display, drawable, GLX_WIDTH, &w);
        QueryDrawable(display, drawable, GLX_HEIGHT, &h);
        return w is > 0 and < int.MaxValue && h is > 0 and < int.MaxValue ? ((int)w, (int)h) : (-1, -1);
    }

    /// <summary>The copy for the current context, when it is a software renderer on X that has one.</summary>
    public static CopyPresent? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("CHAINLINE_NO_COPY_PRESENT") is not null)
        {
            return null;
        }
        try
        {
            string renderer = Marshal.PtrToStringAnsi(GetString(GL_RENDERER)) ?? "";
            IntPtr dpy = GetCurrentDisplay();
            if (dpy == IntPtr.Zero || GetCurrentDrawable() == IntPtr.Zero
                || !(renderer.Contains("llvmpipe", StringComparison.Ordinal) || renderer.Contains("softpipe", StringComparison.Ordinal)))
            {
                return null;
            }
            string extensions = Marshal.PtrToStringAnsi(QueryExtensionsString(dpy, 0)) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
            {
                return null;
            }
            IntPtr fn = GetProcAddress("glXCopySubBufferMESA");
            if (fn == IntPtr.Zero)
            {
                return null;
            }
            // Opened after a swapped frame, before the next one is drawn.
            var present = new CopyPresent(dpy, (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)fn);
            present.Swapped();
            return present;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Copies the part <paramref name="shown"/> of a back buffer of the given size to the window (GL counts rows from the bottom).</summary>
    public void Show(int width, int height, PixelRect shown)
    {
        Rlgl.DrawRenderBatchActive();
        // Never more than the buffer holds: the server refuses a copy from beyond it.
        int x = Math.Max(0, shown.x), y = Math.Max(0, height - shown.bottom);
        int w = Math.Min(shown.right, Math.Min(width, bufferWidth)) - x;
        int h = Math.Min(height - shown.y, Math.Min(height, bufferHeight)) - y;
        if (w > 0 && h > 0)
        {
            copy(display, GetCurrentDrawable(), x, y, w, h);
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(int name);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial IntPtr GetCurrentDisplay();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static partial IntPtr GetCurrentDrawable();

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryDrawable")]
    private static partial void QueryDrawable(IntPtr display, IntPtr drawable, int attribute, uint* value);

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
    private static partial IntPtr QueryExtensionsString(IntPtr display, int screen);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetProcAddress(string name);
}
