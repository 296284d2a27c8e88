using System.Globalization;

namespace Territory.Progression;

/// <summary>
/// Map progression: the ordered list of maps, the current one (−1 is the classic circle), the best share and
/// its bar colours on every map, and the unlock marks. Map k + 1 opens when the best on map k reaches 50 + k
/// percent; the unlock of a map happens once, and its pop-up waits in <see cref="NextLevel"/> until the home
/// screen shows it. The first instance created is the one the game uses.
/// </summary>
public sealed class Ko_MapsManager : Component
{
    public sealed class EditorReferences
    {
        public List<Ko_MapDatas> Levels = new();
    }

    public const string PLAYER_PREFS_BEST_FOR_LEVEL = "PLAYER_PREFS_BEST_FOR_LEVEL_";
    public const string PLAYER_PREFS_COLOR_FOR_LEVEL = "PLAYER_PREFS_COLOR_FOR_LEVEL";
    public const string PLAYER_PREFS_COLORSHADOW_FOR_LEVEL = "PLAYER_PREFS_COLORSHADOW_FOR_LEVEL";
    public const string PLAYER_PREFS_UNLOCKED_LEVEL = "PLAYER_PREFS_UNLOCKED_LEVEL_";
    public const string PLAYER_PREFS_LAST_UNLOCKED_LEVEL = "PLAYER_PREFS_LAST_UNLOCKED_LEVEL";

    public static Ko_MapsManager? Instance;

    public EditorReferences references = new();
    private int _currentLevel = -1;

    /// <summary>A map the last game unlocked whose pop-up has not been shown yet.</summary>
    public Ko_MapDatas? NextLevel;

    /// <summary>The maps, in order.</summary>
    public List<Ko_MapDatas> Maps => references.Levels;

    /// <summary>Position of the current map in the list; −1 is the classic circle. Setting it changes only the
    /// selection (<see cref="SetCurrentLevel"/> also rebuilds the arena).</summary>
    public int CurrentIndex
    {
        get => _currentLevel;
        set => _currentLevel = value >= 0 && value < Maps.Count ? value : -1;
    }

    public static Ko_MapDatas? CurrentLevel => Instance is { IsDestroyed: false } m ? m.GetCurrentLevel() : null;

