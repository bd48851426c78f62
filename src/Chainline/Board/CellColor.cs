using System.Collections.Immutable;
using Chainline.Engine;
using Chainline.Settings;

namespace Chainline.Board;

/// <summary>The block palette, and the eleven colours a cell's colour index selects.</summary>
public static class CellColor
{
    public static readonly Color BLUE = new(0.24f, 0.51f, 0.77f, 1f);
    public static readonly Color YELLLOW = new(0.8f, 0.8f, 0f, 1f);
    public static readonly Color RED = new(0.8f, 0f, 0f, 1f);
    public static readonly Color MAGENTA = new(0.8f, 0f, 0.8f, 1f);
    public static readonly Color ORANGE = new(1f, 0.5f, 0f, 1f);
    public static readonly Color CYAN = new(0f, 0.9f, 0.9f, 1f);
    public static readonly Color PINK = new(1f, 0.6f, 0.8f, 1f);
    public static readonly Color SEA = new(0.2f, 0.8f, 0.6f, 1f);
    public static readonly Color BROWN = new(0.6f, 0.4f, 0.2f, 1f);
    public static readonly Color GRAY = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color WHITE = new(1f, 1f, 1f, 1f);
    public static readonly Color SELECTED = new(0f, 1f, 0f, 1f);
    public static readonly Color LINE_SELECTED = new(0.8f, 1f, 0.5f, 1f);

    /// <summary>
    /// The block colours by colour index. Stage s draws from the first s + 1 entries, so this order (brown
    /// and grey before sea) decides which colours join as the game advances.
    /// </summary>
    public static readonly ImmutableArray<Color> LEVELS =
    [
        BLUE, YELLLOW, RED, MAGENTA, ORANGE, CYAN, PINK, BROWN, GRAY, SEA, WHITE,
    ];

    /// <summary>
    /// The colour-assist palette, index for index in place of <see cref="LEVELS"/>. It was searched for the
    /// largest smallest CIEDE2000 difference between any two of its colours, and between each of them and
    /// the two selection colours, under normal sight and under full deuteranopia, protanopia and tritanopia
    /// (simulated): about 15.5 under each. Each colour stays close to the designed one of its index, so
    /// "the blue blocks" are still bluish.
    /// </summary>
    public static readonly ImmutableArray<Color> ASSIST_LEVELS =
    [
        Color.FromBytes(0x05, 0x59, 0xDF), // blue
        Color.FromBytes(0xAE, 0xB8, 0x77), // khaki yellow
        Color.FromBytes(0xAE, 0x01, 0x04), // red
        Color.FromBytes(0x9E, 0x10, 0x79), // plum
        Color.FromBytes(0xC3, 0x6D, 0x01), // orange
        Color.FromBytes(0x8F, 0xC1, 0xC3), // pale cyan
        Color.FromBytes(0xE0, 0x8C, 0xFF), // lilac pink
        Color.FromBytes(0x6E, 0x5A, 0x4E), // brown
        Color.FromBytes(0x88, 0x81, 0xA2), // slate grey
        Color.FromBytes(0x3D, 0x99, 0x7D), // sea green
        Color.FromBytes(0xF6, 0xE8, 0xD6), // cream white
    ];

    /// <summary>
    /// The symbol art of each colour index, drawn on the blocks while colour assist is on, so no two
    /// colours depend on hue alone.
    /// </summary>
    public static readonly ImmutableArray<string> SYMBOLS =
    [
        "symbols/circle", "symbols/triangle", "symbols/square", "symbols/diamond", "symbols/star", "symbols/cross",
        "symbols/heart", "symbols/moon", "symbols/drop", "symbols/ring", "symbols/bar",
    ];

    /// <summary>The palette in use: the assist palette while colour assist is on.</summary>
    public static ImmutableArray<Color> Palette => PlayerOptions.current.colorAssist ? ASSIST_LEVELS : LEVELS;

    /// <summary>The colour of an index in the palette in use, clamped into it.</summary>
    public static Color ForIndex(int colorIndex) => Palette[Math.Clamp(colorIndex, 0, LEVELS.Length - 1)];

    /// <summary>The symbol art of an index, clamped into the palette.</summary>
    public static string SymbolFor(int colorIndex) => SYMBOLS[Math.Clamp(colorIndex, 0, SYMBOLS.Length - 1)];
}
