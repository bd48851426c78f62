using System.Numerics;
using Chainline.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// One weight of the game's font, rasterised at a few sizes with the Latin-1 characters into one texture.
/// A text is drawn from the smallest size at least as large as it, and every size is placed with the same
/// advances (those of the largest), so a label measures the same whichever size draws it.
/// </summary>
public sealed class FontFace : IGlyphMetrics
{
    public const int FIRST_CODEPOINT = 32;
    public const int LAST_CODEPOINT = 255;

    /// <summary>The largest font file read; even a font for every script stays well below it.</summary>
    public const int MAX_FILE_BYTES = 32 << 20;

    private readonly Font[] atlases;
    private readonly float[] advance = new float[LAST_CODEPOINT + 1];
    private readonly ShapedTextCache? shaped;

    /// <summary>Every text is shaped (a language drawn in a face of its own); the atlases belong to another face.</summary>
    private readonly bool shapesAll;

    private FontFace(FontWeight weight, Font[] atlases, ShapedTextCache? shaped, bool shapesAll = false)
    {
        this.weight = weight;
        this.atlases = atlases;
        this.shaped = shaped;
        this.shapesAll = shapesAll && shaped is not null;
        Font reference = atlases[^1];
        for (int c = FIRST_CODEPOINT; c <= LAST_CODEPOINT; c++)
        {
            advance[c] = AdvanceOf(reference, c) / reference.BaseSize;
        }
    }

    public FontWeight weight { get; }

    /// <summary>
    /// Loads the font file at each size; none of them when the file is missing or unreadable. Texts with
    /// characters outside the atlases are drawn by <paramref name="shaped"/>.
    /// </summary>
    public static FontFace? Load(FontWeight weight, string path, IReadOnlyList<int> sizes, Log log, ShapedTextCache? shaped = null)
    {
        byte[] data;
        try
        {
            data = SafeFile.ReadAll(path, MAX_FILE_BYTES) ?? throw new FileNotFoundException("there is no such file", path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning("Font " + Path.GetFileName(path) + " cannot be read (" + ex.Message + "); using the built-in font");
            return null;
        }
        // Only the characters that are drawn (see Glyph): the control range 127-159 would take atlas room.
        int[] codepoints = [.. Enumerable.Range(FIRST_CODEPOINT, LAST_CODEPOINT - FIRST_CODEPOINT + 1).Where(c => Glyph((char)c) == c)];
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
        }
        ShareOneAtlas(fonts);
        return new FontFace(weight, fonts, shaped);
    }

    /// <summary>Raylib's own font, for a machine that lost the font files.</summary>
    public static FontFace BuiltIn(FontWeight weight, ShapedTextCache? shaped = null) => new(weight, [Raylib.GetFontDefault()], shaped);

    /// <summary>This weight with every text shaped by <paramref name="all"/>: a language drawn whole in its own face.</summary>
    public FontFace ShapingAll(ShapedTextCache all) => new(weight, atlases, all, shapesAll: true);

    public float Advance(char c) =>
        PlainText.Has(c) && !shapesAll ? advance[c] : shaped?.Shaper.Advance(weight, c) ?? advance['?'];

    public bool Plain(string text) => !shapesAll && PlainText.Covers(text);

    private bool Shaped(string text, int start, int length) => shaped is not null && (shapesAll || !PlainText.Covers(text, start, length));

    public float Measure(string text, int start, int length)
    {
        if (Shaped(text, start, length))
        {
            return shaped!.Shaper.Measure(weight, text, start, length);
        }
        float w = 0f;
        for (int i = start; i < start + length; i++)
        {
            w += Advance(text[i]);
        }
        return w;
    }

    public unsafe (float left, float top, float right, float bottom) Extent(string text, int start, int length, float size)
    {
        if (Shaped(text, start, length))
        {
            // Shaped runs come from pictures made on first draw: a generous box.
            return (-0.5f * size, -0.5f * size, (Measure(text, start, length) + 0.5f) * size, 1.6f * size);
        }
        // As the font draws each glyph: its rectangle and padding placed by its offsets, at this size.
        Font font = Pick(size);
        float k = size / font.BaseSize;
        float pad = font.GlyphPadding;
        float x = 0f;
        (float left, float top, float right, float bottom) = (0f, 0f, 0f, 0f);
        bool any = false;
        for (int i = start; i < start + length; i++)
        {
            int g = Glyph(text[i]);
            if (g != ' ')
            {
                int index = Raylib.GetGlyphIndex(font, g);
                GlyphInfo info = font.Glyphs[index];
                Rectangle r = font.Recs[index];
                float x0 = x + (info.OffsetX - pad) * k;
                float y0 = (info.OffsetY - pad) * k;
                float x1 = x0 + (r.Width + 2 * pad) * k;
                float y1 = y0 + (r.Height + 2 * pad) * k;
                (left, top, right, bottom) = any ? (MathF.Min(left, x0), MathF.Min(top, y0), MathF.Max(right, x1), MathF.Max(bottom, y1)) : (x0, y0, x1, y1);
                any = true;
            }
            x += advance[g] * size;
        }
        return (left, top, right, bottom);
    }

