/*
 * Turns a seed into a finished picture: a drawing method lays shapes and decorations into a
 * sketch, and the importer cuts that sketch into areas to paint. Generate runs this up to six
 * times, with a different fork of the seed's dice each time, until the area count is acceptable.
 * Shapes are added from back to front, so a later one covers what it overlaps, and many roots and
 * joins are hidden that way. Numbers are taken from the dice in the order the code runs, so
 * adding, removing or moving a draw changes whatever is drawn after it for existing seeds.
 */
using Hueline.Content.Import;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Polygonize;
using static Hueline.Content.Generate.Sketch;

namespace Hueline.Content.Generate;

/// <summary>
/// The order of the members matters: a seed picks its kind by position and the daily calendar
/// shuffles the same list, so inserting or reordering members gives existing seeds and days other
/// kinds.
/// </summary>
public enum PictureKind { Mandala, Rosette, StainedGlass, Quilt, Tiles, Landscape, Bouquet, FishTank }

/// <summary>
/// Pictures drawn from a seed, in our own format and house style: mandalas and rosettes, stained-glass
/// windows, quilts and tiles, landscapes, flower bouquets and fish tanks assembled from drawn parts. The same seed
/// gives the same file everywhere: the numbers come from <see cref="Dice"/>, angles from
/// <see cref="Turns"/>, and every coordinate is rounded to a tenth before the importer cuts the areas.
/// </summary>
public static class PictureGenerator
{
    /// <summary>
    /// The limits decide when Generate stops trying. They are not a guarantee to callers, since an
    /// imported picture outside them is still returned when no attempt fits.
    /// </summary>
    public const int MinAreas = 8, MaxAreas = 40;

    /// <summary>
    /// One shared array in the order of the enum's values. Copy it before shuffling, as
    /// DailyPictures does, because KindOf reads it by index.
    /// </summary>
    public static readonly PictureKind[] Kinds = Enum.GetValues<PictureKind>();

    /// <summary>
    /// Uses the first number of a source of its own, so choosing the kind takes nothing from the
    /// numbers the drawing uses.
    /// </summary>
    public static PictureKind KindOf(ulong seed) => Kinds[new Dice(seed).Below(Kinds.Length)];

    /// <summary>The picture file for the seed. A draw whose areas fall outside 8–40 is drawn again from the next fork.</summary>
    public static (string Text, Picture Picture) Generate(ulong seed, string title, string displayName) => Generate(seed, KindOf(seed), title, displayName);

    /// <summary>
    /// Returns the first import with 8 to 40 areas. If none of the six fits, the latest one that
    /// imported at all is returned, so counts of 45, then an import error, then 6 for the remaining
    /// attempts give the picture with 6. PictureError leaves this method only when all six imports
    /// failed.
    /// </summary>
    public static (string Text, Picture Picture) Generate(ulong seed, PictureKind kind, string title, string displayName)
    {
        (string, Picture)? last = null;
        for (var attempt = 0UL; attempt < 6; attempt++)
        {
            // The source is rebuilt from the seed on every pass, so an attempt's numbers depend
            // only on the seed and the salt (1 to 6), not on how many numbers the attempt before
            // it used.
            var dice = new Dice(seed).Fork(attempt + 1);
            var sketch = Draw(kind, dice, title);
            try
            {
                var made = PictureImporter.FromSketch(sketch, GeneratedPalette.Alternatives, displayName);
                // Kept before the count is checked, so that a picture outside the limits can still
                // serve as the fallback.
                last = made;
                if (made.Picture.Areas.Count is >= MinAreas and <= MaxAreas) return made;
            }
            catch (PictureError)
            {
                // Drawn again from the next fork.
            }
        }
        return last ?? throw new PictureError("generator", $"seed {seed} gave no picture");
    }

    /// <summary>
    /// Sends the kind to its drawing method; two methods serve two kinds each through a flag. The
    /// last arm takes the fish tank and any value not named above it, so a new kind needs an arm of
    /// its own here.
    /// </summary>
    public static Sketch Draw(PictureKind kind, Dice dice, string title) => kind switch
    {
        PictureKind.Mandala => Mandala(dice, title, rosette: false),
        PictureKind.Rosette => Mandala(dice, title, rosette: true),
        PictureKind.StainedGlass => StainedGlass(dice, title),
        PictureKind.Quilt => Quilt(dice, title, tiles: false),
        PictureKind.Tiles => Quilt(dice, title, tiles: true),
        PictureKind.Landscape => Landscape(dice, title),
        PictureKind.Bouquet => Bouquet(dice, title),
        _ => FishTank(dice, title),
    };

    // ---- mandalas and rosettes ---------------------------------------------------------------

    // background, outer, petal, petal 2, inner disc, small petals, centre, corners
    private static readonly string[][] MandalaPalettes =
    {
        new[] { "#fff1e6", "#7fc8f8", "#ff8fab", "#ffc857", "#2ec4b6", "#ff7b29", "#ffd23f", "#b392f0" },
        new[] { "#f1faee", "#a8dadc", "#e63946", "#f4a261", "#457b9d", "#ffd166", "#e76f51", "#8ac926" },
        new[] { "#fff8e7", "#b392f0", "#ffd166", "#ff8fab", "#2a9d8f", "#fff3b0", "#e63946", "#48cae4" },
        new[] { "#eef7f2", "#52b788", "#ffb3c6", "#ff8fab", "#6a4c93", "#ffd166", "#f4a261", "#7fc8f8" },
        new[] { "#fdf0d5", "#f4a261", "#3a86c8", "#48cae4", "#ffd166", "#e63946", "#8ac926", "#ff8fab" },
    };

