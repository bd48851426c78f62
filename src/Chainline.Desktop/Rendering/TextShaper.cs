using System.Buffers.Binary;
using System.Globalization;
using Chainline.Engine.Drawing;
using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Shapes and rasterises texts the font atlases cannot draw: each character from the game's own face
/// when it has it, otherwise from an installed face that does, or as a box when none does. Lines are
/// put in their seen order first, so right-to-left names read correctly, and each run is shaped, so
/// joining scripts, marks and emoji sequences come out whole. Sizes are per pixel of font size, with
/// the same meaning as the atlases': the face's ascent to descent spans the size.
/// </summary>
public sealed class TextShaper : IDisposable
{
    /// <summary>Width of a box, per pixel of font size.</summary>
    public const float BOX_ADVANCE = 0.6f;

    /// <summary>Texts are shaped at this size and scaled, so layout does not depend on the drawn size.</summary>
    private const float REFERENCE = 100f;

    /// <summary>Shaped lines kept before the cache starts afresh; names on a screen are far fewer.</summary>
    private const int MAX_LINES = 1024;

    private readonly SKTypeface?[] primaries = new SKTypeface?[3];
    private readonly float[] emPerSize = new float[3];
    private readonly float[] ascentPerSize = new float[3];
    private readonly IFallbackFinder finder;
    private readonly Dictionary<SKTypeface, SKShaper> shapers = [];
    private readonly Dictionary<(SKTypeface, FontWeight), SKFont> probes = [];
    private readonly Dictionary<SKTypeface, bool> colourFaces = [];
    private readonly Dictionary<(FontWeight, int), SKTypeface?> faces = [];
    private readonly Dictionary<(FontWeight, int), SKTypeface> blockFaces = [];
    private readonly Dictionary<(FontWeight, char), float> advances = [];
    private readonly Dictionary<TextKey, ShapedLine> lines = [];
    private readonly List<BidiRun> bidi = [];
    private readonly Lock gate = new();

    /// <param name="primaryFiles">The game's font file for each weight (regular, semibold, bold); a missing one is left out.</param>
    /// <param name="languageFaces">
    /// Faces that draw in the game font's place, by weight (a language the game font cannot cover); they
    /// are sized and placed by the game font's own metrics, so a label keeps its box in every language.
    /// The shaper owns them.
    /// </param>
    public TextShaper(IReadOnlyList<string> primaryFiles, IFallbackFinder finder, IReadOnlyList<SKTypeface?>? languageFaces = null)
    {
        this.finder = finder;
        for (int i = 0; i < 3; i++)
        {
            SKTypeface? face = i < primaryFiles.Count && File.Exists(primaryFiles[i]) ? SKTypeface.FromFile(primaryFiles[i]) : null;
            (emPerSize[i], ascentPerSize[i]) = face is null ? (0.83f, 0.8f) : VerticalMetrics(face);
            if (languageFaces is not null && i < languageFaces.Count && languageFaces[i] is { } own)
            {
                face?.Dispose();
                face = own;
            }
            primaries[i] = face;
        }
    }

    /// <summary>Whether a character is drawn from a face rather than as a box.</summary>
    public bool HasFace(FontWeight weight, int codepoint)
    {
        lock (gate)
        {
            return FaceFor(weight, codepoint) is not null;
        }
    }

    /// <summary>The game's three font files in a folder.</summary>
    public static string[] GameFonts(string folder) =>
        [Path.Combine(folder, "Fredoka_400Regular.ttf"), Path.Combine(folder, "Fredoka_600SemiBold.ttf"), Path.Combine(folder, "Fredoka_700Bold.ttf")];

    /// <summary>The line's width per pixel of font size.</summary>
    public float Measure(FontWeight weight, string text, int start, int length) => Shape(weight, text, start, length).width;

