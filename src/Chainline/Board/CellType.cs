namespace Chainline.Board;

/// <summary>The eleven kinds of cell; the values are stored and compared as integers.</summary>
public enum CellType
{
    EMPTY = 0,
    BASIC = 1,
    BOMB = 2,
    ROCK = 3,
    TUNNEL_H = 4,
    TUNNEL_V = 5,
    ITEM_EXTRA_TIME = 6,
    ITEM_FRUIT = 7,
    ITEM_PAINT_BRUSH = 8,
    ITEM_RAINBOW = 9,
    ITEM_THOR_HAMMER = 10,
}
