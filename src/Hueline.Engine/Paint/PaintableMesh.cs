using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hueline.Engine;

/// <summary>
/// Makes a mesh receive brush hits while enabled. World positions reach texels through the mesh's
/// triangles and UVs: the triangle under the hit gives the affine map from texel to local position
/// (for the game's flat meshes one map serves the whole mesh). A mesh without UVs is mapped by its
/// bounding box.
/// </summary>
public sealed class PaintableMesh : Component
{
    private struct UvMap
    {
        public Vector3 Origin, PerU, PerV; // local = Origin + PerU·u + PerV·v
        public Vector2 A, B, C;            // the triangle in local xy, to pick the map under a hit
    }

    private UvMap[] _maps = Array.Empty<UvMap>();
    private Mesh? _mapMesh;
    private long _mapVersion = -1;
    private bool _singleMap;
    private bool _warned;

    /// <summary>The texture painted; defaults to the one on this object.</summary>
    public PaintableMeshTexture? PaintableTexture { get; set; }
    /// <summary>The surface; defaults to this object's mesh renderer's mesh, then its collider's.</summary>
    public Mesh? Mesh { get; set; }

    public PaintableMeshTexture? TargetTexture => PaintableTexture ??= GetComponent<PaintableMeshTexture>();
    public Mesh? TargetMesh => Mesh ?? GetComponent<MeshRenderer>()?.Mesh ?? GetComponent<MeshCollider>()?.Mesh;

    protected internal override void OnEnable() => PaintSystem.For(this).Paintables.Add(this);
    protected internal override void OnDisable() => PaintSystem.For(this).Paintables.Remove(this);

    /// <summary>Paints a sphere at a world position onto this mesh's texture, if the sphere reaches it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void PaintSphere(Vector3 center, float radius, Color color, uint mask, float strength)
    {
        var tex = TargetTexture;
        var mesh = TargetMesh;
        if (tex == null || mesh == null || mesh.Triangles.Length < 3)
        {
            if (!_warned) Log.Warning($"paintable '{Name}': no texture or mesh to paint");
            _warned = true;
            return;
        }
        var toWorld = Transform.LocalToWorld;
        var b = mesh.Bounds.Transformed(toWorld);
        if (center.X + radius < b.Min.X || center.X - radius > b.Max.X || center.Y + radius < b.Min.Y ||
            center.Y - radius > b.Max.Y || center.Z + radius < b.Min.Z || center.Z - radius > b.Max.Z) return;

        if (!RefreshMaps(mesh)) return;
        var map = _maps[_singleMap ? 0 : PickMap(Transform.InverseTransformPoint(center))];

        // Texel coordinates: px = u·W, py = (1 − v)·H, so local = Origin + PerV + PerU/W·px − PerV/H·py.
        int w = tex.Width, h = tex.Height;
        var o = Vector3.Transform(map.Origin + map.PerV, toWorld);
        var e1 = Vector3.TransformNormal(map.PerU / w, toWorld);
        var e2 = Vector3.TransformNormal(-map.PerV / h, toWorld);
        float qa = Vector3.Dot(e1, e1), qb = Vector3.Dot(e1, e2), qc = Vector3.Dot(e2, e2);
        var det = qa * qc - qb * qb;
        if (det <= 0) return;
        var rel = center - o;
        float r1 = Vector3.Dot(e1, rel), r2 = Vector3.Dot(e2, rel);
        var tx = (qc * r1 - qb * r2) / det;
        var ty = (qa * r2 - qb * r1) / det;
        var foot = o + e1 * tx + e2 * ty;
        var dz2 = Vector3.DistanceSquared(foot, center);
        var texelSize = MathF.Sqrt(MathF.Sqrt(det));
        tex.Stamp(tx, ty, qa, qb, qc, dz2, radius, texelSize, color, mask, strength);
    }

    private int PickMap(Vector3 local)
    {
        var p = new Vector2(local.X, local.Y);
        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i < _maps.Length; i++)
        {
            ref var m = ref _maps[i];
            if (Geometry.PointInTriangle(p, m.A, m.B, m.C)) return i;
            var d = Vector2.DistanceSquared(p, (m.A + m.B + m.C) / 3f);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private bool RefreshMaps(Mesh mesh)
    {
        if (ReferenceEquals(mesh, _mapMesh) && mesh.Version == _mapVersion) return _maps.Length > 0;
        _mapMesh = mesh;
        _mapVersion = mesh.Version;
        var v = mesh.Vertices;
        var uv = MeshUvs.Of(mesh);
        var t = mesh.Triangles;
        var maps = new List<UvMap>();
        for (var k = 0; k + 2 < t.Length; k += 3)
        {
            int i0 = t[k], i1 = t[k + 1], i2 = t[k + 2];
            if ((uint)i0 >= v.Length || (uint)i1 >= v.Length || (uint)i2 >= v.Length) continue;
            Vector2 q1 = uv[i1] - uv[i0], q2 = uv[i2] - uv[i0];
            var d = q1.X * q2.Y - q2.X * q1.Y;
            if (MathF.Abs(d) < 1e-12f) continue;
            Vector3 p1 = v[i1] - v[i0], p2 = v[i2] - v[i0];
            var perU = (p1 * q2.Y - p2 * q1.Y) / d;
            var perV = (p2 * q1.X - p1 * q2.X) / d;
            maps.Add(new UvMap
            {
                Origin = v[i0] - perU * uv[i0].X - perV * uv[i0].Y, PerU = perU, PerV = perV,
                A = new Vector2(v[i0].X, v[i0].Y), B = new Vector2(v[i1].X, v[i1].Y), C = new Vector2(v[i2].X, v[i2].Y),
            });
        }
        _maps = maps.ToArray();
        if (_maps.Length == 0)
        {
            Log.Warning($"paintable '{Name}': mesh has no triangle with usable UVs");
            return false;
        }
        // One affine map for every vertex (the usual flat mesh) spares the per-hit triangle search.
        var m0 = _maps[0];
        var tolerance = 1e-4f * Math.Max(1e-6f, mesh.Bounds.Size.Length());
        _singleMap = true;
        for (var i = 0; i < v.Length && _singleMap; i++)
            if (Vector3.Distance(m0.Origin + m0.PerU * uv[i].X + m0.PerV * uv[i].Y, v[i]) > tolerance) _singleMap = false;
        return true;
    }
}

/// <summary>UVs of a mesh, or its bounding box mapped to the unit square when it has none.</summary>
internal static class MeshUvs
{
    public static Vector2[] Of(Mesh mesh)
    {
        if (mesh.Uvs != null && mesh.Uvs.Length == mesh.Vertices.Length) return mesh.Uvs;
        var b = mesh.Bounds;
        var size = new Vector2(Math.Max(b.Size.X, 1e-6f), Math.Max(b.Size.Y, 1e-6f));
        var uv = new Vector2[mesh.Vertices.Length];
        for (var i = 0; i < uv.Length; i++)
            uv[i] = (new Vector2(mesh.Vertices[i].X, mesh.Vertices[i].Y) - new Vector2(b.Min.X, b.Min.Y)) / size;
        return uv;
    }
}
