/*
 * Exercises the SVG importer from the outside. Most picture tests pass a short SVG body to Import,
 * which closes the document, converts it with PictureImporter and parses the result with
 * PictureLoader, so an assertion sees what survives both steps. Refusal tests call the converter
 * directly and inspect the PictureError, and the palette tests call ImportPalette without a file.
 * Expected positions rest on one mapping: the usual 100 by 100 view box is scaled by 9 and shifted
 * by 50, so file point (10, 10) lands at (140, 140) and the full square covers 810,000 square
 * units. The tests share constants and pure helpers but no mutable state, so their order does not
 * matter.
 */
using System.Numerics;
using Hueline.Content;
using Hueline.Content.Import;
using Hueline.Engine;

namespace Hueline.Tests.Content;

/// <summary>Players' own SVG files, as drawing tools write them, turned into pictures of ours.</summary>
public class PlayerPictureTests
{
    /// <summary>
    /// The root element is left open because Import and the refusal tests append the closing tag.
    /// The xlink namespace has to be declared here, or bodies using xlink:href would not be
    /// well-formed XML.
    /// </summary>
    private const string Head = "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" viewBox=\"0 0 100 100\">";

    /// <summary>Imported, then read back by our own loader, as the game will read it.</summary>
    private static Picture Import(string body, string head = Head) =>
        PictureLoader.Parse(PictureImporter.Convert(head + body + "</svg>", "Test"), "test.svg");

    /// <summary>
    /// Ring 0 is the outer edge and later rings are holes inside it, so the extremes of ring 0
    /// alone bound the area.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(PictureArea a) =>
        (new Vector2(a.Rings[0].Min(p => p.X), a.Rings[0].Min(p => p.Y)), new Vector2(a.Rings[0].Max(p => p.X), a.Rings[0].Max(p => p.Y)));

    /// <summary>
    /// Takes absolute values ring by ring, so the result does not depend on which way the rings
    /// run: the outer ring's area less that of its holes, in square canvas units.
    /// </summary>
    private static float Size(PictureArea a) =>
        MathF.Abs(Polygons.SignedArea(a.Rings[0])) - a.Rings.Skip(1).Sum(r => MathF.Abs(Polygons.SignedArea(r)));

