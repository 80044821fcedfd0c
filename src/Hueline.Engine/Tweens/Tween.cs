namespace Hueline.Engine;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards; each direction counts as one loop.</summary>
    Yoyo,
}

/// <summary>
/// A timed change of a value, or (with no value) a delayed call. Created through <see cref="Tweens"/>
/// or the extension methods in <see cref="TweenExtensions"/>; configured with the fluent settings in
/// <see cref="TweenSettings"/>.
///
/// Timing: a tween counts from the frame after the one it was created in, so at a fixed step it
/// shows exactly the value its elapsed time gives and holds its end value exactly when its time
/// is up (a zero-length tween lands in the frame that made it). The start value is read when the
/// delay is over, not when the tween is created.
/// </summary>
public class Tween
{
    // Fixed steps add up in float: let a tween that is within a hair of its end finish on that frame.
    private const double EndTolerance = 1e-5;

    private double _elapsed;
    private bool _started;
    private long _loopSeen;
    private Action? _onComplete;
    private Action? _onUpdate;

    internal Tween(object? target, float duration)
    {
        Target = target;
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        if (!float.IsFinite(duration) || duration < 0) Log.Warning($"tween duration {duration} is not usable; using {Duration}");
    }

    /// <summary>What the tween changes; <see cref="Tweens.Kill"/> finds tweens by it.</summary>
    public object? Target { get; }
    /// <summary>Length of one loop in seconds.</summary>
    public float Duration { get; private protected set; }
    public float Delay { get; internal set; }
    /// <summary>Number of loops; −1 repeats forever.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    public Ease Ease { get; internal set; } = Easing.Default;
    internal Func<float, float>? CustomEase { get; set; }
    public bool IgnoresTimeScale { get; internal set; }
    /// <summary>When set, the tween ends silently once this component is destroyed.</summary>
    public Component? Owner { get; internal set; }

    /// <summary>Running or waiting; false once completed or killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Seconds played so far, delay included.</summary>
    public float Elapsed => (float)_elapsed;
    /// <summary>Delay plus all loops; infinity for endless loops.</summary>
    public double TotalDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    internal TweenSystem? System { get; set; }
    internal Sequence? Parent { get; set; }
    internal long CreatedFrame { get; set; }
    internal bool CompletionFired { get; set; }

    internal void AddOnComplete(Action a) => _onComplete += a;
    internal void AddOnUpdate(Action a) => _onUpdate += a;

    public void Pause() => IsPaused = true;
    public void Play() => IsPaused = false;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Finish();
            return;
        }
        IsActive = false;
    }

    /// <summary>Jumps to the end and completes; an endless tween ends at the end of a forward loop.</summary>
    internal void Finish()
    {
        if (!IsActive) return;
        var end = Loops < 0 ? Delay + (double)Duration : TotalDuration;
        _elapsed = end;
        if (IsTargetAlive) Seek(end, forward: true);
        IsActive = false;
        IsComplete = true;
        FireComplete();
    }

    internal void FireComplete()
    {
        if (CompletionFired) return;
        CompletionFired = true;
        Guard(_onComplete, "completion callback");
    }

    internal virtual bool IsTargetAlive =>
        (Owner == null || Owner.IsAlive) && Target switch
        {
            Component c => c.IsAlive,
            SceneObject o => !o.IsDestroyed,
            _ => true,
        };

    /// <summary>Whether a kill by <paramref name="target"/> reaches this tween; a scene object reaches its components' tweens.</summary>
    internal virtual bool Matches(object target) =>
        ReferenceEquals(Target, target)
        || (target is SceneObject o && Target is Component c && c.SceneObject == o);

    /// <summary>Advances by <paramref name="dt"/>; returns false once the tween is over.</summary>
    internal bool Advance(double dt)
    {
        if (!IsActive) return false;
        if (IsPaused) return true;
        if (!IsTargetAlive)
        {
            IsActive = false;
            return false;
        }
        _elapsed += dt;
        var total = TotalDuration;
        var done = _elapsed + EndTolerance >= total;
        if (done) _elapsed = total;
        Seek(_elapsed, forward: true);
        if (!done || !IsActive) return IsActive;
        IsActive = false;
        IsComplete = true;
        FireComplete();
        return false;
    }

    /// <summary>Shows the state at <paramref name="time"/> seconds from the start (delay included).</summary>
    internal void Seek(double time, bool forward)
    {
        if (time < Delay)
        {
            if (_started && !forward) Apply(0f, 0);
            return;
        }
        if (!_started)
        {
            _started = true;
            Begin();
        }
        var t = time - Delay;
        long loop;
        float frac;
        if (Duration <= 0f)
        {
            loop = Math.Max(Loops, 1) - 1;
            frac = 1f;
        }
        else if (Loops >= 0 && t >= (double)Duration * Loops)
        {
            loop = Loops - 1;
            frac = 1f;
        }
        else
        {
            loop = (long)Math.Floor(t / Duration);
            frac = (float)((t - loop * (double)Duration) / Duration);
        }
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) frac = 1f - frac;
        var eased = frac <= 0f ? 0f : frac >= 1f ? 1f : CustomEase?.Invoke(frac) ?? Easing.Evaluate(Ease, frac);
        Apply(eased, loop);
        Guard(_onUpdate, "update callback");
    }

    private void Apply(float eased, long loop)
    {
        if (loop != _loopSeen)
        {
            CrossedLoop(_loopSeen, loop);
            _loopSeen = loop;
        }
        ApplyValue(eased);
    }

    /// <summary>Reads the start value (once, when the delay is over).</summary>
    private protected virtual void Begin() { }

    /// <summary>Shows the eased progress: 0 is the start value, 1 the end value.</summary>
    private protected virtual void ApplyValue(float eased) { }

    /// <summary>Lets a sequence play out the loop it jumped over.</summary>
    private protected virtual void CrossedLoop(long from, long to) { }

    internal static void Guard(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"{e.GetType().Name} in tween {what}: {e.Message}"); }
    }
}

/// <summary>A tween of one value between a start (read when it begins, or set by <see cref="From"/>) and an end.</summary>
public sealed class Tween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private bool _hasFrom;

    internal Tween(object? target, Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp)
        : base(target, duration)
    {
        _get = get;
        _set = set;
        _lerp = lerp;
        EndValue = end;
    }

    public T? StartValue { get; private set; }
    public T EndValue { get; }

    /// <summary>Starts from <paramref name="value"/> instead of the current one, applying it at once.</summary>
    public Tween<T> From(T value)
    {
        StartValue = value;
        _hasFrom = true;
        if (IsTargetAlive) _set(value);
        return this;
    }

    private protected override void Begin()
    {
        if (!_hasFrom) StartValue = _get();
    }

    private protected override void ApplyValue(float eased)
    {
        var from = StartValue!;
        _set(eased == 0f ? from : eased == 1f ? EndValue : _lerp(from, EndValue, eased));
    }
}
