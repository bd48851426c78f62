namespace Chainline.Board;

/// <summary>Where a cell is in its life on the board.</summary>
public enum CellStatus
{
    /// <summary>Created, possibly with a visual, not yet shown on the board.</summary>
    INACTIVE = 0,

    /// <summary>On the board, shown, not part of the current chain.</summary>
    ACTIVE = 1,

    /// <summary>Part of the player's current chain.</summary>
    SELECTED = 2,

    /// <summary>Being taken away without exploding; its visual goes after the remove delay.</summary>
    REMOVING = 3,

    /// <summary>Health reached zero; its visual goes after the remove delay.</summary>
    EXPLODING = 4,

    /// <summary>Gone; its slot counts as empty.</summary>
    DESTROYED = 5,
}
