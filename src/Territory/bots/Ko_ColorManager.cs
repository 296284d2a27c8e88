namespace Territory.Bots;

/// <summary>
/// The 14 colour triples of the game (zone, shadow, score) and who holds which: the local player's index is
/// picked first, bots take the others, and a colour comes back when its zone dies.
/// </summary>
public sealed class Ko_ColorManager : Component
{
    public static Ko_ColorManager? Instance;

    public static readonly uint[] _colors =
    {
        0x3EA8FB, 0x383838, 0xAFE635, 0x0074A6, 0xF08A0C, 0xFC4A3C, 0xFF88A5,
        0xE069DB, 0xE54C99, 0x9B37E4, 0xFFCC00, 0x008B55, 0x33CCCC, 0x3BD275,
    };

    public static readonly uint[] _shadowColors =
    {
        0x2F7EBD, 0x242424, 0x86B027, 0x005B82, 0xE16D38, 0xC93B30, 0xD66484,
        0xB04DAC, 0xB03A76, 0x7A28B5, 0xFFA22F, 0x006940, 0x289E9E, 0x299151,
    };

    public static readonly uint[] _scoreColors =
    {
        0x2A70A8, 0x000000, 0x789E23, 0x004D6E, 0xC9582E, 0xA83127, 0xBF5876,
        0x994396, 0x943163, 0x6C24A1, 0xF08A0C, 0x005735, 0x2F8A8A, 0x26874B,
    };

    public const int COLOR_COUNT = 14;

    private readonly List<int> _colorsIndexAvailable = new();
    private int _playerColorIndex = -1;

    public int PlayerColorIndex => _playerColorIndex;
    public IReadOnlyList<int> AvailableIndexes => _colorsIndexAvailable;

    protected internal override void Awake()
    {
        // The first manager of the scene stays the one everybody asks; a later one does not take over.
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        for (int i = 0; i < COLOR_COUNT; i++) _colorsIndexAvailable.Add(i);
        SetPlayerColor();
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A new random colour for the local player; any bot holding it dies.</summary>
    public int SetPlayerColor() => SetPlayerIndex(Random.Range(0, COLOR_COUNT));

    public int SetPlayerSpecificColor(int index) => SetPlayerIndex(Math.Clamp(index, 0, COLOR_COUNT - 1));

    private int SetPlayerIndex(int index)
    {
        if (_playerColorIndex >= 0) DeregisterColorIndex(_playerColorIndex);
        _playerColorIndex = index;
        var registry = Ko_ZoneManager.instance;
        if (registry != null)
            foreach (var p in registry.Players.ToArray())
                if (Alive.Is(p) && p.PlayerZone != null && p.PlayerZone.IndexColor == index && p.IsIA) p.Die(true);
        _colorsIndexAvailable.Remove(_playerColorIndex);
        return _playerColorIndex;
    }

    /// <summary>Takes a random free index; 0 when none is free (the bot then shares colour 0).</summary>
    public int GetRandomColorIndex()
    {
        if (_colorsIndexAvailable.Count == 0) return 0;
        int at = Random.Range(0, _colorsIndexAvailable.Count);
        int index = _colorsIndexAvailable[at];
        _colorsIndexAvailable.RemoveAt(at);
        return index;
    }

    public void DeregisterColorIndex(int index)
    {
        if (!_colorsIndexAvailable.Contains(index)) _colorsIndexAvailable.Add(index);
    }

    public static Rgba GetColorForIndex(int i) => Ko_ColorUtils.HexToColor(_colors[Math.Clamp(i, 0, COLOR_COUNT - 1)], 1f);
    public static Rgba GetShadowColorForIndex(int i) => Ko_ColorUtils.HexToColor(_shadowColors[Math.Clamp(i, 0, COLOR_COUNT - 1)], 1f);
    public static Rgba GetScoreColorForIndex(int i) => Ko_ColorUtils.HexToColor(_scoreColors[Math.Clamp(i, 0, COLOR_COUNT - 1)], 1f);

    public static List<int> GetPossibleColorIndexes() => Enumerable.Range(0, COLOR_COUNT).ToList();
}

public static class Ko_ColorUtils
{
    public static Rgba HexToColor(uint hexVal, float alpha) =>
        new(((hexVal >> 16) & 0xFF) / 255f, ((hexVal >> 8) & 0xFF) / 255f, (hexVal & 0xFF) / 255f, alpha);

    public static Rgba SetAlpha(Rgba color, float alpha) => color with { A = alpha };

    public static Rgba SetAlpha(Rgba color, int alpha) => color with { A = alpha / 255f };
}
