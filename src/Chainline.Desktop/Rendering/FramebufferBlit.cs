using System.Runtime.InteropServices;
using Raylib_cs;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Copies a render texture's picture to the window as a plain framebuffer blit, which a software renderer
/// does as a copy of rows instead of shading a window-sized quad. Raylib-cs leaves out the arguments of
/// Raylib's own blit, so it is called here directly; where it cannot be, the caller draws a quad.
/// </summary>
public static partial class FramebufferBlit
{
    private const uint READ_FRAMEBUFFER = 0x8CA8;
    private const uint DRAW_FRAMEBUFFER = 0x8CA9;
    private const int COLOR_BUFFER_BIT = 0x4000;

    private static bool unavailable;

    /// <summary>Copies the whole of <paramref name="source"/> to the window; false when no blit is to be had.</summary>
    public static bool ToWindow(RenderTexture2D source, int width, int height)
    {
        if (unavailable)
        {
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        try
        {
            Rlgl.BindFramebuffer(READ_FRAMEBUFFER, source.Id);
            Rlgl.BindFramebuffer(DRAW_FRAMEBUFFER, 0);
            // Both pictures keep their first row at the bottom, so rows go across unflipped.
            Blit(0, 0, width, height, 0, 0, width, height, COLOR_BUFFER_BIT);
            return true;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
            return false;
        }
        finally
        {
            // Reading the window back (a screenshot) reads whatever is bound for reading.
            Rlgl.BindFramebuffer(READ_FRAMEBUFFER, 0);
        }
    }

    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void Blit(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
