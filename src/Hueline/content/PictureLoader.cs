/*
 * Turns SVG text into a Picture whose shapes, colours, numbers and cross-references have been
 * checked. Load puts the file access and the logging around Parse, which can also be called with
 * text alone. Parse goes from ReadXml to the root's attributes, then to areas, outlines and
 * decorations in that order, because a decoration stores the position of its area or outline in
 * the finished lists. One PointCount runs through these three stages, so the point limit holds for
 * the picture as a whole. The small readers at the end return null for an absent attribute and
 * throw for a malformed one, so callers can supply defaults with ??.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using System.Xml.Linq;
using Hueline.Engine;

namespace Hueline.Content;

/// <summary>
/// Reads a picture SVG and checks everything the game relies on. A picture that breaks a rule is
/// rejected with one log line naming the file and the element; the caller gets null and goes on.
/// </summary>
public static class PictureLoader
{
    // 0 leaves the threshold to the screen controller (70 %): fair on thin and curly areas.
    public const float DefaultMaxRatio = 0f;
    /// <summary>
    /// Canvas units per second, for an outline without data-speed; a stroke across the 1000-unit
    /// canvas then takes about 1.4 s.
    /// </summary>
    public const float DefaultSpeed = 700f;
    /// <summary>
    /// Gallery line art is shown whole and is dense (dozens of shapes), so it is drawn lighter than the
    /// traced lines of the main line, which would make it look heavy.
    /// </summary>
    public const float GalleryLineScale = 0.75f;
    /// <summary>
    /// Counted after duplicates are dropped and with the correct colour included, so an area offers
    /// at least two wrong colours.
    /// </summary>
    public const int MinCandidateColours = 3;

    /// <summary>
    /// Loads and validates; null (after one log line) when the picture is rejected. Nothing a file
    /// holds escapes as an exception, so the thread that loads pictures goes on with the next one.
    /// </summary>
    public static Picture? Load(string path, string displayName)
    {
        // The catch clauses run from the specific to the general: a broken rule, then a file that
        // can't be read, then everything else. Each logs and falls through to the return null at
        // the end.
        try
        {
            // The length comes from the file system, so an oversized file is refused before its
            // text is loaded. A missing file throws FileNotFoundException here, which is an
            // IOException and so is logged as "cannot be read".
            var size = new FileInfo(path).Length;
            if (size > PictureLimits.MaxFileBytes)
                throw new PictureError("file", $"{Megabytes(size)} is more than the {Megabytes(PictureLimits.MaxFileBytes)} a picture may take");
            return Parse(SmallFile.ReadText(path, PictureLimits.MaxFileBytes), displayName);
        }
        catch (PictureError e)
        {
            Log.Error($"picture {displayName}: {e.Element}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"picture {displayName}: cannot be read: {e.Message}");
        }
        catch (Exception e)
        {
            // A fault of ours rather than of the file; the picture is skipped all the same.
            Log.Error($"picture {displayName}: could not be imported ({e.GetType().Name}: {e.Message})");
        }
        return null;
    }

    /// <summary>
    /// Divides by 1024 × 1024 and keeps at most one decimal: 1572864 bytes give "1.5 MB". The
    /// invariant culture keeps the decimal point the same on every system.
    /// </summary>
    private static string Megabytes(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:0.#} MB");

    /// <summary>
    /// XML that is safe to read into a tree: no DTD (so no entities to expand), nesting and element
    /// count within the limits, checked in one streaming pass before anything is built.
    /// </summary>
    internal static XDocument ReadXml(string svgText)
    {
        // Parse can be called without Load, so the size is tested here as well, this time in
        // characters of text.
        if (svgText.Length > PictureLimits.MaxFileBytes)
            throw new PictureError("file", $"{Megabytes(svgText.Length)} is more than the {Megabytes(PictureLimits.MaxFileBytes)} a picture may take");
        // Ignore skips a DOCTYPE instead of refusing the file. A reference to an entity declared
        // in it then counts as undeclared and ends as an XmlException, reported below as XML that
        // is not well-formed.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, IgnoreWhitespace = true };
        try
        {
            using (var scan = XmlReader.Create(new StringReader(svgText), settings))
            {
                var elements = 0;
                while (scan.Read())
                {
                    if (scan.NodeType != XmlNodeType.Element) continue;
                    // Depth is 0 at the root, so an element at depth MaxDepth still passes and its
                    // child elements are refused.
                    if (scan.Depth > PictureLimits.MaxDepth)
                        throw new PictureError($"<{scan.LocalName}> at line {((IXmlLineInfo)scan).LineNumber}", $"nested more than {PictureLimits.MaxDepth} elements deep");
                    // Counts before comparing, so a file with exactly MaxElements elements passes.
                    if (++elements > PictureLimits.MaxElements)
                        throw new PictureError("file", $"more than {PictureLimits.MaxElements:N0} elements");
                }
            }
            // An XmlReader only moves forward, so building the tree needs a second reader over the
            // same text. It must use the same settings, or the tree could differ from what the
            // scan has checked.
            using var reader = XmlReader.Create(new StringReader(svgText), settings);
            return XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            throw new PictureError("file", $"not well-formed XML: {e.Message}");
        }
    }

    /// <summary>Parses and validates a picture; throws <see cref="PictureError"/> naming the first fault.</summary>
    public static Picture Parse(string svgText, string displayName)
    {
        var doc = ReadXml(svgText);
        // Root can't be null here: text without a root element has already thrown an XmlException
        // in ReadXml.
        var root = doc.Root!;
        if (root.Name.LocalName != "svg") throw new PictureError($"<{root.Name.LocalName}>", "the root element must be <svg>");
        Svg.CheckAllowed(root);
        var viewBox = Svg.Attr(root, "viewBox")?.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
        // The four parts are compared as text, so "0,0,1000,1000" passes and "0 0 1000.0 1000"
        // does not. The length pattern also catches a missing viewBox, where the array is null.
        // With the canvas fixed, limits in canvas units mean the same for all pictures.
        if (viewBox is not { Length: 4 } || viewBox[0] != "0" || viewBox[1] != "0" || viewBox[2] != "1000" || viewBox[3] != "1000")
            throw new PictureError("<svg>", "viewBox must be \"0 0 1000 1000\"");

        var groups = root.Elements().Where(e => e.Name.LocalName != "title" && e.Name.LocalName != "desc" && e.Name.LocalName != "metadata").ToList();
        var areasGroup = groups.FirstOrDefault(g => g.Name.LocalName == "g" && Svg.Attr(g, "id") == "areas")
                         ?? throw new PictureError("<svg>", "missing <g id=\"areas\">");
        var outlinesGroup = groups.FirstOrDefault(g => g.Name.LocalName == "g" && Svg.Attr(g, "id") == "outlines")
                            ?? throw new PictureError("<svg>", "missing <g id=\"outlines\">");
        var decorGroup = groups.FirstOrDefault(g => g.Name.LocalName == "g" && Svg.Attr(g, "id") == "decor");
        // Compares by reference with the groups found above, so a second group with the id "areas"
        // is refused too instead of being silently dropped. Without a decor group the last
        // comparison is against null and holds for each group.
        foreach (var g in groups)
            if (g != areasGroup && g != outlinesGroup && g != decorGroup)
                throw new PictureError(Svg.Describe(g), "the root holds only the groups areas, outlines and decor");

        var gallery = Svg.Attr(root, "data-gallery") == "true";
        var picture = new Picture
        {
            File = displayName,
            Name = Svg.Attr(root, "data-name") ?? Path.GetFileNameWithoutExtension(displayName),
            Gallery = gallery,
            Camera = ReadCamera(root, areasGroup),
        };

        // Shared by the three loops below; a new counter for each of them would triple the limit.
        var points = new PointCount();
        foreach (var e in Svg.Leaves(areasGroup))
        {
            // Tested before the next area is read, so MaxAreas areas are accepted and the one
            // after them throws before its geometry is worked out.
            if (picture.Areas.Count == PictureLimits.MaxAreas) throw new PictureError("<g id=\"areas\">", $"more than {PictureLimits.MaxAreas} areas");
            // The areas read so far go along so that ReadArea can refuse a repeated id.
            picture.Areas.Add(ReadArea(e, picture.Areas, points));
        }
        if (picture.Areas.Count == 0) throw new PictureError("<g id=\"areas\">", "a picture needs at least one area");
        // Goes up with each outline and is compared with the number in its id, which ties an
        // outline's id to its place in the list.
        var outlineIndex = 0;
        foreach (var e in Svg.Leaves(outlinesGroup))
        {
            if (outlineIndex == PictureLimits.MaxOutlines) throw new PictureError("<g id=\"outlines\">", $"more than {PictureLimits.MaxOutlines} outlines");
            picture.Outlines.Add(ReadOutline(e, outlineIndex++, points, gallery));
        }
        // A gallery picture may do without outlines because nothing in it is traced.
        if (picture.Outlines.Count == 0 && !gallery) throw new PictureError("<g id=\"outlines\">", "a main-line picture needs at least one outline");
        // Must come after the two loops above: ReadDecor looks up data-after in picture.Areas and
        // picture.Outlines. It takes direct children, so a nested group with several shapes makes
        // one decoration.
        if (decorGroup != null)
        {
            var n = 0;
            long pixels = 0;
            foreach (var e in decorGroup.Elements())
            {
                if (n == PictureLimits.MaxDecorations) throw new PictureError("<g id=\"decor\">", $"more than {PictureLimits.MaxDecorations} decorations");
                var decor = ReadDecor(e, n++, picture, points);
                // The sum is checked before the decoration is added. The sprites are drawn later,
                // so too large a set is refused before memory is spent on them; the message counts
                // 4 bytes per pixel.
                pixels += DecorPixels(decor);
                if (pixels > PictureLimits.MaxDecorPixels)
                    throw new PictureError("<g id=\"decor\">", $"the decorations' sprites would take more than {Megabytes(PictureLimits.MaxDecorPixels * 4)}");
                picture.Decor.Add(decor);
            }
        }
        FitTextureBudget(picture);
        return picture;
    }

    /// <summary>Flattened points of the whole picture so far.</summary>
    private sealed class PointCount
    {
        private long _total;

        /// <summary>
        /// Adds the points of all subpaths, then tests the running total, and hands the same shape
        /// back so that the call can wrap Svg.Shape. The element named in the error is the one that
        /// went over the limit, not necessarily the largest.
        /// </summary>
        public SvgShape Add(SvgShape shape, string element)
        {
            foreach (var s in shape.Subpaths) _total += s.Points.Count;
            if (_total > PictureLimits.MaxPointsPerPicture)
                throw new PictureError(element, $"the picture has more than {PictureLimits.MaxPointsPerPicture:N0} points once its curves are flattened");
            return shape;
        }
    }

    /// <summary>
    /// Pixels of the decoration's sprite at one pixel per canvas unit, the default scale of
    /// DecorSprite. Bounds of 10.2 by 5 count as 11 × 5 = 55.
    /// </summary>
    private static long DecorPixels(PictureDecor decor)
    {
        var (min, max) = PictureRenderer.Bounds(decor.Shapes);
        // Shapes without points leave Bounds at its starting values, with max below min; they
        // count as 0 instead of a huge negative size.
        return max.X < min.X ? 0 : (long)MathF.Ceiling(max.X - min.X) * (long)MathF.Ceiling(max.Y - min.Y);
    }

    /// <summary>
    /// Slow devices give each area the texture side its data-min-size asks for. When the areas ask for
    /// more than the budget together, the largest sizes are halved until they fit, with one line.
    /// </summary>
    private static void FitTextureBudget(Picture picture)
    {
        // Summed as long because int would overflow: 128 areas of 4096 × 4096 already make 2^31
        // texels.
        static long Texels(Picture p) => p.Areas.Sum(a => (long)a.MinSize * a.MinSize);
        var asked = Texels(picture);
        if (asked <= PictureLimits.MaxMinSizeTexels) return;
        // One pass halves the areas that share the current largest size and leaves the smaller
        // ones alone. Sizes 1024, 1024, 256 become 512, 512, 256 and, if that is still too much,
        // 256, 256, 256. Halving a side quarters its texels, so the total falls quickly.
        while (Texels(picture) > PictureLimits.MaxMinSizeTexels)
        {
            var largest = picture.Areas.Max(a => a.MinSize);
            // The lower bound of 1 keeps a halved size from reaching 0, the value of an area
            // without data-min-size.
            foreach (var a in picture.Areas)
                if (a.MinSize == largest) a.MinSize = Math.Max(1, largest / 2);
        }
        Log.Warning($"picture {picture.File}: its areas ask for {Megabytes(asked * 4)} of paint textures on slow devices, " +
                    $"more than the {Megabytes(PictureLimits.MaxMinSizeTexels * 4)} a picture may use; the largest now take {picture.Areas.Max(a => a.MinSize)} px");
    }

    /// <summary>
    /// Gathers the framing for colouring from the areas group and the framing for completion from
    /// the root. The flags record whether an attribute was present, because the 0 stored in its
    /// absence is no usable camera size. Camera positions are turned into world units here, while
    /// data-raw-pos is kept as written.
    /// </summary>
    private static CameraSettings ReadCamera(XElement root, XElement areas)
    {
        var size = OptionalNumber(areas, "data-camera-size");
        var pos = OptionalPoint(areas, "data-camera-pos");
        var tab = OptionalNumber(areas, "data-tab-offset");
        var comSize = OptionalNumber(root, "data-complete-camera-size");
        var comPos = OptionalPoint(root, "data-complete-camera-pos");
        var rawPos = OptionalPoint(root, "data-raw-pos");
        var rawScale = OptionalNumber(root, "data-raw-scale");
        // A null size doesn't match "<= 0", so an absent attribute passes and a zero or negative
        // one is refused.
        if (size is <= 0) throw new PictureError("<g id=\"areas\">", "data-camera-size must be positive");
        if (comSize is <= 0) throw new PictureError("<svg>", "data-complete-camera-size must be positive");
        return new CameraSettings
        {
            ChangeCamera = size != null,
            OrthographicSize = size ?? 0,
            ChangeForTab = tab != null,
            Offset = tab ?? 0,
            ChangeCamPos = pos != null,
            CamPos = pos != null ? Picture.ToWorld(pos.Value) : Vector2.Zero,
            CompletionFraming = comSize != null || comPos != null,
            ComOrtho = comSize ?? 0,
            ComPos = comPos != null ? Picture.ToWorld(comPos.Value) : Vector2.Zero,
            ChangeRawPosition = rawPos != null || rawScale != null,
            TargetRawPosition = rawPos ?? Vector2.Zero,
            RawScale = rawScale ?? 1.5f,
        };
    }

    /// <summary>
    /// Runs the cheap checks of id, colours and numbers before the geometry. The geometric steps
    /// build on each other: crossings are ruled out first, then the holes are placed, then the
    /// filled area is measured, and that figure finally checks the mesh.
    /// </summary>
    private static PictureArea ReadArea(XElement e, List<PictureArea> earlier, PointCount points)
    {
        var id = Svg.Attr(e, "id");
        var name = id != null ? $"area '{id}'" : Svg.Describe(e);
        if (id == null) throw new PictureError(name, "an area needs an id");
        // Ids must be unique because a decoration's "area:ID" takes the first match.
        if (earlier.Any(a => a.Id == id)) throw new PictureError(name, "id used by an earlier area");
        // Polyline and line can be drawn but are open, so they enclose nothing to paint.
        if (!Svg.Drawable.Contains(e.Name.LocalName) || e.Name.LocalName is "polyline" or "line")
            throw new PictureError(name, $"an area is one closed shape, not <{e.Name.LocalName}>");

        var fillText = Svg.Attr(e, "fill") ?? throw new PictureError(name, "missing fill (the correct colour)");
        var fill = Colour(fillText, name, "fill");
        var candidates = new List<Color>();
        foreach (var c in (Svg.Attr(e, "data-colors") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var colour = Colour(c, name, "data-colors");
            // Compared as 32-bit values, so a colour listed twice is kept once and doesn't help to
            // reach the minimum.
            if (!candidates.Any(x => x.ToRgba32() == colour.ToRgba32())) candidates.Add(colour);
        }
        if (candidates.Count < MinCandidateColours)
            throw new PictureError(name, candidates.Count == 1 ? "only 1 candidate colour" : $"only {candidates.Count} candidate colours");
        if (!candidates.Any(c => c.ToRgba32() == fill.ToRgba32()))
            throw new PictureError(name, $"the correct colour {fill.ToHex()} is not among its candidate colours");
        // Each wrong candidate is compared with the correct colour, not with the other wrong ones.
        // Confusable gives null when the pair can be told apart, otherwise the kind of colour
        // vision that mixes them up.
        foreach (var alternative in candidates)
        {
            if (alternative.ToRgba32() == fill.ToRgba32()) continue;
            if (ColourVision.Confusable(fill, alternative) is { } vision)
                throw new PictureError(name, $"candidate {alternative.ToHex()} is too close to the correct colour {fill.ToHex()} under simulated {vision.ToString().ToLowerInvariant()} (CIEDE2000 below {ColourVision.MinDistance})");
        }

        var maxRatio = OptionalNumber(e, "data-max-ratio", name) ?? DefaultMaxRatio;
        if (maxRatio is < 0 or > 1) throw new PictureError(name, "data-max-ratio must lie between 0 and 1");
        var minSize = OptionalNumber(e, "data-min-size", name) ?? 0;
        // A fraction such as 512.5 differs from its floor and is refused, so the cast to int
        // further down loses nothing. 0 passes and is also the default.
        if (minSize < 0 || minSize > 4096 || minSize != MathF.Floor(minSize)) throw new PictureError(name, "data-min-size must be a whole number of pixels up to 4096");

        var shape = points.Add(Svg.Shape(e), name);
        // The first ring is the outer boundary and the later ones are holes. Subpaths without
        // points drop out first, so the hole numbers in the messages count the rings that remain.
        var rings = shape.Subpaths.Where(s => s.Points.Count > 0).Select(s => Polygons.Clean(s.Points)).ToList();
        if (rings.Count == 0 || rings[0].Count < 3) throw new PictureError(name, "empty shape");
        if (rings.Count - 1 > PictureLimits.MaxHolesPerArea) throw new PictureError(name, $"more than {PictureLimits.MaxHolesPerArea} holes");
        Vector2? crossing;
        // Must run before the hole test below, which relies on edges not crossing. A shape too
        // complex to check is turned into a PictureError, so it is reported as a fault of the
        // picture and not of the program.
        try
        {
            crossing = Polygons.FindCrossing(rings);
        }
        catch (Polygons.TooIntricate x)
        {
            throw new PictureError(name, x.Message);
        }
        if (crossing is { } at)
            throw new PictureError(name, $"self-intersecting shape (edges cross near {at.X:0.#}, {at.Y:0.#})");
        // The sign of the area depends on the drawing direction, which a file may choose freely,
        // hence the absolute value. Less than one square canvas unit counts as empty.
        if (MathF.Abs(Polygons.SignedArea(rings[0])) < 1f) throw new PictureError(name, "empty shape");
        for (var h = 1; h < rings.Count; h++)
        {
            if (rings[h].Count < 3) throw new PictureError(name, $"hole {h} is empty");
            // With no edges crossing, a hole lies wholly inside or wholly outside; one vertex off the
            // boundary tells which (a hole touching the boundary at every vertex is inside).
            var off = rings[h].FirstOrDefault(p => !OnRing(rings[0], p), new Vector2(float.NaN));
            // NaN marks a hole without a vertex off the boundary. The usual default of (0, 0)
            // couldn't do that, since it is a real corner of the canvas.
            if (!float.IsNaN(off.X) && !Polygons.Contains(rings[0], off))
                throw new PictureError(name, $"hole {h} is not inside the outer boundary (holes need fill-rule=\"evenodd\" and the outer boundary first)");
        }
        // The boundary's area less that of the holes: a 100 × 100 square with a 20 × 20 hole
        // leaves 10000 − 400 = 9600. Triangulate later compares the mesh with this figure.
        var filled = MathF.Abs(Polygons.SignedArea(rings[0])) - rings.Skip(1).Sum(r => MathF.Abs(Polygons.SignedArea(r)));
        if (filled < 1f) throw new PictureError(name, "empty shape");

        var area = new PictureArea
        {
            Id = id,
            Rings = rings,
            Fill = fill,
            Colors = candidates.ToArray(),
            MaxRatio = maxRatio,
            MinSize = (int)minSize,
            MakeFreeSquare = Svg.Attr(e, "data-make-free-square") == "true",
        };
        var mid = OptionalPoint(e, "data-midpoint", name);
        if (mid != null && !Polygons.Contains(rings.Cast<IReadOnlyList<Vector2>>().ToList(), mid.Value))
            throw new PictureError(name, "data-midpoint lies outside the area");
        // Without data-midpoint the point is the one farthest from the edges. A centre of gravity
        // wouldn't do, as it can fall outside a curved shape such as a C.
        area.MidPoint = mid ?? Polygons.PoleOfInaccessibility(rings.Cast<IReadOnlyList<Vector2>>().ToList());
        Triangulate(area, name, filled);
        return area;
    }

    /// <summary>
    /// True when the point lies within 0.01 canvas units of an edge; the limit 1e-4 is that
    /// distance squared. The modulo adds the edge from the last vertex back to the first.
    /// </summary>
    private static bool OnRing(List<Vector2> ring, Vector2 p)
    {
        for (var i = 0; i < ring.Count; i++)
            if (Vector2.DistanceSquared(Geometry.ClosestOnSegment(p, ring[i], ring[(i + 1) % ring.Count]), p) < 1e-4f) return true;
        return false;
    }

    /// <summary>
    /// Fills in Vertices and Triangles of the area, or throws when the mesh doesn't match
    /// expectedArea, which is the filled area without its holes.
    /// </summary>
    private static void Triangulate(PictureArea area, string name, float expectedArea)
    {
        var result = Polygons.Triangulate(area.Rings[0], area.Rings.Skip(1).ToList())
                     ?? throw new PictureError(name, "shape could not be triangulated");
        var (vertices, triangles) = result;
        var covered = 0f;
        // Adds signed areas, half the cross product of two sides, so a triangle wound the wrong
        // way is subtracted and shows up as a shortfall. The tolerance is 1 % plus one square
        // unit: for 9600 the sum may be off by 97.
        for (var t = 0; t < triangles.Count; t += 3)
            covered += Polygons.Cross(vertices[triangles[t + 1]] - vertices[triangles[t]], vertices[triangles[t + 2]] - vertices[triangles[t]]) / 2;
        // The mesh must cover the shape: a wrong bridge or a lost ear shows up as missing area.
        if (MathF.Abs(covered - expectedArea) > 0.01f * expectedArea + 1f)
            throw new PictureError(name, $"shape could not be triangulated (mesh covers {covered:0} of {expectedArea:0} square units)");
        area.Vertices = vertices.Select(Picture.ToWorld).ToArray();
        // The y flip turns counter-clockwise canvas triangles clockwise; swap two corners back.
        var tri = new int[triangles.Count];
        for (var t = 0; t < triangles.Count; t += 3)
        {
            tri[t] = triangles[t];
            tri[t + 1] = triangles[t + 2];
            tri[t + 2] = triangles[t + 1];
        }
        area.Triangles = tri;
    }

    private static PictureOutline ReadOutline(XElement e, int index, PointCount count, bool gallery)
    {
        var id = Svg.Attr(e, "id");
        var name = id != null ? $"outline '{id}'" : Svg.Describe(e);
        // Also refuses an outline without an id. Once this holds, "outline-3" is the entry at
        // index 3 of picture.Outlines.
        if (id != $"outline-{index}") throw new PictureError(name, $"outlines are named outline-0, outline-1, … in order; expected 'outline-{index}'");
        if (!Svg.Drawable.Contains(e.Name.LocalName)) throw new PictureError(name, $"an outline is one shape, not <{e.Name.LocalName}>");
        var shape = count.Add(Svg.Shape(e), name);
        var subpaths = shape.Subpaths.Where(s => s.Points.Count > 0).ToList();
        if (subpaths.Count != 1) throw new PictureError(name, subpaths.Count == 0 ? "empty outline" : $"an outline is one continuous stroke, this one has {subpaths.Count} subpaths");
        var points = subpaths[0].Points;
        if (points.Count < 2) throw new PictureError(name, "empty outline");
        var style = shape.Style;
        if (style.Stroke is not { } stroke) throw new PictureError(name, "missing stroke colour");
        // Scale brings the stroke width, written in the shape's own units, to canvas units, in
        // which the limit below is given.
        var width = style.StrokeWidth * shape.Scale;
        // Written as a negated range so that NaN, for which every comparison is false, is refused
        // too. Gallery lines are tested at this full width, before they are thinned.
        if (!(width > 0 && width <= PictureLimits.MaxStrokeWidth)) throw new PictureError(name, $"stroke-width must be positive and at most {PictureLimits.MaxStrokeWidth:0} canvas units");
        // Together with the outline's length this sets the tracing time, which is limited below:
        // 3500 canvas units at 700 per second take 5 s.
        var speed = OptionalNumber(e, "data-speed", name) ?? DefaultSpeed;
        if (!(speed >= PictureLimits.MinSpeed && speed <= PictureLimits.MaxSpeed))
            throw new PictureError(name, $"data-speed must lie between {PictureLimits.MinSpeed:0} and {PictureLimits.MaxSpeed:0} canvas units per second");
        var size = OptionalNumber(e, "data-camera-size", name);
        if (size is <= 0) throw new PictureError(name, "data-camera-size must be positive");
        var emoji = Svg.Attr(e, "data-emoji");
        if (emoji != null && emoji is not ("star" or "heart")) throw new PictureError(name, $"unknown emoji '{emoji}' (star or heart)");
        // Points, Width, Speed and CameraPos stay in canvas units here, unlike the picture's own
        // camera positions; PictureTemplate converts them when it builds the scene.
        var outline = new PictureOutline
        {
            Id = id,
            Points = points,
            Closed = subpaths[0].Closed,
            Width = gallery ? width * GalleryLineScale : width,
            Color = stroke,
            Speed = speed,
            CameraSize = size,
            CameraPos = OptionalPoint(e, "data-camera-pos", name),
            Emoji = emoji,
        };
        // The pen holds the level until the outline is traced; gallery outlines are never traced.
        if (!gallery && outline.Length / speed > PictureLimits.MaxTraceSeconds)
            throw new PictureError(name, string.Create(CultureInfo.InvariantCulture,
                $"tracing it at {speed:0.#} canvas units per second takes {outline.Length / speed:0} s; at most {PictureLimits.MaxTraceSeconds:0} s"));
        return outline;
    }

    private static PictureDecor ReadDecor(XElement e, int index, Picture picture, PointCount count)
    {
        // Messages number decorations from 1, while the Name stored below counts from 0.
        var name = $"decor {index + 1} {Svg.Describe(e)}";
        // The reveal may sit on the group or, as editors often write it, on its first shape.
        var after = Svg.Attr(e, "data-after") ?? e.Descendants().Select(d => Svg.Attr(d, "data-after")).FirstOrDefault(a => a != null);
        // -1 means no such trigger, and with both at -1 the decoration is visible from the start.
        // At most one of them is set.
        int afterOutline = -1, afterArea = -1;
        if (after != null)
        {
            if (after.StartsWith("area:"))
            {
                // Drops the five characters of "area:", so "area:sky" looks for the id "sky".
                var id = after[5..];
                afterArea = picture.Areas.FindIndex(a => a.Id == id);
                if (afterArea < 0) throw new PictureError(name, $"unknown reference '{after}': no area '{id}'");
            }
            else
            {
                afterOutline = picture.Outlines.FindIndex(o => o.Id == after);
                if (afterOutline < 0) throw new PictureError(name, $"unknown reference '{after}': no such outline");
                if (picture.Gallery) throw new PictureError(name, $"gallery pictures are not traced; '{after}' never happens (use area:ID)");
            }
        }
        // Includes the element itself, so a single path makes a decoration just as a group does.
        // The shapes keep their document order, which is the order they are drawn in.
        var shapes = e.DescendantsAndSelf().Where(d => Svg.Drawable.Contains(d.Name.LocalName)).Select(d => count.Add(Svg.Shape(d), name)).ToList();
        // Applies to shapes with a stroke colour; a width on an unstroked shape has no effect and
        // is let through.
        if (shapes.Any(s => s.Style.Stroke != null && !(s.Style.StrokeWidth * s.Scale <= PictureLimits.MaxStrokeWidth)))
            throw new PictureError(name, $"stroke-width must be at most {PictureLimits.MaxStrokeWidth:0} canvas units");
        if (shapes.Count == 0) throw new PictureError(name, "empty decoration");
        return new PictureDecor { Name = $"decor-{index}", Shapes = shapes, AfterOutline = afterOutline, AfterArea = afterArea };
    }

    /// <summary>
    /// The length test comes first and keeps out short forms such as "#abc" and forms with an alpha
    /// part.
    /// </summary>
    private static Color Colour(string text, string element, string what)
    {
        if (text.Length == 7 && text[0] == '#' && Color.TryParseHex(text, out var c)) return c;
        throw new PictureError(element, $"{what}: '{text}' is not a #rrggbb colour");
    }

    /// <summary>
    /// Null means absent, so a caller can tell a missing attribute from one set to 0. The parser
    /// accepts "NaN" and "Infinity", and IsFinite turns them away, so range checks in the callers
    /// see ordinary numbers.
    /// </summary>
    private static float? OptionalNumber(XElement e, string attribute, string? element = null)
    {
        var text = Svg.Attr(e, attribute);
        if (text == null) return null;
        if (float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
        throw new PictureError(element ?? Svg.Describe(e), $"{attribute} is not a number: '{text}'");
    }

    /// <summary>
    /// Takes "120 40" and "120,40" alike. The point is returned as written, and converting it to
    /// world units is left to the caller.
    /// </summary>
    private static Vector2? OptionalPoint(XElement e, string attribute, string? element = null)
    {
        var text = Svg.Attr(e, attribute);
        if (text == null) return null;
        var parts = text.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 2 &&
            float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) &&
            float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) && float.IsFinite(x) && float.IsFinite(y))
            return new Vector2(x, y);
        throw new PictureError(element ?? Svg.Describe(e), $"{attribute} must be two numbers \"x y\", not '{text}'");
    }
}