    protected internal override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed) return;
        Instance = this;
        SortLevels();
        _currentLevel = -1;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected internal override void Start() => PrepareLevels();

    /// <summary>Sorts the maps, sets each one's threshold and draws the pictures still missing (again when the
    /// list changed).</summary>
    public void PrepareLevels()
    {
        SortLevels();
        var arena = Ko_Playground.Instance;
        for (int k = 0; k < Maps.Count; k++)
        {
            var map = Maps[k];
            // The threshold is also set here, not only when the list is shown: a game started without the list
            // (--map) must still need 50 + k percent to open the next map.
            map.m_UnlockValue = 49 + k;
            map.m_LevelIcon ??= Ko_MapIcon.Draw(map, arena?.Color ?? Ko_MapIcon.DefaultColor, arena?.ShadowColor ?? Ko_MapIcon.DefaultShadow);
        }
    }

    /// <summary>Sorts the list by order (a stable sort: equal orders keep their places).</summary>
    public void SortLevels()
    {
        var sorted = Maps.OrderBy(m => m.m_Order).ToList();
        Maps.Clear();
        Maps.AddRange(sorted);
    }

    private static string Key(int k) => k.ToString(CultureInfo.InvariantCulture);

    public List<Ko_MapDatas> GetLevelList() => Maps;

    /// <summary>The selected map, or none in classic mode.</summary>
    public Ko_MapDatas? GetCurrentLevel() => _currentLevel >= 0 && _currentLevel < Maps.Count ? Maps[_currentLevel] : null;

    /// <summary>Switches maps (−1: the classic circle): the best score is reloaded, the arena rebuilt and every
    /// competitor dies. Choosing the current map changes nothing.</summary>
    public void SetCurrentLevel(int level)
    {
        if (level < -1 || level >= Maps.Count) level = -1;
        if (level == _currentLevel) return;
        _currentLevel = level;
        Ko_GameManager.instance?.UpdateBestScoreForLevel();
        NewArena();
    }

    /// <summary>Whether a match was started on the arena since it was last rebuilt.</summary>
    public bool ArenaPlayed { get; private set; }

    /// <summary>A match starts on the arena as it stands.</summary>
    public void MarkArenaPlayed() => ArenaPlayed = true;

    /// <summary>A maps game starts on a fresh arena: when the map's arena was played on already (the game before,
    /// then the bots behind the home screen and the list, which on a small map can own half of it by then), it is
    /// rebuilt and emptied as when the map is first chosen.</summary>
    public void FreshArenaForGame()
    {
        if (ArenaPlayed && _currentLevel >= 0) NewArena();
    }

    private void NewArena()
    {
        ArenaPlayed = false;
        Ko_Playground.Instance?.GenerateNewLevel();
        var registry = Ko_ZoneManager.instance;
        if (registry != null)
            foreach (var p in registry.Players.ToArray()) p.Die(true);
    }

    public void SelectNextLevel() => SetCurrentLevel(_currentLevel + 1);

    /// <summary>Back to the classic circle in the selection only.</summary>
    public void Reset() => _currentLevel = -1;

    public float GetBestForLevel(int index) => PlayerPrefs.GetFloat(PLAYER_PREFS_BEST_FOR_LEVEL + Key(index), 0f);

    public Rgba GetBestColorForLevel(int index) => ParseColor(PlayerPrefs.GetString(PLAYER_PREFS_COLOR_FOR_LEVEL + Key(index), ""));

    public Rgba GetBestColorShadowForLevel(int index) => ParseColor(PlayerPrefs.GetString(PLAYER_PREFS_COLORSHADOW_FOR_LEVEL + Key(index), ""));

    /// <summary>The best of the current map, or the classic best on the circle.</summary>
    public float GetBestForCurrentLevel() => _currentLevel < 0
        ? PlayerPrefs.GetFloat(Ko_GameManager.PLAYER_PREFS_BEST_SCORE, 0f)
        : GetBestForLevel(_currentLevel);

    public void SetBestForCurrentLevel(float best, Rgba color, Rgba colorShadow)
    {
        if (_currentLevel < 0) return;
        PlayerPrefs.SetFloat(PLAYER_PREFS_BEST_FOR_LEVEL + Key(_currentLevel), best);
        PlayerPrefs.SetString(PLAYER_PREFS_COLOR_FOR_LEVEL + Key(_currentLevel), ToHex(color));
        PlayerPrefs.SetString(PLAYER_PREFS_COLORSHADOW_FOR_LEVEL + Key(_currentLevel), ToHex(colorShadow));
    }

    /// <summary>True when this best opens the next map now: it reaches the current map's threshold (50 + k on
    /// map k) and no game unlocked the next map before.</summary>
    public bool CheckNextLevelUnlock(float best)
    {
        var map = GetCurrentLevel();
        return map != null && !IsNextLevelUnlocked() && best >= map.m_UnlockValue + 1f;
    }

    public bool IsNextLevelUnlocked() => PlayerPrefs.HasKey(PLAYER_PREFS_UNLOCKED_LEVEL + Key(_currentLevel + 1));

    /// <summary>Marks the next map unlocked and queues its pop-up; nothing on the last map (or the circle).</summary>
    public void UnlockNextLevel()
    {
        if (_currentLevel < 0 || _currentLevel + 1 >= Maps.Count) return;
        NextLevel = Maps[_currentLevel + 1];
        PlayerPrefs.SetInt(PLAYER_PREFS_UNLOCKED_LEVEL + Key(_currentLevel + 1), 1);
        PlayerPrefs.SetInt(PLAYER_PREFS_LAST_UNLOCKED_LEVEL, _currentLevel + 1);
    }

    public int LastUnlockLevel() => PlayerPrefs.GetInt(PLAYER_PREFS_LAST_UNLOCKED_LEVEL, 0);

    public float GetCurrentMapSizeScreen() => GetCurrentLevel()?.m_ScreenSize ?? 0f;

    /// <summary>Position of the map with this order number, or −1.</summary>
    public int IndexOfOrder(int order) => Maps.FindIndex(m => m.m_Order == order);

    public static string ToHex(Rgba c)
    {
        static int B(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return $"{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}";
    }

    /// <summary>"#" + the stored six digits read as an opaque colour; white when the text is not one.</summary>
    private static Rgba ParseColor(string hex) =>
        hex.Length == 6 && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)
            ? Ko_ColorUtils.HexToColor(v, 1f)
            : Rgba.White;
}
