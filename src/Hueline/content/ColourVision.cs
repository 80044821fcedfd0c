/*
 * Colours go in as sRGB and come out either as the sRGB colour a dichromat would see or as a
 * perceptual distance between two of them. Confusable sends both colours through Simulate, and
 * Ciede2000 then takes each to Lab through ToLab and compares them there. Simulate encodes its
 * result back to sRGB, so ToLab can linearise simulated and plain colours alike. Nothing here
 * changes state, so calls may come in any order.
 */
using Hueline.Engine;

namespace Hueline.Content;

public enum Deficiency { Protanopia, Deuteranopia }

/// <summary>
/// How far apart two colours look, to people with full colour vision and under simulated dichromacy,
/// so that no palette choice rests on hue alone.
/// </summary>
public static class ColourVision
{
    /// <summary>Alternatives closer than this (CIEDE2000) to the correct colour, under either simulation, are refused.</summary>
    public const double MinDistance = 10;

    // Severity 1.0 matrices for linear RGB (Machado, Oliveira and Fernandes, 2009).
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

    /// <summary>
    /// The matrices hold for linear light only, so the channels are decoded first and encoded again
    /// afterwards; alpha passes through unchanged.
    /// </summary>
    public static Color Simulate(Color c, Deficiency d)
    {
        var m = d == Deficiency.Protanopia ? Protan : Deutan;
        double r = ToLinear(c.R), g = ToLinear(c.G), b = ToLinear(c.B);
        // Rows can leave the displayable range: pure green gives 1.052583 in the first Protan row,
        // which is cut to 1.
        double Row(int i) => Math.Clamp(m[i, 0] * r + m[i, 1] * g + m[i, 2] * b, 0, 1);
        return new Color((float)ToSrgb(Row(0)), (float)ToSrgb(Row(1)), (float)ToSrgb(Row(2)), c.A);
    }

    /// <summary>The first simulation under which <paramref name="b"/> comes within <see cref="MinDistance"/> of <paramref name="a"/>, or null.</summary>
    public static Deficiency? Confusable(Color a, Color b)
    {
        // Protanopia is tried first, so it is the answer when both simulations bring the pair too
        // close. The unsimulated distance is not tested, and a distance of exactly MinDistance
        // passes.
        foreach (var d in new[] { Deficiency.Protanopia, Deficiency.Deuteranopia })
            if (Ciede2000(Simulate(a, d), Simulate(b, d)) < MinDistance) return d;
        return null;
    }

    private static double ToLinear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    private static double ToSrgb(double v) => v <= 0.0031308 ? v * 12.92 : 1.055 * Math.Pow(v, 1 / 2.4) - 0.055;

    public static (double L, double A, double B) ToLab(Color c)
    {
        double r = ToLinear(c.R), g = ToLinear(c.G), b = ToLinear(c.B);
        // sRGB to XYZ (D65), relative to the white point.
        var x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        var y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        var z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        // Near black a straight line replaces the cube root, whose slope would grow without bound
        // there; black gives 16/116, hence L = 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>The CIEDE2000 colour difference (kL = kC = kH = 1).</summary>
    public static double Ciede2000(Color c1, Color c2) => Ciede2000(ToLab(c1), ToLab(c2));

    public static double Ciede2000((double L, double A, double B) lab1, (double L, double A, double B) lab2)
    {
        var (l1, a1, b1) = lab1;
        var (l2, a2, b2) = lab2;
        const double Deg = Math.PI / 180;
        var cBar = (Math.Sqrt(a1 * a1 + b1 * b1) + Math.Sqrt(a2 * a2 + b2 * b2)) / 2;
        var c7 = Math.Pow(cBar, 7);
        // Stretches the a axis for greyish pairs: g nears 0.5 at zero chroma, is about 0.146 at a
        // mean chroma of 25 and fades towards 0 for vivid colours.
        var g = 0.5 * (1 - Math.Sqrt(c7 / (c7 + Math.Pow(25, 7))));
        double a1p = (1 + g) * a1, a2p = (1 + g) * a2;
        double c1p = Math.Sqrt(a1p * a1p + b1 * b1), c2p = Math.Sqrt(a2p * a2p + b2 * b2);
        // Atan2 gives -180 to 180 degrees, shifted here into 0 to 360; a grey has no hue and gets
        // 0.
        double Hue(double b, double a) => a == 0 && b == 0 ? 0 : (Math.Atan2(b, a) / Deg + 360) % 360;
        double h1p = Hue(b1, a1p), h2p = Hue(b2, a2p);
        var dLp = l2 - l1;
        var dCp = c2p - c1p;
        // The signed shorter way round the hue circle: from 350 to 10 the raw -340 becomes 20.
        double dhp;
        if (c1p * c2p == 0) dhp = 0;
        else if (Math.Abs(h2p - h1p) <= 180) dhp = h2p - h1p;
        else dhp = h2p - h1p > 180 ? h2p - h1p - 360 : h2p - h1p + 360;
        var dHp = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(dhp / 2 * Deg);
        var lBarP = (l1 + l2) / 2;
        var cBarP = (c1p + c2p) / 2;
        // The mean must lie on the shorter arc too: 350 and 10 give 0, not 180. With a grey, whose
        // hue is 0, the sum is simply the other colour's hue.
        double hBarP;
        if (c1p * c2p == 0) hBarP = h1p + h2p;
        else if (Math.Abs(h1p - h2p) <= 180) hBarP = (h1p + h2p) / 2;
        else hBarP = h1p + h2p < 360 ? (h1p + h2p + 360) / 2 : (h1p + h2p - 360) / 2;
        var t = 1 - 0.17 * Math.Cos((hBarP - 30) * Deg) + 0.24 * Math.Cos(2 * hBarP * Deg)
                + 0.32 * Math.Cos((3 * hBarP + 6) * Deg) - 0.20 * Math.Cos((4 * hBarP - 63) * Deg);
        var dTheta = 30 * Math.Exp(-Math.Pow((hBarP - 275) / 25, 2));
        var cBarP7 = Math.Pow(cBarP, 7);
        var rc = 2 * Math.Sqrt(cBarP7 / (cBarP7 + Math.Pow(25, 7)));
        // Lightness differences count fully at a mean L of 50 and less towards either end; at 100
        // the divisor is about 1.75.
        var sl = 1 + 0.015 * Math.Pow(lBarP - 50, 2) / Math.Sqrt(20 + Math.Pow(lBarP - 50, 2));
        var sc = 1 + 0.045 * cBarP;
        var sh = 1 + 0.015 * cBarP * t;
        // Couples chroma and hue differences, chiefly for saturated blues, as dTheta peaks at hue
        // 275.
        var rt = -Math.Sin(2 * dTheta * Deg) * rc;
        double tl = dLp / sl, tc = dCp / sc, th = dHp / sh;
        return Math.Sqrt(tl * tl + tc * tc + th * th + rt * tc * th);
    }
}
