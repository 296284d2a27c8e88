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

    public const string PLAYER_PREFS_BEST_FOR_LEVEL = "PLAYER_PREFS_BEST_FOR_LEVEL_";
    public const string PLAYER_PREFS_UNLOCKED_LEVEL = "PLAYER_PREFS_UNLOCKED_LEVEL_";

    /// <summary>Selects a map (−1: the classic circle): the arena is rebuilt and every competitor dies.</summary>
    public void SetCurrentLevel(int index)
    {
        CurrentIndex = index >= 0 && index < Maps.Count ? index : -1;
        Ko_Playground.Instance?.GenerateNewLevel();
        var registry = Ko_ZoneManager.instance;
        if (registry != null)
            foreach (var p in registry.Players.ToArray()) p.Die(true);
    }

    private string Order(Ko_MapDatas m) => m.m_Order.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public float GetBestForCurrentLevel()
    {
        var m = GetCurrentLevel();
        return m == null ? 0f : PlayerPrefs.GetFloat(PLAYER_PREFS_BEST_FOR_LEVEL + Order(m), 0f);
    }

    public void SetBestForCurrentLevel(float best, Rgba color, Rgba colorShadow)
    {
        var m = GetCurrentLevel();
        if (m != null) PlayerPrefs.SetFloat(PLAYER_PREFS_BEST_FOR_LEVEL + Order(m), best);
    }

    /// <summary>True when a best reaches the next map's unlock value and that map is still locked.</summary>
    public bool CheckNextLevelUnlock(float best)
    {
        int next = CurrentIndex + 1;
        if (CurrentIndex < 0 || next >= Maps.Count) return false;
        var m = Maps[next];
        return !Ko_PlayerPrefsX.GetBool(PLAYER_PREFS_UNLOCKED_LEVEL + Order(m)) && best >= m.m_UnlockValue;
    }

    public void UnlockNextLevel()
    {
        int next = CurrentIndex + 1;
        if (CurrentIndex >= 0 && next < Maps.Count) Ko_PlayerPrefsX.SetBool(PLAYER_PREFS_UNLOCKED_LEVEL + Order(Maps[next]), true);
    }
}
