using System.Numerics;
using Chainline.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// One weight of the game's font, rasterised at a few sizes with the Latin-1 characters. A text is drawn
/// from the smallest atlas at least as large as it, and every atlas is placed with the same advances
/// (those of the largest), so a label measures the same whichever atlas draws it.
/// </summary>
public sealed class FontFace : IGlyphMetrics
{
    public const int FIRST_CODEPOINT = 32;
    public const int LAST_CODEPOINT = 255;

    private readonly Font[] atlases;
    private readonly float[] advance = new float[LAST_CODEPOINT + 1];

    private FontFace(FontWeight weight, Font[] atlases)
    {
        this.weight = weight;
        this.atlases = atlases;
        Font reference = atlases[^1];
        for (int c = FIRST_CODEPOINT; c <= LAST_CODEPOINT; c++)
        {
            advance[c] = AdvanceOf(reference, c) / reference.BaseSize;
        }
    }

    public FontWeight weight { get; }

    /// <summary>Loads the font file at each size; none of them when the file is missing or unreadable.</summary>
    public static FontFace? Load(FontWeight weight, string path, IReadOnlyList<int> sizes, Log log)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning("Font " + Path.GetFileName(path) + " cannot be read (" + ex.Message + "); using the built-in font");
            return null;
        }
        int[] codepoints = new int[LAST_CODEPOINT - FIRST_CODEPOINT + 1];
        for (int i = 0; i < codepoints.Length; i++)
        {
            codepoints[i] = FIRST_CODEPOINT + i;
        }
        var fonts = new Font[sizes.Count];
        for (int i = 0; i < sizes.Count; i++)
        {
            fonts[i] = Raylib.LoadFontFromMemory(".ttf", data, sizes[i], codepoints, codepoints.Length);
            if (fonts[i].GlyphCount == 0 || fonts[i].Texture.Id == 0 || fonts[i].BaseSize != sizes[i])
            {
                log.Warning("Font " + Path.GetFileName(path) + " is not a usable TrueType file; using the built-in font");
                for (int j = 0; j < i; j++)
                {
                    Raylib.UnloadFont(fonts[j]);
                }
                return null;
            }
            Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
        return new FontFace(weight, fonts);
    }

    /// <summary>Raylib's own font, for a machine that lost the font files.</summary>
    public static FontFace BuiltIn(FontWeight weight) => new(weight, [Raylib.GetFontDefault()]);

    public float Advance(char c) => advance[Glyph(c)];

    /// <summary>The character drawn for a text character: itself inside Latin-1, '?' for the rest.</summary>
    public static int Glyph(char c) =>
        c is >= (char)FIRST_CODEPOINT and <= (char)126 or >= (char)160 and <= (char)LAST_CODEPOINT ? c : '?';

    /// <summary>Draws a range of a text from its top-left corner, in pixels.</summary>
    public void DrawRun(string text, int start, int length, Vector2 topLeft, float size, RColor tint)
    {
        Font font = Pick(size);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        float x = topLeft.X;
        for (int i = start; i < start + length; i++)
        {
            int g = Glyph(text[i]);
            if (g != ' ')
            {
                Raylib.DrawTextCodepoint(font, g, new Vector2(x, topLeft.Y), size, tint);
            }
            x += advance[g] * size;
        }
    }

    public void Unload()
    {
        foreach (Font f in atlases)
        {
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(f);
            }
        }
    }

    private Font Pick(float size)
    {
        foreach (Font f in atlases)
        {
            if (f.BaseSize >= size * 0.9f)
            {
                return f;
            }
        }
        return atlases[^1];
    }

    private static unsafe float AdvanceOf(Font font, int codepoint)
    {
        int i = Raylib.GetGlyphIndex(font, codepoint);
        int adv = font.Glyphs[i].AdvanceX;
        return adv != 0 ? adv : font.Recs[i].Width;
    }
}
