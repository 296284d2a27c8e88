namespace Territory.Engine;

/// <summary>
/// Scenes of the build, by index (0 is the first one the window shows), and changing between them inside one
/// world. A change destroys every root object except those kept with <see cref="DontDestroyOnLoad"/> (and their
/// children), drops the tweens and delayed calls of the old scene, then builds the new scene into the same world:
/// the clock, the random generator, the systems (physics, path-finding, input) and the kept objects go on.
/// Managers of the old scene let their static instance go when they are destroyed, and the new scene's managers
/// register theirs as they are created; a kept manager stays registered, so a builder skips making a second one
/// when the kept one is there.
/// </summary>
public sealed partial class Scene
{
    private readonly List<Action<Scene>> _buildScenes = new();
    private readonly HashSet<GameObject> _kept = new();
    private int _pendingLoad = -1;

    /// <summary>The build index of the scene now loaded; -1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Number of scenes in the build.</summary>
    public int SceneCount => _buildScenes.Count;

    /// <summary>Scene loads done so far (the first one included).</summary>
    public int ScenesLoaded { get; private set; }

    /// <summary>Sets the scenes of the build, in index order.</summary>
    public void SetBuildScenes(IEnumerable<Action<Scene>> scenes)
    {
        _buildScenes.Clear();
        _buildScenes.AddRange(scenes);
    }

    /// <summary>Loads the scene with this build index: at the end of the current frame, or at once outside a frame.
    /// An index outside the build is reported and ignored; a second request in the same frame replaces the first.</summary>
    public void LoadScene(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)_buildScenes.Count)
        {
            Log.Error($"There is no scene with build index {buildIndex} (the build has {_buildScenes.Count}).");
            return;
        }
        _pendingLoad = buildIndex;
        if (!_inFrame) RunPendingLoad();
    }

    /// <summary>Loads the active scene again.</summary>
    public void ReloadActiveScene()
    {
        if (ActiveSceneIndex >= 0) LoadScene(ActiveSceneIndex);
    }

    /// <summary>Keeps a root object (with its children) across scene changes; a child keeps its root.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent != null) root = root.Parent;
        _kept.Add(root.GameObject);
    }

    public bool IsKeptOnLoad(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent != null) root = root.Parent;
        return _kept.Contains(root.GameObject);
    }

    private void RunPendingLoad()
    {
        int index = _pendingLoad;
        if (index < 0) return;
        _pendingLoad = -1;
        _kept.RemoveWhere(static g => g.IsDestroyed);
        foreach (var go in _objects.ToArray())
            if (go.Transform.Parent == null && !go.IsDestroyed && !_kept.Contains(go)) DestroyImmediate(go);
        CompactLists(all: true);
        Tweens.KillWhere(t => t.Link == null || !IsKeptOnLoad(t.Link));
        ActiveSceneIndex = index;
        ScenesLoaded++;
        try { _buildScenes[index](this); }
        catch (Exception e) { ReportException($"Building scene {index}", e); }
    }
}
