namespace Chainline.Desktop.Rendering;

/// <summary>
/// Pictures with no edges at all (the sky: gradients and soft glows). They are painted as a grid of
/// colours taken from a small rasterisation, which the renderer blends smoothly between: on a software
/// renderer that costs a fraction of a screen-sized filtered texture and looks the same.
/// </summary>
public static class GradientArt
{
    private static readonly Dictionary<string, (int columns, int rows)> Grids = new(StringComparer.Ordinal)
    {
        // Fine enough for the sky's two broad glows.
        ["background/sky"] = (18, 32),
    };

    /// <summary>Whether <paramref name="art"/> is drawn as a grid of colours, and how many cells it has.</summary>
    public static bool TryGet(string art, out int columns, out int rows)
    {
        bool found = Grids.TryGetValue(art, out (int columns, int rows) g);
        (columns, rows) = g;
        return found;
    }
}
