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
/// </summary>
public sealed unsafe partial class CopyPresent
{
    private const int GL_RENDERER = 0x1F01;

    private readonly IntPtr display;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copy;

    private CopyPresent(IntPtr display, delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copy)
    {
        this.display = display;
        this.copy = copy;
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
            return fn == IntPtr.Zero ? null : new CopyPresent(dpy, (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)fn);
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
        if (!shown.IsEmpty)
        {
            copy(display, GetCurrentDrawable(), shown.x, height - shown.bottom, shown.width, shown.height);
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(int name);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial IntPtr GetCurrentDisplay();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static partial IntPtr GetCurrentDrawable();

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
    private static partial IntPtr QueryExtensionsString(IntPtr display, int screen);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetProcAddress(string name);
}