    /// <summary>
    /// Builds from the outside in: background, corner flowers, outer ring, petals or medallions,
    /// inner ring, small petals, centre. Each inner layer hides the roots of the one before it, so
    /// the order of the Add calls is part of the drawing.
    /// </summary>
    private static Sketch Mandala(Dice d, string title, bool rosette)
    {
        var s = new Sketch { Framed = true, Name = rosette ? "rosette" : "mandala", Title = title };
        var p = d.Pick(MandalaPalettes);
        const double cx = 500, cy = 500;
        // All four counts are even, so colouring by k % 2 closes round the circle. An odd count
        // would put two neighbours of one colour side by side.
        var n = d.Pick(new[] { 6, 8, 10, 12 });
        var m = d.Pick(new[] { 5, 6, 8 });
        // Either no turn or half a step: with n = 8 that is 0.0625 of a turn, or 22.5 degrees. The
        // ring and the petals or medallions get the same turn, so they stay in step.
        var turn = d.Below(2) == 0 ? 0 : 0.5 / n;
        s.Add(Card, p[0], "background");
        // Corners: a quarter flower in each, behind the rest.
        var cornerR = d.Range(150, 190);
        foreach (var (x, y) in new[] { (12.0, 12.0), (988.0, 12.0), (988.0, 988.0), (12.0, 988.0) })
            s.Add(Radial(x, y, a => cornerR * (0.86 + 0.14 * Turns.Cos(8 * a)), 96), p[7], "corner");
        var r1 = d.Range(395, 420);
        var amp = d.Range(0.05, 0.1);
        var pointed = d.Chance(40);
        s.Add(Radial(cx, cy, a =>
        {
            // The radius swings between r1 * (1 - 2 * amp) and r1: with 400 and 0.1, from 320 to
            // 400. Cubing w leaves both extremes as they are but pulls values between them towards
            // the middle, so w = 0.5 gives 365 instead of 380 and the lobes become narrower
            // points.
            var w = Turns.Cos(n * a);
            return r1 * (1 - amp + amp * (pointed ? w * w * w : w));
        }, 192, turn), p[1], "outer-ring");
        var r3 = d.Range(185, 215);
        if (rosette)
        {
            // A ring of round medallions, each with a bud at its heart.
            var ring = (r1 * (1 - amp) + r3) / 2 + 10;
            // The disc takes the smaller of two limits: 78% of half the spacing along the ring,
            // and the room between the inner ring and the outer ring's dips. With r1 = 400, amp =
            // 0.08 and r3 = 200 the ring is 294; twelve medallions are held to about 60 by their
            // neighbours, while six are held to 86 by the room.
            var disc = Math.Min(ring * Math.PI / n * 0.78, (r1 * (1 - 2 * amp) - r3) / 2 + 18);
            for (var k = 0; k < n; k++)
            {
                var a = (double)k / n + turn;
                double x = cx + ring * Turns.Cos(a), y = cy + ring * Turns.Sin(a);
                s.Add(Circle(x, y, disc, 60), k % 2 == 0 ? p[2] : p[3], "medallion");
                s.Decor.Add(Dot(x, y, disc * 0.22, Ink));
            }
        }
        else
        {
            var width = d.Range(0.62, 0.8);
            var belly = d.Range(0.45, 0.62);
            // Short of the outer ring everywhere: a tip just touching its edge leaves slivers nobody can colour.
            var tip = r1 * (1 - 2 * amp) - 18;
            for (var k = 0; k < n; k++)
            {
                var a = (double)k / n + turn;
                // The width is a share of the arc one petal has at its belly. With r3 = 200, tip =
                // 318, belly = 0.5 and n = 8, the arc at radius 259 is about 203, so a share of
                // 0.7 gives a petal about 142 wide.
                var w = width * 2 * Math.PI * (r3 + (tip - r3) * belly) / n;
                // The petal starts 60 inside the inner ring's radius and is 60 longer to match, so
                // its tip still ends at tip while the inner ring, added later, covers its root. On
                // odd k the colour test also takes a number from the dice, on which the later
                // draws depend.
                s.Add(Petal(cx, cy, a, r3 - 60, tip - r3 + 60, w, belly), k % 2 == 0 || d.Chance(0) ? p[2] : p[3], "petal");
            }
            // Adding half a step to k places the dots between the petals, 34 inside the outer
            // ring's middle radius.
            for (var k = 0; k < n; k++)
                s.Decor.Add(Dot(cx + (r1 * (1 - amp) - 34) * Turns.Cos((k + 0.5) / n + turn), cy + (r1 * (1 - amp) - 34) * Turns.Sin((k + 0.5) / n + turn), 9, Ink));
        }
        var innerAmp = d.Range(0.0, 0.07);
        // The ring has 2 * m lobes, twice the number of small petals, and dips to r3 * (1 - 2 *
        // innerAmp). When innerAmp is drawn as 0 it is a plain circle.
        s.Add(Radial(cx, cy, a => r3 * (1 - innerAmp + innerAmp * Turns.Cos(2 * m * a)), 144), p[4], "inner-ring");
        var rc = d.Range(62, 78);
        // Measured from the ring's deepest dip, so the small petals' tips stay inside it at any
        // angle: r3 = 200 and innerAmp = 0.07 give 172 for the dip and about 148 for the tips.
        var small = r3 * (1 - 2 * innerAmp) * 0.86;
        for (var k = 0; k < m; k++)
            s.Add(Petal(cx, cy, (double)k / m + 0.5 / m, rc - 30, small - rc + 30, 2 * Math.PI * (rc + small) / 2 / m * 0.72, 0.5), p[5], "small-petal");
        s.Add(Circle(cx, cy, rc, 60), p[6], "centre");
        // The centre is written out as 500 in this string, so it must be changed together with cx
        // and cy.
        s.Decor.Add($"<circle cx=\"500\" cy=\"500\" r=\"{N(rc * 0.45)}\" fill=\"none\" stroke=\"{Ink}\" stroke-width=\"8\"/>");
        return s;
    }

    // ---- stained glass -----------------------------------------------------------------------

    // wall, frame, sill, glass ×4, rose centre
    private static readonly string[][] GlassPalettes =
    {
        new[] { "#d6ccc2", "#8b5e34", "#a89b8c", "#4895ef", "#48cae4", "#b388eb", "#ff70a6", "#ffd60a" },
        new[] { "#e9e3d5", "#6d4c41", "#b0a295", "#2a9d8f", "#8ac926", "#ffd166", "#e63946", "#fff3b0" },
        new[] { "#d8d3e8", "#5c3d2e", "#a39e93", "#3a86c8", "#ff8fab", "#52b788", "#f4a261", "#ffd23f" },
        new[] { "#ede0d4", "#7f5539", "#b5a898", "#9d4edd", "#48cae4", "#ff7b29", "#ffd166", "#e0fbfc" },
    };

