namespace Territory.GameFlow;

/// <summary>
/// The feature host: the object the switches sit under. When it is created it registers itself and applies the
/// validated switches of its object and all its active descendants, in hierarchy order. The scene creates it
/// after the game manager, the screen manager and the registry, and before the first start step.
/// </summary>
public sealed class Ko_FeatureManager : Component
{
    public static Ko_FeatureManager? instance;

    private readonly List<Ko_AbstractFeature> _features = new();

    /// <summary>Validated switches applied by the last <see cref="Reset"/>, in order.</summary>
    public IReadOnlyList<Ko_AbstractFeature> LastApplied => _applied;
    private readonly List<Ko_AbstractFeature> _applied = new();

    /// <summary>Builds the host object with one child object per switch, in order (an inactive entry's object
    /// is switched off), then the host component, which applies them.</summary>
    public static Ko_FeatureManager Build(Scene scene, IEnumerable<GameSettings.FeatureEntry> switches)
    {
        var host = new GameObject(scene, "FeatureManager");
        foreach (var e in switches)
        {
            var type = e.Flag != null ? typeof(Ko_FeatureFlag) : Ko_AbstractFeature.ByName.GetValueOrDefault(e.Switch);
            if (type == null) continue;
            var go = new GameObject(scene, e.Flag ?? e.Switch, host.Transform);
            var f = (Ko_AbstractFeature)Activator.CreateInstance(type)!;
            f.state = e.State;
            f.ABGroup = e.ABGroup;
            if (f is Ko_FeatureFlag flag) flag.Flag = e.Flag!;
            go.AddComponent(f);
            go.SetActive(e.Active);
        }
        return host.AddComponent<Ko_FeatureManager>();
    }

    protected internal override void Awake()
    {
        instance = this;
        Reset();
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Applies the validated switches again. Switches only ever set flags, so nothing is turned off.</summary>
    public void Reset()
    {
        _features.Clear();
        _applied.Clear();
        GameObject.GetComponentsInChildren(_features);
        foreach (var f in _features)
        {
            if (f.state != Ko_AbstractFeature.State.Validated) continue;
            f.OnApplyTesting();
            _applied.Add(f);
        }
    }
}
