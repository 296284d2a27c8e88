/*
 * Runs iterator routines and delayed calls in step with the frames of a scene. Starting a routine
 * runs its body at once up to its first wait; the yielded object is turned into a wait kind and
 * its data on the Routine, which Step or EndOfFrame later tests before advancing the body again.
 * Both walk the lists by index up to a count taken beforehand, so callbacks may add entries
 * meanwhile. Stopping and cancelling only mark entries, and Compact removes them after the loops.
 */
using System.Collections;

namespace Territory.Engine;

/// <summary>Yield this from a routine to wait a number of seconds of game time (scaled).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait a number of frames; one frame is the same as yielding null.</summary>
public sealed class WaitForFrames(int frames)
{
    public int Frames { get; } = frames;
}

/// <summary>Yield this to resume at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this to resume at the first routine step in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>
    /// Also tested at the moment of the yield: if it already holds, the routine goes on without
    /// waiting.
    /// </summary>
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, Seconds, RealSeconds, Frames, EndOfFrame, Condition, Routine }

    // The body running now, and the bodies it was yielded from (made only when a routine nests another).
    internal IEnumerator? _top;
    private Stack<IEnumerator>? _below;
    internal WaitKind _kind;
    internal double _remaining;
    internal int _framesLeft;
    /// <summary>
    /// The frame and phase in which the current wait was set, so that a wait is not counted against
    /// the frame step it began in.
    /// </summary>
    internal int _setFrame;
    internal bool _setInEndPhase;
    internal Func<bool>? _condition;
    internal Routine? _waitFor;

    internal Routine(Component owner) => Owner = owner;

    public Component Owner { get; }

    /// <summary>
    /// The body that yielded goes beneath the new one and continues when that one ends.
    /// </summary>
    internal void Push(IEnumerator body)
    {
        if (_top != null) (_below ??= new()).Push(_top);
        _top = body;
    }

    internal void Pop() => _top = _below is { Count: > 0 } ? _below.Pop() : null;
    public bool IsRunning { get; private set; } = true;

    /// <summary>
    /// Leaves the routine in the scheduler's list until Compact, so it can be called while the list
    /// is being walked. To a routine waiting for this one, being stopped is the same as having
    /// finished.
    /// </summary>
    public void Stop()
    {
        IsRunning = false;
        _top = null;
        _below?.Clear();
        _condition = null;
        _waitFor = null;
    }
}

/// <summary>The routines and delayed calls of one world, stepped by <see cref="Scene"/>.</summary>
public sealed class RoutineScheduler
{
    // Waits are compared with a small tolerance so that 0.1 + 0.1 + 0.1 counts as 0.3.
    private const double EPSILON = 1e-6;

    private sealed class DelayedCall
    {
        public Component Owner = null!;
        public Action Call = null!;
        public string Name = "";
        /// <summary>
        /// Seconds still to wait. For a repeating call it can start a period already shortened by
        /// the last overshoot.
        /// </summary>
        public double Remaining;
        public float Repeat;
        public int SetFrame;
        public bool Cancelled;
    }

    private readonly Scene _scene;
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _calls = new();
    // Ended calls, kept to carry the next ones: nobody outside holds them.
    private readonly Stack<DelayedCall> _spareCalls = new();
    private bool _inEndPhase;

    internal RoutineScheduler(Scene scene) => _scene = scene;

    /// <summary>
    /// Both counts can include entries stopped or cancelled since the last Compact.
    /// </summary>
    public int RunningCount => _routines.Count;
    public int PendingCallCount => _calls.Count;

