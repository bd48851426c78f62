using Chainline.Engine;
using SkiaSharp;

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
    private readonly float pixelDensity;
    private readonly Func<string?>? language;

    // The faces of each language drawn in a face of its own, by family (Polish, Turkish and Russian share
    // one); none for a family this machine lacks.
    private readonly Dictionary<string, LanguageSet?> languages = [];
    private string? lastCode;
    private LanguageSet? lastSet;

    /// <param name="language">The code of the language shown now ("pl", "ja"), asked at each text drawn.</param>
    public FontLibrary(string fontFolder, float pixelDensity, Log log, Func<string?>? language = null)
    {
        folder = fontFolder;
        this.log = log;
        this.pixelDensity = pixelDensity;
        this.language = language;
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
            FontFace game = faces[i] ??= FontFace.Load(weight, Path.Combine(folder, Files[i]), sizes, log, shaped) ?? FontFace.BuiltIn(weight, shaped);
            return LanguageFor(language?.Invoke()) is { } set ? set.faces[i] ??= game.ShapingAll(set.cache) : game;
        }
    }

    private LanguageSet? LanguageFor(string? code)
    {
        if (code == lastCode)
        {
            return lastSet;
        }
        lastCode = code;
        lastSet = null;
        if (LanguageFaces.For(code) is not { } wanted)
        {
            return null;
        }
        if (!languages.TryGetValue(wanted.family, out LanguageSet? set))
        {
            SKTypeface?[]? found = LanguageFaces.Find(wanted.family, wanted.sample);
            if (found is null)
            {
                log.Info("Font " + wanted.family + " is not installed; texts in " + code + " are drawn from the game's font and the installed faces that have their letters");
            }
            else
            {
                var own = new TextShaper(TextShaper.GameFonts(folder), fallback, found);
                set = new LanguageSet(own, new ShapedTextCache(own, pixelDensity));
            }
            languages[wanted.family] = set;
        }
        lastSet = set;
        return set;
    }

    /// <summary>One language face's shaping, its pictures and the game's three weights drawn through them.</summary>
    private sealed record LanguageSet(TextShaper shaper, ShapedTextCache cache)
    {
        public FontFace?[] faces { get; } = new FontFace?[3];
    }

    IGlyphMetrics IFontMetrics.this[FontWeight weight] => this[weight];

    public void Dispose()
    {
        foreach (FontFace? f in faces)
        {
            f?.Unload();
        }
        foreach (LanguageSet? set in languages.Values)
        {
            set?.cache.Dispose();
            set?.shaper.Dispose();
        }
        shaped.Dispose();
        shaper.Dispose();
        fallback.Dispose();
    }

    private static int Px(int size, float density) => (int)MathF.Ceiling(size * Math.Clamp(density, 1f, 3f));
}
