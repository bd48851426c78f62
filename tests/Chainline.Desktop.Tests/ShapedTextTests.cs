using System.Globalization;
using Chainline.Desktop.Rendering;
using SkiaSharp;

namespace Chainline.Desktop.Tests;

/// <summary>Names in any script: shaped from the game's font and installed faces, boxes where nothing has a glyph.</summary>
public sealed class ShapedTextTests : IDisposable
{
    private const float PIXELS = 40f;

    private static readonly SystemFallbackFinder System = new();
    private readonly TextShaper shaper = new(TextShaper.GameFonts(FontLibrary.DefaultFolder), System);

    /// <summary>Leaderboard names: Greek, Cyrillic, Arabic, Hebrew (pointed), Devanagari, Chinese, Japanese, Korean, Thai, emoji, mixed.</summary>
    public static readonly string[] NameTable =
    [
        "Σοφία",
        "Дмитрий Ш.",
        "محمد علي",
        "שׁוֹשַׁנָּה",
        "प्रियंका",
        "李小龙",
        "さくら",
        "김민준",
        "สมชาย",
        "Ana 🎮🔥",
        "👩‍🚀 Zoë",
        "Jürgen 王",
    ];

    public static TheoryData<string> Names => new(NameTable);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_character_of_a_name_gets_a_real_glyph_and_takes_its_room(string name)
    {
        ShapedLine line = shaper.Shape(FontWeight.Bold, name, 0, name.Length);

        Assert.Equal(0, line.boxes);
        Assert.All(line.runs, r => Assert.DoesNotContain((ushort)0, r.glyphs));
        // No face drew a question mark in place of a character.
        Assert.All(line.runs, r =>
        {
            using var font = new SKFont(r.face);
            Assert.DoesNotContain(font.GetGlyph('?'), r.glyphs);
        });
        // Each character the eye sees is as wide as a character: none collapsed to nothing, none doubled.
        int seen = new StringInfo(name).LengthInTextElements;
        Assert.InRange(line.width, 0.3f * seen, 1.4f * seen);

        // Drawn, the ink spans the text: from its first character to its last.
        using ShapedPicture picture = shaper.Rasterise(FontWeight.Bold, line, PIXELS);
        (int left, int right) = InkColumns(picture);
        Assert.True(right - left >= 0.8f * line.width * PIXELS, $"ink {left}..{right} for a width of {line.width * PIXELS}");
    }

    /// <summary>
    /// Chinese and Korean come from faces with one (regular) weight: in a bold line they are thickened to
    /// stand beside the game's bold letters, measured as ink against the same text in a regular line.
    /// </summary>
    [Theory]
    [InlineData("李小龙")]
    [InlineData("김민준")]
    public void A_fallback_face_is_drawn_at_the_weight_of_the_line(string name)
    {
        double Ink(FontWeight weight)
        {
            ShapedLine line = shaper.Shape(weight, name, 0, name.Length);
            using ShapedPicture picture = shaper.Rasterise(weight, line, PIXELS);
            return Pixels(picture.mono!).Sum(p => p.Alpha / 255.0);
        }
        Assert.True(Ink(FontWeight.Bold) > 1.15 * Ink(FontWeight.Regular), $"bold {Ink(FontWeight.Bold):F0} against regular {Ink(FontWeight.Regular):F0}");
        Assert.True(TextShaper.NeedsEmbolden(400, FontWeight.Bold) && TextShaper.NeedsEmbolden(400, FontWeight.SemiBold));
        Assert.False(TextShaper.NeedsEmbolden(400, FontWeight.Regular) || TextShaper.NeedsEmbolden(700, FontWeight.Bold));
    }

