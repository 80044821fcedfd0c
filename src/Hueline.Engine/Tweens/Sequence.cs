namespace Hueline.Engine;

/// <summary>
/// Tweens laid out on one timeline: <see cref="Append"/> places a tween after everything so far,
/// <see cref="Join"/> runs it together with the last appended one. The sequence owns its tweens:
/// they stop running on their own, and killing the sequence kills them. Its ease defaults to Linear
/// (an ease on the sequence bends its whole timeline).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(double Start, Tween Tween)> _items = new();
    private double _lastAppendStart;
    private double _position;

    internal Sequence() : base(null, 0f) => Ease = Ease.Linear;

    public int Count => _items.Count;

    /// <summary>Adds <paramref name="tween"/> after the end of everything added so far.</summary>
    public Sequence Append(Tween tween)
    {
        var start = (double)Duration;
        if (Place(tween, start)) _lastAppendStart = start;
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start of the last appended tween, so they run together.</summary>
    public Sequence Join(Tween tween)
    {
        Place(tween, _lastAppendStart);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds into the sequence.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        Place(tween, Math.Max(0f, time));
        return this;
    }

    public Sequence AppendInterval(float seconds) => Append(new Tween(null, seconds));

    /// <summary>Calls <paramref name="action"/> when the timeline passes the current end.</summary>
    public Sequence AppendCallback(Action action)
    {
        var call = new Tween(null, 0f);
        call.AddOnComplete(action);
        var start = (double)Duration;
        Place(call, start);
        return this;
    }

    private bool Place(Tween tween, double start)
    {
        if (tween == this || tween.Parent != null || !tween.IsActive || tween.Elapsed > 0)
        {
            Log.Warning("a tween can join one sequence only, before it has started; ignored");
            return false;
        }
        if (Elapsed > 0) Log.Warning("tween added to a sequence that is already playing");
        if (tween.Loops < 0)
        {
            Log.Warning("endless loops inside a sequence play once");
            tween.Loops = 1;
        }
        tween.Parent = this;
        tween.System?.Detach(tween);
        _items.Add((start, tween));
        Duration = (float)Math.Max(Duration, start + tween.TotalDuration);
        return true;
    }

    internal override bool Matches(object target)
    {
        foreach (var (_, t) in _items)
            if (t.Matches(target)) return true;
        return false;
    }

    private protected override void ApplyValue(float eased) => SeekTo(eased * (double)Duration);

    private protected override void CrossedLoop(long from, long to)
    {
        // Play out the boundary that was jumped over so end-of-loop values and callbacks are not skipped.
        var endedForward = LoopType == LoopType.Restart || (from & 1) == 0;
        if (endedForward) SeekTo(Duration);
        else SeekTo(0);
        if (LoopType == LoopType.Restart) SeekTo(0);
    }

    private void SeekTo(double position)
    {
        var forward = position >= _position;
        _position = position;
        if (forward)
            for (var i = 0; i < _items.Count; i++) SeekItem(_items[i], position, true);
        else
            for (var i = _items.Count - 1; i >= 0; i--) SeekItem(_items[i], position, false);
    }

    private static void SeekItem((double Start, Tween Tween) item, double position, bool forward)
    {
        var (start, t) = item;
        if (!t.IsActive || !t.IsTargetAlive) return;
        var local = position - start;
        var total = t.TotalDuration;
        if (forward && local < 0) return;
        t.Seek(Math.Min(local, total), forward);
        if (forward && local >= total) t.FireComplete();
        else if (!forward && local < total) t.CompletionFired = false;
    }
}
