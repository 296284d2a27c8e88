namespace Territory.Bots;

/// <summary>The local player's stored name and the pool of bot names (Chinese names join in when the interface
/// is in Chinese).</summary>
public sealed class Ko_NameManager : Component
{
    public const string PLAYER_PREFS_PLAYER_NAME = "PLAYER_PREFS_PLAYER_NAME";

    public static Ko_NameManager? Instance;

    private static string? _latin, _chinese;

    /// <summary>Latin-script names, comma separated (1183 names).</summary>
    public static string LIST_NAME => _latin ??= Read("latin.txt");

    /// <summary>Mostly Chinese-script names with a few Korean ones, comma separated (432 names).</summary>
    public static string LIST_NAME_CHINESE => _chinese ??= Read("chinese.txt");

    private string[] _names = Array.Empty<string>();

    public IReadOnlyList<string> Names => _names;

    protected internal override void Awake()
    {
        // The first manager of the scene stays the one everybody asks; a later one does not take over.
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        string text = Localization.IsChinese ? LIST_NAME + "," + LIST_NAME_CHINESE : LIST_NAME;
        // Split at every comma, no trimming, empty entries kept.
        _names = text.Split(',');
        // The lists are files like any other: their names pass the one name rule (empty entries stay).
        for (int i = 0; i < _names.Length; i++) _names[i] = Ko_PlayerName.Filter(_names[i]);
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Stores the name as the name rule cleans it.</summary>
    public static void SetPlayerName(string name) => PlayerPrefs.SetString(PLAYER_PREFS_PLAYER_NAME, Ko_PlayerName.Clean(name));

    /// <summary>The stored name, cleaned; the interface's word for "PLAYER" when none (or an empty one) is stored.</summary>
    public static string GetPlayerName() => Ko_PlayerName.CleanOrDefault(PlayerPrefs.GetString(PLAYER_PREFS_PLAYER_NAME, ""));

    public string GetRandomName() => _names.Length == 0 ? "" : _names[Random.Range(0, _names.Length)];

    /// <summary>A name from the pool, drawn as <see cref="GetRandomName()"/> with one draw; when a competitor
    /// already wears it, the next free name in the pool instead, so that two rivals on the board never share a
    /// name (the pool's own repeats included). Only when every name is taken does the drawn one repeat.</summary>
    public string GetRandomName(IReadOnlyList<Match.Ko_Player> taken)
    {
        if (_names.Length == 0) return "";
        int drawn = Random.Range(0, _names.Length);
        for (int k = 0; k < _names.Length; k++)
        {
            string name = _names[(drawn + k) % _names.Length];
            if (!Worn(taken, name)) return name;
        }
        return _names[drawn];
    }

    private static bool Worn(IReadOnlyList<Match.Ko_Player> players, string name)
    {
        string bare = name.Trim();
        foreach (var p in players)
            if (Alive.Is(p) && string.Equals(p.PlayerName.Trim(), bare, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static string Read(string file)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "names", file);
        if (StoredFile.TryRead(path, StoredFile.MAX_SETTINGS_BYTES, out var bytes, out string why) is var r && r == StoredFile.ReadResult.Ok)
            return System.Text.Encoding.UTF8.GetString(JsonText.WithoutBom(bytes).Span).TrimEnd('\r', '\n');
        Log.Error($"Bot names could not be read from {path} ({(r == StoredFile.ReadResult.Missing ? "it is missing" : why)}); bots are named by number.");
        return "";
    }
}