    /// <summary>
    /// Draws the wall, frame and sill as ordinary shapes, but the panes differ: the leads are
    /// collected as lines, and whatever faces those lines enclose become the glass. Leads may
    /// therefore overshoot the window, since they are trimmed to it before the faces are found.
    /// </summary>
    private static Sketch StainedGlass(Dice d, string title)
    {
        var s = new Sketch { Framed = true, Name = "stained-glass", Title = title };
        var p = d.Pick(GlassPalettes);
        s.Add(Card, p[0], "wall");
        double half = d.Range(250, 285), top = 90, bottom = 880;
        // The height where the half circle of the arch meets the straight sides. The arch's radius
        // is half the window's width, so its crown comes out at top.
        var archY = top + half;
        // Courses of stone in the wall, drawn as fine lines shown from the start, broken off at the window.
        for (var row = 0; row < 9; row++)
        {
            var y = 100 + row * 105;
            // Half the gap left for the window in this course. Beside the straight part it is half
            // + 46, just past the sill's overhang of 40. Within the arch it is half the chord at
            // this height plus 12: with half = 260 and archY = 350, the course at 205 stops about
            // 228 either side of the middle.
            var reach = y > bottom + 70 ? 0 : y >= archY ? half + 46 : y > top ? Math.Sqrt(half * half - (archY - y) * (archY - y)) + 12 : 0;
            var spans = reach == 0 ? new[] { (12.0, 988.0) } : new[] { (12.0, 500 - reach), (500 + reach, 988.0) };
            foreach (var (a, b) in spans)
                s.Decor.Add($"<polyline points=\"{N(a)},{N(y)} {N(b)},{N(y)}\" fill=\"none\" stroke=\"{Ink}\" stroke-opacity=\"0.18\" stroke-width=\"6\" stroke-linecap=\"round\"/>");
        }
        // Angles from 0.5 to 1 turn go from the left side over the top to the right, because y
        // grows downwards; the two bottom corners then close the shape. The inset shrinks the
        // radius and lifts the bottom by the same amount, so the frame shows as an even border
        // round the glass.
        Polygon Arch(double inset) => Poly(
            Enumerable.Range(0, 49).Select(i => (500 + (half - inset) * Turns.Cos(0.5 + 0.5 * i / 48), archY + (half - inset) * Turns.Sin(0.5 + 0.5 * i / 48)))
                .Append((500 + half - inset, bottom - inset)).Append((500 - half + inset, bottom - inset)));
        s.Add(Arch(0), p[1], "frame");
        var glass = Arch(44);
        var rose = d.Range(95, 125);
        var leads = new List<Geometry> { glass.Boundary };
        leads.Add(Circle(500, archY, rose, 72).Boundary);
        var core = d.Range(40, 50);
        leads.Add(Circle(500, archY, core, 48).Boundary);
        var spokes = d.Pick(new[] { 5, 6, 8 });
        for (var k = 0; k < spokes; k++)
        {
            var a = (double)k / spokes + 0.25 / spokes;
            leads.Add(Line((500 + core * Turns.Cos(a), archY + core * Turns.Sin(a)), (500 + rose * Turns.Cos(a), archY + rose * Turns.Sin(a))));
        }
        var rays = d.Pick(new[] { 3, 4, 5 });
        // The end value is included, so there is one ray more than there are sections: four
        // sections have rays at 0.5, 0.625, 0.75, 0.875 and 1 turn. The first and last are level
        // and part the arch from the panes below.
        for (var k = 0; k <= rays; k++)
        {
            var a = 0.5 + 0.5 * k / rays;
            leads.Add(Line((500 + rose * Turns.Cos(a), archY + rose * Turns.Sin(a)), (500 + half * Turns.Cos(a), archY + half * Turns.Sin(a))));
        }
        var cols = d.Pick(new[] { 2, 3 });
        var inner = (half - 44) * 2;
        for (var k = 1; k < cols; k++)
        {
            var x = 500 - inner / 2 + inner * k / cols;
            // The upright starts on the lower edge of the rose, found from the circle at this x.
            // With half = 260, rose = 100 and three columns, x is 72 off the middle and the line
            // starts about 69 below archY. The Max keeps the root at zero for an x outside the
            // rose.
            leads.Add(Line((x, archY + Math.Sqrt(Math.Max(0, rose * rose - (x - 500) * (x - 500)))), (x, bottom)));
        }
        var rows = d.Pick(new[] { 2, 3 });
        var lowTop = archY + rose;
        // Ends up as the height of the lowest cross lead, wobble included, which the diagonals
        // below take as their upper edge. There are at least two rows, so the loop sets it at
        // least once.
        var lastRow = lowTop;
        for (var k = 1; k < rows; k++)
        {
            lastRow = lowTop + (bottom - 44 - lowTop) * k / rows + d.Range(-20, 20);
            leads.Add(Line((200, lastRow), (800, lastRow)));
        }
        // Diamonds in some panes: the two diagonals of each.
        var diagonal = d.Chance(60);
        if (diagonal)
        {
            for (var c = 0; c < cols; c++)
            {
                double x0 = 500 - inner / 2 + inner * c / cols, x1 = x0 + inner / cols;
                // From the bottom row's own lead, wherever it wavered to: a diagonal starting beside it cuts slivers.
                double yb = bottom - 44, ym = lastRow;
                // Decided separately for each column, so anything from none to all of the bottom
                // panes are crossed; a crossed pane is cut into four triangles.
                if (d.Chance(50)) continue;
                leads.Add(Line((x0, ym), (x1, yb)));
                leads.Add(Line((x1, ym), (x0, yb)));
            }
        }
        // The polygonizer only finds faces whose lines meet at shared end points, so the union
        // splits the leads where they cross. Clipping against glass grown by 0.05 trims the
        // overshoot without losing leads that end right on the edge, and the boundary is added
        // again to keep the outer ring whole.
        var noded = Sketch.Union(leads.Select(l => l.Intersection(glass.Buffer(0.05))).Append(glass.Boundary).ToArray());
        var polygonizer = new Polygonizer();
        polygonizer.Add(noded);
        // Faces of 50 square units or less are dropped as specks. Sorting by rounded centroid, top
        // to bottom and then left to right, fixes the order in which colours are drawn, whatever
        // order the polygonizer returns.
        var faces = polygonizer.GetPolygons().OfType<Polygon>().Where(f => f.Area > 50)
            .OrderBy(f => Math.Round(f.Centroid.Y)).ThenBy(f => Math.Round(f.Centroid.X)).ToList();
        var colours = new string[faces.Count];
        // The end of the range is left out, so these are entries 3 to 6. Entry 7 is the rose
        // centre's, and also the reserve when the four run out.
        var glassColours = p[3..7];
        for (var i = 0; i < faces.Count; i++)
        {
            var centre = faces[i].Centroid;
            // Recognises the disc in the middle of the rose by its centroid; the segments round it
            // have theirs farther out than core.
            if (Math.Abs(centre.X - 500) < 1 && Math.Abs(centre.Y - archY) < core)
            {
                colours[i] = p[7];
                continue;
            }
            var used = new HashSet<string>();
            // Only faces already coloured are compared, since later ones will look back at this
            // one. Panes that meet at a point share no length and may have the same colour.
            for (var j = 0; j < i; j++)
                if (faces[j].Intersection(faces[i]).Length > 1) used.Add(colours[j]);
            var startAt = d.Below(glassColours.Length);
            // Takes the first glass colour, from a random start and wrapping round, that no
            // coloured neighbour has. With a start of 2 the order tried is 2, 3, 0, 1. If all four
            // are taken, the rose centre's colour is used.
            colours[i] = Enumerable.Range(0, glassColours.Length).Select(k => glassColours[(startAt + k) % glassColours.Length]).FirstOrDefault(c => !used.Contains(c)) ?? p[7];
        }
        for (var i = 0; i < faces.Count; i++) s.Add(faces[i], colours[i], colours[i] == p[7] ? "rose-centre" : "glass");
        s.Add(RoundedRect(500 - half - 40, bottom - 10, 2 * half + 80, 64, 16), p[2], "sill");
        return s;
    }

