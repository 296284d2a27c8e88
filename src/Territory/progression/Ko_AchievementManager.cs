namespace Territory.Progression;

/// <summary>The achievement values the match records.</summary>
public enum Ko_AchievementKeys
{
    Kill,
    Multikill,
    SecondsOutsideZone,
    GameScore,
    PacificScore,
    Kingslayer,
    Revive,
}

/// <summary>
/// Achievement counters. The match records its values here; objectives, persistence and skin unlocks come
/// with the achievements work, so for now the values are kept for the session.
/// </summary>
public sealed partial class Ko_AchievementManager : Component
{
    public static Ko_AchievementManager? Instance;

    private readonly Dictionary<Ko_AchievementKeys, int> _persistent = new();
    private readonly Dictionary<Ko_AchievementKeys, int> _temporary = new();

    protected internal override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Records a value; with <paramref name="best"/> only a larger value replaces the stored one.</summary>
    public void SetPersistentData(Ko_AchievementKeys key, int value, bool best)
    {
        if (best && _persistent.TryGetValue(key, out int old) && old >= value) return;
        _persistent[key] = value;
    }

    public void IncrementPersistentData(Ko_AchievementKeys key, int amount) =>
        _persistent[key] = _persistent.GetValueOrDefault(key) + amount;

    public void SetTemporaryData(Ko_AchievementKeys key, int value) => _temporary[key] = value;

    public int GetPersistentData(Ko_AchievementKeys key) => _persistent.GetValueOrDefault(key);
    public int GetTemporaryData(Ko_AchievementKeys key) => _temporary.GetValueOrDefault(key);
}
