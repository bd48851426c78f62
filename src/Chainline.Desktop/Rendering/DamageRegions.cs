namespace Chainline.Desktop.Rendering;

/// <summary>
/// The parts of the window to paint again, as rectangles that never overlap (a pixel painted twice would
/// blend twice): a box laid over the ones already there keeps only its pieces outside them, so the
/// rectangles cover exactly the damaged pixels. When the pieces get too many (an explosion's debris
/// scattered over the board) the boxes are rounded out to a grid of tiles instead, and the damaged tiles
/// joined into rectangles: a little more is painted, in far fewer pieces. When most of the window is
/// damaged the whole window is painted.
/// </summary>
public sealed class DamageRegions
{
    /// <summary>Past this many exact pieces the damage is kept as tiles.</summary>
    public const int MAX_REGIONS = 256;

    /// <summary>The side of a tile, in pixels, once the damage is kept as tiles.</summary>
    public const int TILE = 16;

    /// <summary>Past this share of the window, the whole window is painted.</summary>
    private const double WHOLE_SHARE = 0.7;

    private readonly List<PixelRect> regions = [];
    private readonly List<PixelRect> pieces = [];
    private readonly List<PixelRect> split = [];
    private readonly List<PixelRect> boxes = [];
    private PixelRect window;
    private long area;

    // Once the pieces are too many: which tiles are damaged, row by row, and whether the rectangles
    // still have to be made from them.
    private bool[] tiles = [];
    private int columns;
    private int rows;
    private bool[] scratch = [];
    private bool tiled;
    private bool joined;
    private bool whole;

    public IReadOnlyList<PixelRect> Regions
    {
        get
        {
            Join();
            return regions;
        }
    }

    public long Area
    {
        get
        {
            Join();
            return area;
        }
    }

    /// <summary>Whether the damage was rounded out to tiles (too many pieces to keep exactly).</summary>
    public bool IsTiled => tiled;

    /// <summary>The window the regions lie in.</summary>
    public PixelRect Window => window;

    public bool IsEmpty => Regions.Count == 0;

    public bool IsWhole
    {
        get
        {
            Join();
            return whole;
        }
    }

    /// <summary>Why the whole window is painted, when it is (for measuring where the cost goes).</summary>
    public WholeCause cause { get; private set; }

    public void Reset(int width, int height)
    {
        regions.Clear();
        boxes.Clear();
        area = 0;
        cause = WholeCause.None;
        tiled = false;
        joined = true;
        whole = false;
        window = new PixelRect(0, 0, width, height);
    }

    public void AddWhole(WholeCause why)
    {
        if (!whole)
        {
            cause = why;
        }
        tiled = false;
        joined = true;
        regions.Clear();
        area = window.Area;
        if (!window.IsEmpty)
        {
            regions.Add(window);
            whole = true;
        }
    }

    public void Add(PixelRect box)
    {
        box = box.Intersect(window);
        if (box.IsEmpty || whole)
        {
            return;
        }
        if (tiled)
        {
            Mark(box);
            return;
        }
        boxes.Add(box);
        pieces.Clear();
        pieces.Add(box);
        foreach (PixelRect r in regions)
        {
            if (!r.Overlaps(box))
            {
                continue;
            }
            split.Clear();
            foreach (PixelRect p in pieces)
            {
                Subtract(p, r, split);
            }
            pieces.Clear();
            pieces.AddRange(split);
            if (pieces.Count == 0)
            {
                return;
            }
        }
        foreach (PixelRect p in pieces)
        {
            regions.Add(p);
            area += p.Area;
        }
        // One box over the whole window (a flash over everything) is the whole window.
        if (regions.Count == 1 && regions[0] == window)
        {
            whole = true;
        }
        else if (area >= WHOLE_SHARE * window.Area)
        {
            AddWhole(WholeCause.Area);
        }
        else if (regions.Count > MAX_REGIONS)
        {
            Tile();
        }
    }