    [Theory]
    // Any view box is fitted into the canvas, centred, its longer side 900 units.
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"-50 -50 100 100\">", "<rect x=\"-50\" y=\"-50\" width=\"100\" height=\"100\" fill=\"#3f88c5\"/>", 50, 50, 950, 950)]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"24px\" height=\"12px\">", "<rect width=\"24\" height=\"12\" fill=\"#3f88c5\"/>", 50, 275, 950, 725)]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 200 400\" width=\"10cm\">", "<rect width=\"200\" height=\"400\" fill=\"#3f88c5\"/>", 275, 50, 725, 950)]
    // Content beyond the view box is not seen, so it is trimmed away.
    [InlineData(Head, "<rect x=\"-40\" y=\"-40\" width=\"240\" height=\"240\" fill=\"#3f88c5\"/>", 50, 50, 950, 950)]
    public void Any_view_box_is_scaled_to_fit_the_canvas(string head, string body, float x0, float y0, float x1, float y1)
    {
        // The scale is 900 divided by the longer side, and the shorter side is centred in 1000.
        // For 24 by 12 that is 37.5, giving a height of 450 and a top edge at (1000 - 450) / 2 =
        // 275. In the third case the view box decides the proportions and the lone width of 10cm
        // changes nothing.
        var (min, max) = Bounds(Import(body, head).Areas.Single());
        Assert.Equal(new Vector2(x0, y0), min, new Vector2Comparer(0.2f));
        Assert.Equal(new Vector2(x1, y1), max, new Vector2Comparer(0.2f));
    }

    /// <summary>
    /// The cases pin the order in which sources of a fill win: a style attribute beats a sheet
    /// rule, a sheet rule beats a fill attribute, and among sheet rules an id beats
    /// element-with-class, which beats a class, wherever they stand in the sheet. A rule with
    /// :hover must not apply, so the tomato attribute shows through.
    /// </summary>
    [Theory]
    [InlineData("<rect width=\"100\" height=\"100\" fill=\"#e94f37\"/>", "#e94f37")]
    [InlineData("<rect width=\"100\" height=\"100\" style=\"fill: rgb(233, 79, 55); stroke: none\"/>", "#e94f37")]
    [InlineData("<style>.a{fill:#e94f37}</style><rect class=\"b a\" width=\"100\" height=\"100\"/>", "#e94f37")]
    [InlineData("<style>rect{fill:#e94f37}</style><rect width=\"100\" height=\"100\" fill=\"#000\"/>", "#e94f37")]
    [InlineData("<style>#r{fill:#e94f37} rect.a{fill:#000} .a{fill:#fff}</style><rect id=\"r\" class=\"a\" width=\"100\" height=\"100\"/>", "#e94f37")]
    [InlineData("<style>.a{fill:#000}</style><rect class=\"a\" style=\"fill:#e94f37\" width=\"100\" height=\"100\"/>", "#e94f37")]
    [InlineData("<style>.a:hover{fill:#000}</style><rect class=\"a\" fill=\"tomato\" width=\"100\" height=\"100\"/>", "#ff6347")]
    [InlineData("<g fill=\"#e94f37\"><g style=\"color:#000\"><rect width=\"100\" height=\"100\"/></g></g>", "#e94f37")]
    [InlineData("<g style=\"color:#e94f37\"><rect fill=\"currentColor\" width=\"100\" height=\"100\"/></g>", "#e94f37")]
    [InlineData("<rect fill=\"#E94F37\" width=\"100\" height=\"100\"/>", "#e94f37")]
    [InlineData("<rect fill=\"#f00\" width=\"100\" height=\"100\"/>", "#ff0000")]
    // A drawing tool's own data comes first in a switch; the drawing after it is what is shown.
    [InlineData("<switch><foreignObject requiredExtensions=\"x\"/><g><rect fill=\"#e94f37\" width=\"100\" height=\"100\"/></g></switch>", "#e94f37")]
    public void Colours_come_from_attributes_style_declarations_and_simple_sheet_rules(string body, string fill)
    {
        // Single also checks that the one rectangle gives exactly one area, so a style block or a
        // switch must not add shapes of its own.
        Assert.Equal(fill, Import(body).Areas.Single().Fill.ToHex());
    }

    [Fact]
    public void Defs_use_and_symbols_place_copies_with_their_transforms()
    {
        // Definitions and symbols paint nothing where they stand; only the three use elements do.
        // The second copy combines a group's translate, its own scale and its y offset: y = 40 is
        // scaled by 1.5 to 60, and x = 0 is moved by 60, so its corner is (60, 60).
        var picture = Import("""
            <defs><rect id="box" width="20" height="20" fill="#e94f37"/></defs>
            <symbol id="dot" viewBox="0 0 10 10"><circle cx="5" cy="5" r="5" fill="#3f88c5"/></symbol>
            <use xlink:href="#box" x="10" y="10"/>
            <g transform="translate(60 0)"><use href="#box" transform="scale(1.5)" y="40"/></g>
            <use href="#dot" x="10" y="60" width="30" height="30"/>
            """);
        // Sorted by left edge so that the indices below do not depend on the order in which the
        // importer lists its areas.
        var boxes = picture.Areas.Where(a => a.Fill.ToHex() == "#e94f37").Select(Bounds).OrderBy(b => b.Min.X).ToList();
        Assert.Equal(2, boxes.Count);
        var cmp = new Vector2Comparer(0.2f);
        Assert.Equal(new Vector2(140, 140), boxes[0].Min, cmp);  // (10, 10) on the canvas: ×9 + 50
        Assert.Equal(new Vector2(590, 590), boxes[1].Min, cmp);  // (60, 60)
        Assert.Equal(new Vector2(860, 860), boxes[1].Max, cmp);  // 30 units wide
        // The symbol's 10-unit view box is stretched over the 30 by 30 placed at (10, 60), so the
        // circle spans x 10 to 40 and y 60 to 90. The tolerance is wider than for the boxes
        // because a circle becomes a ring of points, which need not touch its exact extremes.
        var dot = Bounds(picture.Areas.Single(a => a.Fill.ToHex() == "#3f88c5"));
        Assert.Equal(new Vector2(140, 590), dot.Min, new Vector2Comparer(1f));
        Assert.Equal(new Vector2(410, 860), dot.Max, new Vector2Comparer(1f));
    }

    [Fact]
    public void Group_and_element_transforms_are_applied_before_fitting()
    {
        // The rectangle is 20 wide and 60 high, turned about its own origin first and moved to
        // (50, 50) afterwards. That makes it 60 wide and 20 high, from (20, 40) to (80, 60).
        // Applied the other way round, the move would be rotated too and the shape would land left
        // of the view box.
        var area = Import("""<g transform="translate(50 50)"><rect x="-10" y="-30" width="20" height="60" transform="rotate(90)" fill="#44bba4"/></g>""").Areas.Single();
        var (min, max) = Bounds(area);
        Assert.Equal(new Vector2(230, 410), min, new Vector2Comparer(0.5f));
        Assert.Equal(new Vector2(770, 590), max, new Vector2Comparer(0.5f));
    }

    [Fact]
    public void A_gradient_is_painted_as_the_colour_it_averages_to()
    {
        // The gradient that is used has no stops and takes them from the one it links to. One stop
        // gives its colour as an attribute and the other in a style, so both spellings are read.
        var picture = Import("""
            <defs><linearGradient id="stops"><stop offset="0" stop-color="#ff0000"/><stop offset="1" style="stop-color:#0000ff"/></linearGradient>
            <linearGradient id="g" xlink:href="#stops" x2="0" y2="1"/></defs>
            <rect width="100" height="100" fill="url(#g)"/>
            """);
        // An equal mix has linear red and blue of 0.5, which encodes to about 0.735 in sRGB, or
        // 188 = bc. Averaging the encoded values would give 80 instead.
        var fill = picture.Areas.Single().Fill;
        // Half red and half blue in linear light.
        Assert.Equal("#bc00bc", fill.ToHex());
    }

    [Fact]
    public void A_clip_path_trims_what_it_clips()
    {
        var picture = Import("""
            <clipPath id="c"><circle cx="50" cy="50" r="30"/></clipPath>
            <g clip-path="url(#c)"><rect width="100" height="50" fill="#e94f37"/><rect y="50" width="100" height="50" fill="#3f88c5"/></g>
            """);
        Assert.Equal(2, picture.Areas.Count);
        // The two rectangles meet at the circle's centre line, so each keeps a half disc of about
        // 114,500 square units. The range reaches further down than up because a polygon drawn
        // inside a circle is slightly smaller than it.
        var half = MathF.PI * 270 * 270 / 2; // r = 30 × 9
        foreach (var a in picture.Areas) Assert.InRange(Size(a), half * 0.98f, half * 1.01f);
    }

    [Fact]
    public void See_through_paint_opaque_enough_to_be_a_surface_is_an_area_of_the_colour_it_makes()
    {
        // The colours are those left after painting over what lies beneath. Black at 0.8 over
        // white leaves 255 × 0.2 = 51 = 33. Blue at 0.9 over that leaves 5.1 in red and green and
        // 229.5 + 5.1 = 235 = eb in blue. Red at 0.01 is too faint to count and leaves neither an
        // area nor decoration.
        var picture = Import("""
            <rect width="100" height="100" fill="#ffffff"/>
            <g opacity="0.8"><rect x="25" y="25" width="50" height="50" fill="#000000"/></g>
            <rect x="40" y="40" width="20" height="20" fill="#0000ff" fill-opacity="0.9"/>
            <rect x="5" y="5" width="10" height="10" fill="#ff0000" opacity="0.01"/>
            """);
        Assert.Equal(new[] { "#ffffff", "#333333", "#0505eb" }, picture.Areas.Select(a => a.Fill.ToHex()));
        Assert.Empty(picture.Decor);
    }

    [Theory]
    // Glare at low opacity over a screen and the hill on it.
    [InlineData("<g opacity=\"0.25\"><path fill=\"#fff\" d=\"M0 0 H70 L30 100 H0 Z\"/></g>", "#ffffff", 0.25f)]
    [InlineData("<path fill=\"#55acee\" fill-opacity=\"0.55\" d=\"M0 0 H70 L30 100 H0 Z\"/>", "#55acee", 0.55f)]
    // A highlight fading to transparent, however opaque it starts.
    [InlineData("<linearGradient id=\"g\"><stop offset=\"0\" stop-color=\"#fff\"/><stop offset=\"1\" stop-color=\"#fff\" stop-opacity=\"0\"/></linearGradient><path fill=\"url(#g)\" d=\"M0 0 H70 L30 100 H0 Z\"/>", "#ffffff", 0.5f)]
    public void Shading_tints_the_areas_beneath_and_hides_none_of_them(string shade, string colour, float alpha)
    {
        // The shade is inserted between the hill and the circle, because paint order decides which
        // surfaces it tints: the three before it, but not the circle after it.
        var picture = Import($"""
            <rect width="100" height="100" fill="#31373d"/>
            <rect x="10" y="10" width="80" height="60" fill="#5dadec"/>
            <path fill="#9bc53d" d="M10 70 L40 40 L90 70 Z"/>
            {shade}
            <circle cx="20" cy="85" r="8" fill="#ffcc4d"/>
            """);
        // Every surface keeps its own colour and its whole shape: the shading cuts none of them.
        Assert.Equal(new[] { "#31373d", "#5dadec", "#9bc53d", "#ffcc4d" }, picture.Areas.Select(a => a.Fill.ToHex()));
        // The base rectangle fills the canvas square, so the visible areas must still add up to
        // 900 × 900 = 810,000. A shade that had become a surface would also show up in the colour
        // list above.
        Assert.InRange(picture.Areas.Sum(Size), 810_000 * 0.999f, 810_000 * 1.001f);
        var tint = Assert.Single(picture.Decor.Single().Shapes);
        Assert.Equal(colour, tint.Style.Fill!.Value.ToHex());
        // Compared to two decimals. The fading gradient runs from opacity 1 to 0, which averages
        // to 0.5.
        Assert.Equal(alpha, tint.Style.FillOpacity, 2);
        // What is painted over the shading later is not tinted: the circle is cut out of it.
        var tinted = tint.Subpaths.Sum(p => MathF.Abs(Polygons.SignedArea(p.Points)) * (Polygons.SignedArea(p.Points) > 0 ? 1 : -1));
        // The shade is a trapezoid of (70 + 30) / 2 × 100 = 5,000 file units and the circle of
        // radius 8 lies wholly inside it, so π × 64 is taken off; 81 is the scale of 9 squared.
        // The sum is signed so that a hole wound against its outer ring subtracts, and the outer
        // absolute value allows either overall direction.
        Assert.InRange(MathF.Abs(tinted), (5000 - MathF.PI * 64) * 81 * 0.995f, (5000 - MathF.PI * 64) * 81 * 1.005f);
    }

    [Fact]
    public void Thin_dark_strokes_are_line_art_wide_ones_are_bands_to_colour_and_light_ones_decorate()
    {
        // One stroke for each outcome: 0.5 wide and dark, 6 wide and coloured, 1 wide and white.
        // The wide one runs 3 units to either side of radius 20, so its ring has edges at radii 17
        // and 23.
        var picture = Import("""
            <rect x="10" y="10" width="80" height="80" fill="#f6ae2d" stroke="#111" stroke-width="0.5"/>
            <circle cx="50" cy="50" r="20" fill="none" stroke="#3f88c5" stroke-width="6"/>
            <path d="M20 80 H80" stroke="#ffffff" stroke-width="1" fill="none"/>
            """);
        var band = picture.Areas.Single(a => a.Fill.ToHex() == "#3f88c5");
        Assert.Equal(2, band.Rings.Count); // a ring: the band's outer and inner edge
        Assert.Contains(picture.Outlines, o => MathF.Abs(o.Width - 4.5f * PictureLoader.GalleryLineScale) < 0.01f); // the file's own line, 0.5 × 9
        // The file's stroke is #111, yet each outline must carry the one line colour, so only the
        // width of the drawn stroke survives.
        Assert.All(picture.Outlines, o => Assert.Equal("#2b2b2b", o.Color.ToHex()));
        var light = picture.Decor.Single().Shapes.Single(s => s.Style.Stroke != null);
        Assert.Equal("#ffffff", light.Style.Stroke!.Value.ToHex());
    }

    [Theory]
    // Even-odd: the inner ring is a hole whichever way it runs.
    [InlineData("<path fill-rule=\"evenodd\" fill=\"#e94f37\" d=\"M10 10 H90 V90 H10 Z M30 30 H70 V70 H30 Z\"/>", 1, 1)]
    // Non-zero: a ring running the other way is a hole …
    [InlineData("<path fill=\"#e94f37\" d=\"M10 10 H90 V90 H10 Z M30 30 V70 H70 V30 Z\"/>", 1, 1)]
    // … one running the same way is not.
    [InlineData("<path fill=\"#e94f37\" d=\"M10 10 H90 V90 H10 Z M30 30 H70 V70 H30 Z\"/>", 1, 0)]
    // An island inside a hole is an area of its own; sub-paths apart are areas each.
    [InlineData("<path fill-rule=\"evenodd\" fill=\"#e94f37\" d=\"M5 5 H95 V95 H5 Z M25 25 H75 V75 H25 Z M40 40 H60 V60 H40 Z\"/>", 2, 1)]
    [InlineData("<path fill=\"#e94f37\" d=\"M5 5 H45 V45 H5 Z M55 55 H95 V95 H55 Z\"/>", 2, 0)]
    public void Holes_and_several_sub_paths_follow_the_fill_rule(string body, int areas, int holes)
    {
        // Areas and holes are counted apart because an island must not be taken for a hole: three
        // nested squares under even-odd give two areas, of which only the outer one has a hole.
        var picture = Import(body);
        Assert.Equal(areas, picture.Areas.Count);
        Assert.Equal(holes, picture.Areas.Sum(a => a.Rings.Count - 1));
    }

    /// <summary>The colour of the area under a point given in the file's units, or null where there is none.</summary>
    private static string? ColourAt(Picture picture, float x, float y)
    {
        // Repeats the fit for a 100 by 100 view box, so it holds only for pictures imported with
        // the default head. All rings go to Contains together, so that a point in a hole is
        // reported as outside the area.
        var p = new Vector2(50 + 9 * x, 50 + 9 * y);
        return picture.Areas.FirstOrDefault(a => Polygons.Contains(a.Rings.Cast<IReadOnlyList<Vector2>>().ToList(), p))?.Fill.ToHex();
    }

    /// <summary>
    /// The sweep flag, the fifth number of each arc, sets the winding: the dot centred on (20, 50)
    /// has 1 and the one on (80, 50) has 0.
    /// </summary>
    private const string Dots = "M10 50 a10 10 0 1 1 20 0 a10 10 0 1 1 -20 0 Z M70 50 a10 10 0 1 0 20 0 a10 10 0 1 0 -20 0 Z";
    /// <summary>
    /// Three circles about (50, 50) with radii 45, 25 and 10, of which only the smallest has sweep
    /// flag 0. The probes at x = 10, 30 and 50 fall into one band each.
    /// </summary>
    private const string Nested = "M5 50 a45 45 0 1 1 90 0 a45 45 0 1 1 -90 0 Z M25 50 a25 25 0 1 1 50 0 a25 25 0 1 1 -50 0 Z M40 50 a10 10 0 1 0 20 0 a10 10 0 1 0 -20 0 Z";
    /// <summary>
    /// A five-pointed star drawn in one stroke. Its centre is wound twice, while (50, 15) lies in
    /// the top arm, which is wound once and so is filled under either rule.
    /// </summary>
    private const string Star = "M50 2 L79 92 L3 36 H97 L21 92 Z";

    [Theory]
    // Two dots of one path wound against each other: both are filled under non-zero, both under even-odd.
    [InlineData(Dots, "nonzero", 20, 50, true)]
    [InlineData(Dots, "nonzero", 80, 50, true)]
    [InlineData(Dots, "evenodd", 80, 50, true)]
    // Same-way rings inside each other with a counter-wound one in the middle: windings 1, 2, 1 from
    // the outside in, so non-zero fills everything; parity leaves the middle ring open.
    [InlineData(Nested, "nonzero", 10, 50, true)]
    [InlineData(Nested, "nonzero", 30, 50, true)]
    [InlineData(Nested, "nonzero", 50, 50, true)]
    [InlineData(Nested, "evenodd", 30, 50, false)]
    [InlineData(Nested, "evenodd", 50, 50, true)]
    // Overlapping sub-paths: the same way, the overlap is filled once; the other way, it cancels.
    [InlineData("M10 50 a25 25 0 1 1 50 0 a25 25 0 1 1 -50 0 Z M40 50 a25 25 0 1 1 50 0 a25 25 0 1 1 -50 0 Z", "nonzero", 50, 50, true)]
    [InlineData("M10 50 a25 25 0 1 1 50 0 a25 25 0 1 1 -50 0 Z M40 50 a25 25 0 1 0 50 0 a25 25 0 1 0 -50 0 Z", "nonzero", 50, 50, false)]
    [InlineData("M10 50 a25 25 0 1 1 50 0 a25 25 0 1 1 -50 0 Z M40 50 a25 25 0 1 0 50 0 a25 25 0 1 0 -50 0 Z", "nonzero", 80, 50, true)]
    [InlineData("M10 50 a25 25 0 1 1 50 0 a25 25 0 1 1 -50 0 Z M40 50 a25 25 0 1 1 50 0 a25 25 0 1 1 -50 0 Z", "evenodd", 50, 50, false)]
    // One outline crossing itself: its middle winds twice.
    [InlineData(Star, "nonzero", 50, 50, true)]
    [InlineData(Star, "evenodd", 50, 50, false)]
    [InlineData(Star, "evenodd", 50, 15, true)]
    public void Fill_rules_are_computed_from_winding_numbers_across_sub_paths(string d, string rule, float x, float y, bool filled)
    {
        var picture = Import($"<path fill=\"#2f4858\" fill-rule=\"{rule}\" d=\"{d}\"/>");
        // An unfilled point is expected to give null, since nothing else is painted that could
        // show there.
        Assert.Equal(filled ? "#2f4858" : null, ColourAt(picture, x, y));
    }

    [Fact]
    public void Letters_wound_either_way_keep_their_counters()
    {
        // "ab" as glyph outlines: the b's bowl and stem run the other way from the a's, its counter the a's way.
        var picture = Import("""
            <path fill="#2f4858" d="M5 50 a15 15 0 1 1 30 0 a15 15 0 1 1 -30 0 Z M12 50 a8 8 0 1 0 16 0 a8 8 0 1 0 -16 0 Z
              M55 10 V65 H62 V10 Z M60 50 a15 15 0 1 0 30 0 a15 15 0 1 0 -30 0 Z M67 50 a8 8 0 1 1 16 0 a8 8 0 1 1 -16 0 Z"/>
            """);
        // The probes at x = 8 and x = 87 lie 12 units from the bowl centres at 20 and 75, between
        // the counter's radius of 8 and the bowl's of 15. The point (58, 20) is on the stem above
        // the bowl, and the two nulls are the centres of the counters.
        Assert.Equal("#2f4858", ColourAt(picture, 8, 50));
        Assert.Null(ColourAt(picture, 20, 50));
        Assert.Equal("#2f4858", ColourAt(picture, 87, 50));
        Assert.Equal("#2f4858", ColourAt(picture, 58, 20));
        Assert.Null(ColourAt(picture, 75, 50));
    }

    [Theory]
    // A hidden copy beside the artboard, a copy scaled far beyond it, a guide thousands of units away.
    [InlineData("<g transform=\"translate(300 0)\"><path fill=\"#e94f37\" d=\"M20 20 H80 V80 H20 Z\"/></g>")]
    [InlineData("<g transform=\"translate(-900 -900) scale(8)\"><path fill=\"#e94f37\" d=\"M20 20 H80 V80 H20 Z\"/></g>")]
    [InlineData("<rect x=\"-40000\" y=\"-40000\" width=\"10\" height=\"10\" fill=\"#3f88c5\"/><path d=\"M0 100 H200000\" stroke=\"#000\"/>")]
    public void Shapes_off_the_artboard_are_clipped_away_not_a_reason_to_refuse(string spare)
    {
        // The icon covers the whole view box, so the spare shapes can only change the result if
        // something outside is wrongly kept or alters the fit.
        const string icon = "<rect width=\"100\" height=\"100\" fill=\"#f6ae2d\"/><path fill=\"#e94f37\" d=\"M20 20 H80 V80 H20 Z\"/>";
        var alone = Import(icon);
        var withSpare = Import(icon + spare);
        // Compares colours and sizes in order, with sizes rounded to whole square units so that
        // tiny differences in the arithmetic do not count. Outlines and decoration are not
        // compared.
        Assert.Equal(alone.Areas.Select(a => (a.Fill.ToHex(), MathF.Round(Size(a)))), withSpare.Areas.Select(a => (a.Fill.ToHex(), MathF.Round(Size(a)))));
    }

    [Theory]
    [InlineData("Sunny hills", "sunny-hills")]
    [InlineData("小猫", "小猫")]
    [InlineData("Ελληνικό σπίτι", "ελληνικό-σπίτι")]
    [InlineData("नमस्ते", "नमस्ते")]
    [InlineData("Café  au lait!", "café-au-lait")]
    [InlineData("🐱 😀", "")]
    public void Names_of_any_script_keep_their_letters_in_ids(string name, string slug)
    {
        // Letters are lower-cased and keep their accents and combining marks, while a run of other
        // characters becomes one hyphen and none is left at the end: two spaces give one hyphen
        // and the final exclamation mark goes. A name with no letters gives an empty slug.
        Assert.Equal(slug, PictureImporter.Slug(name));
    }

    [Fact]
    public void Shapes_over_others_cut_them_and_touching_pieces_of_one_colour_are_one_area()
    {
        // The bar's left corners are about 30.4 units from the centre of a circle of radius 30, so
        // they stick out a little. The yellow area therefore has to be a real union of the two
        // shapes and not just the circle.
        var picture = Import("""
            <rect width="100" height="100" fill="#9fd3f5"/>
            <circle cx="50" cy="50" r="30" fill="#ffcc4d"/>
            <rect x="20" y="45" width="30" height="10" fill="#ffcc4d"/>
            """);
        Assert.Equal(new[] { "#9fd3f5", "#ffcc4d" }, picture.Areas.Select(a => a.Fill.ToHex()));
        var sky = picture.Areas[0];
        Assert.Equal(2, sky.Rings.Count); // the face is cut out of it
        Assert.InRange(Size(sky) + Size(picture.Areas[1]), 810_000 * 0.999f, 810_000 * 1.001f); // no overlap, no gap
    }

    [Fact]
    public void What_is_derived_order_palettes_thresholds_midpoints_and_small_details()
    {
        // The shapes are listed out of size order: the bar covers 480 square units, the corner
        // square 400 and the eyes about 13 each, so the sorting and the handling of details are
        // both put to work.
        var picture = Import("""
            <rect width="100" height="100" fill="#b8e6d3"/>
            <circle cx="50" cy="45" r="30" fill="#ffcc4d"/>
            <rect x="10" y="85" width="80" height="6" fill="#7d5ba6"/>
            <rect x="5" y="5" width="20" height="20" fill="#e94f37"/>
            <circle cx="40" cy="40" r="2" fill="#4a3222"/><circle cx="60" cy="40" r="2" fill="#4a3222"/>
            """);
        var sizes = picture.Areas.Select(Size).ToList();
        Assert.Equal(sizes.OrderByDescending(s => s), sizes); // background first, then large to small
        Assert.Equal("#b8e6d3", picture.Areas[0].Fill.ToHex());
        foreach (var a in picture.Areas)
        {
            Assert.Equal(3, a.Colors.Length);
            foreach (var alt in a.Colors.Where(c => c != a.Fill))
            {
                // Null means that no confusion was found between the two colours, so this asserts
                // that the pair passes.
                Assert.Null(ColourVision.Confusable(a.Fill, alt));
                Assert.True(ColourVision.Ciede2000(a.Fill, alt) >= ImportPalette.MinApart);
            }
            // The middle of the background lies under the face, so a plain centre of its outline
            // would fall into a hole. The mid-point has to be inside the ring and outside its
            // holes.
            Assert.True(Polygons.Contains(a.Rings.Cast<IReadOnlyList<Vector2>>().ToList(), a.MidPoint));
        }
        var face = picture.Areas.Single(a => a.Fill.ToHex() == "#ffcc4d");
        var bar = picture.Areas.Single(a => a.Fill.ToHex() == "#7d5ba6");
        Assert.True(bar.MaxRatio < face.MaxRatio, $"a thin bar ({bar.MaxRatio}) asks less than a round face ({face.MaxRatio})");
        Assert.True(picture.Areas.Single(a => a.Fill.ToHex() == "#e94f37").MakeFreeSquare);
        Assert.False(face.MakeFreeSquare);
        // Eyes too small for a brush are drawn over the face, which keeps no holes for them.
        Assert.Equal(2, picture.Decor.Single().Shapes.Count);
        Assert.Single(face.Rings);
    }

    [Fact]
    public void Every_colour_gets_two_alternatives_that_pass_the_colour_blind_rule()
    {
        // The fixed seed repeats the same 200 colours from run to run, so a failure can be
        // reproduced. The named ones add the extremes of lightness and pure hues that random picks
        // would hardly hit.
        var rnd = new Random(3);
        var colours = new List<Color> { Color.Black, Color.White, Color.Hex("#808080"), Color.Hex("#ff0000"), Color.Hex("#00ff00"), Color.Hex("#ffff00") };
        for (var i = 0; i < 200; i++) colours.Add(new Color(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle()));
        // The trip through hex rounds each channel to 8 bits, so the colours tested are ones that
        // a file can spell.
        foreach (var c in colours.Select(c => Color.Hex(c.ToHex())))
        {
            var alts = ImportPalette.Alternatives(c);
            Assert.True(alts.Length == 2, $"{c.ToHex()}: {alts.Length} alternatives");
            Assert.All(alts, a => Assert.Null(ColourVision.Confusable(c, a)));
            // The alternatives are held to a minimum distance from each other, but only their
            // pairing with the original colour goes through the confusion check.
            Assert.True(ColourVision.Ciede2000(alts[0], alts[1]) >= ImportPalette.MinApart, $"{c.ToHex()}: alternatives too alike");
        }
    }

    [Theory]
    [InlineData("#000000")]
    [InlineData("#0d0d0d")]
    [InlineData("#3e1904")]
    [InlineData("#1a1a2e")]
    [InlineData("#ffffff")]
    [InlineData("#f8f4e3")]
    [InlineData("#fffde0")]
    public void Alternatives_for_very_dark_and_very_light_colours_differ_in_lightness_too(string hex)
    {
        var natural = Color.Hex(hex);
        var alts = ImportPalette.Alternatives(natural);
        Assert.Equal(2, alts.Length);
        Assert.All(alts, a => Assert.Null(ColourVision.Confusable(natural, a)));
        Assert.All(alts, a => Assert.True(ColourVision.Ciede2000(natural, a) >= ImportPalette.MinApart));
        Assert.True(ColourVision.Ciede2000(alts[0], alts[1]) >= ImportPalette.MinApart);
        // L* is the lightness axis of Lab. It is checked apart from the overall difference, which
        // two colours of equal lightness could reach by hue alone.
        var lightness = Math.Abs(ColourVision.ToLab(alts[0]).L - ColourVision.ToLab(alts[1]).L);
        Assert.True(lightness >= ImportPalette.MinLightnessApart, $"{hex}: {alts[0].ToHex()} and {alts[1].ToHex()} are {lightness:0.0} apart in L*");
    }

    [Theory]
    [InlineData("<text x=\"1\" y=\"9\">Hi</text>", "<text> at line 1", "text cannot be coloured")]
    [InlineData("<image href=\"a.png\" width=\"10\" height=\"10\"/>", "<image> at line 1", "bitmap images")]
    [InlineData("<pattern id=\"p\" width=\"2\" height=\"2\"/><rect id=\"r\" width=\"9\" height=\"9\" fill=\"url(#p)\"/>", "<rect id=\"r\">", "pattern fills")]
    [InlineData("<mask id=\"m\"/><rect width=\"9\" height=\"9\" mask=\"url(#m)\"/>", "<rect> at line 1", "masks")]
    [InlineData("<style>g > .a {fill:red}</style><rect width=\"9\" height=\"9\"/>", "<style> at line 1", "only element, class and id selectors")]
    [InlineData("<use href=\"#nothing\"/>", "<use> at line 1", "which the file does not hold")]
    [InlineData("<g id=\"loop\"><use href=\"#loop\"/></g>", "<use> at line 1", "contains this very <use>")]
    [InlineData("<path d=\"M1 1 L9 9\" stroke=\"#000\"/>", "file", "nothing in it is filled")]
    [InlineData("<rect width=\"9\" height=\"9\" fill=\"bluish\"/>", "<rect> at line 1", "'bluish' is not a colour")]
    [InlineData("<rect width=\"9\" height=\"9\"", "file", "not well-formed XML")]
    public void A_file_that_cannot_be_a_picture_is_refused_naming_the_element_and_why(string body, string element, string reason)
    {
        var e = Assert.Throws<PictureError>(() => PictureImporter.Convert(Head + body + "</svg>", "Test"));
        Assert.Equal(element, e.Element);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Files_past_the_bounds_are_refused_before_the_work_grows()
    {
        // The squares stand in a grid of 100 to a row, which takes 21 rows for one more than
        // 2,000. All of them stay inside the view box, so none can be dropped for being out of
        // sight.
        var many = string.Concat(Enumerable.Range(0, PictureLimits.MaxPaintedShapes + 1).Select(i => $"<rect x=\"{i % 100}\" y=\"{i / 100}\" width=\"1\" height=\"1\" fill=\"#e94f37\"/>"));
        // The message is matched with the number written out, so changing MaxPaintedShapes means
        // changing this text as well.
        Assert.Contains("more than 2,000 painted shapes", Assert.Throws<PictureError>(() => PictureImporter.Convert(Head + many + "</svg>", "Test")).Message);
        // Each level uses the one below ten times: a billion copies if nothing stopped it.
        var bomb = "<defs><rect id=\"l0\" width=\"1\" height=\"1\"/>" +
                   string.Concat(Enumerable.Range(1, 9).Select(n => $"<g id=\"l{n}\">{string.Concat(Enumerable.Repeat($"<use href=\"#l{n - 1}\"/>", 10))}</g>")) +
                   "</defs><use href=\"#l9\"/>";
        // Nine levels of ten copies make 10^9 rectangles from a few kilobytes of text, so the
        // count has to be stopped while the copies are being expanded, not after.
        Assert.Contains("elements once <use> is expanded", Assert.Throws<PictureError>(() => PictureImporter.Convert(Head + bomb + "</svg>", "Test")).Message);
    }

    [Fact]
    public void A_file_without_any_size_is_refused()
    {
        // Uses a root of its own, because the shared head always carries a view box.
        var e = Assert.Throws<PictureError>(() => PictureImporter.Convert("<svg xmlns=\"http://www.w3.org/2000/svg\"><rect width=\"9\" height=\"9\"/></svg>", "Test"));
        Assert.Contains("neither a viewBox nor a width and height", e.Message);
    }

    /// <summary>
    /// Treats points as equal when their straight-line distance is within the tolerance, in canvas
    /// units. The two axes count together: an error of 0.15 in both is a distance of 0.21 and fails
    /// a tolerance of 0.2.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Points that count as equal may differ in their bits, so a constant is the only hash that
        /// keeps equal points on equal codes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
