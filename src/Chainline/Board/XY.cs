namespace Chainline.Board;

/// <summary>
/// A pair of board coordinates (x = column, y = row; row 0 is the top row), also used for board sizes.
/// It is a shared object: a cell holds one as its grid position and the grid rewrites that very object
/// when it places the cell, so everyone holding it (a chain's start, for one) sees the cell move.
/// Compare values with <see cref="IsSame"/>; equality stays reference equality on purpose.
/// </summary>
public sealed class XY
{
    public int x;
    public int y;

    public XY(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public int sqrMagnitude => x * x + y * y;

    /// <summary>A row or column neighbour: diagonals are not next to each other, nor is a place to itself.</summary>
    public bool IsNextTo(XY other) =>
        (Math.Abs(other.x - x) == 1 && other.y == y) || (Math.Abs(other.y - y) == 1 && other.x == x);

    public bool IsSame(XY other) => other.x == x && other.y == y;

    /// <summary>The number of slots when the pair holds a board size.</summary>
    public int Count() => x * y;

    public override string ToString() => x + ", " + y;
}
