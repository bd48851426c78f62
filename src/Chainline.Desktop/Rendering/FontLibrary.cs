using Chainline.Engine;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// The three weights of the game's font, each loaded the first time a text needs it: the first frame
/// (the intro has no text) does not wait for glyphs it does not draw.
/// </summary>
public sealed class FontLibrary : IFontMetrics, IDisposable
{
    private static readonly string[] Files = ["Fredoka_400Regular.ttf", "Fredoka_600SemiBold.ttf", "Fredoka_700Bold.ttf"];

    private readonly FontFace?[] faces = new FontFace?[3];
    private readonly string folder;
    private readonly int[] sizes;
    private readonly Log log;
    private readonly SystemFallbackFinder fallback = new();
    private readonly TextShaper shaper;
    private readonly ShapedTextCache shaped;

    public FontLibrary(string fontFolder, float pixelDensity, Log log)
    {
        folder = fontFolder;
        this.log = log;
        // Names and other texts beyond the atlases' characters are shaped, with installed faces for
        // what the game's font lacks.
        shaper = new TextShaper(TextShaper.GameFonts(fontFolder), fallback);
        shaped = new ShapedTextCache(shaper, pixelDensity);
        // Three sizes per weight cover labels from small print to headlines; between them the glyphs
        // are scaled, which bilinear filtering keeps smooth.
        sizes = [Px(28, pixelDensity), Px(64, pixelDensity), Px(128, pixelDensity)];
    }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    public FontFace this[FontWeight weight]
    {
        get
        {
            int i = (int)weight;
            return faces[i] ??= FontFace.Load(weight, Path.Combine(folder, Files[i]), sizes, log, shaped) ?? FontFace.BuiltIn(weight, shaped);
        }
    }

    IGlyphMetrics IFontMetrics.this[FontWeight weight] => this[weight];

    public void Dispose()
    {
        foreach (FontFace? f in faces)
        {
            f?.Unload();
        }
        shaped.Dispose();
        shaper.Dispose();
        fallback.Dispose();
    }

    private static int Px(int size, float density) => (int)MathF.Ceiling(size * Math.Clamp(density, 1f, 3f));
}
