namespace Territory.Engine;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// A timed animation: a value tween, a sequence of them, or a delayed call. Created through
/// <see cref="TweenManager"/>; configured fluently right after creation; stepped once per frame at the tween
/// step. A tween bound to an object (<see cref="SetLink"/>) dies with that object.
/// </summary>
public abstract class Tween
{
    private protected Action? _onComplete;
    private protected Action? _onUpdate;
    private protected Action? _onKill;
    internal bool _inSequence;
    internal bool _recycle;
    internal int _generation;

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Easing.DEFAULT;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    public GameObject? Link { get; private set; }

    /// <summary>Time spent in the tween so far, delay excluded, over all loops.</summary>
    public float Elapsed { get; private set; }
    private float _delayLeft;

    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsPlaying => IsActive && !IsPaused;
    public bool IsPaused { get; private set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); _delayLeft = Delay; return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }
    public Tween OnUpdate(Action callback) { _onUpdate += callback; return this; }
    public Tween OnKill(Action callback) { _onKill += callback; return this; }
    public Tween SetLink(GameObject? go) { Link = go; return this; }
    public Tween Pause() { IsPaused = true; return this; }

    /// <summary>Hands the tween back to its manager once it has ended, to be used again by a later tween.
    /// Whoever calls this keeps no reference to the tween itself: only its <see cref="Handle"/>, which stops
    /// answering for it when it is used again. A sequence hands back with it the tweens it holds that are marked
    /// the same way.</summary>
    public Tween Recycle() { _recycle = true; return this; }

    /// <summary>A reference to this use of the tween: it does nothing once the tween has been used again.</summary>
    public TweenHandle Handle => new(this, _generation);

    /// <summary>Ends this use of the tween as it goes back to the pool: handles stop answering, and it keeps
    /// no callback or object alive.</summary>
    internal virtual void Release()
    {
        _generation++;
        _recycle = false; // handed back once only
        _onComplete = _onUpdate = _onKill = null;
        Link = null;
    }

    /// <summary>A duration as tweens keep it: not negative, and 0 for one that is not a number.</summary>
    private protected static float ValidDuration(float duration) => MathF.Max(0f, float.IsFinite(duration) ? duration : 0f);

    /// <summary>Back to the state of a new tween (a recycled one starting again).</summary>
    private protected void ResetBase()
    {
        _onComplete = _onUpdate = _onKill = null;
        _inSequence = false;
        _recycle = false;
        Duration = 0f;
        Delay = 0f;
        Ease = Easing.DEFAULT;
        Loops = 1;
        LoopType = LoopType.Restart;
        IgnoreTimeScale = false;
        Link = null;
        Elapsed = 0f;
        _delayLeft = 0f;
        IsActive = true;
        IsComplete = false;
        IsPaused = false;
    }
    public Tween Play() { IsPaused = false; return this; }

    /// <summary>Repeats the tween; -1 repeats for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    /// <summary>Total length including loops, delay excluded; infinity for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>Stops the tween. With complete, it first jumps to its end and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete)
        {
            if (Loops > 0) Goto(TotalDuration);
            else Goto(Duration);
            Finish();
        }
        IsActive = false;
        _onKill?.Invoke();
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(true);

    /// <summary>Advances by dt; returns false once the tween is done or dead.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (IsPaused) return true;
        if (Link != null && (Link.IsDestroyed || Link.IsDestroyPending))
        {
            Kill();
            return false;
        }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return true;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        float target = Elapsed + dt;
        float total = TotalDuration;
        if (target >= total - 1e-6f) target = total;
        Goto(target);
        if (Elapsed >= total)
        {
            Finish();
            IsActive = false;
            return false;
        }
        return IsActive;
    }

    private void Finish()
    {
        if (IsComplete) return;
        IsComplete = true;
        _onComplete?.Invoke();
    }

    /// <summary>Moves the tween to a time (over all loops) and applies its value there.</summary>
    internal void Goto(float time)
    {
        Elapsed = time;
        float local;
        bool backwards = false;
        if (Duration <= 0f) local = 1f;
        else
        {
            int loop = (int)MathF.Floor(time / Duration);
            float inLoop = time - loop * Duration;
            if (Loops > 0 && loop >= Loops) { loop = Loops - 1; inLoop = Duration; }
            else if (inLoop <= 0f && loop > 0) { loop--; inLoop = Duration; }
            backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
            local = inLoop / Duration;
            if (backwards) local = 1f - local;
        }
        ApplyAt(local, time);
        _onUpdate?.Invoke();
    }

    /// <summary>Applies the state at normalised progress (0..1 of one loop) and absolute time.</summary>
    private protected abstract void ApplyAt(float progress, float time);
}

