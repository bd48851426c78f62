using System.Collections.Immutable;
using Chainline.Engine;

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
}
