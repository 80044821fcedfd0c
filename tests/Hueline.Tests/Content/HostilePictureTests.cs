/*
 * Feeds the picture importer SVG files that sit on or beyond its limits and checks that each loads
 * silently or is refused with one precise log line. Small helpers build the SVG text, Files maps a
 * case name to a builder, and Cases gives the expected outcome for the same name. The main theory
 * writes the text to disk and loads it; further tests cover the preview worker, the file size
 * check, the texture budget and the midpoint search. A message is part of the contract here, so
 * rewording one in the importer breaks these tests.
 */
using System.Globalization;
using System.Text;
using Hueline.Content;
using Hueline.Engine;

namespace Hueline.Tests.Content;

/// <summary>
/// Files made to hurt the importer: each loads, or is turned down with one line naming the file and
/// the element, and none hangs, overflows the stack or fills memory.
/// </summary>
public class HostilePictureTests
{
    /// <summary>
    /// Some cases derive their defect from this text by replacing its stroke-width or its closing
    /// slash. If those parts are written differently, Replace finds nothing and the case tests a
    /// valid outline.
    /// </summary>
    private const string Outline = "<rect id=\"outline-0\" x=\"100\" y=\"100\" width=\"800\" height=\"800\" fill=\"none\" stroke=\"#2b2b2b\" stroke-width=\"16\"/>";

    private static string Picture(string areas, string outlines = Outline, string decor = "") =>
        "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 1000 1000\" data-name=\"crafted\">\n" +
        $"<g id=\"areas\">{areas}</g>\n<g id=\"outlines\">{outlines}</g>\n" + (decor == "" ? "" : $"<g id=\"decor\">{decor}</g>\n") + "</svg>\n";

    /// <summary>
    /// The default id a is the one the expected messages quote; extra takes further attributes,
    /// such as data-min-size.
    /// </summary>
    private static string Area(string d, string id = "a", string extra = "") =>
        $"<path id=\"{id}\" fill=\"#e84a3f\" data-colors=\"#e84a3f #f6c344 #6d4c9f\" {extra} d=\"{d}\"/>";

    private const string Square = "M100 100H900V900H100Z";