    private static LineString Line((double X, double Y) a, (double X, double Y) b) =>
        Factory.CreateLineString(new[] { new Coordinate(R(a.X), R(a.Y)), new Coordinate(R(b.X), R(b.Y)) });

    // ---- quilts and tiles --------------------------------------------------------------------

    // binding, ground, fabric 1, fabric 2, fabric 3
    private static readonly string[][] QuiltPalettes =
    {
        new[] { "#e63946", "#fff3b0", "#ff8fab", "#48cae4", "#ffd166" },
        new[] { "#3d405b", "#f1faee", "#f4a261", "#2a9d8f", "#e76f51" },
        new[] { "#6a4c93", "#fff8e7", "#b392f0", "#8ac926", "#ffd166" },
        new[] { "#2a9d8f", "#fdf0d5", "#e63946", "#ffb3c6", "#3a86c8" },
    };

    // binding, ground, flower, heart, corner, second ground
    private static readonly string[][] TilePalettes =
    {
        new[] { "#1d3557", "#f1faee", "#3a86c8", "#ffd166", "#a8dadc", "#cde7f0" },
        new[] { "#5c3d2e", "#fff3b0", "#2a9d8f", "#e76f51", "#f4a261", "#f6e7c1" },
        new[] { "#3d405b", "#fdf0d5", "#e63946", "#48cae4", "#ffd166", "#f7d6e0" },
    };

    /// <summary>
    /// Draws one of two designs on the same three by three grid. Tiles return early with flowers on
    /// alternating grounds; a quilt has one ground and repeats a single block, turned according to
    /// its place.
    /// </summary>
    private static Sketch Quilt(Dice d, string title, bool tiles)
    {
        var s = new Sketch { Framed = true, Name = tiles ? "tiles" : "quilt", Title = title };
        var p = d.Pick(tiles ? TilePalettes : QuiltPalettes);
        s.Add(Card, p[0], "binding");
        var g = 3;
        const double x0 = 78, size = 844;
        // The field is 844 wide from 78, which leaves 78 on the far side too, so x0 serves as the
        // start of both axes. A block is about 281 across.
        var b = size / g;
        if (tiles)
        {
            // These choices are drawn before the loops, so all nine tiles carry the same design.
            // Drawing them inside would make the tiles differ.
            var ring = d.Chance(50);
            var lobes = d.Pick(new[] { 4, 6, 8 });
            var star = d.Chance(50);
            var cornerLobes = d.Pick(new[] { 4, 8 });
            // Tiles alternate two grounds, so each is its own area rather than one ground full of holes.
            for (var i = 0; i < g; i++)
            for (var j = 0; j < g; j++)
                s.Add(Rect(x0 + i * b, x0 + j * b, b, b), (i + j) % 2 == 0 ? p[1] : p[5], "tile");
            for (var i = 0; i < g; i++)
            for (var j = 0; j < g; j++)
            {
                double x = x0 + i * b, y = x0 + j * b;
                // The radius runs from 0.264 to 0.336 of a tile, so the flower stays inside its
                // tile and the optional ring at 0.2 fits between the heart and the flower's edge.
                // The corner flowers reach 0.242; the two together stay short of the 0.707 between
                // a tile's centre and its corner.
                s.Add(Radial(x + b / 2, y + b / 2, a => b * 0.3 * (1 + 0.12 * Turns.Cos(lobes * a)), 16 * lobes, 0.125), p[2], "tile-flower");
                s.Add(star ? Radial(x + b / 2, y + b / 2, a => b * 0.13 * (0.8 + 0.2 * Turns.Cos(5 * a)), 60, 0.75) : Circle(x + b / 2, y + b / 2, b * 0.12, 48), p[3], "tile-heart");
                if (ring) s.Decor.Add($"<circle cx=\"{N(x + b / 2)}\" cy=\"{N(y + b / 2)}\" r=\"{N(b * 0.2)}\" fill=\"none\" stroke=\"{Ink}\" stroke-width=\"6\" stroke-dasharray=\"0\"/>");
            }
            // Where four tiles meet, their corners make one round flower.
            for (var i = 1; i < g; i++)
            for (var j = 1; j < g; j++)
                s.Add(Radial(x0 + i * b, x0 + j * b, a => b * 0.22 * (1 + 0.1 * Turns.Cos(cornerLobes * a)), 64), p[4], "corner");
            return s;
        }
        s.Add(Rect(x0, x0, size, size), p[1], "ground");
        // Drawn once for the whole quilt, so all nine blocks are of one pattern and only their
        // turn and colours vary.
        var kind = d.Below(4);
        for (var i = 0; i < g; i++)
        for (var j = 0; j < g; j++)
        {
            double x = x0 + i * b, y = x0 + j * b;
            // Turned by place, so the blocks make one pattern across the quilt.
            var r = kind == 1 ? (i + j) % 4 : (i % 2) + 2 * (j % 2);
            var colour = (i + j) % 2 == 0 ? p[2] : p[3];
            // Corners run from top left to top right, bottom right and bottom left. C starts r
            // corners further on, which turns the block by quarter turns: with r = 1, C(0) is the
            // top right corner.
            var pts = new[] { (x, y), (x + b, y), (x + b, y + b), (x, y + b) };
            (double, double) C(int k) => pts[(k + r) % 4];
            switch (kind)
            {
                case 0: // half-square triangles
                    // Covers half of the block; the ground shows through as the other half.
                    s.Add(Poly(new[] { C(0), C(1), C(2) }), colour, "triangle");
                    break;
                case 1: // drunkard's path: a quarter disc in one corner
                {
                    var (cxq, cyq) = C(0);
                    // The whole circle round the corner is clipped to its block, which leaves the
                    // quarter disc and keeps it out of the neighbouring blocks.
                    s.Add(Circle(cxq, cyq, b * 0.62, 64).Intersection(Rect(x, y, b, b)), colour, "arc");
                    break;
                }
                case 2: // square in a square
                    s.Add(Poly(new[] { (x + b / 2, y), (x + b, y + b / 2), (x + b / 2, y + b), (x, y + b / 2) }), colour, "diamond");
                    s.Add(Rect(x + b * 0.34, y + b * 0.34, b * 0.32, b * 0.32), p[4], "centre");
                    break;
                default: // pinwheel of quarter-square triangles
                    // Two opposite quarters are coloured and meet only at the block's centre; the
                    // ground fills the other two.
                    s.Add(Poly(new[] { C(0), C(1), (x + b / 2, y + b / 2) }), p[2], "wing");
                    s.Add(Poly(new[] { C(2), C(3), (x + b / 2, y + b / 2) }), p[3], "wing");
                    break;
            }
        }
        // Quilting stitches along the binding.
        s.Decor.Add($"<rect x=\"46\" y=\"46\" width=\"908\" height=\"908\" rx=\"40\" fill=\"none\" stroke=\"{Ink}\" stroke-opacity=\"0.35\" stroke-width=\"5\" stroke-dasharray=\"14 12\"/>");
        return s;
    }