    // From now on the boxes only mark the tiles they touch.
    private void Tile()
    {
        tiled = true;
        columns = (window.width + TILE - 1) / TILE;
        rows = (window.height + TILE - 1) / TILE;
        if (tiles.Length < columns * rows)
        {
            tiles = new bool[columns * rows];
        }
        else
        {
            Array.Clear(tiles, 0, columns * rows);
        }
        foreach (PixelRect b in boxes)
        {
            Mark(b);
        }
    }

    private void Mark(PixelRect box)
    {
        int c0 = box.x / TILE;
        int c1 = (box.right - 1) / TILE;
        int r0 = box.y / TILE;
        int r1 = (box.bottom - 1) / TILE;
        for (int r = r0; r <= r1; r++)
        {
            Array.Fill(tiles, true, r * columns + c0, c1 - c0 + 1);
        }
        joined = false;
    }

    // The damaged tiles as rectangles: each row's runs, a run grown downward while the rows below hold
    // the same run. Tiles are disjoint, so the rectangles are.
    private void Join()
    {
        if (joined)
        {
            return;
        }
        joined = true;
        regions.Clear();
        area = 0;
        int n = columns * rows;
        if (scratch.Length < n)
        {
            scratch = new bool[n];
        }
        Array.Copy(tiles, scratch, n);
        bool[] left = scratch;
        for (int r = 0; r < rows; r++)
        {
            int c = 0;
            while (c < columns)
            {
                if (!left[r * columns + c])
                {
                    c++;
                    continue;
                }
                int start = c;
                while (c < columns && left[r * columns + c])
                {
                    c++;
                }
                int end = c;
                // Rows below with exactly this run (bounded on both sides) join it.
                int down = r + 1;
                while (down < rows && SameRun(left, down, start, end))
                {
                    Array.Fill(left, false, down * columns + start, end - start);
                    down++;
                }
                var rect = new PixelRect(start * TILE, r * TILE, (end - start) * TILE, (down - r) * TILE).Intersect(window);
                regions.Add(rect);
                area += rect.Area;
            }
        }
        if (area >= WHOLE_SHARE * window.Area)
        {
            AddWhole(WholeCause.Area);
        }
    }

    private bool SameRun(bool[] left, int row, int start, int end)
    {
        int at = row * columns;
        if ((start > 0 && left[at + start - 1]) || (end < columns && left[at + end]))
        {
            return false;
        }
        for (int c = start; c < end; c++)
        {
            if (!left[at + c])
            {
                return false;
            }
        }
        return true;
    }

    // What of a is outside b: up to four rectangles, the bands above and below b and the sides between.
    private static void Subtract(PixelRect a, PixelRect b, List<PixelRect> into)
    {
        PixelRect o = a.Intersect(b);
        if (o.IsEmpty)
        {
            into.Add(a);
            return;
        }
        if (o.y > a.y)
        {
            into.Add(new PixelRect(a.x, a.y, a.width, o.y - a.y));
        }
        if (o.bottom < a.bottom)
        {
            into.Add(new PixelRect(a.x, o.bottom, a.width, a.bottom - o.bottom));
        }
        if (o.x > a.x)
        {
            into.Add(new PixelRect(a.x, o.y, o.x - a.x, o.height));
        }
        if (o.right < a.right)
        {
            into.Add(new PixelRect(o.right, o.y, a.right - o.right, o.height));
        }
    }
}

/// <summary>What made a frame be painted whole.</summary>
public enum WholeCause
{
    /// <summary>Not painted whole, or one change covering all of the window (a flash over everything).</summary>
    None,

    /// <summary>No picture kept to paint over: the first frame, a new size, new textures.</summary>
    NotKept,

    /// <summary>The frames differ by more commands than the comparison follows.</summary>
    Edits,

    /// <summary>What changed split into more rectangles than are painted one by one.</summary>
    Regions,

    /// <summary>What changed covers most of the window.</summary>
    Area,
}
