using Chainline.Engine;

namespace Chainline.Desktop.Rendering;

/// <summary>The three weights of the game's font, loaded once when the window opens.</summary>
public sealed class FontLibrary : IFontMetrics, IDisposable
{
    private readonly FontFace[] faces = new FontFace[3];
    private readonly SystemFallbackFinder fallback = new();
    private readonly TextShaper shaper;
    private readonly ShapedTextCache shaped;

    public FontLibrary(string fontFolder, float pixelDensity, Log log)
    {
        // Names and other texts beyond the atlases' characters are shaped, with installed faces for
        // what the game's font lacks.
        shaper = new TextShaper(TextShaper.GameFonts(fontFolder), fallback);
        shaped = new ShapedTextCache(shaper, pixelDensity);
        // Three atlases per weight cover labels from small print to headlines; between them the glyphs
        // are scaled, which bilinear filtering keeps smooth.
        int[] sizes = [Px(28, pixelDensity), Px(64, pixelDensity), Px(128, pixelDensity)];
        faces[(int)FontWeight.Regular] = Load(FontWeight.Regular, "Fredoka_400Regular.ttf");
        faces[(int)FontWeight.SemiBold] = Load(FontWeight.SemiBold, "Fredoka_600SemiBold.ttf");
        faces[(int)FontWeight.Bold] = Load(FontWeight.Bold, "Fredoka_700Bold.ttf");

        FontFace Load(FontWeight w, string file) =>
            FontFace.Load(w, Path.Combine(fontFolder, file), sizes, log, shaped) ?? FontFace.BuiltIn(w, shaped);
    }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    public FontFace this[FontWeight weight] => faces[(int)weight];

    IGlyphMetrics IFontMetrics.this[FontWeight weight] => faces[(int)weight];

    public void Dispose()
    {
        foreach (FontFace f in faces)
        {
            f.Unload();
        }
        shaped.Dispose();
        shaper.Dispose();
        fallback.Dispose();
    }

    private static int Px(int size, float density) => (int)MathF.Ceiling(size * Math.Clamp(density, 1f, 3f));
}
