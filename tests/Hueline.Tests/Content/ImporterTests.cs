/*
 * Holds picture loading, path parsing and rendering to known geometry. Most tests parse an SVG
 * fixture into a Picture and compare its mesh with areas worked out by hand, while others feed
 * short path strings straight to PathData or break a fixture on purpose and read the logged
 * refusal. Two coordinate systems meet here: rings, outline points and mid points are in canvas
 * units with y down, and mesh vertices are in world units with y up. One canvas unit is 0.003
 * world units, hence the factor 9e-6 between areas.
 */
using System.Numerics;
using Hueline.Content;
using Hueline.Engine;

namespace Hueline.Tests.Content;

public class ImporterTests
{
    /// <summary>
    /// Reads from the test output folder, so a fixture has to be copied to Content/Fixtures beside
    /// the built assembly before a test can find it.
    /// </summary>
    public static string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", name));

    /// <summary>
    /// Sums signed triangle areas, half a cross product each, in world units. A clockwise triangle
    /// counts as negative, so the total equals the covered area only when the triangles share one
    /// winding and do not overlap.
    /// </summary>
    private static float MeshArea(PictureArea a)
    {
        var sum = 0f;
        for (var t = 0; t < a.Triangles.Length; t += 3)
        {
            var p = a.Vertices[a.Triangles[t]];
            sum += Polygons.Cross(a.Vertices[a.Triangles[t + 1]] - p, a.Vertices[a.Triangles[t + 2]] - p) / 2;
        }
        return sum;
    }

    private static bool MeshContains(PictureArea a, Vector2 world)
    {
        for (var t = 0; t < a.Triangles.Length; t += 3)
            if (Geometry.PointInTriangle(world, a.Vertices[a.Triangles[t]], a.Vertices[a.Triangles[t + 1]], a.Vertices[a.Triangles[t + 2]])) return true;
        return false;
    }

    [Fact]
    public void An_area_with_a_hole_is_triangulated_around_it_and_its_attributes_are_read()
    {
        var p = PictureLoader.Parse(Fixture("holes.svg"), "holes.svg");
        var frame = p.Areas[0];
        var inner = p.Areas[1];
        // The first ring is the outer boundary and each later one a hole, so two rings mean one
        // hole.
        Assert.Equal(2, frame.Rings.Count);
        // Every triangle is counter-clockwise in the world, and together they cover exactly the frame.
        Assert.Equal((800f * 800 - 400f * 400) * 9e-6f, MeshArea(frame), 3);
        Assert.False(MeshContains(frame, Vector2.Zero));
        // Canvas (200, 500) lies halfway across the left band, between the outer edge at x = 100
        // and the hole at x = 300.
        Assert.True(MeshContains(frame, Picture.ToWorld(new Vector2(200, 500))));
        Assert.True(MeshContains(inner, Vector2.Zero));
        // The pen starts well inside the band, not in the hole.
        Assert.True(Polygons.SignedDistance(frame.Rings.Cast<IReadOnlyList<Vector2>>().ToList(), frame.MidPoint) > 98);
        // Mid points stay in canvas units: (500, 500) is the same spot as the world origin tested
        // above.
        Assert.Equal(new Vector2(500, 500), inner.MidPoint, new Vec2Tolerance(1.5f));
        Assert.Equal((0.6f, 64, true), (inner.MaxRatio, inner.MinSize, inner.MakeFreeSquare));
        Assert.Equal((PictureLoader.DefaultMaxRatio, 0, false), (frame.MaxRatio, frame.MinSize, frame.MakeFreeSquare));
        Assert.Equal(new[] { "#e84a3f", "#f6c344", "#6d4c9f" }, frame.Colors.Select(c => c.ToHex()));
        Assert.True(p.Outlines[1].Closed);
        Assert.Equal((350f, "star"), (p.Outlines[1].Speed, p.Outlines[1].Emoji));
        // Each decoration waits for an area or an outline, given by index, and -1 means it does
        // not wait for that kind. The third has -1 for both and so depends on nothing.
        Assert.Equal((1, -1), (p.Decor[0].AfterArea, p.Decor[0].AfterOutline));
        Assert.Equal((-1, 1), (p.Decor[1].AfterArea, p.Decor[1].AfterOutline));
        Assert.Equal((-1, -1), (p.Decor[2].AfterArea, p.Decor[2].AfterOutline));
    }

