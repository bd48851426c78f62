using Chainline.Desktop.Rendering;

namespace Chainline.Desktop.Tests;

/// <summary>A one-line name too wide for its column is cut with "..." at its own size.</summary>
public sealed class EllipsisTextTests
{
    // Every character 10 pixels wide at size 20, so "..." takes 30.
    private sealed class HalfWidth : IGlyphMetrics
    {
        public float Advance(char c) => 0.5f;
    }

    [Theory]
    [InlineData("Ann", 100, "Ann")]
    [InlineData("Alexandra Maria", 150, "Alexandra Maria")]
    [InlineData("Alexandra Maria", 100, "Alexand...")]
    [InlineData("Ab cdefgh", 60, "Ab...")]
    [InlineData("Abcdef", 25, "...")]
    public void Cuts_only_what_does_not_fit(string text, float width, string shown)
    {
        Assert.Equal(shown, EllipsisText.Cut(new HalfWidth(), text, 20f, width));
    }

    /// <summary>As wide as <see cref="HalfWidth"/> per character, but a range beyond Latin-1 shapes twice as wide.</summary>
    private sealed class WideShaping : IGlyphMetrics
    {
        public float Advance(char c) => 0.5f;

        public float Measure(string text, int start, int length) =>
            length * 0.5f * (PlainText.Covers(text, start, length) ? 1f : 2f);
    }

    [Theory]
    [InlineData("ab\U0001F600cd", 60, "ab...")]
    [InlineData("x\U0001F469\u200D\U0001F680yz", 70, "x...")]
    [InlineData("ΣΣΣΣΣΣ", 80, "Σ...")]
    [InlineData("ΣΣ", 80, "ΣΣ")]
    public void A_name_in_another_script_is_cut_between_whole_characters_to_its_shaped_width(string text, float width, string shown)
    {
        Assert.Equal(shown, EllipsisText.Cut(new WideShaping(), text, 20f, width));
    }

    [Fact]
    public void The_cut_is_kept_until_the_text_or_the_width_changes()
    {
        var cache = new EllipsisText();
        var metrics = new HalfWidth();
        string first = cache.Fit(metrics, "Alexandra Maria", 20f, 100f);
        Assert.Same(first, cache.Fit(metrics, "Alexandra Maria", 20f, 100f));
        Assert.Equal("Alexandra Maria", cache.Fit(metrics, "Alexandra Maria", 20f, 200f));
    }
}