    [Fact]
    public void Emoji_are_drawn_in_their_colours_apart_from_the_tinted_letters()
    {
        ShapedLine line = shaper.Shape(FontWeight.Regular, "Ana 🎮", 0, 6);
        Assert.True(line.hasColour, "the emoji came from a text face");
        using ShapedPicture picture = shaper.Rasterise(FontWeight.Regular, line, PIXELS);
        Assert.NotNull(picture.mono);
        Assert.NotNull(picture.colour);
        // The letters are white coverage (tinted when drawn); the emoji has colour of its own.
        Assert.True(Pixels(picture.mono!).Where(p => p.Alpha == 255).All(p => p.Red == 255 && p.Green == 255 && p.Blue == 255));
        Assert.Contains(Pixels(picture.colour!), p => p.Alpha == 255 && (p.Red != p.Green || p.Green != p.Blue));
    }

    [Fact]
    public void Without_installed_faces_what_the_game_font_lacks_is_a_visible_box_and_the_rest_is_drawn()
    {
        using var bare = new TextShaper(TextShaper.GameFonts(FontLibrary.DefaultFolder), new NoFallback());
        // Fredoka has Latin and Hebrew; it lacks Greek, Han and emoji.
        const string name = "Bo Σοφία 李 🎮 דנה";
        ShapedLine line = bare.Shape(FontWeight.Regular, name, 0, name.Length);

        Assert.Equal(5 + 1 + 1, line.boxes);
        using SKFont fredoka = new(line.runs.First(r => r.face is not null).face);
        Assert.All(line.runs.Where(r => r.face is not null), r => Assert.DoesNotContain(fredoka.GetGlyph('?'), r.glyphs));
        using ShapedPicture picture = bare.Rasterise(FontWeight.Regular, line, PIXELS);
        (int left, int right) = InkColumns(picture);
        Assert.True(right - left >= 0.8f * line.width * PIXELS);
        Assert.Null(picture.colour);
    }

    [Fact]
    public void Without_the_game_font_either_everything_is_boxes_and_nothing_fails()
    {
        using var none = new TextShaper([], new NoFallback());
        ShapedLine line = none.Shape(FontWeight.Bold, "Σο φ", 0, 4);
        Assert.Equal(3, line.boxes);
        Assert.Equal(4 * TextShaper.BOX_ADVANCE, line.width, 3);
    }

    [Fact]
    public void A_right_to_left_name_is_drawn_from_the_right()
    {
        // Hebrew from the game's font: the first letter in reading order stands rightmost.
        const string name = "דנה";
        ShapedLine line = shaper.Shape(FontWeight.Regular, name, 0, name.Length);
        ShapedRun run = Assert.Single(line.runs);
        using var font = new SKFont(run.face);
        ushort dalet = font.GetGlyph(name[0]);
        ushort he = font.GetGlyph(name[2]);
        Assert.Equal([he, font.GetGlyph(name[1]), dalet], run.glyphs);
        Assert.True(run.positions[0].X < run.positions[2].X);
    }

    [Fact]
    public void Arabic_letters_join()
    {
        // Joined, the letters take their connected forms: none of them is the stand-alone glyph.
        const string name = "محمد";
        ShapedLine line = shaper.Shape(FontWeight.Regular, name, 0, name.Length);
        ShapedRun run = Assert.Single(line.runs);
        using var font = new SKFont(run.face);
        Assert.DoesNotContain(font.GetGlyph('م'), run.glyphs);
    }

    public void Dispose() => shaper.Dispose();

    private static (int left, int right) InkColumns(ShapedPicture picture)
    {
        int left = int.MaxValue;
        int right = -1;
        foreach (SKBitmap? b in new[] { picture.mono, picture.colour })
        {
            if (b is null)
            {
                continue;
            }
            for (int x = 0; x < b.Width; x++)
            {
                for (int y = 0; y < b.Height; y++)
                {
                    if (b.GetPixel(x, y).Alpha > 64)
                    {
                        left = Math.Min(left, x);
                        right = Math.Max(right, x);
                        break;
                    }
                }
            }
        }
        return (left, right);
    }

    private static IEnumerable<SKColor> Pixels(SKBitmap b)
    {
        for (int y = 0; y < b.Height; y++)
        {
            for (int x = 0; x < b.Width; x++)
            {
                yield return b.GetPixel(x, y);
            }
        }
    }
}