    // ---- landscapes --------------------------------------------------------------------------

    // sky, sun, cloud, far hill, near hill, tree crown, trunk, roof, wall, door
    private static readonly string[][] Seasons =
    {
        new[] { "#bde0fe", "#ffd23f", "#ffffff", "#95d5b2", "#52b788", "#2d6a4f", "#8d6e63", "#e63946", "#fff3b0", "#3a86c8" },
        new[] { "#caf0f8", "#ffb703", "#f1faee", "#b7e4c7", "#8ac926", "#40916c", "#7f5539", "#3a86c8", "#ffd6a5", "#e63946" },
        new[] { "#ffe5d9", "#ff7b29", "#fff3b0", "#f4a261", "#e9c46a", "#e76f51", "#6d4c41", "#6a4c93", "#fdf0d5", "#2a9d8f" },
        new[] { "#cdb4db", "#ffd166", "#ffc8dd", "#a2d2ff", "#80b918", "#386641", "#5c3d2e", "#e63946", "#fff8e7", "#6a4c93" },
    };

    /// <summary>
    /// Paints from far to near: sky, sun, clouds, two hills, then the house and trees, and last the
    /// bushes. The side the sun is on also decides where the clouds go.
    /// </summary>
    private static Sketch Landscape(Dice d, string title)
    {
        var s = new Sketch { Framed = true, Name = "landscape", Title = title };
        var p = d.Pick(Seasons);
        s.Add(Card, p[0], "sky");
        var sunLeft = d.Chance(50);
        double sunX = sunLeft ? d.Range(170, 260) : d.Range(740, 830), sunY = d.Range(160, 220), sunR = d.Range(70, 88);
        for (var k = 0; k < 8; k++)
        {
            var a = k / 8.0;
            double x0 = sunX + (sunR + 22) * Turns.Cos(a), y0 = sunY + (sunR + 22) * Turns.Sin(a);
            double x1 = sunX + (sunR + 50) * Turns.Cos(a), y1 = sunY + (sunR + 50) * Turns.Sin(a);
            s.Decor.Add($"<polyline points=\"{N(x0)},{N(y0)} {N(x1)},{N(y1)}\" fill=\"none\" stroke=\"{Ink}\" stroke-width=\"9\" stroke-linecap=\"round\"/>");
        }
        s.Add(Circle(sunX, sunY, sunR), p[1], "sun");
        s.Decor.Add(Face(sunX, sunY, sunR * 0.7, "sun"));
        var clouds = d.Between(1, 2);
        for (var c = 0; c < clouds; c++)
        {
            // With the sun on the left the first cloud is centred at 440 to 520 and a second 260
            // further right; with the sun on the right they start from 200 to 260.
            double x = sunLeft ? d.Range(440 + c * 260, 520 + c * 260) : d.Range(200 + c * 260, 260 + c * 260), y = d.Range(150, 260), w = d.Range(80, 100);
            x = Math.Min(x, 820);
            // The union makes one outline, and so one cloud, of the three puffs and the slab. The
            // slab ends at y + 18 + 0.55 * w, level with the bottom of the side puffs, which gives
            // a flat base.
            s.Add(Sketch.Union(Circle(x - w, y + 18, w * 0.55), Circle(x, y - 8, w * 0.75), Circle(x + w, y + 18, w * 0.55), Rect(x - w, y + 10, 2 * w, w * 0.55 + 8)), p[2], "cloud");
            // A sleepy smile on the first cloud, in the line art from the start as the shipped clouds have it.
            if (c == 0) s.Decor.Add(Face(x, y + 16, w * 0.62, null));
        }
        double farY = d.Range(470, 530), nearY = d.Range(640, 700);
        double f1 = d.Range(0, 1), f2 = d.Range(0, 1);
        s.Add(Band(farY, t => -70 * Turns.Sin(t * 1.3 + f1) - 30 * Turns.Sin(t * 2.7 + f2)), p[3], "far-hill");
        // GroundY below repeats this curve with x / 1000 in place of t. Change both together, or
        // the house and trees will float above the meadow or sink into it.
        var near = Band(nearY, t => -45 * Turns.Sin(t * 1.1 + f2 + 0.3) - 20 * Turns.Sin(t * 3.1 + f1));
        s.Add(near, p[4], "meadow");
        // Trees and a house stand on the meadow, each drawn whole over it.
        var spots = new List<double>();
        var house = d.Chance(60);
        var houseX = d.Range(380, 620);
        if (house) spots.Add(houseX);
        var trees = d.Between(2, 3);
        var wanted = Math.Min(4, spots.Count + trees);
        // Tries random places and keeps those far enough from the others, giving up after twelve.
        // With a house at 500 a tree fits only below 180 or above 820, so fewer trees than wanted
        // may be placed.
        for (var t = 0; t < 12 && spots.Count < wanted; t++)
        {
            var x = d.Range(130, 870);
            // Well clear of the house: a crown just short of its roof pinches off a scrap of hill or sky.
            if (spots.All(o => Math.Abs(o - x) > (house && o == houseX ? 320 : 190))) spots.Add(x);
        }
        // The meadow's edge at x, lowered by 40 so that things stand in the grass rather than on
        // its rim. Where both waves are zero, nearY = 670 gives 710.
        double GroundY(double x) => nearY - 45 * Turns.Sin(x / 1000 * 1.1 + f2 + 0.3) - 20 * Turns.Sin(x / 1000 * 3.1 + f1) + 40;
        foreach (var x in spots)
        {
            var ground = GroundY(x);
            // Comparing for equality works because the list holds the very value of houseX, and
            // trees are kept more than 320 away from it.
            if (house && x == houseX)
            {
                double w = 280, h = 185;
                s.Add(Rect(x - w / 2, ground - h, w, h), p[8], "wall");
                // The eaves dip 2 below the top of the wall, so no thread of hill or sky is left
                // between them, and stick out 30 on each side.
                s.Add(Poly(new[] { (x - w / 2 - 30, ground - h + 2), (x, ground - h - 130), (x + w / 2 + 30, ground - h + 2) }), p[7], "roof");
                s.Add(RoundedRect(x - 40, ground - 125, 80, 125, 16, 6), p[9], "door");
                s.Add(Rect(x + 60, ground - 140, 72, 72), p[0], "window");
                s.Add(Rect(x - 132, ground - 140, 72, 72), p[0], "window");
                foreach (var wx in new[] { x + 96, x - 96 })
                    s.Decor.Add($"<polyline points=\"{N(wx)},{N(ground - 140)} {N(wx)},{N(ground - 68)}\" fill=\"none\" stroke=\"{Ink}\" stroke-width=\"7\"/>");
                s.Decor.Add(Dot(x + 22, ground - 62, 7, Ink));
                // A path from the door down to the card's edge.
                s.Add(Poly(new[] { (x - 40, ground), (x + 40, ground), (x + 95, 1000.0), (x - 95, 1000.0) }), p[8], "path");
                continue;
            }
            var pine = d.Chance(45);
            double trunkH = d.Range(80, 105), crown = d.Range(100, 125);
            // The trunk rises 20 above its own height, and the crown added next covers the extra,
            // so the two join without a gap.
            s.Add(Rect(x - 22, ground - trunkH - 20, 44, trunkH + 20), p[6], "trunk");
            if (pine)
                s.Add(Sketch.Union(
                    Poly(new[] { (x - crown, ground - trunkH), (x, ground - trunkH - crown * 1.5), (x + crown, ground - trunkH) }),
                    Poly(new[] { (x - crown * 0.8, ground - trunkH - crown * 0.8), (x, ground - trunkH - crown * 2.3), (x + crown * 0.8, ground - trunkH - crown * 0.8) })), p[5], "crown");
            else
                s.Add(Radial(x, ground - trunkH - crown * 0.85, a => crown * (0.92 + 0.08 * Turns.Cos(7 * a)), 120), p[5], "crown");
        }
        // Round bushes along the front, where the meadow would be bare.
        var bushes = d.Between(2, 3);
        // Spreads the bushes evenly from 150 to 850 before the wobble: two stand at the ends, and
        // a third at 500. The Max avoids a division by zero should the count ever be one.
        for (var k = 0; k < bushes; k++)
        {
            var x = 150 + 700.0 * k / Math.Max(1, bushes - 1) + d.Range(-40, 40);
            // Moves a bush out of the way of the path, which is 95 wide on either side at the
            // bottom. With the house at 500, a bush at 520 goes to 630.
            if (house && Math.Abs(x - houseX) < 170) x += x < houseX ? -110 : 110;
            var r = d.Range(70, 90);
            s.Add(Sketch.Union(Circle(x - r * 0.7, 968, r * 0.75), Circle(x, 955, r), Circle(x + r * 0.7, 968, r * 0.75)), p[5], "bush");
        }
        // A few flowers in the grass, as details.
        for (var k = 0; k < 5; k++)
        {
            var x = d.Range(80, 920);
            // GroundY is at most 700 + 65 + 40 = 805, so the lower end stays at or below 845 and
            // the range never turns over. Raising the hills' waves or nearY would need this
            // checked again.
            var y = d.Range(GroundY(x) + 40, 850);
            // A flower too close to the house or a tree is dropped, not moved, so there may be
            // fewer than five. Its x and y have been drawn by then, but no colour.
            if (spots.Any(o => Math.Abs(o - x) < 150)) continue;
            s.Decor.Add(Dot(x, y, 13, d.Pick(new[] { "#ff8fab", "#ffd166", "#ffffff", "#e63946" }), null));
            s.Decor.Add(Dot(x, y, 5, "#ffd23f", null));
        }
        return s;
    }

