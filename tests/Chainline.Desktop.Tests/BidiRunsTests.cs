using Chainline.Desktop.Rendering;

namespace Chainline.Desktop.Tests;

public class BidiRunsTests
{
    /// <summary>Runs as "text>" (left to right) or "<text" (right to left), in the order seen from the left.</summary>
    [Theory]
    [InlineData("Dana", "Dana>")]
    [InlineData("דנה", "<דנה")]
    [InlineData("Dana דנה", "Dana >|<דנה")]
    [InlineData("דנה Dana", "Dana>|<דנה ")]
    [InlineData("שלום 123", "123>|<שלום ")]
    [InlineData("abc 123", "abc 123>")]
    [InlineData("Ali علي 7", "Ali >|7>|<علي ")]
    [InlineData("(דנה)", "<(דנה)")]
    [InlineData("", "")]
    public void Runs_come_in_the_order_they_are_seen(string text, string expected)
    {
        var runs = new List<BidiRun>();
        BidiRuns.Visual(text, 0, text.Length, runs);
        string seen = string.Join('|', runs.Select(r => r.rightToLeft ? "<" + text.Substring(r.start, r.length) : text.Substring(r.start, r.length) + ">"));
        Assert.Equal(expected, seen);
    }
}
