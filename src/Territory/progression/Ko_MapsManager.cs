namespace Territory.Progression;

/// <summary>
/// Map progression: the list of stored maps and the selected one. This holds the selection the arena builds
/// from; unlocking, per-map scores and colours come with the maps work.
/// </summary>
public sealed partial class Ko_MapsManager : Component
{
    public static Ko_MapsManager? Instance;

    /// <summary>The stored maps, sorted by order.</summary>
    public List<Ko_MapDatas> Maps { get; } = new();

    /// <summary>Index into <see cref="Maps"/> of the selected map; −1 is the classic circle.</summary>
    public int CurrentIndex { get; set; } = -1;

    protected internal override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The selected map, or none in classic mode.</summary>
    public Ko_MapDatas? GetCurrentLevel() =>
        CurrentIndex >= 0 && CurrentIndex < Maps.Count ? Maps[CurrentIndex] : null;

    public static Ko_MapDatas? CurrentLevel => Instance is { IsDestroyed: false } m ? m.GetCurrentLevel() : null;
}
