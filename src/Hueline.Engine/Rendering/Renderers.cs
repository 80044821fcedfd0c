using System.Numerics;

namespace Hueline.Engine;

/// <summary>Something a camera draws. Lower <see cref="SortingOrder"/> draws first; ties go back to front by z, then creation order.</summary>
public abstract class Renderer : Component
{
    public int SortingOrder { get; set; }
    /// <summary>Refreshed every frame after LateUpdate; components get OnBecameVisible/OnBecameInvisible on change.</summary>
    public bool IsVisible { get; internal set; }
    public abstract bool HasContent { get; }
    public abstract Bounds LocalBounds { get; }
    public Bounds WorldBounds => LocalBounds.Transformed(Transform.LocalToWorld);
    internal long CreationOrder => Order;
}

public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public override bool HasContent => Sprite != null && Color.A > 0;

    public override Bounds LocalBounds
    {
        get
        {
            if (Sprite == null) return default;
            var size = Sprite.WorldSize;
            var min = -Sprite.Pivot * size;
            return new Bounds(new Vector3(min, 0), new Vector3(min + size, 0));
        }
    }
}

public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();

    public override bool HasContent => Mesh != null && Mesh.IndexCount > 0 && Material.Color.A > 0;
    public override Bounds LocalBounds => Mesh?.Bounds ?? default;
}

public enum CameraClear { SolidColor, DepthOnly }

/// <summary>
/// Orthographic camera looking down −z: <see cref="OrthographicSize"/> is half the view height in
/// world units, the view width follows the screen's aspect. Cameras draw in <see cref="Depth"/> order.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public float Depth { get; set; }
    /// <summary>Bit per layer of the objects this camera draws.</summary>
    public int CullingMask { get; set; } = -1;
    public CameraClear Clear { get; set; } = CameraClear.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.96f, 0.95f, 0.92f);
    /// <summary>
    /// Share of the view's height by which the world is drawn higher than the camera's position puts
    /// it (a lens shift): room below for a strip the world must keep clear of, zoom for zoom.
    /// </summary>
    public float ViewShift { get; set; }

    public static List<Camera> AllActive(Runtime r)
    {
        var list = new List<Camera>();
        AllActive(r, list);
        return list;
    }

    /// <summary>The active cameras in depth order, into a list the caller keeps.</summary>
    public static void AllActive(Runtime r, List<Camera> into)
    {
        r.FindObjectsOfType(into);
        into.RemoveAll(static c => !c.Enabled);
        into.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    public Rect WorldViewRect(ScreenInfo screen)
    {
        var h = OrthographicSize;
        var w = h * screen.Aspect;
        var p = Transform.Position;
        return new Rect(p.X - w, p.Y - h - 2 * h * ViewShift, 2 * w, 2 * h);
    }

    /// <summary>World → clip space (−1..1, y up).</summary>
    public Matrix4x4 ViewProjection(ScreenInfo screen)
    {
        var h = Math.Max(1e-4f, OrthographicSize);
        var w = h * screen.Aspect;
        var p = Transform.Position;
        var rot = Transform.Rotation;
        var view = Matrix4x4.CreateTranslation(-p) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rot));
        var d = 2 * h * ViewShift;
        return view * Matrix4x4.CreateOrthographicOffCenter(-w, w, -h - d, h - d, -1000f, 1000f);
    }

    /// <summary>A screen pixel (origin top-left, y down) to a world point on the camera's z = 0 plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screenPx)
    {
        var s = Runtime.Current!.Screen;
        var r = WorldViewRect(s);
        var x = r.X + screenPx.X / s.Width * r.Width;
        var y = r.YMax - screenPx.Y / s.Height * r.Height;
        return new Vector3(x, y, 0);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var s = Runtime.Current!.Screen;
        var r = WorldViewRect(s);
        return new Vector2((world.X - r.X) / r.Width * s.Width, (r.YMax - world.Y) / r.Height * s.Height);
    }
}

/// <summary>Hit tests against a mesh's triangles in the xy plane (the game's pictures are flat).</summary>
public sealed class MeshCollider : Component
{
    public Mesh? Mesh { get; set; }

    private Mesh? Source => Mesh ?? SceneObject.GetComponent<MeshRenderer>()?.Mesh;

    /// <summary>Whether a world point (x, y) lies on the mesh.</summary>
    public bool ContainsPoint(Vector2 world)
    {
        var mesh = Source;
        if (mesh == null || !IsActiveAndEnabled) return false;
        var local = Transform.InverseTransformPoint(new Vector3(world, 0)).XY();
        if (!mesh.Bounds.Contains2D(local)) return false;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i + 2 < mesh.IndexCount; i += 3)
            if (Geometry.PointInTriangle(local, v[t[i]].XY(), v[t[i + 1]].XY(), v[t[i + 2]].XY())) return true;
        return false;
    }

    /// <summary>The point of the mesh nearest to a world point (the point itself when inside).</summary>
    public Vector2 ClosestPoint(Vector2 world)
    {
        var mesh = Source;
        if (mesh == null) return world;
        var m = Transform.LocalToWorld;
        var local = Transform.InverseTransformPoint(new Vector3(world, 0)).XY();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var best = local;
        var bestD = float.MaxValue;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var a = v[t[i]].XY();
            var b = v[t[i + 1]].XY();
            var c = v[t[i + 2]].XY();
            if (Geometry.PointInTriangle(local, a, b, c)) return world;
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var cp = Geometry.ClosestOnSegment(local, p, q);
                var d = Vector2.DistanceSquared(cp, local);
                if (d < bestD) { bestD = d; best = cp; }
            }
        }
        return Vector3.Transform(new Vector3(best, 0), m).XY();
    }
}

public static class Geometry
{
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    public static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 <= 1e-12f) return a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }
}
