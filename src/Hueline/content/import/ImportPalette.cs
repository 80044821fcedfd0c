using Hueline.Engine;

namespace Hueline.Content.Import;

/// <summary>
/// Two alternatives for an area's natural colour that no player mistakes for it: away in hue and in
/// lightness, passing the validator's colour-blind rule, and apart from each other.
/// </summary>
internal static class ImportPalette
{
    /// <summary>How far (CIEDE2000, normal vision) an alternative stays from the natural colour and from the other alternative.</summary>
    public const double MinApart = 18;
    /// <summary>
    /// Near black or white, hue alone barely shows (two near-blacks of different hue read as one), so
    /// there the alternatives also stand this far apart in CIE L* from each other.
    /// </summary>
    public const double MinLightnessApart = 15;
    public const double VeryDark = 25, VeryLight = 85;

    // Tried in this order: a clear step in hue together with one in lightness first, then bolder moves.
    private static readonly (double Hue, double Lightness, double Chroma)[] Moves =
    {
        (50, 14, 1), (-50, -14, 1), (90, -18, 1), (-90, 18, 1), (140, 10, 1), (-140, -10, 1), (180, 22, 1), (180, -22, 1),
        (60, 28, 1.2), (-60, -28, 1.2), (30, 30, 1), (-30, -30, 1), (120, 0, 1.4), (-120, 0, 1.4), (0, 35, 1), (0, -35, 1),
    };

    // For very dark and very light colours (lightness mirrored away from the end of the scale): one
    // step nearer, one far, so the two differ in lightness as well as in hue.
    private static readonly (double Hue, double Lightness, double Chroma)[] ExtremeMoves =
    {
        (50, 22, 1), (-100, 44, 1), (140, 24, 1), (-140, 48, 1), (90, 20, 1.2), (-60, 40, 1.2), (180, 30, 1), (0, 55, 1),
    };

    public static Color[] Alternatives(Color natural)
    {
        var (l, a, b) = ColourVision.ToLab(natural);
        var chroma = Math.Sqrt(a * a + b * b);
        var hue = Math.Atan2(b, a) * 180 / Math.PI;
        // Greys have no hue to turn: the alternatives get some colour of their own.
        var c = Math.Max(chroma, 35);
        var found = new List<Color>();
        var extreme = l is < VeryDark or > VeryLight;
        foreach (var (dh, dl, dc) in extreme ? ExtremeMoves.Concat(Moves) : Moves)
        {
            var lightness = Math.Clamp(l + (l + dl is > 96 or < 8 ? -dl : dl), 10, 94);
            var candidate = FromLch(lightness, c * dc, hue + dh);
            if (Fits(natural, candidate, found, extreme)) found.Add(candidate);
            if (found.Count == 2) return found.ToArray();
        }
        // Whatever the colour, one of these is far enough from it.
        foreach (var fallback in new[] { "#1f3b73", "#f2d24b", "#d8452f", "#3f9b5a", "#f4f4f4", "#262626", "#8e5bb5" })
        {
            var candidate = Color.Hex(fallback);
            if (Fits(natural, candidate, found, extreme)) found.Add(candidate);
            if (found.Count == 2) break;
        }
        return found.ToArray();
    }

    private static bool Fits(Color natural, Color candidate, List<Color> chosen, bool extreme) =>
        ColourVision.Ciede2000(natural, candidate) >= MinApart &&
        ColourVision.Confusable(natural, Rounded(candidate)) == null &&
        chosen.All(o => ColourVision.Ciede2000(o, candidate) >= MinApart &&
                        (!extreme || Math.Abs(ColourVision.ToLab(o).L - ColourVision.ToLab(candidate).L) >= MinLightnessApart));

    /// <summary>The colour as a #rrggbb file holds it, so the check sees what the validator will.</summary>
    private static Color Rounded(Color c) => Color.Hex(c.ToHex()[..7]);

    /// <summary>CIE LCh to sRGB; out-of-gamut colours lose chroma until they fit.</summary>
    public static Color FromLch(double l, double chroma, double hueDeg)
    {
        var h = hueDeg * Math.PI / 180;
        for (var c = chroma; ; c *= 0.9)
        {
            if (FromLab(l, c * Math.Cos(h), c * Math.Sin(h)) is { } rgb) return Rounded(rgb);
            if (c < 0.5) return Rounded(FromLab(l, 0, 0) ?? Color.Black);
        }
    }

    private static Color? FromLab(double l, double a, double b)
    {
        var fy = (l + 16) / 116;
        var fx = fy + a / 500;
        var fz = fy - b / 200;
        static double Inv(double f) => f * f * f > 216.0 / 24389 ? f * f * f : (116 * f - 16) / (24389.0 / 27);
        double x = Inv(fx) * 0.95047, y = Inv(fy), z = Inv(fz) * 1.08883;
        var r = 3.2404542 * x - 1.5371385 * y - 0.4985314 * z;
        var g = -0.9692660 * x + 1.8760108 * y + 0.0415560 * z;
        var bl = 0.0556434 * x - 0.2040259 * y + 1.0572252 * z;
        const double eps = 1e-4;
        if (r < -eps || g < -eps || bl < -eps || r > 1 + eps || g > 1 + eps || bl > 1 + eps) return null;
        static float Srgb(double v)
        {
            v = Math.Clamp(v, 0, 1);
            return (float)(v <= 0.0031308 ? v * 12.92 : 1.055 * Math.Pow(v, 1 / 2.4) - 0.055);
        }
        return new Color(Srgb(r), Srgb(g), Srgb(bl));
    }
}
