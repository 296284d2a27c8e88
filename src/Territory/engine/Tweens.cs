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
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _start = default!;
    private bool _captured;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        End = end;
        Duration = MathF.Max(0f, float.IsFinite(duration) ? duration : 0f);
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
        Add(new ValueTween<float>(getter, setter, end, duration, LerpFloat));

    public ValueTween<Vec2> To(Func<Vec2> getter, Action<Vec2> setter, Vec2 end, float duration) =>
        Add(new ValueTween<Vec2>(getter, setter, end, duration, LerpVec2));

    public ValueTween<Vec3> To(Func<Vec3> getter, Action<Vec3> setter, Vec3 end, float duration) =>
        Add(new ValueTween<Vec3>(getter, setter, end, duration, LerpVec3));

    public ValueTween<Rgba> To(Func<Rgba> getter, Action<Rgba> setter, Rgba end, float duration) =>
        Add(new ValueTween<Rgba>(getter, setter, end, duration, LerpRgba));

    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Calls back after a delay of game time.</summary>
    public Tween DelayedCall(float seconds, Action callback) => Add(new DelayTween(seconds)).OnComplete(callback);

    private T Add<T>(T tween) where T : Tween
    {
        _added.Add(tween);
        // A zero-length value tween shows its end value at once; its completion still runs at the tween step.
        if (tween is ValueTween<float> or ValueTween<Vec2> or ValueTween<Vec3> or ValueTween<Rgba> && tween.Duration <= 0f)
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
        _active.RemoveAll(static t => !t.IsActive || t._inSequence);
    }
}
