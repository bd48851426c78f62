namespace Chainline.Desktop.Rendering;

/// <summary>Premultiplied RGBA pixels, 4 bytes each, rows top to bottom.</summary>
public sealed record RasterImage(int width, int height, byte[] rgba);
