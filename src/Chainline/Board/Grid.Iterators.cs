namespace Chainline.Board;

public sealed partial class Grid
{
    /// <summary>Every slot's content in index order (row after row), empty slots included as none.</summary>
    public IEnumerable<Cell?> CellIterator()
    {
        for (int i = 0; i < width * height; i++)
        {
            yield return cells[i];
        }
    }

    /// <summary>The cells in index order, empty slots skipped.</summary>
    public IEnumerable<Cell> CellNotNullIterator()
    {
        for (int i = 0; i < width * height; i++)
        {
            Cell? cell = cells[i];
            if (cell is not null)
            {
                yield return cell;
            }
        }
    }

    /// <summary>Every board place, column after column with the rows inside; refill and generation walk it.</summary>
    public IEnumerable<XY> ScanIterator()
    {
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                yield return new XY(x, y);
            }
        }
    }

    /// <summary>
    /// Every board place once, in a square spiral from the middle of the board outward: new cells appear
    /// in this order. The walk covers a square of side 2k around the start (k = (max side + 1) div 2)
    /// with runs of 1, 1, 2, 2, 3, 3, … steps, turning x+1 → y+1 → x−1 → y−1, and yields the places that
    /// fall on the board.
    /// </summary>
    public IEnumerable<XY> SpiralIterator()
    {
        if (IsNull())
        {
            yield break;
        }
        int x = width / 2 - (width % 2 == 0 ? 1 : 0);
        int y = height / 2 - (height % 2 == 0 ? 1 : 0);
        int firstDirection = width % 2;
        int direction = firstDirection;
        int run = 1;
        int k = (Math.Max(width, height) + 1) / 2;
        int total = 2 * k * (2 * k);

        int visited = 1;
        if (x < width && y < height)
        {
            yield return new XY(x, y);
        }
        while (visited < total)
        {
            for (int step = 0; step < run && visited < total; step++)
            {
                switch (direction)
                {
                    case 0:
                        x++;
                        break;
                    case 1:
                        y++;
                        break;
                    case 2:
                        x--;
                        break;
                    default:
                        y--;
                        break;
                }
                visited++;
                if (x >= 0 && y >= 0 && x < width && y < height)
                {
                    yield return new XY(x, y);
                }
            }
            direction = (direction + 1) % 4;
            if (direction % 2 == firstDirection)
            {
                run++;
            }
        }
    }
}
