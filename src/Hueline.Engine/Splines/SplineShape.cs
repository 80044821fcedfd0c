using System.Numerics;

namespace Hueline.Engine;

/// <summary>
/// A mesh laid along a <see cref="Spline"/> that shows only its clip range (from, to) as shares of
/// the arc length, drawn by a <see cref="MeshRenderer"/> on the same object (added when missing).
/// The mesh is rebuilt in LateUpdate, and only when something it depends on changed, so setting the
/// same range every frame costs nothing. It is built in the object's local space from the world
/// path; moving the object afterwards moves the drawing with it.
/// </summary>
public abstract class SplineShape : Component
{
    private Spline? _spline;
    private long _builtSplineVersion = -1;
    private bool _dirty = true;
    private float _from;
    private float _to = 1f;
    private MeshRenderer? _renderer;
    // Kept between rebuilds: a range that grows every frame rebuilds without allocating.
    private readonly MeshWriter _writer = new();

    public Mesh Mesh { get; } = new() { Name = "spline shape" };

    public MeshRenderer Renderer => _renderer ??= GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();

    public Spline? Spline
    {
        get => _spline;
        set
        {
            if (_spline == value) return;
            _spline = value;
            _dirty = true;
        }
    }

    public float ClipFrom => _from;
    public float ClipTo => _to;

    /// <summary>The drawing's colour (the renderer's material colour).</summary>
    public Color Color
    {
        get => Renderer.Material.Color;
        set => Renderer.Material.Color = value;
    }

    /// <summary>When set, the clip range follows this follower every frame: behind it (0 → percent) or ahead of it (percent → 1).</summary>
    public SplineFollower? Tracks { get; private set; }
    public bool TracksAhead { get; private set; }

    /// <summary>How many times the mesh was built; the cost to watch when ranges change every frame.</summary>
    public int BuildCount { get; private set; }

    /// <summary>Shows the part of the path from <paramref name="from"/> to <paramref name="to"/> (shares 0..1); an empty range shows nothing.</summary>
    public void SetClipRange(float from, float to)
    {
        if (!float.IsFinite(from) || !float.IsFinite(to))
        {
            Log.Warning($"clip range ({from}, {to}) ignored");
            return;
        }
        from = Math.Clamp(from, 0f, 1f);
        to = Math.Clamp(to, 0f, 1f);
        if (from == _from && to == _to) return;
        _from = from;
        _to = to;
        _dirty = true;
    }

    /// <summary>Keeps the range behind (or ahead of) <paramref name="follower"/>; null stops tracking.</summary>
    public void Track(SplineFollower? follower, bool ahead = false)
    {
        Tracks = follower;
        TracksAhead = ahead;
    }

    /// <summary>A new object carrying a shape of type <typeparamref name="T"/> (and its renderer) along <paramref name="spline"/>.</summary>
    protected static T CreateOn<T>(string name, Spline spline, Color color, SceneObject? parent, Action<T> configure) where T : SplineShape, new()
    {
        var shape = new SceneObject(name, parent).AddComponent<T>();
        shape.Spline = spline;
        shape.Color = color;
        configure(shape);
        shape.Rebuild();
        return shape;
    }

    /// <summary>Marks the mesh for rebuilding after a change of the shape's own settings.</summary>
    protected void Invalidate() => _dirty = true;

    protected internal override void Awake()
    {
        Renderer.Mesh = Mesh;
    }

    protected internal override void LateUpdate()
    {
        if (Tracks != null)
        {
            var p = Tracks.Percent;
            if (TracksAhead) SetClipRange(p, 1f);
            else SetClipRange(0f, p);
        }
        if (_dirty || (_spline != null && _spline.Version != _builtSplineVersion)) Rebuild();
    }

    /// <summary>Builds the mesh now (LateUpdate does it when needed).</summary>
    public void Rebuild()
    {
        _dirty = false;
        _builtSplineVersion = _spline?.Version ?? -1;
        BuildCount++;
        var w = _writer;
        w.Clear();
        if (_spline != null && _to > _from) Build(w, _spline, _from, _to);
        w.WriteTo(Mesh, Transform);
        if (Renderer.Mesh != Mesh) Renderer.Mesh = Mesh;
    }