    /// <summary>A closed ring of <paramref name="n"/> vertices round the canvas centre.</summary>
    private static string Ring(int n, Func<int, double> radius)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < n; i++)
        {
            var a = 2 * Math.PI * i / n;
            var r = radius(i);
            // The invariant culture keeps the decimal point: a decimal comma would change the
            // path's numbers. Four decimals are enough to preserve the 0.02 wobble of the large
            // rings.
            sb.Append(i == 0 ? 'M' : 'L').Append(string.Create(CultureInfo.InvariantCulture, $"{500 + r * Math.Cos(a):0.####} {500 + r * Math.Sin(a):0.####} "));
        }
        return sb.Append('Z').ToString();
    }

    /// <summary>
    /// The svg element and the areas group count as well, so a depth of 62 puts 64 open elements
    /// around the path, the deepest nesting accepted.
    /// </summary>
    private static string Nested(int depth) =>
        Picture(string.Concat(Enumerable.Repeat("<g>", depth)) + Area(Square) + string.Concat(Enumerable.Repeat("</g>", depth)));

    /// <summary>
    /// Holds functions, so a text of many megabytes is built only when its case runs. Several
    /// numbers are chosen to hit one limit and no other. The five outlines have 80,003 points each,
    /// below the 100,000 allowed for one, and reach 320,012 after four, so the fifth crosses
    /// 400,000. The slow outline travels about 4004 units in each of 20 rounds, 80,080 in all,
    /// which takes 8008 s at speed 10.
    /// </summary>
    private static readonly Dictionary<string, Func<string>> Files = new()
    {
        ["thin area far off"] = () => Picture(Area("M100000000 0 L100001000 0 L100001000 2 L100000000 2 Z")),
        ["100,000 nested groups"] = () => Nested(100_000),
        ["64 nested groups"] = () => Nested(62),
        ["coordinate 1e308"] = () => Picture(Area("M100 100 L1e308 100 L900 900Z")),
        ["coordinate 1e39"] = () => Picture(Area("M100 100 L1e39 100 L900 900Z")),
        ["outline ending at 1e39"] = () => Picture(Area(Square), "<path id=\"outline-0\" fill=\"none\" stroke=\"#2b2b2b\" stroke-width=\"16\" d=\"M100 100 L900 100 L1e39 900\"/>"),
        ["pen speed 1e-38"] = () => Picture(Area(Square), Outline.Replace("/>", " data-speed=\"1e-38\"/>")),
        ["outline of two hours"] = () => Picture(Area(Square), "<path id=\"outline-0\" fill=\"none\" stroke=\"#2b2b2b\" stroke-width=\"16\" data-speed=\"10\" d=\"M0 0" +
            string.Concat(Enumerable.Repeat(" L2000 0 L2000 2 L0 2 L0 4", 20)) + "\"/>"),
        ["stroke width 1e30"] = () => Picture(Area(Square), Outline.Replace("stroke-width=\"16\"", "stroke-width=\"1e30\"")),
        ["100 extreme cubics"] = () => Picture(Area("M100 100" + string.Concat(Enumerable.Repeat(" C1e30 -1e30 -1e30 1e30 900 900", 100)) + "Z")),
        ["400,001 points in five outlines"] = () => Picture(Area(Square), string.Concat(Enumerable.Range(0, 5).Select(i =>
            $"<path id=\"outline-{i}\" fill=\"none\" stroke=\"#2b2b2b\" stroke-width=\"16\" d=\"M{i * 100} 0{string.Concat(Enumerable.Repeat("h.01v.01", 40_001))}\"/>"))),
        ["10^5 vertices"] = () => Picture(Area(Ring(100_000, i => 400 + (i % 2 == 0 ? 0.02 : -0.02) * (1 + i % 3)))),
        ["100,001 vertices"] = () => Picture(Area(Ring(100_001, i => 400 + (i % 2 == 0 ? 0.02 : -0.02) * (1 + i % 3)))),
        ["20,000-vertex zigzag"] = () => Picture(Area(Ring(20_000, i => i % 2 == 0 ? 450 : 300))),
        ["129 areas"] = () => Picture(string.Concat(Enumerable.Range(0, 129).Select(i => Area($"M{i * 7} 0h6v6h-6Z", $"a{i}")))),
        ["entity expansion"] = () => "<?xml version=\"1.0\"?><!DOCTYPE svg [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]>" +
                                     Picture(Area(Square)).Replace("data-name=\"crafted\"", "data-name=\"&b;\""),
        ["2 decorations of 3000 squared"] = () => Picture(Area(Square), decor: "<rect x=\"-1000\" y=\"-1000\" width=\"3000\" height=\"3000\" fill=\"#ffffff\"/><rect x=\"-1000\" y=\"-1000\" width=\"3000\" height=\"3000\" fill=\"#ffffff\"/>"),
    };

    /// <summary>
    /// Pairs each key of Files with the start of its rejection, or null where the picture must
    /// load. Limits are tested from both sides where it matters: 100,000 vertices pass and 100,001
    /// fail. The names must match the keys exactly, or the lookup throws.
    /// </summary>
    public static TheoryData<string, string?> Cases() => new()
    {
        { "thin area far off", "area 'a': point (100000000, 0) lies outside the range -1000 to 2000 canvas units" },
        { "100,000 nested groups", "<g> at line 2: nested more than 64 elements deep" },
        { "64 nested groups", null },
        { "coordinate 1e308", "area 'a': number '1e308' is too large" },
        { "coordinate 1e39", "area 'a': number '1e39' is too large" },
        { "outline ending at 1e39", "outline 'outline-0': number '1e39' is too large" },
        { "pen speed 1e-38", "outline 'outline-0': data-speed must lie between 10 and 100000 canvas units per second" },
        { "outline of two hours", "outline 'outline-0': tracing it at 10 canvas units per second takes 8008 s; at most 60 s" },
        { "stroke width 1e30", "outline 'outline-0': stroke-width must be positive and at most 1000 canvas units" },
        { "100 extreme cubics", "area 'a': point (1E+30, -1E+30) lies outside the range" },
        { "400,001 points in five outlines", "outline 'outline-4': the picture has more than 400,000 points once its curves are flattened" },
        { "10^5 vertices", null },
        { "100,001 vertices", "area 'a': more than 100,000 points once its curves are flattened" },
        { "20,000-vertex zigzag", "area 'a': too intricate to check" },
        { "129 areas", "<g id=\"areas\">: more than 128 areas" },
        { "entity expansion", "file: not well-formed XML" },
        { "2 decorations of 3000 squared", "<g id=\"decor\">: the decorations' sprites would take more than 32 MB" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_crafted_picture_loads_or_is_turned_down_with_one_line(string name, string? rejection)
    {
        var path = Path.Combine(Path.GetTempPath(), $"hueline-crafted-{Guid.NewGuid():N}.svg");
        File.WriteAllText(path, Files[name]());
        try
        {
            using var log = Log.Capture();
            // The second argument is the name used in messages, so the expected line does not
            // depend on the random temporary path.
            var picture = PictureLoader.Load(path, "main/9.svg");
            if (rejection == null)
            {
                // The captured lines serve as the failure text, so an unexpected refusal shows its
                // reason.
                Assert.True(picture != null, string.Join("\n", log.Lines));
                // An accepted picture must also load without a word in the log.
                Assert.Empty(log.Lines);
                return;
            }
            Assert.Null(picture);
            var line = Assert.Single(log.Lines);
            // Only the beginning is compared, so an expected text may stop before details such as
            // the end of a range.
            Assert.StartsWith("picture main/9.svg: " + rejection, line);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Requests three previews at once, with the bad files first, so the good one can come out only
    /// if the worker survives them.
    /// </summary>
    [Fact]
    public async Task The_worker_rendering_previews_outlives_hostile_pictures_and_renders_the_good_ones()
    {
        var root = Directory.CreateTempSubdirectory("hueline-hostile-").FullName;
        var main = Directory.CreateDirectory(Path.Combine(root, "pictures", "main")).FullName;
        File.WriteAllText(Path.Combine(main, "0.svg"), Files["100,000 nested groups"]());
        File.WriteAllText(Path.Combine(main, "1.svg"), Files["thin area far off"]());
        File.WriteAllText(Path.Combine(main, "2.svg"), Picture(Area(Square)));
        try
        {
            using var log = Log.Capture();
            var sprites = await Task.WhenAll(Enumerable.Range(0, 3).Select(id => PictureImages.Preview(root, "main", id, 32)));
            // The rejected ones keep their slots, empty; the good one is drawn.
            Assert.Equal(0f, sprites[0].Texture.GetPixel(16, 16).A);
            // The square spans 100 to 900 of the 1000-unit canvas, so the middle pixel of a
            // 32-pixel preview lies inside it and shows the area's fill. The line count below
            // covers picture 1 too, whose pixels are not looked at.
            Assert.Equal("#e84a3f", sprites[2].Texture.GetPixel(16, 16).ToHex());
            Assert.Equal(2, log.Lines.Count(l => l.StartsWith("picture main/")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_file_over_the_size_limit_is_turned_down_before_it_is_read()
    {
        var path = Path.Combine(Path.GetTempPath(), $"hueline-crafted-{Guid.NewGuid():N}.svg");
        // 50 MB of one path, the size that used to never finish.
        using (var f = File.Create(path))
        {
            // Sets the length to 50 x 2^20 bytes without writing any SVG text. The message about
            // size, rather than about bad XML, therefore shows that the length is checked before
            // parsing. The stream is closed before the load, which could otherwise find the file
            // locked.
            f.SetLength(50L << 20);
        }
        try
        {
            using var log = Log.Capture();
            Assert.Null(PictureLoader.Load(path, "main/9.svg"));
            Assert.Equal("picture main/9.svg: file: 50 MB is more than the 4 MB a picture may take", Assert.Single(log.Lines));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Areas_asking_for_huge_textures_on_slow_devices_are_brought_within_the_budget()
    {
        // A hundred small areas ask for 4096 and one for 512. At four bytes a texel that is 100 x
        // 64 MB + 1 MB = 6401 MB, the figure expected in the log line.
        var areas = string.Concat(Enumerable.Range(0, 100).Select(i => Area($"M{i * 9} 0h8v8h-8Z", $"a{i}", "data-min-size=\"4096\"")));
        using var log = Log.Capture();
        var picture = PictureLoader.Parse(Picture(areas + Area("M0 100h500v500h-500Z", "big", "data-min-size=\"512\"")), "main/9.svg");
        // 101 areas at 4096 would be 6.8 GB; halving the largest until they fit leaves them all at 256.
        Assert.All(picture.Areas, a => Assert.Equal(256, a.MinSize));
        // Summed as long because 128 areas, the most a picture may have, at 4096 squared come to
        // 2^31 texels, one more than an int can hold.
        Assert.True(picture.Areas.Sum(a => (long)a.MinSize * a.MinSize) <= PictureLimits.MaxMinSizeTexels);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("picture main/9.svg: its areas ask for 6401 MB of paint textures on slow devices", line);
        Assert.EndsWith("the largest now take 256 px", line);
    }

    /// <summary>
    /// Around 100,000,000 neighbouring floats are 8 apart, so x cannot be narrowed further than
    /// that, while the area is only 2 units high. A search that keeps halving until its step is
    /// small enough would stop making progress here. The corners themselves are multiples of 8 and
    /// are stored exactly.
    /// </summary>
    [Fact]
    public void The_midpoint_search_ends_on_a_thin_area_far_from_the_origin()
    {
        // The importer turns such an area down; the search itself must still end and land inside.
        var rings = new List<IReadOnlyList<System.Numerics.Vector2>>
        {
            new System.Numerics.Vector2[] { new(100000000, 0), new(100001000, 0), new(100001000, 2), new(100000000, 2) },
        };
        var p = Polygons.PoleOfInaccessibility(rings);
        Assert.InRange(p.X, 100000000f, 100001000f);
        Assert.InRange(p.Y, 0f, 2f);
    }
}
