using Chainline.Desktop.Rendering;
using Raylib_cs;

namespace Chainline.Desktop.Tests;

public class NineSliceTests
{
    private const float Border = 64f / 512f;

    [Fact]
    public void A_stretched_panel_keeps_its_corners_and_tiles_the_rectangle_exactly()
    {
        var pieces = new NineSlice.Piece[9];
        int n = NineSlice.Pieces(new Rectangle(10, 20, 300, 500), Border, 32, pieces);
        Assert.Equal(9, n);
        // Every corner is 32 px square and shows exactly the picture's corner.
        NineSlice.Piece topLeft = pieces[0];
        Assert.Equal((10f, 20f, 32f, 32f), (topLeft.dest.X, topLeft.dest.Y, topLeft.dest.Width, topLeft.dest.Height));
        Assert.Equal((0f, Border, 0f, Border), (topLeft.u0, topLeft.u1, topLeft.v0, topLeft.v1));
        NineSlice.Piece bottomRight = pieces[8];
        Assert.Equal((278f, 488f, 32f, 32f), (bottomRight.dest.X, bottomRight.dest.Y, bottomRight.dest.Width, bottomRight.dest.Height));
        Assert.Equal((1 - Border, 1f, 1 - Border, 1f), (bottomRight.u0, bottomRight.u1, bottomRight.v0, bottomRight.v1));
        // Only the middle stretches; together the pieces cover the rectangle with no gap or overlap.
        Assert.Equal((236f, 436f), (pieces[4].dest.Width, pieces[4].dest.Height));
        Assert.Equal(300f * 500f, pieces.Sum(p => p.dest.Width * p.dest.Height), 1f);
    }

    [Fact]
    public void A_panel_smaller_than_two_borders_shrinks_its_corners_instead_of_overlapping_them()
    {
        var pieces = new NineSlice.Piece[9];
        int n = NineSlice.Pieces(new Rectangle(0, 0, 40, 200), Border, 32, pieces);
        // No middle column is left: three rows of two pieces, each corner 20 px wide.
        Assert.Equal(6, n);
        Assert.All(pieces.Take(n), p => Assert.Equal(20f, p.dest.Width));
        Assert.Equal(40f * 200f, pieces.Take(n).Sum(p => p.dest.Width * p.dest.Height), 1f);
    }
}
