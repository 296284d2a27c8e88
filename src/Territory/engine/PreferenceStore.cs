using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Territory.Engine;

/// <summary>The kind of a stored value.</summary>
public enum PreferenceKind : byte { Int, Float, String }

/// <summary>One stored value: an int32, a float32 or a string.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? String)
{
    public static PreferenceValue Of(int v) => new(PreferenceKind.Int, v, 0f, null);
    public static PreferenceValue Of(float v) => new(PreferenceKind.Float, 0, v, null);
    public static PreferenceValue Of(string v) => new(PreferenceKind.String, 0, 0f, v);
}

/// <summary>
/// The key-value preference store: per key at most one value, an int32, a float32 or a string. Values live in
/// memory and are written to <c>prefs.json</c> in the store's folder atomically (a temporary file with a
/// unique name, then a rename), on <see cref="Save"/>, on quit, and about a second after a change
/// (<see cref="Tick"/>). The folder is locked while the store is open: a second game on the same folder
/// runs on the values it read and never saves. A damaged or refused file is moved aside and the game starts
/// from defaults; a file that exists but cannot be read is never saved over; values dropped on load are
/// named and the original file is kept aside. The store never throws to the game, except for a null key,
/// which is a caller's mistake.
/// </summary>
public sealed partial class PreferenceStore : IDisposable
{
    public const string FILE_NAME = "prefs.json";
    public const string LOCK_NAME = "prefs.json.lock";
    public const double AUTOSAVE_DELAY = 1.0;

    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private bool _dirty;
    private double _dirtySince = -1;
    private double _now;
    private bool _reportedWriteFailure;
    private FileStream? _folderLock;
    private readonly object _saving = new();
    // What a save writes, kept for the next one: the text, its writer and the values in key order.
    private readonly System.Buffers.ArrayBufferWriter<byte> _json = new(4096);
    private Utf8JsonWriter? _writer;
    private readonly List<KeyValuePair<string, PreferenceValue>> _sorted = new();

    /// <summary>An in-memory store that never touches the disk.</summary>
    public PreferenceStore() { }

    /// <summary>A store kept in <paramref name="folder"/>/prefs.json: the folder is locked, then the file loaded.</summary>
    public PreferenceStore(string folder)
    {
        Folder = folder;
        TakeFolderLock();
        Load();
    }

    public string? Folder { get; }
    public string? FilePath => Folder == null ? null : Path.Combine(Folder, FILE_NAME);

    /// <summary>False after a write failed, or while saving is held back; the values are then only in memory.</summary>
    public bool CanWrite { get; private set; } = true;

    /// <summary>Why this store never saves (the file could not be read, or another game uses the folder); null
    /// when it saves normally.</summary>
    public string? SaveHeldBack { get; private set; }

    /// <summary>Opens the temporary file of a save; tests replace it to simulate a crash in the middle.</summary>
    internal Func<string, Stream> OpenTemp { get; set; } = StoredFile.CreateExclusive;

    public int Count { get { lock (_lock) return _values.Count; } }

