using System.Numerics;

namespace Hueline.Engine;

/// <summary>
/// Moves its object along a <see cref="Spline"/> at <see cref="Speed"/> world units per second while
/// <see cref="Follow"/> is on. It only writes the object's position while following, so other
/// movers (a scripted move, a tween) own the object the rest of the time. Taking the spline away
/// keeps <see cref="Percent"/>, so a finished path still reads 100 %.
/// </summary>
public sealed class SplineFollower : Component
{
    private double _percent;
    private bool _endRaised;

    public Spline? Spline { get; set; }
    /// <summary>World units per second along the path; negative runs backwards.</summary>
    public float Speed { get; set; } = 1f;
    public bool Follow { get; set; }
    /// <summary>Wraps past either end instead of stopping there (for closed paths that go round and round).</summary>
    public bool Loop { get; set; }
    /// <summary>Turns the object about z to face along the path (the game's pictures lie in the xy plane).</summary>
    public bool FaceDirection { get; set; }
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Raised once each time following reaches the end in the direction of travel (not while looping).</summary>
    public event Action? EndReached;

    public bool HasSpline => Spline != null;

    /// <summary>Position along the path as a share of its arc length, 0..1.</summary>
    public float Percent
    {
        get => (float)_percent;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"follower percent {value} ignored");
                return;
            }
            _percent = Loop ? Wrap(value) : Math.Clamp(value, 0f, 1f);
            _endRaised = false;
        }
    }

    /// <summary>Puts the object at the current percent now (following does this every frame).</summary>
    public void Place()
    {
        if (Spline == null) return;
        var p = (float)_percent;
        Transform.Position = Spline.PositionAt(p);
        if (!FaceDirection) return;
        var t = Spline.TangentAt(p);
        if (t.X * t.X + t.Y * t.Y > 1e-12f)
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(t.Y, t.X));
    }

    protected internal override void Update()
    {
        if (!Follow || Spline == null) return;
        var length = Spline.Length;
        if (length > 0f && Speed != 0f)
        {
            var dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
            var next = _percent + (double)Speed * dt / length;
            if (Loop) _percent = Wrap(next);
            else
            {
                // Steps of float frame time add up a hair short; do not make the end wait a frame for it.
                const double tolerance = 1e-6;
                _percent = next >= 1 - tolerance ? 1 : next <= tolerance ? 0 : next;
                var atEnd = Speed > 0 ? _percent >= 1 : _percent <= 0;
                if (atEnd && !_endRaised)
                {
                    _endRaised = true;
                    Place();
                    EndReached?.Invoke();
                    return;
                }
            }
        }
        Place();
    }

    private static double Wrap(double p)
    {
        p %= 1.0;
        return p < 0 ? p + 1 : p;
    }
}
