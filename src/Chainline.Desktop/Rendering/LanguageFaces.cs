using Chainline.Engine;
using SkiaSharp;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// The installed face that draws every text of a language the game's own font cannot fully cover. Mixing
/// the game's letters with a fallback face's inside one word (Polish, Turkish) or taking Chinese glyph forms
/// for Japanese reads as broken, so such a language is drawn whole in one face made for it, at the game's
/// weights, and at the game font's size so its labels keep their boxes.
/// </summary>
public static class LanguageFaces
{
    /// <summary>The family that draws a language (by its saved code), and a letter that family must have; none for the game's own font.</summary>
    public static (string family, int sample)? For(string? code) => code switch
    {
        "pl" => ("Noto Sans", 'ą'),
        "tr" => ("Noto Sans", 'ğ'),
        "ru" => ("Noto Sans", 'Я'),
        "ja" => ("Noto Sans CJK JP", 'あ'),
        "ko" => ("Noto Sans CJK KR", '한'),
        "zh-Hans" => ("Noto Sans CJK SC", '语'),
        _ => null,
    };

    /// <summary>
    /// The family's faces for the three weights (regular, semibold, bold), the closest cut installed for
    /// each; none when the family is not installed (a system font service may offer another family in its
    /// place, which is not taken: that is the mixed look this avoids).
    /// </summary>
    public static SKTypeface?[]? Find(string family, int sample)
    {
        var found = new SKTypeface?[3];
        for (int i = 0; i < 3; i++)
        {
            found[i] = FindOne(family, sample, (FontWeight)i);
        }
        if (found.All(f => f is null))
        {
            return null;
        }
        // A family with fewer cuts lends the nearest one to the weights it lacks.
        for (int i = 0; i < 3; i++)
        {
            found[i] ??= found[Math.Min(2, i + 1)] ?? found[Math.Max(0, i - 1)] ?? found.First(f => f is not null);
        }
        return found;
    }

    /// <summary>A shaper that draws a language as the window does: in its own face where it has one installed, else in the game's.</summary>
    public static TextShaper Shaper(string? code, string gameFontFolder, IFallbackFinder finder) =>
        new(TextShaper.GameFonts(gameFontFolder), finder, For(code) is { } wanted ? Find(wanted.family, wanted.sample) : null);

    private static SKTypeface? FindOne(string family, int sample, FontWeight weight)
    {
        if (Fontconfig.Available)
        {
            int fcWeight = weight switch { FontWeight.Bold => 200, FontWeight.SemiBold => 180, _ => 80 };
            if (Fontconfig.Match(sample, family, fcWeight) is { } m && SKTypeface.FromFile(m.file, m.index) is { } face)
            {
                if (Fits(face, family, sample))
                {
                    return face;
                }
                face.Dispose();
            }
            return null;
        }
        var style = new SKFontStyle(weight switch { FontWeight.Bold => SKFontStyleWeight.Bold, FontWeight.SemiBold => SKFontStyleWeight.SemiBold, _ => SKFontStyleWeight.Normal },
            SKFontStyleWidth.Normal, SKFontStyleSlant.Upright);
        SKTypeface? managed = SKFontManager.Default.MatchFamily(family, style);
        if (managed is not null && !Fits(managed, family, sample))
        {
            managed.Dispose();
            return null;
        }
        return managed;
    }

    private static bool Fits(SKTypeface face, string family, int sample)
    {
        using var probe = new SKFont(face);
        return string.Equals(face.FamilyName, family, StringComparison.OrdinalIgnoreCase) && probe.ContainsGlyph(sample);
    }
}
