namespace Territory.Engine;

/// <summary>
/// A scene object: a name, a tag, a physics layer, an active flag, a transform and the components attached
/// to it. It is active in the scene only when it and all its parents are active.
/// </summary>
public sealed class GameObject
{
    public const string UNTAGGED = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public GameObject(Scene scene, string name = "GameObject", Transform? parent = null)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        scene.Register(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag
    {
        get => _tag;
        set
        {
            if (value == _tag) return;
            _tag = value ?? UNTAGGED;
            // Physics worlds file colliders by tag too.
            foreach (var c in _components)
                if (c is Collider2D col) col.World?.Refile(col);
        }
    }
    private string _tag = UNTAGGED;
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components as a list, for loops that must not allocate.</summary>
    internal List<Component> ComponentList => _components;

    /// <summary>Bumped whenever a component is added or removed.</summary>
    internal int ComponentVersion { get; private set; }

    /// <summary>Physics layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            int layer = Math.Clamp(value, 0, 31);
            if (layer == _layer) return;
            int old = _layer;
            _layer = layer;
            // Grids that avoid some layers must learn that these colliders changed layer.
            foreach (var c in _components)
                if (c is Collider2D col) col.World?.LayerChanged(col, old);
        }
    }

    /// <summary>Destroyed for good: the object left the scene and its components got their destruction call.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked for destruction at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => ChainActive && !IsDestroyed;

    // Whether this object and every parent are switched on, kept until the scene's hierarchy next changes.
    private int _chainStamp = -1;
    private bool _chainActive;

    private bool ChainActive
    {
        get
        {
            int now = Scene.HierarchyVersion;
            if (_chainStamp == now) return _chainActive;
            var parent = Transform.Parent;
            _chainActive = _activeSelf && (parent == null || parent.GameObject.ChainActive);
            _chainStamp = now;
            return _chainActive;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        Scene.HierarchyVersion++;
        bool now = ActiveInHierarchy;
        if (was != now) Scene.PropagateActive(this, now);
    }

    internal void OnHierarchyChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (wasActive != now) Scene.PropagateActive(this, now);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Attaches a component made by the caller (for components whose constructor takes arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.Bind(this);
        _components.Add(c);
        ComponentVersion++;
        Scene.OnComponentAdded(c);
    }

    internal void RemoveComponentEntry(Component c)
    {
        _components.Remove(c);
        ComponentVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy) GetComponents(results);
        foreach (var child in Transform.ChildList)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => Name;
}
