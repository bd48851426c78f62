namespace Chainline.Desktop.Rendering;

/// <summary>A line shaped into runs of glyphs in the order they are seen, with its width per pixel of font size.</summary>
public sealed record ShapedLine(IReadOnlyList<ShapedRun> runs, float width)
{
    /// <summary>How many characters are drawn as boxes because no face has them.</summary>
    public int boxes => runs.Where(r => r.face is null).Sum(r => r.positions.Length);

    public bool hasColour => runs.Any(r => r.colour);
}
