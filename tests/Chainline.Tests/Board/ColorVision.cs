/*
 * Measures how different two colours look to a viewer with normal or dichromat sight. DeltaE runs
 * each colour through Simulate, converts the result with Lab and hands both to Ciede2000, which
 * gives 0 for equal colours and more for clearer differences. Channels are sRGB from 0 to 1,
 * values outside are clamped during conversion, and no state is kept between calls.
 */
using Chainline.Engine;

namespace Chainline.Tests.Board;

/// <summary>The four ways of seeing the palette is checked under.</summary>
public enum Vision
{
    Normal,
    Deuteranopia,
    Protanopia,
    Tritanopia,
}

/// <summary>
/// Colour science for checking the palette: dichromat simulation (Machado, Oliveira and Fernandes 2009, at
/// full severity, applied to linear RGB), CIELAB under D65, and the CIEDE2000 colour difference.
/// </summary>
public static class ColorVision
{
    /// <summary>
    /// Each row makes one output channel from linear red, green and blue. In all three matrices the
    /// rows add up to 1 within rounding, so greys stay practically unchanged.
    /// </summary>
    private static readonly double[,] Protan =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };

    private static readonly double[,] Deutan =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    private static readonly double[,] Tritan =
    {
        { 1.255528, -0.076749, -0.178779 },
        { -0.078411, 0.930809, 0.147602 },
        { 0.004733, 0.691367, 0.303900 },
    };

    /// <summary>The colour as a viewer with <paramref name="vision"/> sees it, as sRGB.</summary>
    public static (double R, double G, double B) Simulate(Color c, Vision vision)
    {
        double[,]? m = vision switch
        {
            Vision.Protanopia => Protan,
            Vision.Deuteranopia => Deutan,
            Vision.Tritanopia => Tritan,
            _ => null,
        };
        // Normal sight, and any value without a matrix, gives the colour back as it is.
        if (m is null)
        {
            return (c.r, c.g, c.b);
        }
        double r = ToLinear(c.r), g = ToLinear(c.g), b = ToLinear(c.b);
        // The products can leave the range: pure red under Protan gives -0.003882 for blue, which
        // FromLinear clamps to 0.
        return (
            FromLinear(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b),
            FromLinear(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b),
            FromLinear(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b));
    }

    /// <summary>CIEDE2000 between two colours as seen with <paramref name="vision"/>.</summary>
    public static double DeltaE(Color x, Color y, Vision vision) =>
        Ciede2000(Lab(Simulate(x, vision)), Lab(Simulate(y, vision)));

    public static double ToLinear(double v)
    {
        v = Math.Clamp(v, 0, 1);
        // Dark values follow a straight line and the rest a power curve, so 0.5 becomes about
        // 0.214. FromLinear is the inverse.
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    public static double FromLinear(double v)
    {
        v = Math.Clamp(v, 0, 1);
        return v <= 0.0031308 ? v * 12.92 : 1.055 * Math.Pow(v, 1 / 2.4) - 0.055;
    }

    public static (double L, double A, double B) Lab((double R, double G, double B) srgb)
    {
        double r = ToLinear(srgb.R), g = ToLinear(srgb.G), b = ToLinear(srgb.B);
        // Dividing by the D65 white point makes x, y and z 1 for white, which gives L 100 with A
        // and B 0. The weights of y already add up to 1.
        double x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));

        // A straight line replaces the cube root near zero; at 0 it gives 16/116, which makes L 0
        // for black.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
    }

    public static double Ciede2000((double L, double A, double B) p, (double L, double A, double B) q)
    {
        double c1 = Math.Sqrt(p.A * p.A + p.B * p.B);
        double c2 = Math.Sqrt(q.A * q.A + q.B * q.B);
        double cMean7 = Math.Pow((c1 + c2) / 2, 7);
        // Stretches A for weak colours: g is 0.5 without chroma and falls towards 0 as chroma
        // grows.
        double g = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * p.A, a2 = (1 + g) * q.A;
        double cp1 = Math.Sqrt(a1 * a1 + p.B * p.B), cp2 = Math.Sqrt(a2 * a2 + q.B * q.B);
        double h1 = Hue(p.B, a1), h2 = Hue(q.B, a2);

        double dL = q.L - p.L;
        double dC = cp2 - cp1;
        double dh = 0;
        // Without chroma there is no hue, so the difference stays 0. Otherwise the shorter way
        // round the circle counts: from 350 to 10 is first -340, then 20.
        if (cp1 * cp2 != 0)
        {
            dh = h2 - h1;
            if (dh > 180)
            {
                dh -= 360;
            }
            else if (dh < -180)
            {
                dh += 360;
            }
        }
        double dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(Rad(dh / 2));

        double lMean = (p.L + q.L) / 2;
        double cMean = (cp1 + cp2) / 2;
        // If one colour has no chroma, Hue gave 0 for it, so the sum is simply the other colour's
        // hue.
        double hMean = h1 + h2;
        if (cp1 * cp2 != 0)
        {
            // Averages across the 0 mark too: 350 and 10 give 0 and not 180, and 350 and 6 give
            // 358.
            hMean = Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : (h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2);
        }
        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean))
            + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cMeanP7 = Math.Pow(cMean, 7);
        double rc = 2 * Math.Sqrt(cMeanP7 / (cMeanP7 + Math.Pow(25, 7)));
        double l50 = (lMean - 50) * (lMean - 50);
        double sl = 1 + 0.015 * l50 / Math.Sqrt(20 + l50);
        double sc = 1 + 0.045 * cMean;
        double sh = 1 + 0.015 * cMean * t;
        // Couples the chroma and hue differences. dTheta peaks at 30 for a mean hue of 275 and
        // fades quickly on both sides, so the term matters only around there.
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        double l = dL / sl, c = dC / sc, h = dH / sh;
        return Math.Sqrt(l * l + c * c + h * h + rt * c * h);

        static double Rad(double degrees) => degrees * Math.PI / 180;

        static double Hue(double b, double a)
        {
            if (a == 0 && b == 0)
            {
                return 0;
            }
            double h = Math.Atan2(b, a) * 180 / Math.PI;
            // Atan2 gives -180 to 180; moving the negative half up yields the 0 to 360 that the
            // wrapping above expects.
            return h < 0 ? h + 360 : h;
        }
    }
}