/// <summary>A tween of one value through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private Func<T> _getter;
    private Action<T> _setter;
    private Func<T, T, float, T> _lerp;
    private T _start = default!;
    private bool _captured;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        End = end;
        Duration = ValidDuration(duration);
    }

    /// <summary>Starts a recycled tween again as if it were new.</summary>
    internal void Reuse(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        ResetBase();
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        _start = default!;
        _captured = false;
        End = end;
        Duration = ValidDuration(duration);
    }

    internal override void Release()
    {
        base.Release();
        _getter = null!;
        _setter = null!;
        _start = default!;
    }

    public T End { get; private set; }

    /// <summary>Sets the value the tween starts from instead of the value found when it starts.</summary>
    public ValueTween<T> From(T start)
    {
        _start = start;
        _captured = true;
        _setter(start);
        return this;
    }

    internal void CaptureNow()
    {
        if (_captured) return;
        _start = _getter();
        _captured = true;
    }

    private protected override void ApplyAt(float progress, float time)
    {
        CaptureNow();
        _setter(progress >= 1f ? End : _lerp(_start, End, Easing.Evaluate(Ease, progress)));
    }
}

/// <summary>A timeline of tweens, intervals and callbacks.</summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    private readonly List<Item> _items = new();
    private float _lastStart;
    private float _lastTime;

    internal Sequence() { }

    internal void Reuse()
    {
        ResetBase();
        _items.Clear();
        _lastStart = 0f;
        _lastTime = 0f;
    }

    /// <summary>The tweens the sequence holds (handed back with it when it is recycled).</summary>
    internal int ItemCount => _items.Count;
    internal Tween? ItemTween(int i) => _items[i].Tween;

    internal override void Release()
    {
        base.Release();
        _items.Clear();
    }

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween t) => Insert(Duration, t, true);

    /// <summary>Adds a tween that starts with the last appended one.</summary>
    public Sequence Join(Tween t) => Insert(_lastStart, t, true);

    /// <summary>Adds a tween at a given time of the sequence.</summary>
    public Sequence Insert(float atTime, Tween t) => Insert(atTime, t, false);

    private Sequence Insert(float atTime, Tween t, bool setLast)
    {
        t._inSequence = true;
        if (setLast) _lastStart = atTime;
        float start = atTime + t.Delay;
        _items.Add(new Item { Start = start, Tween = t });
        Duration = MathF.Max(Duration, start + (float.IsFinite(t.TotalDuration) ? t.TotalDuration : 0f));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = Duration;
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        _items.Add(new Item { Start = atTime, Callback = callback });
        Duration = MathF.Max(Duration, atTime);
        return this;
    }

    private protected override void ApplyAt(float progress, float time)
    {
        // Sequences run their own items in time order; eases apply to the nested tweens, not the timeline.
        float t = Duration <= 0f ? 0f : progress * Duration;
        if (t < _lastTime)
        {
            // A new loop: replay from the start.
            for (int i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                it.Fired = false;
                _items[i] = it;
            }
        }
        _lastTime = t;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (t < it.Start && !(Duration <= 0f)) continue;
            if (it.Callback != null)
            {
                if (!it.Fired)
                {
                    it.Fired = true;
                    _items[i] = it;
                    it.Callback();
                }
                continue;
            }
            var tw = it.Tween!;
            if (!tw.IsActive && !it.Fired) continue;
            if (it.Fired && tw.IsComplete) continue;
            float local = MathF.Min(t - it.Start, tw.TotalDuration);
            if (Duration <= 0f) local = tw.TotalDuration;
            if (local >= tw.TotalDuration)
            {
                it.Fired = true;
                _items[i] = it;
                tw.Kill(true);
            }
            else tw.Goto(local);
            if (!IsActive) return;
        }
    }
}

