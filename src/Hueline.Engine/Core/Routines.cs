/*
 * Runs iterator bodies as routines that pause at each yield and carry on in a later part of the
 * frame. Step advances a body and records what it waits for in the Routine's fields; ResumeTimed,
 * called after Update, and ResumeEndOfFrame, called after drawing, test those fields and call Step
 * again. Stopping only clears IsRunning, and the two resume passes remove such routines from the
 * list when they end. The passes walk snapshots because a stepped body may start or stop other
 * routines.
 */
using System.Collections;

namespace Hueline.Engine;

/// <summary>Yield one of these from a routine to wait; yield null to wait one frame.</summary>
public abstract class Wait
{
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static Wait Seconds(float s) => new SecondsWait(s, false);
    public static Wait RealSeconds(float s) => new SecondsWait(s, true);
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, true);
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, false);

    internal sealed class EndOfFrameWait : Wait { }

    internal sealed class SecondsWait(float seconds, bool real) : Wait
    {
        public readonly float Duration = seconds;
        public readonly bool Real = real;
    }

    internal sealed class ConditionWait(Func<bool> condition, bool until) : Wait
    {
        /// <summary>
        /// Calls the condition on each read. Until is done on true, While on false: While over a
        /// condition that is still true compares true with false and keeps waiting.
        /// </summary>
        public bool Done => condition() == until;
    }
}

/// <summary>A running routine. Yielding a routine from another waits for it to finish.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost nested iterator is on top, and only that one is advanced.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component? Owner;
    internal Routine? Awaited;
    /// <summary>
    /// Clock time in seconds at which a timed wait ends; 0 means there is none.
    /// </summary>
    internal double ResumeAt;
    internal bool ResumeReal;
    internal Wait.ConditionWait? Condition;
    internal bool AtEndOfFrame;
    internal long ReadyFrame;

    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// When called from inside the routine's own body, the body still runs on to its next yield.
    /// </summary>
    public void Stop() => IsRunning = false;
}

/// <summary>Steps routines at the points of the frame where their waits end.</summary>
public sealed class RoutineRunner
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Filters because finished routines stay listed until the next resume pass.
    /// </summary>
    public int Count => _routines.Count(r => r.IsRunning);

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner };
        r.Stack.Push(body);
        // The caller gets a Routine that is already stopped, not null, so yielding it from another
        // routine goes straight on. A routine without an owner skips this test and the owner
        // checks in Step.
        if (owner != null && !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine couldn't be started because the object '{owner.Name}' is inactive");
            r.IsRunning = false;
            return r;
        }
        _routines.Add(r);
        Step(r);
        return r;
    }

    /// <summary>
    /// Marks rather than removes, so it can be called from a body while the runner is in the middle
    /// of a pass.
    /// </summary>
    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    internal void ResumeTimed()
    {
        var frame = _runtime.Time.FrameCount;
        using var routines = new Snapshot<Routine>(_routines);
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || r.AtEndOfFrame) continue;
            if (r.Awaited != null)
            {
                // Also ends the wait when the awaited routine was stopped or threw, since only a
                // normal finish goes through ResumeWaitersOf.
                if (r.Awaited.IsRunning) continue;
                r.Awaited = null;
            }
            else if (r.Condition != null)
            {
                if (!r.Condition.Done) continue;
                r.Condition = null;
            }
            else if (r.ResumeAt > 0)
            {
                var now = r.ResumeReal ? _runtime.Time.UnscaledTime : _runtime.Time.Time;
                // The small margin keeps rounding in the clock from costing an extra frame.
                if (now + 1e-9 < r.ResumeAt) continue;
                r.ResumeAt = 0;
            }
            else if (r.ReadyFrame > frame)
            {
                continue;
            }
            Step(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void ResumeEndOfFrame()
    {
        using var routines = new Snapshot<Routine>(_routines);
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || !r.AtEndOfFrame) continue;
            // Cleared before stepping, so a body that yields EndOfFrame again sets it anew and
            // waits for the next frame.
            r.AtEndOfFrame = false;
            Step(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    // A routine waiting on another carries on in the same frame the other one finishes.
    private void ResumeWaitersOf(Routine finished)
    {
        using var routines = new Snapshot<Routine>(_routines);
        for (var i = 0; i < routines.Count; i++)
        {
            var w = routines[i];
            // Tested at each turn, as stepping an earlier waiter may have stopped this one. Chains
            // unwind through recursion: if A awaits B and B awaits C, the end of C can finish B
            // and resume A in one frame.
            if (w.Awaited != finished || !w.IsRunning) continue;
            w.Awaited = null;
            Step(w);
        }
    }

    private void Step(Routine r)
    {
        while (r.IsRunning)
        {
            // Checked on each turn of the loop, because the body may itself have deactivated or
            // destroyed its owner.
            if (r.Owner != null && (!r.Owner.IsAlive || !r.Owner.SceneObject.ActiveInHierarchy))
            {
                r.IsRunning = false;
                return;
            }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception in a nested iterator ends the whole routine; the outer bodies on
                // the stack are not resumed.
                Log.Error($"{e.GetType().Name} in routine of {r.Owner?.ToString() ?? "(none)"}: {e.Message}");
                r.IsRunning = false;
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.IsRunning = false;
                    ResumeWaitersOf(r);
                    return;
                }
                // The outer iterator continues at once, without losing a frame to the nested one's
                // end.
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.ReadyFrame = _runtime.Time.FrameCount + 1;
                    return;
                case Wait.EndOfFrameWait:
                    r.AtEndOfFrame = true;
                    return;
                case Wait.SecondsWait s:
                    r.ResumeReal = s.Real;
                    r.ResumeAt = (s.Real ? _runtime.Time.UnscaledTime : _runtime.Time.Time) + Math.Max(s.Duration, 0);
                    // Keeps a zero wait at clock time 0 distinct from no timed wait; the margin in
                    // ResumeTimed still lets it end at time 0.
                    if (r.ResumeAt <= 0) r.ResumeAt = 1e-12;
                    return;
                case Wait.ConditionWait c:
                    // A condition already met does not pause the body, so no frame passes at this
                    // yield.
                    if (c.Done) continue;
                    r.Condition = c;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Awaited = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    // A yielded value of any other type waits one frame, as null does.
                    r.ReadyFrame = _runtime.Time.FrameCount + 1;
                    return;
            }
        }
    }
}
