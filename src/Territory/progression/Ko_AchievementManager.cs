using System.Globalization;

namespace Territory.Progression;

/// <summary>The numbers the game records for achievements. Each name is also the value's preference key
/// (an int, 0 when absent) and its key on the achievement event bus.</summary>
public enum Ko_AchievementKeys
{
    AllTimeScore = 0,
    /// <summary>Best share of one match, in hundredths of a percent.</summary>
    GameScore = 1,
    /// <summary>Returns to the game after more than a day away.</summary>
    ConsecutiveDays = 2,
    GamePlayed = 3,
    PlayedSkins = 4,
    UnlockedSkins = 5,
    /// <summary>Best kill count of one match.</summary>
    Kill = 6,
    /// <summary>Best share of a match played without killing, in hundredths of a percent.</summary>
    PacificScore = 7,
    /// <summary>1 once the local player killed the crowned leader; kept for the app's run only.</summary>
    Kingslayer = 8,
    /// <summary>Revives earned, in total.</summary>
    Revive = 9,
    /// <summary>Longest trip outside the zone, in whole seconds.</summary>
    SecondsOutsideZone = 10,
    /// <summary>Most kills without going home.</summary>
    Multikill = 11,
    Example = 12,
}

/// <summary>
/// The achievement store. Gameplay reports numbers under <see cref="Ko_AchievementKeys"/>, either for the run
/// (temporary) or in the preference store (persistent); every change is announced on a string-keyed event bus
/// whose listeners run in the order they were added. The achievements of <see cref="references"/> are made once,
/// as children of the manager, when it is created; each listens to its keys and validates itself. While
/// <see cref="Ko_GameManager.EnableAchievements"/> is off (always during a maps game) the setters do nothing at
/// all. The last manager created becomes <see cref="instance"/>.
/// </summary>
public sealed class Ko_AchievementManager : Component, HeadlessHost.IReportFigures
{
    public static Ko_AchievementManager? instance;

    /// <summary>The same as <see cref="instance"/>.</summary>
    public static Ko_AchievementManager? Instance => instance;

    /// <summary>The achievement templates, unattached; each is copied once when the manager is created.</summary>
    public List<Ko_Achievement> references = new();

    /// <summary>The live achievements, in template order.</summary>
    public readonly List<Ko_Achievement> achievements = new();

    private Dictionary<string, Action?>? eventDictionary;
    private readonly Dictionary<string, int> temporaryDataStore = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, int> TemporaryDataStore => temporaryDataStore;

    // The values run from 0 without gaps, so a value indexes its name.
    private static readonly string[] KeyNames = Enum.GetValues<Ko_AchievementKeys>().Order().Select(k => k.ToString()).ToArray();

    /// <summary>The key's name: its preference key and its event key.</summary>
    public static string KeyName(Ko_AchievementKeys key) =>
        (uint)key < (uint)KeyNames.Length ? KeyNames[(int)key] : key.ToString();

    protected internal override void Awake()
    {
        instance = this;
        eventDictionary ??= new Dictionary<string, Action?>(StringComparer.Ordinal);
        foreach (var template in references)
        {
            var live = template.CopyTemplate();
            var go = new GameObject(Scene, live.GetType().Name + live.objective.ToString(CultureInfo.InvariantCulture), Transform);
            go.AddComponent(live);
            achievements.Add(live);
        }
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static bool AchievementsOn => Ko_GameManager.instance is { IsDestroyed: false, EnableAchievements: true };

    // ----- event bus -----

    public static void StartListening(string key, Action listener)
    {
        var bus = instance?.eventDictionary;
        if (bus == null || key == null) return;
        bus[key] = bus.GetValueOrDefault(key) + listener;
    }

    public static void StopListening(string key, Action listener)
    {
        var bus = instance?.eventDictionary;
        if (bus == null || key == null || !bus.TryGetValue(key, out var e) || e == null) return;
        bus[key] = e - listener;
    }

    /// <summary>Runs every listener of the key, in the order added; nothing when the key has none.</summary>
    public static void TriggerEvent(string key)
    {
        var bus = instance?.eventDictionary;
        if (bus != null && key != null && bus.TryGetValue(key, out var e)) e?.Invoke();
    }

    // ----- data -----

    /// <summary>The run's value of the key if there is one, else the stored value (0 when absent).</summary>
    public int GetData(Ko_AchievementKeys key)
    {
        string n = KeyName(key);
        return temporaryDataStore.TryGetValue(n, out int v) ? v : PlayerPrefs.GetInt(n, 0);
    }

    /// <summary>The stored value of the key, ignoring the run's values.</summary>
    public int GetPersistentData(Ko_AchievementKeys key) => PlayerPrefs.GetInt(KeyName(key), 0);

    public int GetTemporaryData(Ko_AchievementKeys key) => temporaryDataStore.GetValueOrDefault(KeyName(key));

    public void SetTemporaryData(Ko_AchievementKeys key, int newData)
    {
        if (!AchievementsOn) return;
        string n = KeyName(key);
        temporaryDataStore[n] = newData;
        TriggerEvent(n);
    }

    public void IncrementTemporaryData(Ko_AchievementKeys key, int increment)
    {
        if (!AchievementsOn) return;
        string n = KeyName(key);
        temporaryDataStore[n] = Add(temporaryDataStore.GetValueOrDefault(n), increment);
        TriggerEvent(n);
    }

    public void DeleteTemporaryData(Ko_AchievementKeys key) => temporaryDataStore.Remove(KeyName(key));

    public void ResetTemporaryData() => temporaryDataStore.Clear();

    /// <summary>Stores the value (with <paramref name="best"/>: only when larger than the stored one), then
    /// announces the key either way.</summary>
    public void SetPersistentData(Ko_AchievementKeys key, int newData, bool best)
    {
        if (!AchievementsOn) return;
        string n = KeyName(key);
        if (!best || PlayerPrefs.GetInt(n, 0) < newData) PlayerPrefs.SetInt(n, newData);
        TriggerEvent(n);
    }

    public void IncrementPersistentData(Ko_AchievementKeys key, int increment)
    {
        if (!AchievementsOn) return;
        string n = KeyName(key);
        PlayerPrefs.SetInt(n, Add(PlayerPrefs.GetInt(n, 0), increment));
        TriggerEvent(n);
    }

    public void DeletePersistentData(Ko_AchievementKeys key) => PlayerPrefs.DeleteKey(KeyName(key));

    // A counter stops at the ends of the int range instead of wrapping round.
    private static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    // ----- queries -----

    /// <summary>The first achievement that unlocks the skin, or none.</summary>
    public static Ko_Achievement? GetAchievementForSkin(string skinId) => instance?.FindForSkin(skinId);

    internal Ko_Achievement? FindForSkin(string skinId)
    {
        foreach (var a in achievements)
            if (!a.IsDestroyed && a.unlockableSkinId == skinId) return a;
        return null;
    }

    public int ValidatedCount => achievements.Count(a => !a.IsDestroyed && a.IsValidated());

    public void AddFigures(RunReport report) => report.Extra["achievements_validated"] = ValidatedCount;
}

/// <summary>Lets the skin screens ask a manager they hold, as well as the type, for a skin's achievement.</summary>
public static class Ko_AchievementManagerLookup
{
    public static Ko_Achievement? GetAchievementForSkin(this Ko_AchievementManager manager, string skinId) =>
        manager.FindForSkin(skinId);
}
