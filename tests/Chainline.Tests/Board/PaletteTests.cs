/*
 * Measures how far apart the board's colours look, for normal sight and for three kinds of colour
 * blindness, with the CIEDE2000 difference. Smallest scans a palette for its closest pair, and the
 * palette tests hold that one number against AssistGoal. The designed palette has to miss the goal
 * where the assist palette has to reach it, so the goal is shown to tell them apart. The formula
 * itself is checked on its own against known Lab pairs.
 */
using System.Collections.Immutable;
using Chainline.Board;
using Chainline.Engine;
using Xunit.Abstractions;

namespace Chainline.Tests.Board;

public sealed class PaletteTests(ITestOutputHelper output)
{
    /// <summary>The smallest difference the assist palette reaches under every kind of sight (the search found about 15.5).</summary>
    private const double AssistGoal = 15.0;

    [Theory]
    [InlineData(Vision.Normal)]
    [InlineData(Vision.Deuteranopia)]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Tritanopia)]
    public void AssistPaletteKeepsEveryColourApartFromTheOthersAndFromTheSelection(Vision vision)
    {
        (double least, string pair) = Smallest(CellColor.ASSIST_LEVELS, vision);
        // Written before the assertion, so the margin can be read from the output of a passing run
        // too.
        output.WriteLine($"{vision}: smallest CIEDE2000 {least:F2} ({pair})");
        Assert.True(least >= AssistGoal, $"{vision}: {pair} differ by only {least:F2}");
    }

    [Fact]
    public void TheMeasureSeesTheDesignedPalettesKnownClash()
    {
        // Blue and magenta are the same colour to a deuteranope: the reason the assist palette exists.
        Assert.True(ColorVision.DeltaE(CellColor.BLUE, CellColor.MAGENTA, Vision.Deuteranopia) < 2);
        Assert.True(ColorVision.DeltaE(CellColor.BLUE, CellColor.MAGENTA, Vision.Normal) > 30);
        (double least, _) = Smallest(CellColor.LEVELS, Vision.Deuteranopia);
        // The designed palette must miss the same goal; if it passed, the goal would be too low to
        // prove anything about the assist palette.
        Assert.True(least < AssistGoal);
    }

    [Fact]
    public void CiedeMatchesPublishedPairs()
    {
        // Pairs from the CIEDE2000 reference data (Sharma, Wu and Dalal), which catch the formula's hue traps.
        Assert.Equal(2.0425, ColorVision.Ciede2000((50, 2.6772, -79.7751), (50, 0, -82.7485)), 4);
        Assert.Equal(4.3065, ColorVision.Ciede2000((50, 2.5, 0), (50, 0, -2.5)), 4);
        // The two hues are almost exactly opposite, where a tiny change of sign decides which way
        // round the circle the mean hue is taken.
        Assert.Equal(7.1792, ColorVision.Ciede2000((50, 2.49, -0.001), (50, -2.49, 0.0009)), 4);
        Assert.Equal(1.0000, ColorVision.Ciede2000((50, 2.5, 0), (50, 3.1736, 0.5854)), 4);
        Assert.Equal(27.1492, ColorVision.Ciede2000((50, 2.5, 0), (73, 25, -18)), 4);
    }

    [Fact]
    public void EveryColourHasItsOwnSymbol()
    {
        Assert.Equal(CellColor.LEVELS.Length, CellColor.ASSIST_LEVELS.Length);
        // Two colours sharing a symbol would make the distinct count smaller than the number of
        // symbols.
        Assert.Equal(CellColor.LEVELS.Length, CellColor.SYMBOLS.Distinct().Count());
    }

    /// <summary>
    /// Returns the closest pair and its difference. An empty palette gives double.MaxValue and an
    /// empty name, which would pass any lower limit.
    /// </summary>
    private static (double Least, string Pair) Smallest(ImmutableArray<Color> palette, Vision vision)
    {
        var named = palette.Select((c, i) => ("colour " + i, c)).ToList();
        var selection = new[] { ("SELECTED", CellColor.SELECTED), ("LINE_SELECTED", CellColor.LINE_SELECTED) };
        double least = double.MaxValue;
        string pair = "";
        for (int i = 0; i < named.Count; i++)
        {
            // Skipping to i + 1 takes each pair once and never a colour with itself. Of three
            // colours, colour 0 meets 1, 2 and both selection colours, while colour 2 meets just
            // the selection colours. The two selection colours are not compared with each other.
            foreach ((string name, Color colour) in named.Skip(i + 1).Concat(selection))
            {
                double d = ColorVision.DeltaE(named[i].Item2, colour, vision);
                if (d < least)
                {
                    least = d;
                    pair = named[i].Item1 + " and " + name;
                }
            }
        }
        return (least, pair);
    }
}
