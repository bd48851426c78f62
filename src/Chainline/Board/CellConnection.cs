namespace Chainline.Board;

/// <summary>
/// How a cell joins chains, and, used as a restriction, which way a chain runs.
/// </summary>
public enum CellConnection
{
    /// <summary>Can lie inside a chain but can neither begin nor end one.</summary>
    VOID = 0,

    /// <summary>Joins no chain; as a restriction it refuses every cell.</summary>
    NONE = 1,

    /// <summary>Joins chains along rows and columns; as a restriction, none.</summary>
    ANY = 2,

    /// <summary>Joins only chains along a row; as a restriction, the chain runs along a row.</summary>
    HORIZONTAL = 3,

    /// <summary>Joins only chains along a column; as a restriction, the chain runs along a column.</summary>
    VERTICAL = 4,
}