    [Theory]
    [InlineData("holes-2.svg", 2)]
    [InlineData("holes-3.svg", 3)]
    [InlineData("holes-5.svg", 5)]
    [InlineData("holes-touching.svg", 4)]
    public void An_area_with_several_holes_is_meshed_exactly_around_all_of_them(string file, int holes)
    {
        var area = PictureLoader.Parse(Fixture(file), file).Areas[0];
        Assert.Equal(holes + 1, area.Rings.Count);
        // Worked out in canvas units from the rings alone, independently of the triangles. Taking
        // absolute values keeps the result free of the direction in which a ring was drawn.
        var expected = MathF.Abs(Polygons.SignedArea(area.Rings[0])) - area.Rings.Skip(1).Sum(r => MathF.Abs(Polygons.SignedArea(r)));
        // The mesh is in world units, so its area shrinks by the square of the scale and is
        // divided back before comparing.
        var world2 = Picture.WorldPerCanvas * Picture.WorldPerCanvas;
        Assert.Equal(expected, MeshArea(area) / world2, expected * 1e-4f);
        for (var t = 0; t < area.Triangles.Length; t += 3)
        {
            Vector2 a = area.Vertices[area.Triangles[t]], b = area.Vertices[area.Triangles[t + 1]], c = area.Vertices[area.Triangles[t + 2]];
            // A clockwise triangle would cancel area elsewhere and hide an overlap from the sum.
            Assert.True(Polygons.Cross(b - a, c - a) > 0, $"triangle {t / 3} is not counter-clockwise");
            // The centroid lies strictly inside its triangle, so the ring tests are not decided by
            // corners that sit exactly on a boundary.
            var centre = ToCanvas((a + b + c) / 3);
            Assert.True(Polygons.Contains(area.Rings[0], centre), $"triangle {t / 3} lies outside the outer boundary");
            for (var h = 1; h < area.Rings.Count; h++)
                Assert.False(Polygons.Contains(area.Rings[h], centre), $"triangle {t / 3} lies in hole {h}");
        }
    }

    /// <summary>
    /// Undoes Picture.ToWorld by shifting the origin to the canvas corner, flipping y and dividing
    /// by the scale. World (0, 0) gives 1.5 / 0.003 = 500 on both axes, the canvas centre.
    /// </summary>
    private static Vector2 ToCanvas(Vector2 world) => new((world.X + 1.5f) / Picture.WorldPerCanvas, (1.5f - world.Y) / Picture.WorldPerCanvas);

    [Fact]
    public void Arcs_curves_and_transforms_land_where_the_svg_puts_them()
    {
        var p = PictureLoader.Parse(Fixture("arcs.svg"), "arcs.svg");
        Assert.True(p.Gallery);
        var coin = p.Areas[0];
        // Two half-circle arcs inside translate(500 500) scale(2): radius 200 canvas units = 0.6 world.
        Assert.All(coin.Vertices, v => Assert.InRange(v.Length(), 0.6f - 0.0015f, 0.6f + 0.0001f));
        // A circle of radius 0.6 covers 0.36π. The mesh is a polygon inscribed in it and comes out
        // slightly smaller, which the tolerance absorbs.
        Assert.Equal(MathF.PI * 0.36f, MeshArea(coin), 0.005f);
        var shadow = p.Areas[1];
        Assert.Equal(MathF.PI * 200 * 50 * 9e-6f, MeshArea(shadow), 0.002f);
        // rotate(10 500 850) turns clockwise on the canvas (y down): the right end drops by 200 sin 10°.
        var right = shadow.Vertices.MaxBy(v => v.X);
        // The rightmost point of the tilted ellipse is not quite the end of its long axis: it sits
        // about 32.5 units below the centre rather than 34.7. That gap is roughly 0.007 world
        // units, so a tolerance much under 0.01 would fail on correct geometry. Only Y is
        // compared, so the X passed in is irrelevant.
        Assert.Equal(Picture.ToWorld(new Vector2(0, 850 + 200 * MathF.Sin(MathF.PI / 18))).Y, right.Y, 0.01f);
        var outline = p.Outlines[0];
        Assert.True(outline.Closed);
        Assert.Equal(new Vector2(300, 500), outline.Points[0]);
        // c/s reach (700 500) through the top of the circle; q/t come back below.
        Assert.Contains(outline.Points, q => Vector2.Distance(q, new Vector2(500, 300)) < 1f);
        Assert.Contains(outline.Points, q => Vector2.Distance(q, new Vector2(700, 500)) < 0.01f);
        Assert.Contains(outline.Points, q => Vector2.Distance(q, new Vector2(400, 650)) < 0.01f);
        Assert.Equal((true, 1.2f, true), (p.Camera.ChangeCamera, p.Camera.OrthographicSize, p.Camera.ChangeCamPos));
        Assert.Equal(new Vector2(0, 0.3f), p.Camera.CamPos, new Vec2Tolerance(1e-5f));
    }

