using Chainline.Board;

namespace Chainline.Testing;

/// <summary>
/// Small boards written as text, one string per row (row 0 first), cells separated by spaces:
/// a digit is a basic cell of that colour index; "b3" a bomb, "h3" / "v3" a horizontal / vertical tunnel
/// of colour 3; "R" a rock; "E" an empty cell; "I" an item (fruit); "." an empty slot.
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
                Cell? cell = Make(tokens[y][x]);
                if (cell is not null)
                {
                    grid.SetCellAt(new XY(x, y), cell);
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

    public static Cell? Make(string token)
    {
        if (token == ".")
        {
            return null;
        }
        Cell cell = token[0] switch
        {
            >= '0' and <= '9' => new CellBasic(),
            'b' => new CellBomb(),
            'h' => new CellTunnelH(),
            'v' => new CellTunnelV(),
            'R' => new CellRock(),
            'E' => new CellEmpty(),
            'I' => new CellItemFruit(),
            _ => throw new ArgumentException("Unknown board token " + token),
        };
        string digits = char.IsDigit(token[0]) ? token : token[1..];
        if (digits.Length > 0)
        {
            cell.SetColor(int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture));
        }
        return cell;
    }
}