    // ---- flower bouquets ---------------------------------------------------------------------

    // wall, table, vase, leaf, flower ×3, centre
    private static readonly string[][] BouquetPalettes =
    {
        new[] { "#fdf0d5", "#c08552", "#48cae4", "#52b788", "#ff8fab", "#ffd166", "#b392f0", "#ff7b29" },
        new[] { "#e0fbfc", "#8d6e63", "#e76f51", "#2d6a4f", "#ffd23f", "#e63946", "#ffb3c6", "#5c3d2e" },
        new[] { "#fff1e6", "#a98467", "#6a4c93", "#8ac926", "#ff7b29", "#ffc8dd", "#48cae4", "#ffd166" },
    };

    /// <summary>
    /// Places the vase first, since flowers, leaves and stems are all measured from its neck, but
    /// adds its shape last so that it covers the leaves' roots.
    /// </summary>
    private static Sketch Bouquet(Dice d, string title)
    {
        var s = new Sketch { Framed = true, Name = "bouquet", Title = title };
        var p = d.Pick(BouquetPalettes);
        s.Add(Card, p[0], "wall");
        var tableY = d.Range(760, 800);
        s.Add(Rect(0, tableY, 1000, 1000 - tableY), p[1], "table");
        double vx = 500 + d.Range(-40, 40), vw = d.Range(130, 170), vh = d.Range(230, 280);
        // Chosen so that the vase's foot, vh - 20 lower, lands on the table's edge: a table at 780
        // and vh = 250 give a neck at 550 and a foot at 780.
        var vaseTop = tableY - vh + 20;
        var count = d.Between(3, 5);
        var heads = new List<(double X, double Y, double R)>();
        // The heads sit on an arc above the vase's neck, spread so they overlap only a little.
        var reach = d.Range(330, 380);
        // Half the fan's angle in turns, wider for more flowers: 0.13 is about 47 degrees to each
        // side of upright.
        var spread = count switch { 3 => 0.13, 4 => 0.17, _ => 0.19 };
        for (var k = 0; k < count; k++)
        {
            // 0.75 of a turn points straight up. Three heads stand at 0.62, 0.75 and 0.88 before
            // the wobble. Dividing by count - 1 relies on there being at least two heads.
            var a = 0.75 - spread + 2 * spread * k / (count - 1) + d.Range(-0.01, 0.01);
            // Heads shrink by 6 for each one beyond three, so five of them have radii between 84
            // and 106.
            var r = d.Range(96, 118) - (count - 3) * 6;
            // Among four or five heads every second one is pulled 40 towards the vase, so that
            // neighbours sit in a zigzag and crowd each other less.
            var lift = k % 2 == 1 && count > 3 ? -40 : 0;
            heads.Add((vx + (reach + lift) * Turns.Cos(a), vaseTop + 40 + (reach + lift) * Turns.Sin(a), r));
        }
        // Leaves fan out of the vase's neck behind the flowers.
        var leaves = d.Between(2, 4);
        for (var k = 0; k < leaves; k++)
        {
            // Leaves alternate left and right of upright, and the second pair leans further out:
            // 0.66, 0.84, 0.59 and 0.91 of a turn.
            var t = 0.75 + (k % 2 == 0 ? -1 : 1) * (0.09 + 0.07 * (k / 2));
            s.Add(Petal(vx, vaseTop + 30, t, 0, d.Range(210, 260), d.Range(95, 115), 0.45), p[3], "leaf");
        }
        foreach (var (x, y, r) in heads)
        {
            // The stem stops at the flower's edge: decorations are drawn over the areas.
            double dx = x - vx, dy = y - vaseTop - 20, len = Math.Sqrt(dx * dx + dy * dy);
            // Steps back from the head's centre along the stem's direction by 0.8 of its radius,
            // so a flower of radius 100 has its stem end 80 short of the centre.
            double ex = x - dx / len * r * 0.8, ey = y - dy / len * r * 0.8;
            s.Decor.Add($"<polyline points=\"{N(vx)},{N(vaseTop + 20)} {N(ex)},{N(ey)}\" fill=\"none\" stroke=\"#2d6a4f\" stroke-width=\"12\" stroke-linecap=\"round\"/>");
        }
        for (var k = 0; k < heads.Count; k++)
        {
            var (x, y, r) = heads[k];
            var petals = d.Pick(new[] { 5, 6, 8 });
            var depth = d.Range(0.12, 0.22);
            var colour = p[4 + k % 3];
            s.Add(Radial(x, y, a =>
            {
                // Taking the absolute value of half the frequency gives exactly petals lobes per
                // turn, and the outline closes for odd counts as well. The square root below makes
                // the lobes broad with sharp notches between them, the radius running from r * (1
                // - depth) to r.
                var w = Math.Abs(Turns.Cos(petals * a / 2));
                return r * (1 - depth + depth * Math.Sqrt(w));
            }, 160, d.Range(0, 1)), colour, "flower");
            s.Add(Circle(x, y, r * 0.36, 48), p[7], "flower-centre");
        }
        var neck = vw * 0.42;
        // Goes down the right side and then up the left, so the outline does not cross itself. The
        // half width is computed by the same formula in both halves, which must stay equal to keep
        // the vase symmetrical.
        s.Add(Poly(Enumerable.Range(0, 41).Select(i =>
        {
            var t = i / 40.0;
            // The sine is zero at both ends, so neck and foot are equally wide. With vw = 150 the
            // half width is 63 there and about 141 midway; the last factor shifts the belly
            // upwards.
            var half = neck + (vw - neck) * Turns.Sin(t * 0.5) * (1.1 - 0.4 * t);
            return (vx + half, vaseTop + t * (vh - 20));
        }).Concat(Enumerable.Range(0, 41).Select(i =>
        {
            var t = 1 - i / 40.0;
            var half = neck + (vw - neck) * Turns.Sin(t * 0.5) * (1.1 - 0.4 * t);
            return (vx - half, vaseTop + t * (vh - 20));
        }))), p[2], "vase");
        s.Decor.Add(Face(vx, vaseTop + vh * 0.6, vw * 0.62, "vase"));
        // A shine down the vase's left side, clear of its face.
        s.Decor.Add($"<path d=\"M{N(vx - vw * 0.58)} {N(vaseTop + vh * 0.32)} Q{N(vx - vw * 0.72)} {N(vaseTop + vh * 0.48)} {N(vx - vw * 0.6)} {N(vaseTop + vh * 0.64)}\" fill=\"none\" stroke=\"#ffffff\" stroke-opacity=\"0.7\" stroke-width=\"10\" stroke-linecap=\"round\"/>");
        return s;
    }

