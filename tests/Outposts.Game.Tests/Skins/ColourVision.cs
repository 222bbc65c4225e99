/*
 * Measures how far apart two colours look to a viewer with normal or dichromatic sight. Lab turns
 * a colour into linear light, applies the matrix of the chosen vision and converts the result
 * through XYZ to CIELAB. Difference hands two such results to Ciede2000, and WorstDifference keeps
 * the smallest value over the visions in All. The methods only read constant tables, so they can
 * be called in any order.
 */
using Outposts.Engine;

namespace Outposts.Game.Tests.Skins;

/// <summary>
/// Colour science for checking owner colours: simulation of the three dichromacies with the full-severity
/// matrices of Machado, Oliveira and Fernandes (2009) in linear sRGB, conversion to CIELAB (D65) and the
/// CIEDE2000 colour difference.
/// </summary>
internal static class ColourVision
{
    public enum Vision { Normal, Protanopia, Deuteranopia, Tritanopia }

    public static readonly Vision[] All = [Vision.Normal, Vision.Protanopia, Vision.Deuteranopia, Vision.Tritanopia];

    /// <summary>
    /// Indexed by the numeric value of Vision, so the order must match the enum. Each row sums to
    /// about 1, which keeps greys grey under every vision.
    /// </summary>
    private static readonly double[][,] Matrices =
    [
        new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    ];

    /// <summary>CIELAB of <paramref name="colour"/> as seen with <paramref name="vision"/>.</summary>
    public static (double L, double A, double B) Lab(Color colour, Vision vision)
    {
        Span<double> rgb = [Linear(colour.R), Linear(colour.G), Linear(colour.B)];
        var m = Matrices[(int)vision];
        Span<double> s = stackalloc double[3];
        // The matrices can push a saturated colour out of range: pure red under Tritanopia gives
        // 1.2555 for red and -0.0784 for green, clamped to 1 and 0.
        for (var i = 0; i < 3; i++) s[i] = Math.Clamp(m[i, 0] * rgb[0] + m[i, 1] * rgb[1] + m[i, 2] * rgb[2], 0, 1);

        var x = 0.4124564 * s[0] + 0.3575761 * s[1] + 0.1804375 * s[2];
        var y = 0.2126729 * s[0] + 0.7151522 * s[1] + 0.0721750 * s[2];
        var z = 0.0193339 * s[0] + 0.1191920 * s[1] + 0.9503041 * s[2];
        // Divides by the white point, whose y is 1 and needs no division. White gives 1 for all
        // three, hence L = 100 and A = B = 0.
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static double Difference(Color a, Color b, Vision vision) => Ciede2000(Lab(a, vision), Lab(b, vision));

    /// <summary>The smallest difference of the pair over all four kinds of vision, and the kind it occurs in.</summary>
    public static (double Difference, Vision Vision) WorstDifference(Color a, Color b)
    {
        var worst = (double.MaxValue, Vision.Normal);
        foreach (var v in All)
        {
            var d = Difference(a, b, v);
            // The strict comparison keeps the earlier vision of All on a tie.
            if (d < worst.Item1) worst = (d, v);
        }
        return worst;
    }

    private static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>
    /// The straight branch avoids the steep cube root near zero. Both branches meet at the
    /// threshold, where each gives 24/116.
    /// </summary>
    private static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;

    public static double Ciede2000((double L, double A, double B) x, (double L, double A, double B) y)
    {
        const double Deg = Math.PI / 180;
        var c1 = Math.Sqrt(x.A * x.A + x.B * x.B);
        var c2 = Math.Sqrt(y.A * y.A + y.B * y.B);
        var cMean7 = Math.Pow((c1 + c2) / 2, 7);
        // Stretches the a axis for near-greys: g is 0.5 at zero chroma and approaches 0 for vivid
        // colours.
        var g = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * x.A, a2 = (1 + g) * y.A;
        double cp1 = Math.Sqrt(a1 * a1 + x.B * x.B), cp2 = Math.Sqrt(a2 * a2 + y.B * y.B);
        var h1 = Hue(x.B, a1);
        var h2 = Hue(y.B, a2);

        var dL = y.L - x.L;
        var dC = cp2 - cp1;
        // A grey has no hue, so it adds no hue difference. Otherwise the shorter way round counts:
        // from 350 to 10 is -340, which becomes 20.
        var dh = cp1 * cp2 == 0 ? 0 : h2 - h1;
        if (dh > 180) dh -= 360;
        else if (dh < -180) dh += 360;
        var dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(dh * Deg / 2);

        var lMean = (x.L + y.L) / 2;
        var cpMean = (cp1 + cp2) / 2;
        double hMean;
        // The hue of a grey is 0, so the sum is the other colour's hue. Otherwise the mean lies on
        // the shorter arc: 350 and 20 give 5, 350 and 4 give 357.
        if (cp1 * cp2 == 0) hMean = h1 + h2;
        else if (Math.Abs(h1 - h2) <= 180) hMean = (h1 + h2) / 2;
        else hMean = h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;

        var t = 1 - 0.17 * Math.Cos((hMean - 30) * Deg) + 0.24 * Math.Cos(2 * hMean * Deg)
                + 0.32 * Math.Cos((3 * hMean + 6) * Deg) - 0.20 * Math.Cos((4 * hMean - 63) * Deg);
        var dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        var cpMean7 = Math.Pow(cpMean, 7);
        var rC = 2 * Math.Sqrt(cpMean7 / (cpMean7 + Math.Pow(25, 7)));
        var sL = 1 + 0.015 * Math.Pow(lMean - 50, 2) / Math.Sqrt(20 + Math.Pow(lMean - 50, 2));
        var sC = 1 + 0.045 * cpMean;
        var sH = 1 + 0.015 * cpMean * t;
        var rT = -Math.Sin(2 * dTheta * Deg) * rC;

        return Math.Sqrt(Math.Pow(dL / sL, 2) + Math.Pow(dC / sC, 2) + Math.Pow(dH / sH, 2) + rT * (dC / sC) * (dH / sH));
    }

    private static double Hue(double b, double a)
    {
        if (a == 0 && b == 0) return 0;
        var h = Math.Atan2(b, a) * 180 / Math.PI;
        // Atan2 answers from -180 to 180, so -90 becomes 270.
        return h < 0 ? h + 360 : h;
    }
}
