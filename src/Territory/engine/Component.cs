using System.Collections;

namespace Territory.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object. The world calls, in this order over a component's life:
/// <list type="number">
/// <item><see cref="Awake"/> when it is added, then <see cref="OnEnable"/> if its object is active;</item>
/// <item><see cref="Start"/> once, at the start step of the first frame in which it is active and enabled;</item>
/// <item>every frame while active and enabled: trigger contacts, <see cref="Update"/>, its routines and delayed
/// calls, its tweens, <see cref="LateUpdate"/>, then end-of-frame waits;</item>
/// <item><see cref="OnDisable"/> / <see cref="OnEnable"/> when it or its object is switched off or on;</item>
/// <item><see cref="OnDestroy"/> when its object is destroyed.</item>
/// </list>
/// The full frame order is written in <see cref="Scene"/>. Exceptions thrown from a callback are logged and
/// counted; they never stop the frame.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool StartCalled;
    internal long AddedOrder; // when the scene learnt of it, for the order of start steps
    internal bool AwakeCalled;
    internal bool EnableCalled;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public GameTime Time => GameObject.Scene.Time;
    public GameRandom Random => GameObject.Scene.Random;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (GameObject.ActiveInHierarchy) Scene.SetComponentEnabled(this, value);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject != null && _gameObject.ActiveInHierarchy;

    internal void Bind(GameObject go) => _gameObject = go;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    // ----- routines -----

    /// <summary>Starts a routine; it runs at once up to its first wait. It stops when this object is switched off
    /// or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    // ----- delayed calls -----

    /// <summary>Calls <paramref name="call"/> after <paramref name="delay"/> seconds of game time. The call is known
    /// by its method name for <see cref="CancelInvoke(string)"/> and <see cref="IsInvoking(string)"/>.</summary>
    public void Invoke(Action call, float delay) => Scene.Routines.Schedule(this, call, call.Method.Name, delay, -1f);

    public void Invoke(string name, Action call, float delay) => Scene.Routines.Schedule(this, call, name, delay, -1f);

    public void InvokeRepeating(Action call, float delay, float rate) =>
        Scene.Routines.Schedule(this, call, call.Method.Name, delay, MathF.Max(rate, 0.0001f));

    public void CancelInvoke() => Scene.Routines.Cancel(this, null);

    public void CancelInvoke(string name) => Scene.Routines.Cancel(this, name);

    public void CancelInvoke(Action call) => Scene.Routines.Cancel(this, call.Method.Name);

    public bool IsInvoking(string name) => Scene.Routines.IsInvoking(this, name);

    public bool IsInvoking(Action call) => Scene.Routines.IsInvoking(this, call.Method.Name);

    public bool IsInvoking() => Scene.Routines.IsInvoking(this, null);

    // ----- object helpers -----

    /// <summary>Destroys an object at the end of the frame.</summary>
    public void Destroy(GameObject? go) => go?.Scene.Destroy(go);

    public void Destroy(GameObject? go, float delay) { if (go != null) Scene.Destroy(go, delay); }

    public void Destroy(Component? c) => c?.Scene.Destroy(c);

    public override string ToString() => $"{GetType().Name} on {_gameObject?.Name ?? "(detached)"}";
}

/// <summary>True when a component or object exists and has not been destroyed.</summary>
public static class Alive
{
    public static bool Is(Component? c) => c != null && !c.IsDestroyed;
    public static bool Is(GameObject? g) => g != null && !g.IsDestroyed;
}