    /// <summary>Adds the geometry for the range [from, to] (from &lt; to) of <paramref name="spline"/>, in world space.</summary>
    protected abstract void Build(MeshWriter writer, Spline spline, float from, float to);

    /// <summary>The flat (xy) left-hand normal of a direction of travel, or <paramref name="fallback"/> when it has none.</summary>
    protected static Vector3 SideOf(Vector3 tangent, Vector3 fallback)
    {
        var n = new Vector3(-tangent.Y, tangent.X, 0f);
        var len = n.Length();
        return len > 1e-6f ? n / len : fallback;
    }
}

/// <summary>Collects triangles in world space, all wound counter-clockwise as seen by the cameras (looking down −z).</summary>
public sealed class MeshWriter
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _triangles = new();

    public int VertexCount => _vertices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _uvs.Clear();
        _triangles.Clear();
    }

    public int AddVertex(Vector3 world, Vector2 uv)
    {
        _vertices.Add(world);
        _uvs.Add(uv);
        return _vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        var pa = _vertices[a];
        var cross = Geometry.Cross((_vertices[b] - pa).XY(), (_vertices[c] - pa).XY());
        _triangles.Add(a);
        if (cross >= 0) { _triangles.Add(b); _triangles.Add(c); }
        else { _triangles.Add(c); _triangles.Add(b); }
    }

    /// <summary>
    /// A fan from <paramref name="center"/> over the half-turn from <paramref name="side"/> through
    /// <paramref name="outward"/> to −side; the first and last rim points are given so the cap shares
    /// them with the stroke body.
    /// </summary>
    public void AddHalfDisc(Vector3 center, Vector3 side, Vector3 outward, float radius, int segments, int firstRim, int lastRim, Vector2 uv)
    {
        var c = AddVertex(center, uv);
        var prev = firstRim;
        for (var i = 1; i < segments; i++)
        {
            var a = MathF.PI * i / segments;
            var p = center + (side * MathF.Cos(a) + outward * MathF.Sin(a)) * radius;
            var v = AddVertex(p, uv);
            AddTriangle(c, prev, v);
            prev = v;
        }
        AddTriangle(c, prev, lastRim);
    }

    public void AddDisc(Vector3 center, float radius, int segments, Vector2 uv)
    {
        var c = AddVertex(center, uv);
        var first = AddVertex(center + new Vector3(radius, 0, 0), uv);
        var prev = first;
        for (var i = 1; i < segments; i++)
        {
            var a = 2f * MathF.PI * i / segments;
            var v = AddVertex(center + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * radius, uv);
            AddTriangle(c, prev, v);
            prev = v;
        }
        AddTriangle(c, prev, first);
    }

    /// <summary>
    /// Replaces the mesh's contents, moving the world-space points into <paramref name="space"/>'s
    /// local space. The mesh's arrays are reused while they are large enough and grow with room to spare.
    /// </summary>
    public void WriteTo(Mesh mesh, Transform space)
    {
        var toLocal = space.WorldToLocal;
        int nv = _vertices.Count, ni = _triangles.Count;
        var vertices = mesh.Vertices;
        var uvs = mesh.Uvs;
        var triangles = mesh.Triangles;
        if (vertices.Length < nv || uvs == null || uvs.Length < vertices.Length)
        {
            var room = Math.Max(nv, vertices.Length + vertices.Length / 2);
            vertices = new Vector3[room];
            uvs = new Vector2[room];
        }
        if (triangles.Length < ni) triangles = new int[Math.Max(ni, triangles.Length + triangles.Length / 2)];
        for (var i = 0; i < nv; i++) vertices[i] = Vector3.Transform(_vertices[i], toLocal);
        _uvs.CopyTo(uvs);
        _triangles.CopyTo(triangles);
        mesh.Colors = null;
        mesh.Uvs = uvs;
        if (mesh.Triangles != triangles) mesh.Triangles = triangles;
        if (mesh.Vertices != vertices) mesh.Vertices = vertices;
        mesh.SetUsed(nv, ni);
    }
}
