using Raylib_cs;

namespace Chainline.Desktop.Hosting;

/// <summary>Writes what has been drawn this frame as a PNG (call it before the frame is presented).</summary>
public static class Screenshot
{
    public static unsafe byte[]? CapturePng()
    {
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            ReadOnlySpan<byte> type = ".png\0"u8;
            fixed (byte* t = type)
            {
                byte* data = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)t, &size);
                if (data is null || size <= 0)
                {
                    return null;
                }
                byte[] png = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
                return png;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
