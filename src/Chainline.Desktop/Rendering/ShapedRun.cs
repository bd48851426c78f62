using SkiaSharp;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Glyphs of one face placed along a line, per pixel of font size: x from the line's left edge, y from
/// its baseline. A run without a face stands for characters nothing installed can show; each of its
/// positions is the left edge of a box.
/// </summary>
public sealed record ShapedRun(SKTypeface? face, bool colour, ushort[] glyphs, SKPoint[] positions);
