/*
 * Checks how a text is broken into lines and shrunk to fit a box, using made-up metrics so that
 * widths can be worked out by hand. Each test gives Update a text, a font size, the box's width
 * and height and the wrap and shrink switches, then reads the lines, font size or height left in
 * the layout. Lines are ranges into the source text, so the tests cut them out and join them with
 * a bar to compare the breaks.
 */
using Chainline.Desktop.Rendering;

namespace Chainline.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Every character half a pixel of advance per pixel of size: "abcd" at size 10 is 20 wide.</summary>
    private sealed class HalfWidth : IGlyphMetrics
    {
        public float Advance(char c) => 0.5f;
    }

    /// <summary>Half a pixel per character, but a shaped range measures one pixel per range (as a ligature would).</summary>
    private sealed class Shaping : IGlyphMetrics
    {
        public float Advance(char c) => 0.5f;

        /// <summary>
        /// Ignores the length on purpose: the width then tells how many ranges were measured, which
        /// a sum of advances could not.
        /// </summary>
        public float Measure(string text, int start, int length) => 1f;
    }

    /// <summary>
    /// Shared by the tests, as it holds no state.
    /// </summary>
    private static readonly HalfWidth Metrics = new();

    [Theory]
    [InlineData("one two three", 40f, false, "one two three")]
    [InlineData("one two three", 25f, true, "one|two|three")]
    [InlineData("one two three", 40f, true, "one two|three")]
    [InlineData("one two three", 65f, true, "one two three")]
    [InlineData("abcdefghij", 30f, true, "abcdef|ghij")]
    [InlineData("top\nbottom line", 1000f, true, "top|bottom line")]
    [InlineData("a\n\nb", 1000f, false, "a||b")]
    [InlineData("", 100f, true, "")]
    public void Breaks_lines_at_spaces_inside_long_words_and_at_line_breaks(string text, float width, bool wrap, string expected)
    {
        // At size 10 a character is 5 wide, so "one two" takes 35 and fits in 40, while the whole
        // text takes 65. A line exactly as wide as the box still fits, as the 65 and 25 rows show.
        // The space at a break belongs to neither line.
        var layout = new TextLayout();
        layout.Update(Metrics, text, 10f, width, 1000f, wrap, shrink: false);
        Assert.Equal(expected, string.Join('|', layout.Lines.Select(l => text.Substring(l.start, l.length))));
        // Without wrapping a line may run past the box, as 65 does in 40; the small margin allows
        // for float rounding.
        Assert.All(layout.Lines, l => Assert.True(!wrap || l.width <= width + 0.01f, "line wider than the box"));
    }

    /// <summary>
    /// Japanese and Chinese break between characters, but never put a closing mark or small kana at a
    /// line's start nor leave an opening bracket at its end; Korean breaks at its spaces like Latin text.
    /// </summary>
    [Theory]
    [InlineData("今日の挑戦が待っています", 30f, "今日の挑戦が|待っています")]
    [InlineData("挑戦。次へ", 10f, "挑|戦。|次へ")]
    [InlineData("待っています", 15f, "待って|います")]
    [InlineData("次は「挑戦」です", 15f, "次は|「挑|戦」で|す")]
    [InlineData("下一个挑战", 15f, "下一个|挑战")]
    [InlineData("오늘의 도전 기록", 25f, "오늘의|도전 기록")]
    [InlineData("오늘의도전", 15f, "오늘의|도전")]
    public void Breaks_japanese_and_chinese_between_characters_and_korean_at_spaces(string text, float width, string expected)
    {
        // In the second row two characters fit, but "挑戦" would leave the full stop to start a
        // line, so the break moves one character back. Likewise "「挑戦" would fit in 15, yet the
        // closing bracket after it pulls 戦 down to the next line. The last row shows Korean
        // without spaces broken inside the word.
        var layout = new TextLayout();
        layout.Update(Metrics, text, 10f, width, 1000f, wrap: true, shrink: false);
        Assert.Equal(expected, string.Join('|', layout.Lines.Select(l => text.Substring(l.start, l.length))));
    }

    /// <summary>A word broken to fit never loses half a character: pairs, marks and joined emoji stay whole.</summary>
    [Theory]
    [InlineData("ab\U0001F600cd", 15f, "ab\U0001F600|cd")]
    [InlineData("x\U0001F469\u200D\U0001F680y", 5f, "x|\U0001F469\u200D\U0001F680|y")]
    [InlineData("\U0001F44D\U0001F3FDok", 5f, "\U0001F44D\U0001F3FD|o|k")]
    [InlineData("नमस्ते", 5f, "न|म|स्|ते")]
    public void A_word_broken_to_fit_keeps_each_character_whole(string text, float width, string expected)
    {
        // In the first row "ab" and the emoji fill 15 together, so a surrogate pair takes the room
        // of one character, not two.
        var layout = new TextLayout();
        layout.Update(Metrics, text, 10f, width, 1000f, wrap: true, shrink: false);
        Assert.Equal(expected, string.Join('|', layout.Lines.Select(l => text.Substring(l.start, l.length))));
    }

    [Fact]
    public void Shrinking_fits_the_widest_line_into_the_width()
    {
        var layout = new TextLayout();
        // The first line has 20 characters, 100 wide at size 10, so halving the size to 5 brings
        // it to exactly 50.
        layout.Update(Metrics, "twenty characters!!!\nshort", 10f, 50f, 1000f, wrap: false, shrink: true);
        Assert.Equal(5f, layout.fontSize, 3);
        Assert.Equal(50f, layout.Lines[0].width, 3);
    }

    [Fact]
    public void Shrinking_a_wrapped_text_makes_it_fit_the_height_and_stops_at_a_quarter()
    {
        var layout = new TextLayout();
        // At size 10 this wraps into four lines, too high for the box. A smaller size also fits
        // more words on a line, so the height falls faster than the size.
        layout.Update(Metrics, "one two three four five six", 10f, 40f, 30f, wrap: true, shrink: true);
        Assert.True(layout.height <= 30f, "still " + layout.height + " high");
        Assert.True(layout.fontSize < 10f);

        // No size down to the floor fits this box, so the text stays too high at 2.5. That is a
        // quarter of the 10 passed in, not of the size the first call left behind.
        layout.Update(Metrics, "a b c d e f g h i j k l m n o p", 10f, 5f, 1f, wrap: true, shrink: true);
        Assert.Equal(2.5f, layout.fontSize, 2);
    }

    [Fact]
    public void A_text_that_fits_keeps_its_size()
    {
        var layout = new TextLayout();
        // The text is 20 wide in a box of 100: shrinking never enlarges it to fill the room.
        layout.Update(Metrics, "fits", 10f, 100f, 100f, wrap: true, shrink: true);
        Assert.Equal(10f, layout.fontSize);
        Assert.Single(layout.Lines);
    }

    [Theory]
    [InlineData("plain text", 50f)]
    [InlineData("Σοφία Ли", 10f)]
    public void A_line_beyond_the_atlases_is_as_wide_as_its_shaping_and_a_plain_one_keeps_its_advances(string text, float width)
    {
        var layout = new TextLayout();
        // Ten plain characters keep their advances, 10 × 5 = 50. The Greek and Cyrillic line is
        // measured as one range, 1 × 10 = 10; its eight advances would give 40, and measuring word
        // by word at least 20.
        layout.Update(new Shaping(), text, 10f, 1000f, 1000f, wrap: false, shrink: false);
        Assert.Equal(width, Assert.Single(layout.Lines).width, 3);
    }
}
