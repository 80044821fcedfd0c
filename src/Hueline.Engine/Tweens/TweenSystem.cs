using System.Numerics;

namespace Hueline.Engine;

/// <summary>
/// The running tweens of one runtime, advanced in step 5 of the frame. Each new host gets a fresh
/// one, so nothing leaks from one test or scene instance to the next through statics.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly List<Tween> _tweens = new();
    private Runtime? _runtime;
    private bool _inert;

    /// <summary>Builds tweens but never keeps or runs them: the stand-in when there is no runtime.</summary>
    internal static TweenSystem Inert() => new() { _inert = true };

    public void Attach(Runtime runtime) => _runtime = runtime;

    /// <summary>Tweens (and sequences, and delayed calls) still running or waiting.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
                if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>
    /// Whether anything is being animated towards an end: an active tween that is not an endless loop
    /// (a breathing hint, a pulse) and not a bare delayed call. Hosts lower the frame rate without it.
    /// </summary>
    public bool AnyMoving
    {
        get
        {
            foreach (var t in _tweens)
                if (t.IsActive && !t.IsPaused && t.System == this && t.Loops >= 0 && t.GetType() != typeof(Tween)) return true;
            return false;
        }
    }

    internal void Add(Tween t)
    {
        if (_inert) return;
        t.System = this;
        t.CreatedFrame = _runtime?.Time.FrameCount ?? 0;
        _tweens.Add(t);
    }

    /// <summary>A tween that joins a sequence is run by the sequence from then on.</summary>
    internal void Detach(Tween t) => t.System = null;

    public void AdvanceTimers(float deltaTime, float unscaledDeltaTime)
    {
        if (_tweens.Count == 0) return;
        var frame = _runtime?.Time.FrameCount ?? 0;
        // A tween made earlier in this frame takes its start here but no time: its clock starts
        // next frame. A zero-length one therefore lands before this frame is drawn. Tweens made by
        // the callbacks below wait for the next frame.
        var n = _tweens.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.System != this || !t.IsActive) continue;
            var dt = t.CreatedFrame == frame ? 0f : t.IgnoresTimeScale ? unscaledDeltaTime : deltaTime;
            t.Advance(dt);
        }
        _tweens.RemoveAll(_finished ??= t => t.System != this || !t.IsActive);
    }

    private Predicate<Tween>? _finished;

    /// <summary>Kills every tween; returns how many were running.</summary>
    public int KillAll(bool complete = false) => KillWhere(null, complete);

    /// <summary>
    /// Kills the tweens of <paramref name="target"/> (a scene object reaches its components' tweens,
    /// a sequence is reached through any tween in it); returns how many.
    /// </summary>
    public int Kill(object target, bool complete = false) => KillWhere(target, complete);

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (t.IsActive && t.System == this && t.Matches(target)) return true;
        return false;
    }

    private int KillWhere(object? target, bool complete)
    {
        var hit = new List<Tween>();
        foreach (var t in _tweens)
            if (t.IsActive && t.System == this && (target == null || t.Matches(target))) hit.Add(t);
        // Completion callbacks may start new tweens; those survive this kill.
        foreach (var t in hit) t.Kill(complete);
        return hit.Count;
    }

    public void Shutdown() => _tweens.Clear();

    // ---- factories ------------------------------------------------------------------------------

    public Tween<float> To(Func<float> get, Action<float> set, float end, float duration, object? target = null) =>
        Add(get, set, end, duration, target, MathUtil.LerpUnclamped);

    public Tween<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration, object? target = null) =>
        Add(get, set, end, duration, target, Vector2.Lerp);

    public Tween<Vector3> To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, object? target = null) =>
        Add(get, set, end, duration, target, Vector3.Lerp);

    public Tween<Color> To(Func<Color> get, Action<Color> set, Color end, float duration, object? target = null) =>
        Add(get, set, end, duration, target, Color.LerpUnclamped);

    public Tween<Quaternion> To(Func<Quaternion> get, Action<Quaternion> set, Quaternion end, float duration, object? target = null) =>
        Add(get, set, end, duration, target, Quaternion.Slerp);

    /// <summary>A tween of any value type, given how to blend it.</summary>
    public Tween<T> Add<T>(Func<T> get, Action<T> set, T end, float duration, object? target, Func<T, T, float, T> lerp)
    {
        var t = new Tween<T>(target, get, set, end, duration, lerp);
        Add(t);
        return t;
    }

    public Sequence Sequence()
    {
        var s = new Sequence();
        Add(s);
        return s;
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, or of real time.</summary>
    public Tween After(float seconds, Action action, bool realTime = false)
    {
        var t = new Tween(null, seconds) { IgnoresTimeScale = realTime, Ease = Ease.Linear };
        t.AddOnComplete(action);
        Add(t);
        return t;
    }
}

/// <summary>The current runtime's <see cref="TweenSystem"/>, for call sites that have no runtime at hand.</summary>
public static class Tweens
{
    /// <summary>The current runtime's tweens; null (with a warning) when there is no runtime.</summary>
    public static TweenSystem? System
    {
        get
        {
            var r = Runtime.Current;
            if (r != null) return r.GetSystem<TweenSystem>();
            Log.Warning("no runtime: tween not run");
            return null;
        }
    }

    // Without a runtime the tween is built anyway so call chains work; nothing ever advances it.
    private static TweenSystem Or => System ?? Orphans;
    private static readonly TweenSystem Orphans = TweenSystem.Inert();

    public static Tween<float> To(Func<float> get, Action<float> set, float end, float duration, object? target = null) =>
        Or.To(get, set, end, duration, target);

    public static Tween<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration, object? target = null) =>
        Or.To(get, set, end, duration, target);

    public static Tween<Vector3> To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, object? target = null) =>
        Or.To(get, set, end, duration, target);

    public static Tween<Color> To(Func<Color> get, Action<Color> set, Color end, float duration, object? target = null) =>
        Or.To(get, set, end, duration, target);

    public static Tween<Quaternion> To(Func<Quaternion> get, Action<Quaternion> set, Quaternion end, float duration, object? target = null) =>
        Or.To(get, set, end, duration, target);

    public static Tween<T> Add<T>(Func<T> get, Action<T> set, T end, float duration, object? target, Func<T, T, float, T> lerp) =>
        Or.Add(get, set, end, duration, target, lerp);

    public static Sequence Sequence() => Or.Sequence();

    public static Tween After(float seconds, Action action, bool realTime = false) => Or.After(seconds, action, realTime);

    // Killing with no runtime has nothing to do, so it stays quiet.
    private static TweenSystem? Quiet => Runtime.Current?.GetSystem<TweenSystem>();

    public static int KillAll(bool complete = false) => Quiet?.KillAll(complete) ?? 0;

    public static int Kill(object target, bool complete = false) => Quiet?.Kill(target, complete) ?? 0;

    public static bool IsTweening(object target) => Quiet?.IsTweening(target) ?? false;
}