    // ---- fish tanks ----------------------------------------------------------------------------

    /// <summary>A blade of weed swaying up from its root: a tapering band along a wavy centre line.</summary>
    private static Polygon Blade(double x, double rootY, double length, double width, double phase)
    {
        const int steps = 30;
        var left = new List<(double, double)>();
        var right = new List<(double, double)>();
        for (var i = 0; i <= steps; i++)
        {
            var t = (double)i / steps;
            // Subtracting the wave's value at the root makes the offset zero there, so the blade
            // grows from exactly x whatever its phase.
            var cx = x + 34 * Turns.Sin(t * 1.3 + phase) - 34 * Turns.Sin(phase);
            // Tapers towards the tip, with 4 added so that it stays wide enough to colour. The
            // last step drops the 4, so both sides meet in one point.
            var half = width / 2 * (1 - t * t) + (i == steps ? 0 : 4);
            left.Add((cx - half, rootY - t * length));
            right.Add((cx + half, rootY - t * length));
        }
        right.Reverse();
        // The right side is reversed to run down from the tip. Its first point is the tip the left
        // side has just given, so it is skipped.
        return Poly(left.Concat(right.Skip(1)));
    }

    // water, sand, weed, rock, starfish, fish ×3, fins
    private static readonly string[][] TankPalettes =
    {
        new[] { "#a2d2ff", "#ffe5b4", "#52b788", "#8d99ae", "#ff7b29", "#ffb703", "#ff8fab", "#e63946", "#fff3b0" },
        new[] { "#90e0ef", "#f6e7c1", "#2a9d8f", "#a39e93", "#e76f51", "#ff7b29", "#ffd166", "#b392f0", "#ffffff" },
        new[] { "#bde0fe", "#fdf0d5", "#8ac926", "#6d597a", "#ff8fab", "#f4a261", "#48cae4", "#ffd23f", "#ffc8dd" },
    };