    /// <summary>
    /// The rows cover number and command forms that are easy to misread. A minus sign or a second
    /// dot starts a new number, so "l.5.5" is (0.5, 0.5). Extra pairs after M are lines. Arc flags
    /// may run together, so "1110 0" reads as flags 1 and 1, then the point (10, 0). After z the
    /// pen is back at the start of the subpath, so "l5 5" ends at (5, 5) and not at (15, 15).
    /// </summary>
    [Theory]
    [InlineData("M0,0 L10-5", 10, -5)]
    [InlineData("M0 0l.5.5", 0.5, 0.5)]
    [InlineData("M0 0 10 10", 10, 10)]
    [InlineData("M1e1 0H20V5", 20, 5)]
    [InlineData("M0 0 a5 5 0 1110 0", 10, 0)]
    [InlineData("M0 0 A1 1 0 0 1 10 0", 10, 0)]
    [InlineData("M0 0C0 10 10 10 10 0S20-10 20 0", 20, 0)]
    [InlineData("M0 0Q5 10 10 0T20 0", 20, 0)]
    [InlineData("M0 0h10v10zl5 5", 5, 5)]
    public void Path_data_in_every_spelling_ends_at_its_last_point(string d, float x, float y)
    {
        var last = PathData.Parse(d, Matrix3x2.Identity, 0.1f)[^1].Points[^1];
        Assert.Equal(new Vector2(x, y), last, new Vec2Tolerance(1e-4f));
    }

    [Fact]
    public void A_too_small_arc_radius_is_scaled_up_to_reach_the_end_point()
    {
        var points = PathData.Parse("M0 0A1 1 0 0 1 100 0", Matrix3x2.Identity, 0.05f)[0].Points;
        // A half circle of radius 50 over the chord: the SVG rule for radii that cannot span it.
        Assert.Contains(points, q => Vector2.Distance(q, new Vector2(50, -50)) < 0.1f);
        // Checks the whole curve, since a wrong arc could still pass through the top point.
        Assert.All(points, q => Assert.InRange(Vector2.Distance(q, new Vector2(50, 0)), 49.9f, 50.01f));
    }