    /// <summary>
    /// The body runs inside this call up to its first wait, so its first effects are there when the
    /// caller gets the routine back. With an inactive owner the result is an already stopped
    /// routine, not null. Activity is checked only here, not again in Step.
    /// </summary>
    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner);
        if (!owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"Routine not started: '{owner.Name}' is inactive.");
            r.Stop();
            return r;
        }
        r.Push(body);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Leaves the owner's delayed calls pending; StopAllOf ends both kinds for a whole game object.
    /// </summary>
    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var r in _routines)
            if (r.Owner.GameObject == go) r.Stop();
        foreach (var c in _calls)
            if (c.Owner.GameObject == go) c.Cancelled = true;
    }

    /// <summary>
    /// The entry may be a reused one, so each of its fields must be set here; a new field needs a
    /// line too, or it would carry over a value from an ended call.
    /// </summary>
    internal void Schedule(Component owner, Action call, string name, float delay, float repeat)
    {
        if (!owner.GameObject.ActiveInHierarchy) return;
        if (!_spareCalls.TryPop(out var c)) c = new DelayedCall();
        c.Owner = owner;
        c.Call = call;
        c.Name = name;
        // A NaN or infinite delay becomes zero, which means the first step of a later frame, never
        // the current one.
        c.Remaining = float.IsFinite(delay) ? delay : 0.0;
        c.Repeat = repeat;
        c.SetFrame = _scene.Time.FrameCount;
        c.Cancelled = false;
        _calls.Add(c);
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (name == null || c.Name == name)) c.Cancelled = true;
    }

    internal bool IsInvoking(Component owner, string? name)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && (name == null || c.Name == name)) return true;
        return false;
    }

    /// <summary>Routine and delayed-call step of a frame, after the per-frame work.</summary>
    internal void Step()
    {
        var time = _scene.Time;
        int frame = time.FrameCount;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            // A wait set during this frame, by Start or by an earlier resume, must not use up this
            // frame's delta.
            if (!r.IsRunning || r._setFrame == frame) continue;
            bool resume;
            switch (r._kind)
            {
                case Routine.WaitKind.NextFrame: resume = true; break;
                case Routine.WaitKind.Seconds:
                    r._remaining -= time.DeltaTime;
                    resume = r._remaining <= EPSILON;
                    break;
                case Routine.WaitKind.RealSeconds:
                    r._remaining -= time.UnscaledDeltaTime;
                    resume = r._remaining <= EPSILON;
                    break;
                case Routine.WaitKind.Frames:
                    // With 3 frames set in frame 10, the count falls in 11, 12 and 13 and the
                    // routine resumes in 13. Zero or less resumes in 11, just as 1 does.
                    resume = --r._framesLeft <= 0;
                    break;
                case Routine.WaitKind.Condition:
                    resume = SafeCondition(r);
                    break;
                case Routine.WaitKind.Routine:
                    // If the awaited routine ends earlier in this same loop, the waiter can resume
                    // in this step; if it comes later in the list, the waiter resumes in a later
                    // frame.
                    resume = r._waitFor == null || !r._waitFor.IsRunning;
                    break;
                // Waits for the end of the frame are left to EndOfFrame.
                default: resume = false; break;
            }
            if (resume) Advance(r);
        }

        count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || c.SetFrame == frame) continue;
            c.Remaining -= time.DeltaTime;
            if (c.Remaining > EPSILON) continue;
            // Adding the period keeps the overshoot, so repeats do not drift: period 1 with 0.3
            // left and a delta of 0.5 gives -0.2, then 0.8. A call runs at most once per step,
            // even when several periods have passed.
            if (c.Repeat > 0f) c.Remaining += c.Repeat;
            else c.Cancelled = true;
            // An exception is reported and the loop goes on; a repeating call stays scheduled.
            try { c.Call(); }
            catch (Exception e) { _scene.ReportException($"Delayed call {c.Name} on '{c.Owner.Name}'", e); }
        }
        Compact();
    }

    /// <summary>End-of-frame step: resumes the routines that wait for the end of the frame.</summary>
    internal void EndOfFrame()
    {
        _inEndPhase = true;
        int frame = _scene.Time.FrameCount;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            // A wait set earlier in the frame resumes at this frame's end, but one set during the
            // end phase waits for the end of a later frame.
            if (r.IsRunning && r._kind == Routine.WaitKind.EndOfFrame && !(r._setFrame == frame && r._setInEndPhase))
                Advance(r);
        }
        _inEndPhase = false;
        Compact();
    }

    /// <summary>
    /// A condition that throws ends its routine, so it is not tested and reported again each frame.
    /// </summary>
    private bool SafeCondition(Routine r)
    {
        try { return r._condition == null || r._condition(); }
        catch (Exception e)
        {
            _scene.ReportException($"Routine condition on '{r.Owner.Name}'", e);
            r.Stop();
            return false;
        }
    }

    /// <summary>
    /// Runs only after a loop is done, since removing entries shifts the indexes the loops rely on.
    /// Calls still pending keep their order.
    /// </summary>
    private void Compact()
    {
        _routines.RemoveAll(static r => !r.IsRunning);
        int kept = 0;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (!c.Cancelled) { _calls[kept++] = c; continue; }
            // Cleared so that a spare entry does not keep its former owner and callback alive.
            c.Owner = null!;
            c.Call = null!;
            _spareCalls.Push(c);
        }
        _calls.RemoveRange(kept, _calls.Count - kept);
    }

    /// <summary>Runs the routine until its next wait, or to its end.</summary>
    private void Advance(Routine r)
    {
        // Goes round again in the same frame when a body ended, a nested one was pushed or the
        // yielded wait was already over.
        while (r.IsRunning && r._top != null)
        {
            var top = r._top;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _scene.ReportException($"Routine on '{r.Owner.Name}'", e);
                // Ends the whole nest: the exception does not reach the outer bodies.
                r.Stop();
                return;
            }
            if (!r.IsRunning) return; // stopped itself
            if (!moved)
            {
                r.Pop();
                continue;
            }
            r._setFrame = _scene.Time.FrameCount;
            r._setInEndPhase = _inEndPhase;
            r._condition = null;
            r._waitFor = null;
            switch (top.Current)
            {
                case null:
                    r._kind = Routine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    r._kind = Routine.WaitKind.Seconds;
                    r._remaining = w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r._kind = Routine.WaitKind.RealSeconds;
                    r._remaining = w.Seconds;
                    return;
                case WaitForFrames w:
                    r._kind = Routine.WaitKind.Frames;
                    r._framesLeft = w.Frames;
                    return;
                case WaitForEndOfFrame:
                    r._kind = Routine.WaitKind.EndOfFrame;
                    return;
                case WaitUntil w:
                    if (w.Condition()) continue;
                    r._kind = Routine.WaitKind.Condition;
                    r._condition = w.Condition;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r._kind = Routine.WaitKind.Routine;
                    r._waitFor = other;
                    return;
                case IEnumerator nested:
                    r.Push(nested);
                    continue;
                default:
                    // Any other yielded object waits one frame, like null.
                    r._kind = Routine.WaitKind.NextFrame;
                    return;
            }
        }
        // Reached once the outermost body has ended; this is what lets waiting routines continue.
        r.Stop();
    }
}
