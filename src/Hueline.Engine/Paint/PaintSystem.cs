using System.Numerics;

namespace Hueline.Engine;

/// <summary>
/// Blend mode of a paint tool: alpha blending (tool colour alpha × pressure × edge coverage) restricted
/// to the channels whose mask component is above one half. The mask (1, 1, 1, 0) paints red, green and
/// blue and keeps the texture's own alpha.
/// </summary>
public readonly record struct PaintBlendMode(Color ChannelMask)
{
    public static PaintBlendMode AlphaBlend() => new(new Color(1, 1, 1, 1));
    public static PaintBlendMode AlphaBlend(Color channelMask) => new(channelMask);

    /// <summary>The mask as packed bits: 0xFF in every byte that is painted.</summary>
    internal uint MaskBits =>
        (ChannelMask.R > 0.5f ? 0x000000FFu : 0) | (ChannelMask.G > 0.5f ? 0x0000FF00u : 0) |
        (ChannelMask.B > 0.5f ? 0x00FF0000u : 0) | (ChannelMask.A > 0.5f ? 0xFF000000u : 0);
}

/// <summary>
/// What a paint tool was applied to: a world point (brushes) and/or the transform whose paintable
/// texture is meant (fills). Fields not set stay default.
/// </summary>
public struct PaintHit
{
    public Vector3 Point;
    public Transform? Transform;

    public PaintHit(Transform transform) { Transform = transform; Point = default; }
    public PaintHit(Vector3 point) { Point = point; Transform = null; }
}

/// <summary>
/// Per-runtime bookkeeping of the paint kit: the enabled paintable meshes a brush may touch, the colour
/// counters, and the measured colours every counter classifies texels by.
/// </summary>
public sealed class PaintSystem : IFrameSystem
{
    internal readonly List<PaintableMesh> Paintables = new();
    internal readonly List<ColorCounter> Counters = new();
    internal readonly List<MeasuredColor> Colors = new();

    /// <summary>Bumped whenever the set of measured colours or one of their values changes.</summary>
    internal long ColorsVersion { get; private set; } = 1;

    internal void ColorsChanged() => ColorsVersion++;

    public static PaintSystem? Current => Runtime.Current?.GetSystem<PaintSystem>();

    internal static PaintSystem For(Component c) => c.SceneObject.Runtime.GetSystem<PaintSystem>();

    /// <summary>Packed RGB of every measured colour, in class order (class k + 1 is colour k).</summary>
    internal uint[] PackedColors()
    {
        var a = new uint[Colors.Count];
        for (var i = 0; i < a.Length; i++) a[i] = Colors[i].Color.ToRgba32() & 0x00FFFFFFu;
        return a;
    }
}