/// <summary>A tween that only waits and then calls back (a delayed call that belongs to no component).</summary>
public sealed class DelayTween : Tween
{
    internal DelayTween(float seconds) => Duration = MathF.Max(0f, seconds);

    internal void Reuse(float seconds)
    {
        ResetBase();
        Duration = MathF.Max(0f, seconds);
    }
    private protected override void ApplyAt(float progress, float time) { }
}

/// <summary>The tweens of one world, stepped once per frame after routines.</summary>
public sealed class TweenManager
{
    private readonly Scene _scene;
    private readonly List<Tween> _active = new();
    private readonly List<Tween> _added = new();
    private readonly ListPool<Tween> _copies = new();

    internal TweenManager(Scene scene) => _scene = scene;

    public int ActiveCount => _active.Count + _added.Count;

    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vec2, Vec2, float, Vec2> LerpVec2 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vec3, Vec3, float, Vec3> LerpVec3 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Rgba, Rgba, float, Rgba> LerpRgba = Rgba.Lerp;

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(Take(_floats, getter, setter, end, duration, LerpFloat));

    public ValueTween<Vec2> To(Func<Vec2> getter, Action<Vec2> setter, Vec2 end, float duration) =>
        Add(Take(_vec2s, getter, setter, end, duration, LerpVec2));

    public ValueTween<Vec3> To(Func<Vec3> getter, Action<Vec3> setter, Vec3 end, float duration) =>
        Add(Take(_vec3s, getter, setter, end, duration, LerpVec3));

    public ValueTween<Rgba> To(Func<Rgba> getter, Action<Rgba> setter, Rgba end, float duration) =>
        Add(Take(_colours, getter, setter, end, duration, LerpRgba));

    public Sequence Sequence()
    {
        if (!_sequences.TryPop(out var seq)) return Add(new Sequence());
        seq.Reuse();
        return Add(seq);
    }

    /// <summary>Calls back after a delay of game time.</summary>
    public Tween DelayedCall(float seconds, Action callback)
    {
        if (!_delays.TryPop(out var d)) d = new DelayTween(seconds);
        else d.Reuse(seconds);
        return Add(d).OnComplete(callback);
    }

    // Recycled tweens (see Tween.Recycle), one stack per kind, waiting to be used again.
    private readonly Stack<ValueTween<float>> _floats = new();
    private readonly Stack<ValueTween<Vec2>> _vec2s = new();
    private readonly Stack<ValueTween<Vec3>> _vec3s = new();
    private readonly Stack<ValueTween<Rgba>> _colours = new();
    private readonly Stack<Sequence> _sequences = new();
    private readonly Stack<DelayTween> _delays = new();
    private readonly Stack<TransformTween> _transforms = new();

    /// <summary>A tween of one of a transform's values (see <see cref="TweenShortcuts"/>), from the pool when
    /// one is there.</summary>
    internal TransformTween Transform(Transform target, TransformTween.Value value, Vec3 end, float duration)
    {
        if (!_transforms.TryPop(out var t)) t = new TransformTween();
        t.Reuse(target, value, end, duration);
        return Add(t);
    }

    /// <summary>Tweens waiting in the pools, of every kind.</summary>
    public int PooledCount => _floats.Count + _vec2s.Count + _vec3s.Count + _colours.Count + _sequences.Count + _delays.Count
        + _transforms.Count;

    private static ValueTween<T> Take<T>(Stack<ValueTween<T>> pool, Func<T> getter, Action<T> setter, T end, float duration,
        Func<T, T, float, T> lerp)
    {
        if (!pool.TryPop(out var t)) return new ValueTween<T>(getter, setter, end, duration, lerp);
        t.Reuse(getter, setter, end, duration, lerp);
        return t;
    }

