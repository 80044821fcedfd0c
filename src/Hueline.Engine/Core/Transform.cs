using System.Numerics;

namespace Hueline.Engine;

/// <summary>
/// Position, rotation and scale relative to the parent. World values are derived on demand
/// (hierarchies here are shallow, so no caching is needed).
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent => SceneObject.Parent?.Transform;

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    public virtual Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorld);
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : _localRotation * Parent.Rotation;
        set => LocalRotation = Parent == null ? value : value * Quaternion.Inverse(Parent.Rotation);
    }

    /// <summary>Approximate world scale (exact without rotated, non-uniformly scaled parents).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public void Translate(Vector3 delta) => Position += delta;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public SceneObject? GetChild(int index) => SceneObject.GetChild(index);
    public int ChildCount => SceneObject.ChildCount;
}

/// <summary>
/// UI transform in canvas units (reference pixels, y up). The pivot's place in the parent is the
/// anchor reference point plus <see cref="AnchoredPosition"/>; size is the anchors' span plus <see cref="SizeDelta"/>.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Set by the canvas for its own root; others derive from the parent.</summary>
    internal Vector2? RootSize;

    /// <summary>Extra scale for press feedback, kept apart from <see cref="Transform.LocalScale"/> so tweens on scale are not fought.</summary>
    public float FeedbackScale { get; set; } = 1f;

    public override Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale * FeedbackScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Vector2 ParentSize => RootSize.HasValue ? Vector2.Zero : (Parent as RectTransform)?.Size ?? Vector2.Zero;

    public Vector2 Size
    {
        get
        {
            if (RootSize.HasValue) return RootSize.Value;
            var ps = (Parent as RectTransform)?.Size ?? Vector2.Zero;
            return ps * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    /// <summary>The pivot's position in the parent's local space (origin at the parent's pivot).</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            if (RootSize.HasValue || Parent is not RectTransform p) return new Vector3(AnchoredPosition, 0);
            var ps = p.Size;
            var parentMin = -p.Pivot * ps;
            var anchorRef = parentMin + ps * (AnchorMin + (AnchorMax - AnchorMin) * Pivot);
            return new Vector3(anchorRef + AnchoredPosition, 0);
        }
        set
        {
            var cur = LocalPosition;
            AnchoredPosition += new Vector2(value.X - cur.X, value.Y - cur.Y);
        }
    }

    /// <summary>The rectangle in this transform's local space (relative to the pivot).</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets a fixed size regardless of anchors' span.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ParentSize * (AnchorMax - AnchorMin);

    /// <summary>Stretches to fill the parent with the given insets.</summary>
    public void Stretch(float left = 0, float right = 0, float bottom = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
    }

    /// <summary>Anchors and pivots at one point of the parent (0..1 each axis).</summary>
    public void Anchor(Vector2 anchor, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
    }

    /// <summary>Corner positions in canvas space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var r = LocalRect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>Whether a canvas-space point falls inside the (possibly rotated or scaled) rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 p)
    {
        var local = Vector2.Transform(p, WorldToLocal);
        return LocalRect.Contains(local);
    }
}