    /// <summary>
    /// Each row holds text to find in holes.svg, its replacement and a fragment of the expected
    /// message. Repeated candidates count once, so four colours with two distinct values are still
    /// "only 2". The crossed path runs along both diagonals of the square and meets itself at (500,
    /// 500), and the hole stretched to y = 950 cuts the outer edge at y = 900.
    /// </summary>
    public static TheoryData<string, string, string> Rejections() => new()
    {
        { "data-colors=\"#e84a3f #f6c344 #6d4c9f\"", "data-colors=\"#e84a3f #f6c344\"", "area 'frame': only 2 candidate colours" },
        { "data-colors=\"#e84a3f #f6c344 #6d4c9f\"", "data-colors=\"#e84a3f #f6c344 #f6c344 #e84a3f\"", "area 'frame': only 2 candidate colours" },
        { "data-colors=\"#e84a3f #f6c344 #6d4c9f\"", "data-colors=\"#111111 #f6c344 #6d4c9f\"", "area 'frame': the correct colour #e84a3f is not among its candidate colours" },
        // Red against a green of the same lightness: plain to most, the same colour without red cones.
        { "data-colors=\"#e84a3f #f6c344 #6d4c9f\"", "data-colors=\"#e84a3f #f6c344 #007840\"", "area 'frame': candidate #007840 is too close to the correct colour #e84a3f under simulated protanopia" },
        { "width=\"400\" height=\"400\" fill=\"#67b346\"", "width=\"0\" height=\"400\" fill=\"#67b346\"", "area 'picture': empty shape" },
        { "d=\"M100 100H900V900H100Z M300 300V700H700V300Z\"", "d=\"M100 100L900 900L900 100L100 900Z\"", "area 'frame': self-intersecting shape (edges cross near 500, 500)" },
        { "d=\"M100 100H900V900H100Z M300 300V700H700V300Z\"", "d=\"M100 100H900V900H100Z M300 300V950H700V300Z\"", "area 'frame': self-intersecting shape" },
        { "data-after=\"area:picture\"", "data-after=\"area:sky\"", "unknown reference 'area:sky': no area 'sky'" },
        { "data-after=\"outline-1\"", "data-after=\"outline-7\"", "unknown reference 'outline-7': no such outline" },
        { "<g id=\"decor\">", "<g id=\"decor\"><text>hi</text>", "<text> is not allowed in a picture" },
        { "points=\"300,300 700,300 700,700 300,700\"", "points=\"300,300 700,300 700\"", "outline 'outline-1': odd number of coordinates in 'points'" },
        { "id=\"outline-1\"", "id=\"outline-2\"", "expected 'outline-1'" },
        { "<polygon id=\"outline-1\"", "<path d=\"M0 0L10 10M20 20L30 30\" id=\"outline-1\"", "outline 'outline-1': an outline is one continuous stroke, this one has 2 subpaths" },
        { "d=\"M100 100H900V900H100Z", "d=\"M100 100H900V900H100Z X", "area 'frame': unknown path command 'X'" },
        { "data-max-ratio=\"0.6\"", "data-max-ratio=\"1.5\"", "area 'picture': data-max-ratio must lie between 0 and 1" },
        { "id=\"picture\"", "id=\"frame\"", "id used by an earlier area" },
        { "viewBox=\"0 0 1000 1000\"", "viewBox=\"0 0 500 500\"", "viewBox must be" },
        { "<g id=\"areas\">", "<g id=\"scenery\">", "missing <g id=\"areas\">" },
    };

    [Theory]
    [MemberData(nameof(Rejections))]
    public void A_broken_picture_is_rejected_with_one_line_naming_file_and_element(string find, string replace, string message)
    {
        var text = Fixture("holes.svg");
        // Without this check, a fixture edit that removes the text would turn the replacement into
        // a no-op, and the test would fail for a misleading reason.
        Assert.Contains(find, text);
        // A fresh GUID gives each case its own file, so cases cannot overwrite one another.
        var path = Path.Combine(Path.GetTempPath(), $"hueline-reject-{Guid.NewGuid():N}.svg");
        File.WriteAllText(path, text.Replace(find, replace));
        try
        {
            using var log = Log.Capture();
            // Load reports a bad picture by returning null and logging, where Parse is used
            // directly elsewhere. The second argument is the label that must open the logged line
            // in place of the temporary path.
            Assert.Null(PictureLoader.Load(path, "main/3.svg"));
            var line = Assert.Single(log.Lines);
            Assert.StartsWith("picture main/3.svg: ", line);
            Assert.Contains(message, line);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_renderer_fills_areas_around_their_holes_and_draws_the_line_art_over_them()
    {
        var p = PictureLoader.Parse(Fixture("holes.svg"), "holes.svg");
        var coloured = PictureRenderer.Render(p, 200, PictureLook.Coloured);
        var lineArt = PictureRenderer.Render(p, 200, PictureLook.LineArt);
        // At 200 pixels one pixel spans five canvas units, so (40, 100) is canvas (200, 500) in
        // the frame and (80, 120) is (400, 600) in the inner area.
        Assert.Equal("#e84a3f", coloured.GetPixel(40, 100).ToHex());
        Assert.Equal("#67b346", coloured.GetPixel(80, 120).ToHex());
        Assert.Equal("#ffffff", lineArt.GetPixel(80, 120).ToHex());
        Assert.Equal(0f, coloured.GetPixel(10, 10).A);
        // Pixel 19 covers canvas x from 95 to 100, just outside the frame's left edge, so the
        // colour there comes from the outline stroke and not from a fill.
        Assert.Equal("#2b2b2b", coloured.GetPixel(19, 100).ToHex());
        // The always-visible decoration (a dark dot at 800, 800) is part of both looks.
        Assert.Equal("#2b2b2b", lineArt.GetPixel(160, 160).ToHex());
    }

    private sealed class Vec2Tolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
