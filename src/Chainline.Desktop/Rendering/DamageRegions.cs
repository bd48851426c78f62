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

    public void Reset(int width, int height)
    {
        regions.Clear();
        area = 0;
        window = new PixelRect(0, 0, width, height);
    }

    public void AddWhole()
    {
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
        if (area >= WHOLE_SHARE * window.Area || regions.Count > MAX_REGIONS)
        {
            AddWhole();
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
