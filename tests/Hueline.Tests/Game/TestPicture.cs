/*
 * Gives the tests a picture whose geometry is known, so they can check exact positions. Make
 * returns a Prefab whose factory builds the object tree under the given parent: paint areas, then
 * outlines, then a visible marker, with the parts linked through Character. The root stays
 * inactive until those links are set, and is switched on last. Areas and Outlines are left
 * inactive themselves, for the level to show at the right stage.
 */
using System.Numerics;
using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Tests.Game;

/// <summary>A tiny picture built in code: an open line and a closed square to trace, two areas to colour.</summary>
internal static class TestPicture
{
    /// <summary>
    /// The counts only cut the lists short: at most two areas and three outlines exist, and a
    /// larger number adds none.
    /// </summary>
    public static Prefab Make(bool gallery = false, int outlineCount = 2, int areaCount = 2) => new("test picture", parent =>
    {
        var root = new SceneObject("TestPicture", parent, active: false);
        var character = root.AddComponent<Character>();
        character.GalleryCharacter = gallery;

        var areasObj = new SceneObject("Areas", root, active: false);
        var paint = areasObj.AddComponent<PaintColors>();
        var areas = new List<PaintArea>();
        foreach (var (name, x) in new[] { ("left", -0.75f), ("right", 0.75f) }.Take(areaCount))
        {
            var a = new SceneObject(name, areasObj);
            // Squares 1.4 wide at x = -0.75 and 0.75 span -1.45 to -0.05 and 0.05 to 1.45, so they
            // never overlap.
            a.Transform.Position = new Vector3(x, 0, 0);
            var mr = a.AddComponent<MeshRenderer>();
            mr.Mesh = Square(1.4f);
            a.AddComponent<MeshCollider>().Mesh = mr.Mesh;
            PaintKit.MakePaintable(a, 64, 64, Color.White);
            var area = a.AddComponent<PaintArea>();
            area.colors = new[] { Color.Hex("#e53935"), Color.Hex("#43a047"), Color.Hex("#1e88e5") };
            var mid = new SceneObject("MidPoint", a);
            area.MidPoint = mid.Transform;
            var ind = new SceneObject("Indication", a, active: false);
            ind.AddComponent<PaintIndication>();
            area.Indication = ind;
            areas.Add(area);
        }
        paint.PaintAreas = areas.ToArray();
        // In the same order as the areas: the first colour belongs to "left", the second to
        // "right", and both are among the three offered.
        paint.correctColors = new List<Color> { Color.Hex("#e53935"), Color.Hex("#1e88e5") }.Take(areaCount).ToList();

        var outlinesObj = new SceneObject("Outlines", root, active: false);
        var draw = outlinesObj.AddComponent<DrawOutline>();
        var paths = new List<OutlinePath>();
        var shapes = new[]
        {
            (Spline.Polyline(new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0) }), "line"),
            (Spline.Polyline(new[] { new Vector3(-1, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(-1, 1, 0) }, closed: true), "square"),
            (Spline.Polyline(new[] { new Vector3(0.5f, 0.5f, 0), new Vector3(1, 1, 0) }), "tick"),
        };
        // The order here is the tracing order, and the same spline feeds both the stroke and its
        // dots, so they cover the same path.
        foreach (var (spline, name) in shapes.Take(outlineCount))
        {
            var o = new SceneObject(name, outlinesObj, active: false);
            var path = o.AddComponent<OutlinePath>();
            path.sComputer = spline;
            path.strokeMesh = SplineStroke.Create("Stroke", spline, 0.05f, Color.Black, o);
            var dots = DottedGuide.Create("Dots", spline, 0.1f, 0.02f, Color.Black, o);
            path.Dots = dots.SceneObject;
            paths.Add(path);
        }
        draw.Outlines = paths.ToArray();
        character.outlines = draw;
        character.paintAreas = paint;

        var marker = new SceneObject("Marker", root);
        var sr = marker.AddComponent<SpriteRenderer>();
        sr.Sprite = Shapes.Circle(16);
        character._visibilityCheckers = marker.AddComponent<VisibilityChecker>();
        root.SetActive(true);
        return root;
    });

    /// <summary>
    /// A square centred on the origin: size 1.4 gives corners at ±0.7. Uvs and Vertices must list
    /// the corners in the same order, since the triangles index both, and the full 0 to 1 range
    /// spreads the canvas over the whole square.
    /// </summary>
    public static Mesh Square(float size)
    {
        var h = size / 2;
        var m = new Mesh
        {
            Uvs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        m.Vertices = new[] { new Vector3(-h, -h, 0), new Vector3(h, -h, 0), new Vector3(h, h, 0), new Vector3(-h, h, 0) };
        return m;
    }
}
