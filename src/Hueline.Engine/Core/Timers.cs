namespace Hueline.Engine;

/// <summary>A call scheduled for later; cancel it to drop it.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(double due, bool real, Action action, Component? owner)
    {
        Due = due;
        Real = real;
        Action = action;
        Owner = owner;
    }

    internal double Due;
    internal readonly bool Real;
    internal readonly Action Action;
    internal readonly Component? Owner;
    public bool IsPending { get; internal set; } = true;
    /// <summary>
    /// Only clears the flag; the entry stays listed until an Advance removes it.
    /// </summary>
    public void Cancel() => IsPending = false;
}

/// <summary>Delayed calls in game time or real time, run in step 5 of the frame.</summary>
public sealed class TimerQueue
{
    private readonly Runtime _runtime;
    private readonly List<DelayedCall> _calls = new();

    internal TimerQueue(Runtime runtime) => _runtime = runtime;

    public int PendingCount => _calls.Count(c => c.IsPending);

    public DelayedCall After(float seconds, Action action, bool realTime = false, Component? owner = null)
    {
        var now = realTime ? _runtime.Time.UnscaledTime : _runtime.Time.Time;
        // A negative delay counts as zero. A call added by an action during Advance waits for the
        // next Advance, as it is not in the snapshot.
        var call = new DelayedCall(now + Math.Max(0, seconds), realTime, action, owner);
        _calls.Add(call);
        return call;
    }

    internal void CancelOwnedBy(Component owner)
    {
        foreach (var c in _calls)
            if (c.Owner == owner) c.IsPending = false;
    }

    internal void Advance()
    {
        if (_calls.Count == 0) return;
        var game = _runtime.Time.Time;
        var real = _runtime.Time.UnscaledTime;
        using var calls = new Snapshot<DelayedCall>(_calls);
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.IsPending) continue;
            // The margin absorbs rounding in the summed clock: a call due at 2.0 already runs at
            // 1.9999999995.
            if ((c.Real ? real : game) + 1e-9 < c.Due) continue;
            // Cleared before the action runs, so a call that throws is still dropped and not
            // retried.
            c.IsPending = false;
            if (c.Owner != null && !c.Owner.IsAlive) continue;
            try { c.Action(); }
            catch (Exception e) { Log.Error($"{e.GetType().Name} in delayed call: {e.Message}"); }
        }
        _calls.RemoveAll(static c => !c.IsPending);
    }
}

/// <summary>Lock-guarded queue other threads post to; drained on the main thread once per frame.</summary>
public sealed class MainThreadDispatcher
{
    private readonly object _gate = new();
    private Queue<Action> _queue = new();
    /// <summary>
    /// Empty between drains, ready to trade places with the filled queue so that neither is
    /// reallocated.
    /// </summary>
    private Queue<Action> _spare = new();

    public static MainThreadDispatcher? Current => Runtime.Current?.Dispatcher;

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        lock (_gate) _queue.Enqueue(action);
    }

    public static void Enqueue(Action action)
    {
        if (Current != null) Current.Post(action);
        else Log.Warning("no main-thread dispatcher: work dropped");
    }

    public int Pending { get { lock (_gate) return _queue.Count; } }

    private int _inFlight;

    /// <summary>
    /// Says that another thread has taken on work it will post back soon (an event's name check, not a
    /// network wait). A headless host lets such work finish before its next frame, so what a frame sees
    /// does not depend on how busy the machine is. The worker calls <see cref="EndWork"/> once it has posted.
    /// </summary>
    public void BeginWork() => Interlocked.Increment(ref _inFlight);

    public void EndWork() => Interlocked.Decrement(ref _inFlight);

    /// <summary>Work begun on other threads and not yet posted back.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    internal void Drain()
    {
        Queue<Action> work;
        // The lock covers just the swap. Actions run outside it, so they can post more work, which
        // lands in the other queue and waits for the next drain.
        lock (_gate)
        {
            if (_queue.Count == 0) return;
            work = _queue;
            _queue = _spare;
            _spare = work;
        }
        while (work.Count > 0)
        {
            var a = work.Dequeue();
            try { a(); }
            catch (Exception e) { Log.Error($"{e.GetType().Name} in dispatched work: {e.Message}"); }
        }
    }
}