    // ----- values -----

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.String ? e.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value) =>
        Set(key, PreferenceValue.Of(value ?? throw new ArgumentNullException(nameof(value))));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            if (_values.Remove(key)) MarkDirty();
    }

    public void DeleteAll()
    {
        StartedAfresh = false; // what the store holds from now on is the player's own start
        lock (_lock)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            MarkDirty();
        }
    }

    private void Set(string key, PreferenceValue e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old == e) return;
            _values[key] = e;
            MarkDirty();
        }
    }

    private void MarkDirty()
    {
        _dirty = true;
        if (_dirtySince < 0) _dirtySince = _now;
    }

    // ----- persistence -----

    /// <summary>Called once per frame with the real time: saves about a second after the first unsaved change.</summary>
    public void Tick(double realTimeSeconds)
    {
        _now = realTimeSeconds;
        bool due;
        lock (_lock) due = _dirty && _dirtySince >= 0 && _now - _dirtySince >= AUTOSAVE_DELAY;
        if (due) Save();
    }

    /// <summary>Writes the file now. Returns false when it could not be written or saving is held back (the
    /// values stay in memory).</summary>
    public bool Save()
    {
        // One save at a time: they share the buffer the file is written from.
        lock (_saving) return SaveNow();
    }

    private bool SaveNow()
    {
        ReadOnlyMemory<byte> json;
        lock (_lock)
        {
            if (Folder == null) { _dirty = false; _dirtySince = -1; return true; }
            _dirty = false;
            _dirtySince = -1;
            if (SaveHeldBack != null) return false;
            json = Serialize();
        }
        string path = FilePath!;
        try
        {
            Directory.CreateDirectory(Folder);
            StoredFile.WriteAtomic(path, json.Span, OpenTemp);
            if (!CanWrite) Log.Info($"Preferences are being saved again to {path}.");
            CanWrite = true;
            _reportedWriteFailure = false;
            _loadedBytes = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            CanWrite = false;
            lock (_lock) { _dirty = true; _dirtySince = _now; }
            if (!_reportedWriteFailure)
            {
                _reportedWriteFailure = true;
                Log.Error($"Preferences cannot be saved to {path} ({e.Message}). The game keeps running with " +
                          "its settings in memory; changes made now will be lost when it closes.");
            }
            return false;
        }
    }

    /// <summary>Lets the folder go (after the last save); the values stay readable.</summary>
    public void Dispose()
    {
        _folderLock?.Dispose();
        _folderLock = null;
    }

    /// <summary>Stops all saving for the rest of the run, saying why once.</summary>
    private void HoldBackSaving(string why)
    {
        SaveHeldBack = why;
        CanWrite = false;
    }

    /// <summary>An advisory lock on the folder (a lock file held open exclusively; the system lets it go when
    /// the game ends, however it ends).</summary>
    private void TakeFolderLock()
    {
        string lockPath = Path.Combine(Folder!, LOCK_NAME);
        try
        {
            Directory.CreateDirectory(Folder!);
            // A lock file is ours to make: no link planted at its name is followed, no pipe opened.
            var planted = new FileInfo(lockPath);
            if (planted.LinkTarget != null || StoredFile.IsOddThing(lockPath)) planted.Delete();
            _folderLock = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // Holding the lock, no other game is saving here: temporary files left are from a save that
            // was cut short (a crash, a power cut) and go.
            foreach (string stale in Directory.GetFiles(Folder!, FILE_NAME + ".*" + StoredFile.TEMP_SUFFIX))
                StoredFile.TryDelete(stale);
        }
        catch (IOException e) when (IsLockedByAnother(e))
        {
            HoldBackSaving("another copy of the game uses this folder");
            Log.Error($"The preferences folder {Folder} is in use by another copy of the game. This one runs on " +
                      "the settings it read, in memory, and saves nothing.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // No lock can be made (a read-only or missing folder): the first save reports the problem.
        }
    }

    // EWOULDBLOCK on Linux and macOS; a sharing violation on Windows.
    private static bool IsLockedByAnother(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020);

    /// <summary>The file's text, in a buffer kept from one save to the next (a save about every second of play
    /// makes no garbage). Valid until the next call; the caller holds the lock.</summary>
    private ReadOnlyMemory<byte> Serialize()
    {
        _json.ResetWrittenCount();
        if (_writer == null) _writer = new Utf8JsonWriter(_json, new JsonWriterOptions { Indented = true });
        else _writer.Reset(_json);
        var w = _writer;
        _sorted.Clear();
        foreach (var p in _values) _sorted.Add(p);
        _sorted.Sort(ByKey.Instance);
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        WriteGroup(w, "int", PreferenceKind.Int);
        WriteGroup(w, "float", PreferenceKind.Float);
        WriteGroup(w, "string", PreferenceKind.String);
        w.WriteEndObject();
        w.Flush();
        return _json.WrittenMemory;
    }

    private void WriteGroup(Utf8JsonWriter w, string name, PreferenceKind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, e) in _sorted)
        {
            if (e.Kind != kind) continue;
            switch (kind)
            {
                case PreferenceKind.Int: w.WriteNumber(key, e.Int); break;
                case PreferenceKind.Float:
                    // JSON has no NaN or infinity: those go as strings and read back as floats.
                    if (float.IsFinite(e.Float)) w.WriteNumber(key, e.Float);
                    else w.WriteString(key, e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString(key, e.String); break;
            }
        }
        w.WriteEndObject();
    }

    private sealed class ByKey : IComparer<KeyValuePair<string, PreferenceValue>>
    {
        public static readonly ByKey Instance = new();
        public int Compare(KeyValuePair<string, PreferenceValue> a, KeyValuePair<string, PreferenceValue> b) =>
            string.CompareOrdinal(a.Key, b.Key);
    }

    /// <summary>The folder of the preferences: the option, else TERRITORY_PREFS_DIR, else
    /// $XDG_CONFIG_HOME/territory, else ~/.config/territory.</summary>
    public static string DefaultFolder(string? option)
    {
        if (!string.IsNullOrEmpty(option)) return option;
        string? env = Environment.GetEnvironmentVariable("TERRITORY_PREFS_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "territory");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "territory");
    }
}

/// <summary>The game's preference store, reached by the static utilities of the game. The host sets it; until
/// then it is an in-memory store.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore _store = new();

    public static PreferenceStore Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => _store.SetInt(key, value);
    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public static void SetString(string key, string value) => _store.SetString(key, value);
    public static bool HasKey(string key) => _store.HasKey(key);
    public static void DeleteKey(string key) => _store.DeleteKey(key);
    public static void DeleteAll() => _store.DeleteAll();
    public static bool Save() => _store.Save();
}
