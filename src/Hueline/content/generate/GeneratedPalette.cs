using Hueline.Engine;

namespace Hueline.Content.Generate;

/// <summary>
/// The two wrong colours offered beside a generated area's natural one: taken from a fixed set of
/// crayon colours (so the file holds the same hex values on every machine), away in hue and lightness
/// and clear of the colour-blind rule with room to spare.
/// </summary>
public static class GeneratedPalette
{
    private static readonly Color[] Crayons = new[]
    {
        "#e63946", "#ff8fab", "#f4a261", "#ffd166", "#fff3b0", "#8ac926", "#2a9d8f", "#48cae4",
        "#3a86c8", "#1d3557", "#6a4c93", "#b392f0", "#8d6e63", "#5c3d2e", "#f1faee", "#3d405b",
        "#ff7b29", "#52b788", "#c8e6c9", "#ffb3c6", "#9d4edd", "#e0fbfc", "#6d597a", "#2b9348",
    }.Select(Color.Hex).ToArray();

    // Comfortably past the validator's CIEDE2000 10, so no rounding anywhere can bring one under it.
    private const double Apart = 20, ApartDichromat = 14, Hue = 25, Lightness = 8;

    public static Color[] Alternatives(Color natural)
    {
        var found = new List<Color>();
        var lab = ColourVision.ToLab(natural);
        // Where the search starts depends on the colour, so alternatives vary across a palette.
        var start = (int)(natural.ToRgba32() % (uint)Crayons.Length);
        for (var k = 0; k < Crayons.Length && found.Count < 2; k++)
        {
            var c = Crayons[(start + k * 7) % Crayons.Length];
            if (Fits(natural, lab, c, found)) found.Add(c);
        }
        for (var k = 0; k < Crayons.Length && found.Count < 2; k++)
        {
            var c = Crayons[k];
            if (!found.Contains(c) && ColourVision.Ciede2000(natural, c) >= Apart && Clear(natural, c)) found.Add(c);
        }
        return found.ToArray();
    }

    private static bool Fits(Color natural, (double L, double A, double B) lab, Color c, List<Color> found)
    {
        var o = ColourVision.ToLab(c);
        var dh = Math.Abs(HueOf(lab) - HueOf(o));
        dh = Math.Min(dh, 360 - dh);
        return ColourVision.Ciede2000(natural, c) >= Apart && Clear(natural, c) && dh >= Hue && Math.Abs(lab.L - o.L) >= Lightness &&
               found.All(f => ColourVision.Ciede2000(f, c) >= Apart);
    }

    private static bool Clear(Color a, Color b) =>
        ColourVision.Ciede2000(ColourVision.Simulate(a, Deficiency.Protanopia), ColourVision.Simulate(b, Deficiency.Protanopia)) >= ApartDichromat &&
        ColourVision.Ciede2000(ColourVision.Simulate(a, Deficiency.Deuteranopia), ColourVision.Simulate(b, Deficiency.Deuteranopia)) >= ApartDichromat;

    private static double HueOf((double L, double A, double B) lab) => (Math.Atan2(lab.B, lab.A) * 180 / Math.PI + 360) % 360;
}
