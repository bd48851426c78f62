using Chainline.Engine;

namespace Chainline.Shell;

/// <summary>Relative luminance and contrast ratio as the web's accessibility guidelines define them.</summary>
public static class Contrast
{
    /// <summary>The least ratio between a text and what is behind it on the high-contrast display.</summary>
    public const double MIN_TEXT_RATIO = 4.5;

    public static double Luminance(Color c) => 0.2126 * Channel(c.r) + 0.7152 * Channel(c.g) + 0.0722 * Channel(c.b);

    /// <summary>From 1 (the same) to 21 (black on white), whichever colour is the lighter.</summary>
    public static double Ratio(Color x, Color y)
    {
        double a = Luminance(x), b = Luminance(y);
        return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
    }

    /// <summary>A colour laid over another with its own opacity times <paramref name="opacity"/>.</summary>
    public static Color Over(Color top, Color below, float opacity)
    {
        float a = Math.Clamp(top.a * opacity, 0f, 1f);
        return new Color(below.r + (top.r - below.r) * a, below.g + (top.g - below.g) * a, below.b + (top.b - below.b) * a, 1f);
    }

    private static double Channel(float v)
    {
        double x = Math.Clamp(v, 0f, 1f);
        return x <= 0.04045 ? x / 12.92 : Math.Pow((x + 0.055) / 1.055, 2.4);
    }
}
