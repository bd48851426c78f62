namespace Chainline.Desktop.Rendering;

/// <summary>
/// The parts of the window to paint again, as rectangles that never overlap (a pixel painted twice would
/// blend twice): a box laid over the ones already there keeps only its pieces outside them, so the
/// rectangles cover exactly the damaged pixels. When most of the window is damaged, or the pieces get
/// too many, the whole window is painted instead.
/// </summary>
public sealed class DamageRegions
{
    public const int MAX_REGIONS = 256;

    /// <summary>Past this share of the window, the whole window is painted.</summary>
    private const double WHOLE_SHARE = 0.7;

    private readonly List<PixelRect> regions = [];
    private readonly List<PixelRect> pieces = [];
    private readonly List<PixelRect> split = [];
    private PixelRect window;
    private long area;

    public IReadOnlyList<PixelRect> Regions => regions;

    public long Area => area;

    public bool IsEmpty => regions.Count == 0;

    public bool IsWhole => regions.Count == 1 && regions[0] == window;

    /// <summary>Why the whole window is painted, when it is (for measuring where the cost goes).</summary>
    public WholeCause cause { get; private set; }

    /// <summary>The window the regions lie in.</summary>
    public PixelRect Window => window;

    public void Reset(int width, int height)
    {
        regions.Clear();
        area = 0;
        cause = WholeCause.None;
        window = new PixelRect(0, 0, width, height);
    }

    public void AddWhole(WholeCause why)
    {
        if (!IsWhole)
        {
            cause = why;
        }
        regions.Clear();
        area = window.Area;
        if (!window.IsEmpty)
        {
            regions.Add(window);
        }
    }

    public void Add(PixelRect box)
    {
        box = box.Intersect(window);
        if (box.IsEmpty || IsWhole)
        {
            return;
        }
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
        if (area >= WHOLE_SHARE * window.Area)
        {
            AddWhole(WholeCause.Area);
        }
        else if (regions.Count > MAX_REGIONS)
        {
            AddWhole(WholeCause.Regions);
        }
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
