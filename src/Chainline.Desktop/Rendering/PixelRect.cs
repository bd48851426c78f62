namespace Chainline.Desktop.Rendering;

/// <summary>A rectangle of whole window pixels: from (x, y), <paramref name="width"/> by <paramref name="height"/>.</summary>
public readonly record struct PixelRect(int x, int y, int width, int height)
{
    public int right => x + width;

    public int bottom => y + height;

    public bool IsEmpty => width <= 0 || height <= 0;

    public long Area => IsEmpty ? 0 : (long)width * height;

    /// <summary>The smallest rectangle of whole pixels holding everything from (x0, y0) to (x1, y1).</summary>
    public static PixelRect Around(float x0, float y0, float x1, float y1)
    {
        if (!(x1 > x0) || !(y1 > y0))
        {
            return default;
        }
        // Far beyond any window: keeps the sums below in range for a quad thrown off to infinity.
        const float FAR = 1 << 24;
        int ix0 = (int)MathF.Floor(Math.Clamp(x0, -FAR, FAR));
        int iy0 = (int)MathF.Floor(Math.Clamp(y0, -FAR, FAR));
        int ix1 = (int)MathF.Ceiling(Math.Clamp(x1, -FAR, FAR));
        int iy1 = (int)MathF.Ceiling(Math.Clamp(y1, -FAR, FAR));
        return new PixelRect(ix0, iy0, ix1 - ix0, iy1 - iy0);
    }

    public PixelRect Intersect(PixelRect o)
    {
        int x0 = Math.Max(x, o.x);
        int y0 = Math.Max(y, o.y);
        int x1 = Math.Min(right, o.right);
        int y1 = Math.Min(bottom, o.bottom);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    public PixelRect Union(PixelRect o)
    {
        if (IsEmpty)
        {
            return o;
        }
        if (o.IsEmpty)
        {
            return this;
        }
        int x0 = Math.Min(x, o.x);
        int y0 = Math.Min(y, o.y);
        return new PixelRect(x0, y0, Math.Max(right, o.right) - x0, Math.Max(bottom, o.bottom) - y0);
    }

    public bool Overlaps(PixelRect o) => !IsEmpty && !o.IsEmpty && x < o.right && o.x < right && y < o.bottom && o.y < bottom;

    public bool Contains(PixelRect o) => o.IsEmpty || (o.x >= x && o.y >= y && o.right <= right && o.bottom <= bottom);

    /// <summary>The rectangle grown by <paramref name="d"/> pixels on every side.</summary>
    public PixelRect Grown(int d) => IsEmpty ? this : new PixelRect(x - d, y - d, width + 2 * d, height + 2 * d);
}
