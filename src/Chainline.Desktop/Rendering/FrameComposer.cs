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
    private readonly PixelRect[] cuts = new PixelRect[DamageRegions.MAX_REGIONS + 1];
    private DrawList current;
    private DrawList previous;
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

    /// <summary>The kept picture is gone or out of date (a new surface, new textures): the next frame is painted whole.</summary>
    public void Invalidate() => kept = false;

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
        if (!kept || previous.width != current.width || previous.height != current.height
            || !diff.Run(previous.Commands, current.Commands, damage))
        {
            damage.AddWhole();
        }
        // Command by command, each in every region it touches: the regions never overlap, so this paints
        // what region by region would, with the batches of a whole frame.
        PixelRect[] cuts = this.cuts;
        IReadOnlyList<PixelRect> regions = damage.Regions;
        foreach (ref readonly DrawCommand c in current.Commands)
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
}
