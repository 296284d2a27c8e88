namespace Territory.Engine;

/// <summary>
/// One game world: its objects and components, clock, random generator, routines, tweens and the systems that
/// the physics and path-finding layers hook in. The host calls <see cref="Update"/>, draws, then calls
/// <see cref="EndFrame"/>. The order of a frame, written once here:
/// <list type="number">
/// <item>the host reads input (before <see cref="Update"/>);</item>
/// <item>the clock advances (capped frame time, time scale);</item>
/// <item>frame-start systems (route-finding answers arrive here);</item>
/// <item>start steps of components that are active and not started yet, including those created last frame;</item>
/// <item>physics: bodies move and trigger contacts are delivered;</item>
/// <item>per-frame <see cref="Component.Update"/> of every active component;</item>
/// <item>routines, then delayed calls;</item>
/// <item>tweens;</item>
/// <item>after-frame <see cref="Component.LateUpdate"/> (the camera follows the position reached this frame);</item>
/// <item>the host draws;</item>
/// <item><see cref="EndFrame"/>: routines waiting for the end of the frame, then destruction of the objects
/// destroyed during the frame, then the scene change asked for during the frame, if any (see
/// <see cref="LoadScene"/>).</item>
/// </list>
/// Bodies move and contacts arrive before the per-frame work reads positions.
/// </summary>
public sealed partial class Scene
{
    /// <summary>A system stepped by the world at a fixed point of the frame (physics, path-finding).</summary>
    public interface ISystem
    {
        /// <summary>Called at the frame-start step, before the start steps.</summary>
        void FrameStart(Scene scene) { }

        /// <summary>Called at the physics step, after the start steps and before the per-frame work.</summary>
        void PhysicsStep(Scene scene, float deltaTime) { }
    }

