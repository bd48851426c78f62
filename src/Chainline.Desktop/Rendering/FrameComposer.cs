using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Paints each frame over the last one kept on a surface, only where the two differ: the frame is
/// written down as commands, compared with the last, and the commands that touch the changed parts are
/// painted again there, clipped to them; then the whole picture is shown. On a software renderer a
/// frame then costs about the pixels that changed plus one plain copy of the window.
/// </summary>
public sealed class FrameComposer
{
    private readonly CommandDiff diff = new();
    private PixelRect[] cuts = new PixelRect[DamageRegions.MAX_REGIONS + 1];
    private DrawList current;
    private DrawList previous;
    private readonly HashSet<string> repaint = new(StringComparer.Ordinal);
    private bool kept;

    public FrameComposer(IFontMetrics fonts)
    {
        current = new DrawList(fonts);
        previous = new DrawList(fonts);
    }

    /// <summary>What the last <see cref="Paint"/> painted again.</summary>
    public DamageRegions damage { get; } = new();

    /// <summary>The frame being written down.</summary>
    public DrawList frame => current;

    /// <summary>The kept picture is gone or out of date (a new surface): the next frame is painted whole.</summary>
    public void Invalidate() => kept = false;

    /// <summary>Pictures that now look different (a new texture): the next frame paints every place they are drawn again.</summary>
    public void Repaint(IEnumerable<string> names) => repaint.UnionWith(names);

    /// <summary>Starts writing down a frame; the passes draw into <see cref="frame"/>.</summary>
    public DrawList Begin(int width, int height, RColor background)
    {
        (previous, current) = (current, previous);
        current.Begin(width, height, background);
        return current;
    }

    /// <summary>Paints what changed since the last frame onto the surface, then shows it.</summary>
    public void Paint(IFrameSurface surface)
    {
        damage.Reset(current.width, current.height);
        if (!kept || previous.width != current.width || previous.height != current.height)
        {
            damage.AddWhole(WholeCause.NotKept);
        }
        else if (!diff.Run(previous.Commands, current.Commands, damage))
        {
            damage.AddWhole(WholeCause.Edits);
        }
        if (repaint.Count > 0)
        {
            foreach (ref readonly DrawCommand c in current.Commands)
            {
                if (c.kind == DrawKind.Art && c.name is { } name && repaint.Contains(name))
                {
                    damage.Add(c.bounds);
                }
            }
            repaint.Clear();
        }
        // Command by command, each in every region it touches: the regions never overlap, so this paints
        // what region by region would, with the batches of a whole frame.
        IReadOnlyList<PixelRect> regions = damage.Regions;
        if (this.cuts.Length < regions.Count)
        {
            this.cuts = new PixelRect[regions.Count];
        }
        PixelRect[] cuts = this.cuts;
        Span<DrawCommand> commands = current.Commands;
        // Nothing under an opaque picture over the whole window (the sky) shows: painting starts there.
        int first = 0;
        for (int i = commands.Length - 1; i > 0; i--)
        {
            if (Covers(commands[i], current.width, current.height) && surface.IsOpaque(commands[i]))
            {
                first = i;
                break;
            }
        }
        foreach (ref readonly DrawCommand c in commands[first..])
        {
            int n = 0;
            for (int i = 0; i < regions.Count; i++)
            {
                PixelRect cut = regions[i].Intersect(c.bounds);
                if (!cut.IsEmpty)
                {
                    cuts[n++] = cut;
                }
            }
            if (n > 0)
            {
                surface.Replay(c, cuts.AsSpan(0, n));
            }
        }
        surface.Present(current.width, current.height);
        kept = true;
    }

    private static bool Covers(in DrawCommand c, int width, int height)
    {
        if (c.kind != DrawKind.Art || c.IsTurned)
        {
            return false;
        }
        Quad q = c.quad;
        bool straight = q.topLeft.Y == q.topRight.Y && q.bottomLeft.Y == q.bottomRight.Y && q.topLeft.X == q.bottomLeft.X && q.topRight.X == q.bottomRight.X;
        return straight && MathF.Min(q.topLeft.X, q.topRight.X) <= 0f && MathF.Max(q.topLeft.X, q.topRight.X) >= width
            && MathF.Min(q.topLeft.Y, q.bottomLeft.Y) <= 0f && MathF.Max(q.topLeft.Y, q.bottomLeft.Y) >= height;
    }
}