    /// <summary>
    /// Adds water, weed, sand, rocks, the starfish and then the fish, so the sand hides the weed's
    /// roots and the fish swim in front of everything else.
    /// </summary>
    private static Sketch FishTank(Dice d, string title)
    {
        var s = new Sketch { Framed = true, Name = "fish-tank", Title = title };
        var p = d.Pick(TankPalettes);
        s.Add(Card, p[0], "water");
        var sandY = d.Range(740, 780);
        double phase = d.Range(0, 1);
        // The height of the sand's edge at x. It has to match the curve given to the sand's band
        // below, as the rocks and the starfish are placed by it.
        double Edge(double x) => sandY + 18 * Turns.Sin(x / 1000 * 1.6 + phase);
        // Weed grows out of the sand: drawn before it, so the sand hides its root. Each blade stays clear of
        // the card's edge, where it would pinch off a sliver of water.
        var weeds = d.Between(3, 4);
        // Three blades start from 110, 500 and 890 and four from 110, 370, 630 and 890, before the
        // wobble. Their roots are 30 below sandY, deeper than the sand's wave of 18 can uncover.
        for (var k = 0; k < weeds; k++)
        {
            var x = 110 + 780.0 * k / (weeds - 1) + d.Range(-30, 30);
            double length = d.Range(280, 440), width = d.Range(80, 100), sway = d.Range(0, 1);
            // A trial blade is built only to measure how far its sway carries it. The real one
            // uses the same length, width and sway and so has the same shape; a trial reaching
            // left to 45 moves x right by 15.
            var reach = Blade(x, sandY + 30, length, width, sway).EnvelopeInternal;
            x += Math.Max(0, 60 - reach.MinX) - Math.Max(0, reach.MaxX - 940);
            s.Add(Blade(x, sandY + 30, length, width, sway), p[2], "weed");
        }
        s.Add(Band(sandY, t => 18 * Turns.Sin(t * 1.6 + phase)), p[1], "sand");
        // The starfish lies well inside the sand and the rocks keep clear of it: a tip near an edge
        // would leave a thread of sand, a tip over a rock flecks of stone between its arms.
        var sx = d.Chance(50) ? d.Range(130, 260) : d.Range(740, 870);
        var rocks = d.Between(1, 2);
        for (var k = 0; k < rocks; k++)
        {
            var x = d.Range(200, 800);
            double rx = d.Range(85, 110), ry = d.Range(55, 70);
            // Pushes a rock towards the middle until its centre is rx + 80 from the starfish. The
            // starfish reaches 72, so 8 remain between them. With the starfish at 200 and rx =
            // 100, a rock drawn at 300 moves to 380.
            if (Math.Abs(x - sx) < rx + 80) x = sx < 500 ? Math.Max(x, sx + rx + 80) : Math.Min(x, sx - rx - 80);
            // Sitting on the sand's edge where it is: its top always well above the line.
            s.Add(Ellipse(x, Edge(x) + 40, rx, ry), p[3], "rock");
        }
        // The radius runs from 28.8 between the arms to 72 at their tips. With the centre 100
        // below the sand's edge, about 28 of sand is left above a tip pointing up.
        s.Add(Radial(sx, Edge(sx) + 100, a => 72 * (0.7 + 0.3 * Turns.Cos(5 * a)), 80, 0.75), p[4], "starfish");
        // Fish in the open water, each whole: tail, body, fin.
        var spots = new List<(double X, double Y)>();
        var fish = d.Between(2, 3);
        // Stops after 40 tries, so a crowded draw may end with fewer fish. After one at (300,
        // 300), a spot at (650, 450) is refused, being too near both ways, while (350, 560) is
        // kept for its height alone.
        for (var tries = 0; spots.Count < fish && tries < 40; tries++)
        {
            var spot = (d.Range(250, 750), d.Range(200, 590));
            // Side by side only with room for a tail between them: one laid over the next fish cuts it up.
            if (spots.All(o => Math.Abs(o.X - spot.Item1) > 420 || Math.Abs(o.Y - spot.Item2) > 240)) spots.Add(spot);
        }
        for (var k = 0; k < spots.Count; k++)
        {
            var (x, y) = spots[k];
            // A sign for the side the fish faces: at 1 the eye and mouth are to the right of the
            // centre and the tail to the left; at -1 it is mirrored.
            var left = d.Chance(50) ? -1 : 1;
            double rx = d.Range(130, 160), ry = d.Range(82, 98);
            var tail = x - left * rx * 0.85;
            // The tail's root lies 14 inside the body's side of the joint. The body is added later
            // and covers it, so no gap shows.
            s.Add(Poly(new[] { (tail + left * 14, y), (tail - left * 105, y - 80), (tail - left * 80, y), (tail - left * 105, y + 80) }), p[8], "tail");
            // The fin leans back towards the tail on either side, and starts inside the body,
            // which hides its root.
            s.Add(Petal(x - left * 12, y - ry * 0.7, left > 0 ? 0.68 : 0.82, 0, 100, 80, 0.4), p[8], "fin");
            s.Add(Ellipse(x, y, rx, ry), p[5 + k % 3], "fish");
            s.Decor.Add(Dot(x + left * rx * 0.5, y - ry * 0.2, 14, Ink));
            s.Decor.Add(Dot(x + left * rx * 0.53, y - ry * 0.27, 5, "#ffffff"));
            s.Decor.Add($"<path d=\"M{N(x + left * rx * 0.62)} {N(y + ry * 0.22)} Q{N(x + left * rx * 0.72)} {N(y + ry * 0.34)} {N(x + left * rx * 0.82)} {N(y + ry * 0.2)}\" fill=\"none\" stroke=\"{Ink}\" stroke-width=\"8\" stroke-linecap=\"round\"/>");
            // A stripe across the body, and bubbles rising from its mouth.
            s.Decor.Add($"<path d=\"M{N(x - left * rx * 0.15)} {N(y - ry * 0.92)} Q{N(x - left * rx * 0.3)} {N(y)} {N(x - left * rx * 0.15)} {N(y + ry * 0.92)}\" fill=\"none\" stroke=\"{Ink}\" stroke-opacity=\"0.5\" stroke-width=\"7\" stroke-linecap=\"round\"/>");
            // Three bubbles, each 55 higher, 12 further forward and 5 larger in radius than the
            // one before: 10, 15 and 20.
            for (var b = 0; b < 3; b++)
                s.Decor.Add($"<circle cx=\"{N(x + left * (rx + 30 + 12 * b))}\" cy=\"{N(y - 50 - 55 * b)}\" r=\"{N(10 + 5 * b)}\" fill=\"none\" stroke=\"{Ink}\" stroke-opacity=\"0.45\" stroke-width=\"5\"/>");
        }
        return s;
    }
}