    /// <summary>The atlas character drawn for a text character: itself inside Latin-1, '?' for the rest (only without shaping).</summary>
    public static int Glyph(char c) => PlainText.Has(c) ? c : '?';

    /// <summary>Draws a range of a text from its top-left corner, in pixels.</summary>
    public void DrawRun(string text, int start, int length, Vector2 topLeft, float size, RColor tint)
    {
        if (Shaped(text, start, length))
        {
            shaped!.Draw(weight, text, start, length, topLeft, size, tint);
            return;
        }
        Font font = Pick(size);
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

    public unsafe void Unload()
    {
        if (shapesAll || atlases[0].Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            return;
        }
        // The sizes share one texture: it goes once, then each size's glyph tables.
        Raylib.UnloadTexture(atlases[0].Texture);
        foreach (Font f in atlases)
        {
            Raylib.UnloadFontData(f.Glyphs, f.GlyphCount);
            Raylib.MemFree(f.Recs);
        }
    }

    /// <summary>
    /// Packs every size's glyphs tightly into one texture, so a frame's texts never switch textures and no
    /// atlas keeps the empty room the font loader leaves, and premultiplies it (white glyphs: the grey
    /// level becomes the coverage) for the one blend mode.
    /// </summary>
    private static unsafe void ShareOneAtlas(Font[] fonts)
    {
        var images = new Image[fonts.Length];
        var glyphs = new List<(int font, int glyph, int w, int h)>();
        long area = 0;
        for (int i = 0; i < fonts.Length; i++)
        {
            images[i] = Raylib.LoadImageFromTexture(fonts[i].Texture);
            Raylib.ImageFormat(ref images[i], PixelFormat.UncompressedGrayAlpha);
            int pad = fonts[i].GlyphPadding;
            for (int g = 0; g < fonts[i].GlyphCount; g++)
            {
                Rectangle r = fonts[i].Recs[g];
                int w = (int)r.Width + 2 * pad;
                int h = (int)r.Height + 2 * pad;
                glyphs.Add((i, g, w, h));
                area += (long)w * h;
            }
        }
        // Shelves of the tallest glyphs first, in a square-ish texture.
        int width = 256;
        while ((long)width * width < area * 1.15)
        {
            width *= 2;
        }
        glyphs.Sort((a, b) => b.h.CompareTo(a.h));
        var places = new (int x, int y)[glyphs.Count];
        int x = 0;
        int y = 0;
        int shelf = 0;
        for (int k = 0; k < glyphs.Count; k++)
        {
            (_, _, int w, int h) = glyphs[k];
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            places[k] = (x, y);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = y + shelf;
        byte[] pixels = new byte[width * height * 2];
        for (int k = 0; k < glyphs.Count; k++)
        {
            (int f, int g, int w, int h) = glyphs[k];
            Image img = images[f];
            var src = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 2);
            int pad = fonts[f].GlyphPadding;
            Rectangle r = fonts[f].Recs[g];
            int sx = (int)r.X - pad;
            int sy = (int)r.Y - pad;
            (int dx, int dy) = places[k];
            for (int row = 0; row < h; row++)
            {
                int yy = sy + row;
                if (yy < 0 || yy >= img.Height)
                {
                    continue;
                }
                for (int col = 0; col < w; col++)
                {
                    int xx = sx + col;
                    if (xx < 0 || xx >= img.Width)
                    {
                        continue;
                    }
                    int si = (yy * img.Width + xx) * 2;
                    int di = ((dy + row) * width + dx + col) * 2;
                    byte a = src[si + 1];
                    pixels[di] = (byte)(src[si] * a / 255);
                    pixels[di + 1] = a;
                }
            }
            fonts[f].Recs[g].X = dx + pad;
            fonts[f].Recs[g].Y = dy + pad;
        }
        for (int i = 0; i < fonts.Length; i++)
        {
            Raylib.UnloadImage(images[i]);
            Raylib.UnloadTexture(fonts[i].Texture);
            // The loader keeps every glyph's own bitmap beside the atlas; text is drawn from the atlas alone.
            for (int g = 0; g < fonts[i].GlyphCount; g++)
            {
                Raylib.UnloadImage(fonts[i].Glyphs[g].Image);
                fonts[i].Glyphs[g].Image = default;
            }
        }
        Texture2D shared;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = width, Height = Math.Max(1, height), Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            shared = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(shared, TextureFilter.Bilinear);
        for (int i = 0; i < fonts.Length; i++)
        {
            fonts[i].Texture = shared;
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
