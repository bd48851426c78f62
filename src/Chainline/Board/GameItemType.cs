namespace Chainline.Board;

/// <summary>What kind of gift a collected item cell hands to the game.</summary>
public enum GameItemType
{
    THOR_HAMMER = 0,
    FRUIT = 1,
    PAINTBRUSH_RAINBOW = 2,
    PAINTBRUSH_COLOR = 3,
    TIME = 4,
}
