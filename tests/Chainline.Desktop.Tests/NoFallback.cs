using Chainline.Desktop.Rendering;
using SkiaSharp;

namespace Chainline.Desktop.Tests;

/// <summary>A machine with no fonts installed beside the game's own.</summary>
public sealed class NoFallback : IFallbackFinder
{
    public SKTypeface? Find(int codepoint, SKFontStyle style) => null;
}
