using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hueline.Engine;

/// <summary>
/// Paints a sphere into every enabled paintable mesh it touches: full colour inside the radius, with
/// a one-texel soft rim. A sphere looks the same under any rotation; priority and seed are accepted for
/// callers that pass them and do not change the result (hits apply in call order).
/// </summary>
public sealed class SphereBrush : Component
{
    private readonly List<PaintableMesh> _targets = new();

    public Color Color { get; set; } = Color.Black;
    /// <summary>Radius in world units.</summary>
    public float Radius { get; set; } = 0.1f;
    public PaintBlendMode BlendMode { get; set; } = PaintBlendMode.AlphaBlend();

    /// <summary>
    /// One hit at a world position. A preview hit paints nothing: the kit keeps no preview layer.
    /// Pressure scales the brush's opacity.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void HitPoint(Vector3 position, Quaternion rotation, bool preview, int priority, float pressure, int seed)
    {
        if (preview) return;
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(Radius)) return;
        _targets.Clear();
        _targets.AddRange(PaintSystem.For(this).Paintables);
        var mask = BlendMode.MaskBits;
        var strength = Color.A * Math.Clamp(pressure, 0f, 1f);
        foreach (var p in _targets) p.PaintSphere(position, Radius, Color, mask, strength);
    }

    /// <summary>Paints at a world position with full pressure (what a pointer-driven demo needs).</summary>
    public void Paint(Vector3 position) => HitPoint(position, Quaternion.Identity, false, 0, 1f, 0);
}

/// <summary>Covers a paintable texture with one colour under the same blend rules as the brush.</summary>
public sealed class PaintFill : Component
{
    public Color Color { get; set; } = Color.White;
    public PaintBlendMode BlendMode { get; set; } = PaintBlendMode.AlphaBlend();

    /// <summary>
    /// Fills the paintable texture on the hit's transform (or on this object when the hit has none).
    /// Rotation, priority and seed do not change a fill; a preview fill paints nothing.
    /// </summary>
    public void Apply(PaintHit hit, Quaternion rotation, bool preview, int priority, float pressure, int seed)
    {
        if (preview) return;
        var target = hit.Transform?.GetComponent<PaintableMeshTexture>() ?? GetComponent<PaintableMeshTexture>();
        if (target == null)
        {
            Log.Warning($"paint fill '{Name}': no paintable texture to fill");
            return;
        }
        target.Fill(Color, BlendMode, Math.Clamp(pressure, 0f, 1f));
    }
}
