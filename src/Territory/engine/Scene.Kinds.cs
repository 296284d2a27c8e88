namespace Territory.Engine;

public sealed partial class Scene
{
    // The components of the kinds looked up every frame (the layout's canvases, the host's cameras, renderers
    // and lights), in the order of _components: kept from the first look-up on, so that a frame does not walk
    // every component of the scene (thousands, most of them the interface's) once per kind.
    private readonly Dictionary<Type, List<Component>> _kinds = new();

    /// <summary>The same as <see cref="FindObjectsOfType{T}"/>, in the same order, from a list of the kind that
    /// the scene keeps from the first call on: for kinds looked up every frame.</summary>
    public void FindObjectsOfKind<T>(List<T> results) where T : class
    {
        if (!_kinds.TryGetValue(typeof(T), out var kind))
        {
            kind = new List<Component>();
            foreach (var c in _components)
                if (c is T && !c.IsDestroyed) kind.Add(c);
            _kinds[typeof(T)] = kind;
        }
        foreach (var c in kind)
            if (c.IsActiveAndEnabled) results.Add((T)(object)c);
    }

    private void AddToKinds(Component c)
    {
        if (_kinds.Count == 0) return;
        foreach (var (type, list) in _kinds)
            if (type.IsInstanceOfType(c)) list.Add(c);
    }

    private void CompactKinds()
    {
        foreach (var list in _kinds.Values) list.RemoveAll(static c => c.IsDestroyed);
    }
}