    private enum Callback { Awake, OnEnable, OnDisable, Start, Update, LateUpdate, OnDestroy, Pause, Focus, Quit }

    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    // The components whose kind has a per-frame (or after-frame) step of its own, in the order of _components:
    // most components (renderers, colliders, the interface's parts) have none, and are not walked for it.
    private readonly List<Component> _updaters = new(), _lateUpdaters = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool Late)> _steps = new();
    // Start steps: a component is ready to start once it is switched on and its object active. It can only
    // become ready by being added or switched on, so those are the only ones the start pass looks at: the
    // components waiting meanwhile (those of hidden screens and idle pools, most of them) are never walked.
    // The pass starts them in the order they were added, as a walk over every waiting component would.
    private readonly List<Component> _startCandidates = new(); // for the next round of the pass
    private readonly PriorityQueue<Component, long> _startRound = new(); // this round's, by order of addition
    private long _addedCount;
    private long _startingAt = long.MaxValue; // order of the component whose start step runs (MaxValue: none)
    private readonly List<GameObject> _toDestroy = new();
    private readonly List<Component> _componentsToDestroy = new();
    // What one round of the end-of-frame destruction works through (the queues above fill again meanwhile).
    private readonly List<GameObject> _flushObjects = new();
    private readonly List<Component> _flushComponents = new();
    private readonly List<ISystem> _systems = new();
    private bool _inFrame;
    private bool _componentsDirty;
    // Components destroyed since the component lists were last cleared of them.
    private int _destroyedSince;

    public Scene(int seed = 0)
    {
        Random = new GameRandom(seed);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
    }

    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }

    /// <summary>The camera the game draws the arena with and converts screen points through.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>Exceptions caught from game callbacks since the world began (each is logged).</summary>
    public int ExceptionCount { get; private set; }

    public IReadOnlyList<GameObject> Objects => _objects;
    public int ComponentCount => _components.Count - _destroyedSince; // destroyed ones may still be listed

    /// <summary>Services the game registers for its components to find (physics world, path-finder, input).</summary>
    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>The world's system of a kind, made and added on first use.</summary>
    public T GetOrAddSystem<T>(Func<Scene, T> make) where T : class, ISystem
    {
        var s = GetSystem<T>();
        if (s != null) return s;
        s = make(this);
        AddSystem(s);
        return s;
    }

    public void AddSystem(ISystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    /// <summary>Scene objects made since the world began.</summary>
    public long ObjectsMade { get; private set; }

    /// <summary>Bumped whenever an object is switched on or off or changes parent: objects keep whether their
    /// chain of parents is all switched on, and work it out again only after a bump.</summary>
    internal int HierarchyVersion;

    internal void Register(GameObject go)
    {
        _objects.Add(go);
        ObjectsMade++;
    }

    internal void ReportException(string context, Exception e)
    {
        ExceptionCount++;
        Log.Exception(context, e);
    }

    // ----- frame -----

    /// <summary>Runs one frame up to and including the after-frame step.</summary>
    public void Update(float rawDeltaSeconds)
    {
        _inFrame = true;
        Time.BeginFrame(rawDeltaSeconds);
        foreach (var s in _systems)
        {
            try { s.FrameStart(this); }
            catch (Exception e) { ReportException($"Frame start of {s.GetType().Name}", e); }
        }
        RunStarts();
        float dt = Time.DeltaTime;
        foreach (var s in _systems)
        {
            try { s.PhysicsStep(this, dt); }
            catch (Exception e) { ReportException($"Physics step of {s.GetType().Name}", e); }
        }
        RunAll(Callback.Update);
        Routines.Step();
        Tweens.Step();
        RunAll(Callback.LateUpdate);
    }

    /// <summary>Ends the frame after drawing: end-of-frame waits, then destruction.</summary>
    public void EndFrame()
    {
        Routines.EndOfFrame();
        FlushDestroy();
        _inFrame = false;
        RunPendingLoad();
    }

    /// <summary>Update and EndFrame together, for hosts that draw nothing.</summary>
    public void Step(float deltaSeconds)
    {
        Update(deltaSeconds);
        EndFrame();
    }

    private void RunStarts()
    {
        // Rounds, as walks over the waiting components in order: one readied by a start step starts in the same
        // round when it comes later in that order (components created by a start step, say), else in the next.
        // What the last round allowed readies waits for the next frame.
        for (int guard = 0; guard < 16 && _startCandidates.Count > 0; guard++)
        {
            foreach (var c in _startCandidates) _startRound.Enqueue(c, c.AddedOrder);
            _startCandidates.Clear();
            bool any = false;
            while (_startRound.TryDequeue(out var c, out long order))
            {
                if (c.IsDestroyed || c.StartCalled || !c.IsActiveAndEnabled) continue;
                c.StartCalled = true;
                any = true;
                _startingAt = order;
                Call(c, Callback.Start);
                _startingAt = long.MaxValue;
            }
            if (!any) break;
        }
    }

    /// <summary>The component was added or switched on: it may be ready to start.</summary>
    private void MayStart(Component c)
    {
        if (c.StartCalled) return;
        if (c.AddedOrder > _startingAt) _startRound.Enqueue(c, c.AddedOrder); // still ahead in this round
        else _startCandidates.Add(c);
    }

    private void RunAll(Callback kind)
    {
        var list = kind == Callback.Update ? _updaters : _lateUpdaters;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.StartCalled && c.IsActiveAndEnabled) Call(c, kind);
        }
    }

    /// <summary>Whether a kind of component has a per-frame step and an after-frame step of its own.</summary>
    private static (bool Update, bool Late) StepsOf(Type type) => _steps.GetOrAdd(type, static t =>
    {
        const System.Reflection.BindingFlags FLAGS = System.Reflection.BindingFlags.Instance |
            System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        static bool Own(Type t, string name) => t.GetMethod(name, FLAGS, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return (Own(t, nameof(Component.Update)), Own(t, nameof(Component.LateUpdate)));
    });

    private void Call(Component c, Callback kind, bool flag = false)
    {
        try
        {
            switch (kind)
            {
                case Callback.Awake: c.Awake(); break;
                case Callback.OnEnable: c.OnEnable(); break;
                case Callback.OnDisable: c.OnDisable(); break;
                case Callback.Start: c.Start(); break;
                case Callback.Update: c.Update(); break;
                case Callback.LateUpdate: c.LateUpdate(); break;
                case Callback.OnDestroy: c.OnDestroy(); break;
                case Callback.Pause: c.OnApplicationPause(flag); break;
                case Callback.Focus: c.OnApplicationFocus(flag); break;
                case Callback.Quit: c.OnApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            ReportException($"{kind} of {c}", e);
        }
    }

    // ----- application events -----

    public void SendApplicationPause(bool paused) => Broadcast(Callback.Pause, paused);
    public void SendApplicationFocus(bool focused) => Broadcast(Callback.Focus, focused);
    public void SendApplicationQuit() => Broadcast(Callback.Quit, false);

    private void Broadcast(Callback kind, bool flag)
    {
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.IsActiveAndEnabled) Call(c, kind, flag);
        }
    }

    // ----- component life -----

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        var (update, late) = StepsOf(c.GetType());
        if (update) _updaters.Add(c);
        if (late) _lateUpdaters.Add(c);
        AddToKinds(c);
        c.AddedOrder = ++_addedCount;
        MayStart(c);
        c.AwakeCalled = true;
        Call(c, Callback.Awake);
        if (!c.IsDestroyed && c.IsActiveAndEnabled && !c.EnableCalled)
        {
            c.EnableCalled = true;
            Call(c, Callback.OnEnable);
        }
    }

    internal void SetComponentEnabled(Component c, bool enabled)
    {
        if (enabled && !c.EnableCalled)
        {
            c.EnableCalled = true;
            MayStart(c);
            Call(c, Callback.OnEnable);
        }
        else if (!enabled && c.EnableCalled)
        {
            c.EnableCalled = false;
            Call(c, Callback.OnDisable);
        }
    }

    internal void PropagateActive(GameObject root, bool active)
    {
        // Routines and delayed calls stop on every object switched off, children included.
        if (!active) Routines.StopAllOf(root);
        foreach (var c in root.ComponentList)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            SetComponentEnabled(c, active);
        }
        foreach (var child in root.Transform.ChildList)
            if (child.GameObject.ActiveSelf) PropagateActive(child.GameObject, active);
    }

    // ----- instantiate / destroy -----

    /// <summary>Destroys an object and its children at the end of the frame (at once outside a frame).</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.IsDestroyPending) return;
        if (!_inFrame) { DestroyImmediate(go); return; }
        go.IsDestroyPending = true;
        _toDestroy.Add(go);
    }

    /// <summary>Destroys an object after a delay of game time.</summary>
    public void Destroy(GameObject go, float delay)
    {
        if (delay <= 0f) { Destroy(go); return; }
        Tweens.DelayedCall(delay, () => { if (!go.IsDestroyed) Destroy(go); });
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        if (!_inFrame) { DestroyComponentNow(c); return; }
        _componentsToDestroy.Add(c);
    }

    /// <summary>Destroys an object and its children now.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        bool wasActive = go.ActiveInHierarchy;
        if (wasActive) PropagateActive(go, false);
        DestroyTree(go);
        go.Transform.DetachAll();
        _componentsDirty = true;
        if (!_inFrame) CompactLists();
    }

    private void DestroyTree(GameObject go)
    {
        // Children first, so a parent's destruction step can still see a consistent tree above it.
        for (int i = go.Transform.ChildCount - 1; i >= 0; i--)
            DestroyTree(go.Transform.GetChild(i).GameObject);
        Routines.StopAllOf(go);
        var components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            Call(c, Callback.OnDestroy);
            c.IsDestroyed = true;
            _destroyedSince++;
        }
        go.IsDestroyed = true;
        go.IsDestroyPending = false;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnableCalled) { c.EnableCalled = false; Call(c, Callback.OnDisable); }
        Routines.StopAll(c);
        Routines.Cancel(c, null);
        Call(c, Callback.OnDestroy);
        c.IsDestroyed = true;
        _destroyedSince++;
        c.GameObject.RemoveComponentEntry(c);
        _componentsDirty = true;
        if (!_inFrame) CompactLists();
    }

    private void FlushDestroy()
    {
        // Destroying can destroy more (a destruction step may destroy another object): loop until empty.
        for (int guard = 0; guard < 64 && (_toDestroy.Count > 0 || _componentsToDestroy.Count > 0); guard++)
        {
            if (_componentsToDestroy.Count > 0)
            {
                var comps = _flushComponents;
                comps.AddRange(_componentsToDestroy);
                _componentsToDestroy.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
                comps.Clear();
            }
            if (_toDestroy.Count > 0)
            {
                var gos = _flushObjects;
                gos.AddRange(_toDestroy);
                _toDestroy.Clear();
                foreach (var go in gos) DestroyImmediate(go);
                gos.Clear();
            }
        }
        CompactLists();
    }

    /// <summary>Takes destroyed objects out of the object list. Destroyed components, which every walk over
    /// the component lists passes over, are taken out once they are an eighth of them (or with
    /// <paramref name="all"/>): a frame in which a few die does not walk every component.</summary>
    private void CompactLists(bool all = false)
    {
        if (!_componentsDirty) return;
        _componentsDirty = false;
        _objects.RemoveAll(static g => g.IsDestroyed);
        if (!all && _destroyedSince * 8 < _components.Count) return;
        _destroyedSince = 0;
        _components.RemoveAll(static c => c.IsDestroyed);
        _updaters.RemoveAll(static c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        CompactKinds();
    }

    /// <summary>Destroys every object: the world is closing.</summary>
    public void Clear()
    {
        foreach (var go in _objects.ToArray())
            if (go.Transform.Parent == null) DestroyImmediate(go);
        CompactLists(all: true);
        Tweens.KillAll();
    }

    // ----- look-ups -----

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsActiveAndEnabled) results.Add(t);
    }

    public GameObject? Find(string name)
    {
        foreach (var go in _objects)
            if (go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }
}

/// <summary>Something the game can instantiate: a factory that builds a scene object and its components.</summary>
public sealed class Template(string name, Func<Scene, Transform?, GameObject> build)
{
    public string Name { get; } = name;

    public GameObject Instantiate(Scene scene, Transform? parent = null) => build(scene, parent);

    public GameObject Instantiate(Scene scene, Vec3 position, Quat rotation, Transform? parent = null)
    {
        var go = build(scene, parent);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }

    public override string ToString() => Name;
}