    /// <summary>An estimate of one character's advance, for breaking lines before they are shaped.</summary>
    public float Advance(FontWeight weight, char c)
    {
        lock (gate)
        {
            if (advances.TryGetValue((weight, c), out float a))
            {
                return a;
            }
            // A pair's first half stands for the whole character (mostly emoji, about square); the second adds nothing.
            a = char.IsLowSurrogate(c) ? 0f
                : char.IsHighSurrogate(c) ? 1.2f
                : FaceFor(weight, c) is SKTypeface face ? Probe(face, weight).MeasureText(c.ToString()) / REFERENCE
                : BOX_ADVANCE;
            advances[(weight, c)] = a;
            return a;
        }
    }

    /// <summary>The line in runs of glyphs from left to right, shaped once and kept.</summary>
    public ShapedLine Shape(FontWeight weight, string text, int start, int length)
    {
        var key = new TextKey(weight, text, start, length);
        lock (gate)
        {
            if (lines.TryGetValue(key, out ShapedLine? known))
            {
                return known;
            }
            if (lines.Count >= MAX_LINES)
            {
                lines.Clear();
            }
            ShapedLine line = ShapeNow(weight, text, start, length);
            lines[key.Kept()] = line;
            return line;
        }
    }

    /// <summary>
    /// Rasterises a shaped line for a font size of <paramref name="pixels"/>, white where it is to be
    /// tinted and in colour for emoji. Either picture is left out when nothing falls in it.
    /// </summary>
    public ShapedPicture Rasterise(FontWeight weight, ShapedLine line, float pixels)
    {
        int padX = (int)MathF.Ceiling(pixels * 0.15f) + 1;
        int padY = (int)MathF.Ceiling(pixels * 0.4f) + 1;
        int width = (int)MathF.Ceiling(line.width * pixels) + 2 * padX;
        int height = (int)MathF.Ceiling(pixels) + 2 * padY;
        float baseline = padY + ascentPerSize[(int)weight] * pixels;
        SKBitmap? mono = line.runs.Any(r => !r.colour) ? Layer(false) : null;
        SKBitmap? colour = line.hasColour ? Layer(true) : null;
        return new ShapedPicture(mono, colour, padX, padY);

        SKBitmap Layer(bool colourRuns)
        {
            var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            bitmap.Erase(SKColors.Transparent);
            using var canvas = new SKCanvas(bitmap);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            foreach (ShapedRun run in line.runs)
            {
                if (run.colour != colourRuns)
                {
                    continue;
                }
                if (run.face is null)
                {
                    DrawBoxes(canvas, run, pixels, padX, baseline);
                    continue;
                }
                using var font = new SKFont(run.face, pixels * emPerSize[(int)weight])
                {
                    Edging = SKFontEdging.Antialias,
                    Hinting = SKFontHinting.None,
                    Subpixel = true,
                    // A fallback face with no heavier cut (most Chinese and Korean faces have one weight) is
                    // drawn thickened, so it looks as bold as the game's letters beside it.
                    Embolden = !run.colour && NeedsEmbolden(run.face.FontWeight, weight),
                };
                var points = new SKPoint[run.positions.Length];
                for (int i = 0; i < points.Length; i++)
                {
                    points[i] = new SKPoint(padX + run.positions[i].X * pixels, baseline + run.positions[i].Y * pixels);
                }
                using var builder = new SKTextBlobBuilder();
                builder.AddPositionedRun(run.glyphs, font, points);
                using SKTextBlob? blob = builder.Build();
                if (blob is not null)
                {
                    canvas.DrawText(blob, 0, 0, paint);
                }
            }
            canvas.Flush();
            return bitmap;
        }
    }

    public void Dispose()
    {
        foreach (SKShaper s in shapers.Values)
        {
            s.Dispose();
        }
        foreach (SKFont f in probes.Values)
        {
            f.Dispose();
        }
        // Weights that share a face (a family with fewer cuts) dispose of it once.
        foreach (SKTypeface? p in primaries.Distinct())
        {
            p?.Dispose();
        }
    }

