using Chainline.Board;

namespace Chainline.Testing;

/// <summary>
/// Small boards written as text, one string per row (row 0 first), cells separated by spaces. A token is
/// a kind, then the colour index when the kind has one: a bare number is a basic cell of that colour
/// ("3", also "B3"); "b3" or "M3" a bomb; "h3" / "H3" a horizontal and "v3" / "V3" a vertical tunnel; "R" a
/// rock; "E" an empty cell; "T" extra time, "I" or "F" a fruit, "P" a paint brush, "W" a rainbow, "K" a
/// hammer; "." an empty slot.
/// </summary>
public static class Boards
{
    public static Grid Parse(params string[] rows)
    {
        string[][] tokens = [.. rows.Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries))];
        int width = tokens.Length == 0 ? 0 : tokens[0].Length;
        var grid = new Grid(width, tokens.Length);
        for (int y = 0; y < tokens.Length; y++)
        {
            if (tokens[y].Length != width)
            {
                throw new ArgumentException("Row " + y + " has " + tokens[y].Length + " cells, not " + width + ".");
            }
            for (int x = 0; x < width; x++)
            {
                if (tokens[y][x] != ".")
                {
                    grid.SetCellAt(new XY(x, y), Make(tokens[y][x]));
                }
            }
        }
        return grid;
    }

    /// <summary>A full board of basic cells of one colour.</summary>
    public static Grid Uniform(int width, int height, int colorIndex = 0)
    {
        var grid = new Grid(width, height);
        grid.Fill(CellType.BASIC, colorIndex);
        return grid;
    }

    /// <summary>The cell a token stands for (any token but the empty slot ".").</summary>
    public static Cell Make(string token)
    {
        CellType type = token[0] switch
        {
            >= '0' and <= '9' or 'B' => CellType.BASIC,
            'b' or 'M' => CellType.BOMB,
            'h' or 'H' => CellType.TUNNEL_H,
            'v' or 'V' => CellType.TUNNEL_V,
            'R' => CellType.ROCK,
            'E' => CellType.EMPTY,
            'T' => CellType.ITEM_EXTRA_TIME,
            'I' or 'F' => CellType.ITEM_FRUIT,
            'P' => CellType.ITEM_PAINT_BRUSH,
            'W' => CellType.ITEM_RAINBOW,
            'K' => CellType.ITEM_THOR_HAMMER,
            _ => throw new ArgumentException("Unknown board token " + token),
        };
        Cell cell = Cell.InstantiateByType(type);
        string digits = char.IsDigit(token[0]) ? token : token[1..];
        if (digits.Length > 0)
        {
            cell.SetColor(int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture));
        }
        return cell;
    }
}
