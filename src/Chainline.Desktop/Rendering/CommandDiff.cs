namespace Chainline.Desktop.Rendering;

/// <summary>
/// Which commands of two frames are not common to both, in order (Myers' shortest edit script): a
/// command kept in both, in the same order relative to the others kept, paints the same pixels the
/// same way, so only the ones left over need their pixels painted again. A command that the painted
/// one may stand for (see <see cref="DrawCommand.Stands"/>) is replaced by it in the new frame, so the
/// frame keeps saying what the picture shows and a slow drift is caught once it adds up.
/// </summary>
public sealed class CommandDiff
{
    /// <summary>
    /// Beyond this many commands added and removed the frames are simply different. An explosion's debris
    /// moves a few hundred small pictures a frame: each is one removal and one insertion, and painting
    /// them where they were and are is still far less than the whole window.
    /// </summary>
    public const int MAX_EDITS = 1024;

    private readonly int[] v = new int[2 * MAX_EDITS + 3];

    // Row d of the search keeps the furthest reach of each diagonal -d..d before step d: d * d entries
    // come before it. Grown as deep searches need it, so a quiet game keeps a small one.
    private int[] trace = new int[64 * 64];

    /// <summary>
    /// Adds to <paramref name="damage"/> the pixels of each command of <paramref name="before"/> and of
    /// <paramref name="after"/> left over; false when more than <see cref="MAX_EDITS"/> are, and then
    /// adds nothing.
    /// </summary>
    public bool Run(ReadOnlySpan<DrawCommand> before, Span<DrawCommand> after, DamageRegions damage)
    {
        int head = 0;
        while (head < before.Length && head < after.Length && DrawCommand.Stands(before[head], after[head]))
        {
            after[head] = Kept(before[head], after[head]);
            head++;
        }
        int tail = 0;
        while (tail < before.Length - head && tail < after.Length - head && DrawCommand.Stands(before[^(tail + 1)], after[^(tail + 1)]))
        {
            after[^(tail + 1)] = Kept(before[^(tail + 1)], after[^(tail + 1)]);
            tail++;
        }
        ReadOnlySpan<DrawCommand> a = before[head..^tail];
        Span<DrawCommand> b = after[head..^tail];
        int n = a.Length;
        int m = b.Length;
        if (n == 0 || m == 0)
        {
            foreach (DrawCommand c in a)
            {
                damage.Add(c.bounds);
            }
            foreach (DrawCommand c in b)
            {
                damage.Add(c.bounds);
            }
            return true;
        }
        int limit = Math.Min(n + m, MAX_EDITS);
        int off = MAX_EDITS + 1;
        v[off + 1] = 0;
        for (int d = 0; d <= limit; d++)
        {
            if ((d + 1) * (d + 1) > trace.Length)
            {
                Array.Resize(ref trace, Math.Min(2 * trace.Length, (MAX_EDITS + 1) * (MAX_EDITS + 1)));
            }
            Array.Copy(v, off - d, trace, d * d, 2 * d + 1);
            for (int k = -d; k <= d; k += 2)
            {
                int x = k == -d || (k != d && v[off + k - 1] < v[off + k + 1]) ? v[off + k + 1] : v[off + k - 1] + 1;
                int y = x - k;
                while (x < n && y < m && DrawCommand.Stands(a[x], b[y]))
                {
                    x++;
                    y++;
                }
                v[off + k] = x;
                if (x >= n && y >= m)
                {
                    Report(a, b, d, damage);
                    return true;
                }
            }
        }
        return false;
    }

    // Walks the edit script back from its end: each step off the diagonal adds or removes one command,
    // and the diagonal after it holds commands kept in both.
    private void Report(ReadOnlySpan<DrawCommand> a, Span<DrawCommand> b, int edits, DamageRegions damage)
    {
        int x = a.Length;
        int y = b.Length;
        for (int d = edits; d > 0; d--)
        {
            // Diagonal k of row d is at d * d + d + k.
            int row = d * d;
            int off = d;
            int k = x - y;
            bool down = k == -d || (k != d && trace[row + off + k - 1] < trace[row + off + k + 1]);
            int prevK = down ? k + 1 : k - 1;
            int prevX = trace[row + off + prevK];
            int prevY = prevX - prevK;
            Keep(a, b, down ? prevX : prevX + 1, x, k);
            damage.Add(down ? b[prevY].bounds : a[prevX].bounds);
            x = prevX;
            y = prevY;
        }
        Keep(a, b, 0, x, 0);
    }

    // The painted commands on a stretch of diagonal stand for the new ones they match.
    private static void Keep(ReadOnlySpan<DrawCommand> a, Span<DrawCommand> b, int fromX, int toX, int k)
    {
        for (int i = fromX; i < toX; i++)
        {
            b[i - k] = Kept(a[i], b[i - k]);
        }
    }

    // The painted command, remembering where the new frame wants it.
    private static DrawCommand Kept(in DrawCommand painted, in DrawCommand wanted) => painted with { aim = wanted.quad };
}