    /// <summary>Puts an ended tween marked for recycling back in its pool (a sequence with the marked tweens
    /// it holds).</summary>
    private void GiveBack(Tween t, bool heldBySequence = false)
    {
        // A tween held by a sequence goes with it even when the sequence was killed before reaching it: it is
        // in no list of the manager, and the sequence was the only one to step it.
        if (!t._recycle || (t.IsActive && !heldBySequence)) return;
        if (t is Sequence seq)
            for (int i = 0; i < seq.ItemCount; i++)
                if (seq.ItemTween(i) is { } inner) GiveBack(inner, true);
        t.Release();
        switch (t)
        {
            case ValueTween<float> f: _floats.Push(f); break;
            case ValueTween<Vec2> v2: _vec2s.Push(v2); break;
            case ValueTween<Vec3> v3: _vec3s.Push(v3); break;
            case ValueTween<Rgba> c: _colours.Push(c); break;
            case Sequence s: _sequences.Push(s); break;
            case DelayTween d: _delays.Push(d); break;
            case TransformTween tt: _transforms.Push(tt); break;
        }
    }

    private T Add<T>(T tween) where T : Tween
    {
        _added.Add(tween);
        // A zero-length value tween shows its end value at once; its completion still runs at the tween step.
        if (tween is ValueTween<float> or ValueTween<Vec2> or ValueTween<Vec3> or ValueTween<Rgba> or TransformTween
            && tween.Duration <= 0f)
            tween.Goto(0f);
        return tween;
    }

    /// <summary>Kills every tween bound to an object.</summary>
    public int Kill(GameObject link, bool complete = false)
    {
        int n = 0;
        // Walked over a copy: a kill's callbacks may start or kill tweens (and come back here).
        var copy = _copies.Rent();
        copy.AddRange(_active);
        copy.AddRange(_added);
        foreach (var t in copy)
            if (t.Link == link && t.IsActive) { t.Kill(complete); n++; }
        _copies.Return(copy);
        return n;
    }

    /// <summary>Kills every tween the predicate picks (a scene change keeps the tweens of kept objects).</summary>
    internal void KillWhere(Func<Tween, bool> predicate)
    {
        foreach (var t in _active.ToArray()) if (t.IsActive && predicate(t)) t.Kill();
        foreach (var t in _added.ToArray()) if (t.IsActive && predicate(t)) t.Kill();
        _active.RemoveAll(static t => !t.IsActive);
        _added.RemoveAll(static t => !t.IsActive);
    }

    public void KillAll()
    {
        foreach (var t in _active.ToArray()) t.Kill();
        foreach (var t in _added.ToArray()) t.Kill();
        _active.Clear();
        _added.Clear();
    }

    internal void Step()
    {
        if (_added.Count > 0)
        {
            foreach (var t in _added)
                if (!t._inSequence) _active.Add(t);
            _added.Clear();
        }
        float dt = _scene.Time.DeltaTime, udt = _scene.Time.UnscaledDeltaTime;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t._inSequence) continue; // taken over by a sequence after it started alone
            try { t.Advance(t.IgnoreTimeScale ? udt : dt); }
            catch (Exception e)
            {
                _scene.ReportException("Tween callback", e);
                t.Kill();
            }
        }
        // Ended tweens leave the list in place; those marked for recycling go back to their pools.
        int kept = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsActive && !t._inSequence) { _active[kept++] = t; continue; }
            if (!t._inSequence) GiveBack(t);
        }
        _active.RemoveRange(kept, _active.Count - kept);
    }
}

/// <summary>A reference to one use of a tween that may be recycled: once the tween has ended and been used again
/// by another animation, the handle reads as inactive and its Kill does nothing.</summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _generation;

    internal TweenHandle(Tween tween, int generation)
    {
        _tween = tween;
        _generation = generation;
    }

    public bool IsActive => _tween != null && _tween._generation == _generation && _tween.IsActive;

    public void Kill(bool complete = false)
    {
        if (IsActive) _tween!.Kill(complete);
    }
}
