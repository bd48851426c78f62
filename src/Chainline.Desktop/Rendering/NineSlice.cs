using Raylib_cs;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Pictures drawn for stretching: their corners and edges keep their size and only the middle stretches,
/// so a tall dialog keeps round corners and a thin shadow instead of a smeared one.
/// </summary>
public static class NineSlice
{
    /// <summary>The border of each stretchable picture as a share of its side.</summary>
    private static readonly Dictionary<string, float> Borders = new(StringComparer.Ordinal)
    {
        // 64 of its 512 units hold the corners, the rim and the shadow.
        ["ui/panel"] = 64f / 512f,
        // The board's plate: rim and shading within 48 units of its edges, one flat see-through fill inside.
        ["background/board"] = 48f / 512f,
    };

    /// <summary>Stretchable pictures whose middle is one flat colour: it is painted as such, without a texture.</summary>
    private static readonly HashSet<string> FlatMiddles = new(StringComparer.Ordinal) { "background/board" };

    /// <summary>The border share of <paramref name="art"/>, or 0 when the picture simply scales.</summary>
    public static float BorderOf(string art) => Borders.TryGetValue(art, out float b) ? b : 0f;

    /// <summary>Whether the middle piece of <paramref name="art"/> is one flat colour.</summary>
    public static bool HasFlatMiddle(string art) => FlatMiddles.Contains(art);

    /// <summary>
    /// Splits <paramref name="r"/> into the nine pieces of a picture with border share
    /// <paramref name="border"/>, the corners <paramref name="borderPixels"/> wide (shrunk, never cut, when
    /// the rectangle is too small for two of them). Writes them into <paramref name="pieces"/> (room for
    /// nine) and gives how many were written; empty pieces are left out.
    /// </summary>
    public static int Pieces(Rectangle r, float border, float borderPixels, Span<Piece> pieces)
    {
        float bx = Math.Min(borderPixels, r.Width / 2f);
        float by = Math.Min(borderPixels, r.Height / 2f);
        Span<float> xs = [r.X, r.X + bx, r.X + r.Width - bx, r.X + r.Width];
        Span<float> ys = [r.Y, r.Y + by, r.Y + r.Height - by, r.Y + r.Height];
        Span<float> uv = [0f, border, 1f - border, 1f];
        int n = 0;
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                float w = xs[i + 1] - xs[i];
                float h = ys[j + 1] - ys[j];
                if (w > 0.01f && h > 0.01f)
                {
                    pieces[n++] = new Piece(new Rectangle(xs[i], ys[j], w, h), uv[i], uv[i + 1], uv[j], uv[j + 1]);
                }
            }
        }
        return n;
    }

    /// <summary>One piece: where it goes in window pixels and which part of the picture it shows.</summary>
    public readonly record struct Piece(Rectangle dest, float u0, float u1, float v0, float v1);
}
