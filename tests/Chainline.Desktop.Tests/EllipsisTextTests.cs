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