    /// <summary>The box a missing character gets: an outline that reads as "something is here".</summary>
    private static void DrawBoxes(SKCanvas canvas, ShapedRun run, float pixels, float left, float baseline)
    {
        float stroke = MathF.Max(1f, pixels * 0.06f);
        using var pen = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = stroke };
        foreach (SKPoint p in run.positions)
        {
            float x = left + p.X * pixels;
            canvas.DrawRect(new SKRect(x + pixels * 0.08f, baseline - pixels * 0.66f, x + pixels * (BOX_ADVANCE - 0.08f), baseline), pen);
        }
    }

    /// <summary>
    /// Font size per pixel of text size and the baseline's depth, from the face's horizontal header: the
    /// same reading the atlases are made with, so shaped and atlas texts line up.
    /// </summary>
    private static (float em, float ascent) VerticalMetrics(SKTypeface face)
    {
        if (face.TryGetTableData(Tag("hhea"), out byte[]? hhea) && hhea is { Length: >= 8 })
        {
            float asc = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(4));
            float desc = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(6));
            if (asc - desc > 0)
            {
                return (face.UnitsPerEm / (asc - desc), asc / (asc - desc));
            }
        }
        return (0.83f, 0.8f);
    }

    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    /// <summary>A face this much lighter than the weight wanted is thickened when drawn.</summary>
    public static bool NeedsEmbolden(int faceWeight, FontWeight wanted) => faceWeight + 150 < StyleOf(wanted).Weight;

    private static SKFontStyle StyleOf(FontWeight weight) => weight switch
    {
        FontWeight.Bold => new SKFontStyle(SKFontStyleWeight.Bold, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright),
        FontWeight.SemiBold => new SKFontStyle(SKFontStyleWeight.SemiBold, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright),
        _ => SKFontStyle.Normal,
    };

    private ShapedLine ShapeNow(FontWeight weight, string text, int start, int length)
    {
        var runs = new List<ShapedRun>();
        float x = 0f;
        BidiRuns.Visual(text, start, length, bidi);
        var pieces = new List<(SKTypeface? face, int start, int length)>();
        foreach (BidiRun b in bidi)
        {
            Itemise(weight, text, b.start, b.length, pieces);
            if (b.rightToLeft)
            {
                pieces.Reverse();
            }
            foreach ((SKTypeface? face, int s, int n) in pieces)
            {
                x = face is null ? AddBoxes(text, s, n, x, runs) : AddShaped(weight, face, text, s, n, b.rightToLeft, x, runs);
            }
        }
        return new ShapedLine(runs, x);
    }

    /// <summary>Splits a range that reads one way into pieces of one face, whole characters (with their marks) at a time.</summary>
    private void Itemise(FontWeight weight, string text, int start, int length, List<(SKTypeface? face, int start, int length)> into)
    {
        into.Clear();
        int end = start + length;
        for (int i = start; i < end;)
        {
            int n = Math.Max(1, StringInfo.GetNextTextElementLength(text.AsSpan(i, end - i)));
            int cp = BidiRuns.CodepointAt(text, i, end, out _);
            SKTypeface? face;
            (SKTypeface? face, int start, int length) last = into.Count > 0 ? into[^1] : default;
            // Spaces and punctuation stay in the face around them where it has them, so a run of Arabic
            // words is shaped in one go; an emoji face's spaces are far too wide to borrow.
            if (into.Count > 0 && last.face is not null && !IsColour(last.face) && IsCommon(cp) && Probe(last.face, weight).ContainsGlyph(cp))
            {
                face = last.face;
            }
            else
            {
                face = FaceFor(weight, cp);
            }
            if (into.Count > 0 && last.face == face)
            {
                into[^1] = (face, last.start, last.length + n);
            }
            else
            {
                into.Add((face, i, n));
            }
            i += n;
        }
    }

    private static bool IsCommon(int cp) => CharUnicodeInfo.GetUnicodeCategory(cp) is UnicodeCategory.SpaceSeparator
        or UnicodeCategory.OtherPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
        or UnicodeCategory.ClosePunctuation or UnicodeCategory.DecimalDigitNumber;

    /// <summary>The game's face if it has the character, else an installed one, else none (a box).</summary>
    private SKTypeface? FaceFor(FontWeight weight, int cp)
    {
        if (faces.TryGetValue((weight, cp), out SKTypeface? known))
        {
            return known;
        }
        SKTypeface? primary = primaries[(int)weight];
        SKTypeface? face;
        if (char.IsControl((char)Math.Min(cp, 0xFFFF)) && cp < 0x100 || cp == 0xFFFD)
        {
            face = null;
        }
        else if (primary is not null && Probe(primary, weight).ContainsGlyph(cp))
        {
            face = primary;
        }
        else if (blockFaces.TryGetValue((weight, cp >> 7), out SKTypeface? near) && Probe(near, weight).ContainsGlyph(cp))
        {
            // A face found for a neighbouring character most likely has this one too: asking the
            // system for each of a thousand Han characters would stall the frame that shows them.
            face = near;
        }
        else
        {
            face = finder.Find(cp, StyleOf(weight));
            if (face is not null)
            {
                blockFaces[(weight, cp >> 7)] = face;
            }
        }
        faces[(weight, cp)] = face;
        return face;
    }

    private SKFont Probe(SKTypeface face, FontWeight weight)
    {
        if (!probes.TryGetValue((face, weight), out SKFont? font))
        {
            font = new SKFont(face, REFERENCE * emPerSize[(int)weight]) { Hinting = SKFontHinting.None, Subpixel = true, LinearMetrics = true };
            probes[(face, weight)] = font;
        }
        return font;
    }

    private bool IsColour(SKTypeface face)
    {
        if (!colourFaces.TryGetValue(face, out bool colour))
        {
            uint[] tags = face.GetTableTags();
            colour = tags.Any(t => t == Tag("CBDT") || t == Tag("COLR") || t == Tag("sbix") || t == Tag("SVG "));
            colourFaces[face] = colour;
        }
        return colour;
    }

    private float AddShaped(FontWeight weight, SKTypeface face, string text, int start, int length, bool rtl, float x, List<ShapedRun> runs)
    {
        if (!shapers.TryGetValue(face, out SKShaper? shaper))
        {
            shaper = new SKShaper(face);
            shapers[face] = shaper;
        }
        using var buffer = new HarfBuzzSharp.Buffer();
        // The whole line goes in as context, so letters that join across a change of face still join.
        buffer.AddUtf16(text, start, length);
        buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        SKShaper.Result shaped = shaper.Shape(buffer, 0f, 0f, Probe(face, weight));
        int count = shaped.Codepoints.Length;
        var glyphs = new ushort[count];
        var points = new SKPoint[count];
        var missing = new List<SKPoint>();
        for (int i = 0; i < count; i++)
        {
            glyphs[i] = (ushort)shaped.Codepoints[i];
            points[i] = new SKPoint(x + shaped.Points[i].X / REFERENCE, shaped.Points[i].Y / REFERENCE);
        }
        // A character the face maps to nothing (a mark it lacks) shows as a box where it stands.
        if (glyphs.Contains((ushort)0))
        {
            var kept = new List<(ushort g, SKPoint p)>();
            for (int i = 0; i < count; i++)
            {
                if (glyphs[i] == 0)
                {
                    missing.Add(points[i]);
                }
                else
                {
                    kept.Add((glyphs[i], points[i]));
                }
            }
            glyphs = kept.Select(k => k.g).ToArray();
            points = kept.Select(k => k.p).ToArray();
            runs.Add(new ShapedRun(null, false, [], missing.ToArray()));
        }
        runs.Add(new ShapedRun(face, IsColour(face), glyphs, points));
        return x + shaped.Width / REFERENCE;
    }

    private static float AddBoxes(string text, int start, int length, float x, List<ShapedRun> runs)
    {
        var boxes = new List<SKPoint>();
        for (int i = start; i < start + length;)
        {
            int n = Math.Max(1, StringInfo.GetNextTextElementLength(text.AsSpan(i, start + length - i)));
            if (!char.IsWhiteSpace(text[i]))
            {
                boxes.Add(new SKPoint(x, 0f));
            }
            x += BOX_ADVANCE;
            i += n;
        }
        runs.Add(new ShapedRun(null, false, [], boxes.ToArray()));
        return x;
    }
}
