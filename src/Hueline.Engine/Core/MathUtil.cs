/*
 * Supplies scalar, angle, rotation and box arithmetic that keeps no state, so calls need no order.
 * Angles go in and out in degrees; Euler and ToEuler convert to and from radians inside. ToEuler
 * and DeltaAngle both rely on Wrap360 for their range. Rect and Bounds are immutable values whose
 * edges count as inside, and their constructors do not sort corners, so the minimum must be passed
 * as the minimum.
 */
using System.Numerics;

namespace Hueline.Engine;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends return 0 instead of dividing by zero. The range may run downwards: a = 10, b = 0,
    /// v = 2 gives -8 / -10 = 0.8.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Clamp01((v - a) / (b - a));
    public static float MoveTowards(float cur, float target, float maxDelta) =>
        MathF.Abs(target - cur) <= maxDelta ? target : cur + MathF.Sign(target - cur) * maxDelta;

    public static Vector3 MoveTowards(Vector3 cur, Vector3 target, float maxDelta)
    {
        var d = target - cur;
        var len = d.Length();
        // Lands exactly on the target once it is within one step. The zero-length test matters for
        // a negative maxDelta, which would otherwise reach the division.
        return len <= maxDelta || len == 0 ? target : cur + d / len * maxDelta;
    }

    public static float SmoothStep(float a, float b, float t)
    {
        t = Clamp01(t);
        // Flattens the slope at both ends: 0.25 becomes 0.0625 * 2.5 = 0.15625, while 0.5 stays
        // 0.5.
        t = t * t * (3f - 2f * t);
        return a + (b - a) * t;
    }

    /// <summary>Euler angles in degrees (x, y, z applied as z, then x, then y) to a rotation.</summary>
    public static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>Inverse of <see cref="Euler(Vector3)"/>, each angle in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // The formulas below hold only for a unit quaternion.
        q = Quaternion.Normalize(q);
        // Matches CreateFromYawPitchRoll: yaw about Y, pitch about X, roll about Z.
        var sinp = 2f * (q.W * q.X - q.Y * q.Z);
        // Within about 0.26 degrees of straight up or down the pitch snaps to ±90, which also
        // keeps Asin from returning NaN when rounding pushes sinp past 1.
        float pitch = MathF.Abs(sinp) >= 0.99999f ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        float yaw, roll;
        if (MathF.Abs(sinp) >= 0.99999f)
        {
            // Yaw and roll turn about the same axis here, so yaw takes both: Euler(90, 30, 10)
            // comes back as (90, 20, 0).
            yaw = 2f * MathF.Atan2(q.Y, q.W);
            roll = 0;
        }
        else
        {
            yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        // Pitch leaves Asin between -90 and 90, so -30 is returned as 330, and Euler(120, 0, 0)
        // comes back as (60, 180, 180), the same rotation in other numbers.
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    public static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        // A tiny negative plus 360 can round to 360 itself; the snap keeps the result below 360
        // and turns noise just under a full turn into 0.
        if (deg >= 359.9995f) deg = 0;
        return deg;
    }

    /// <summary>Signed shortest difference from a to b in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        // From 350 to 10, -340 wraps to 20; from 10 to 350, 340 becomes -20.
        var d = Wrap360(b - a);
        return d > 180f ? d - 360f : d;
    }

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float z = 0) => new(v.X, v.Y, z);
}

/// <summary>Axis-aligned rectangle (x, y = lower-left corner in y-up spaces).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    /// <summary>
    /// Touching edges count, so a rectangle of zero width or height can still overlap.
    /// </summary>
    public bool Overlaps(Rect o) => o.XMax >= X && o.X <= XMax && o.YMax >= Y && o.Y <= YMax;
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>World-space axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;
    public bool Contains2D(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        // No points give a zero-size box at the origin, which looks the same as a real point
        // there.
        if (points.Length == 0) return default;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds(min, max);
    }

    /// <summary>
    /// Refits a box around the eight transformed corners, so rotation can enlarge it: a 1 by 1
    /// square turned 45 degrees about Z becomes about 1.41 wide, and turning it back does not
    /// restore the first box.
    /// </summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        var i = 0;
        for (var x = 0; x < 2; x++)
        for (var y = 0; y < 2; y++)
        for (var z = 0; z < 2; z++)
            c[i++] = Vector3.Transform(new Vector3(x == 0 ? Min.X : Max.X, y == 0 ? Min.Y : Max.Y, z == 0 ? Min.Z : Max.Z), m);
        return FromPoints(c);
    }
}
