using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Territory.Engine;

/// <summary>
/// The key-value preference store: per key at most one value, an int32, a float32 or a string. Values live in
/// memory and are written to <c>prefs.json</c> in the store's folder atomically (a temporary file, then a
/// rename), on <see cref="Save"/>, on quit, and about a second after a change (<see cref="Tick"/>).
/// A file that cannot be read is moved aside and the game starts from defaults; a folder that cannot be
/// written leaves the game running on the values in memory. The store never throws to the game, except for
/// a null key, which is a caller's mistake.
/// </summary>
public sealed class PreferenceStore
{
    public const string FILE_NAME = "prefs.json";
    public const double AUTOSAVE_DELAY = 1.0;

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private bool _dirty;
    private double _dirtySince = -1;
    private double _now;
    private bool _reportedWriteFailure;

    /// <summary>An in-memory store that never touches the disk.</summary>
    public PreferenceStore() { }

    /// <summary>A store kept in <paramref name="folder"/>/prefs.json, loaded now.</summary>
    public PreferenceStore(string folder)
    {
        Folder = folder;
        Load();
    }

    public string? Folder { get; }
    public string? FilePath => Folder == null ? null : Path.Combine(Folder, FILE_NAME);

    /// <summary>False after a write failed; the values are then only in memory.</summary>
    public bool CanWrite { get; private set; } = true;

    /// <summary>Opens the temporary file of a save; tests replace it to simulate a crash in the middle.</summary>
    internal Func<string, Stream> OpenTemp { get; set; } =
        static p => new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough);

    public int Count { get { lock (_lock) return _values.Count; } }

    // ----- values -----

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) =>
        Set(key, new Entry(Kind.String, 0, 0f, value ?? throw new ArgumentNullException(nameof(value))));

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
        lock (_lock)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            MarkDirty();
        }
    }

    private void Set(string key, Entry e)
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

    /// <summary>Writes the file now. Returns false when it could not be written (the values stay in memory).</summary>
    public bool Save()
    {
        string json;
        lock (_lock)
        {
            if (Folder == null) { _dirty = false; _dirtySince = -1; return true; }
            json = Serialize();
            _dirty = false;
            _dirtySince = -1;
        }
        string path = FilePath!;
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var s = OpenTemp(temp))
            {
                var bytes = Encoding.UTF8.GetBytes(json);
                s.Write(bytes, 0, bytes.Length);
                if (s is FileStream fs) fs.Flush(flushToDisk: true); else s.Flush();
            }
            File.Move(temp, path, overwrite: true);
            if (!CanWrite) Log.Info($"Preferences are being saved again to {path}.");
            CanWrite = true;
            _reportedWriteFailure = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(temp);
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

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private string Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            WriteGroup(w, "int", Kind.Int);
            WriteGroup(w, "float", Kind.Float);
            WriteGroup(w, "string", Kind.String);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private void WriteGroup(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (e.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, e.I); break;
                case Kind.Float:
                    // JSON has no NaN or infinity: those go as strings and read back as floats.
                    if (float.IsFinite(e.F)) w.WriteNumber(key, e.F);
                    else w.WriteString(key, e.F.ToString(CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString(key, e.S); break;
            }
        }
        w.WriteEndObject();
    }

    private void Load()
    {
        string path = FilePath!;
        string text;
        try
        {
            if (!File.Exists(path)) return;
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be read from {path} ({e.Message}); starting from defaults.");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            int skipped = 0;
            foreach (var group in doc.RootElement.EnumerateObject())
            {
                if (group.Name == "version") continue;
                Kind? kind = group.Name switch { "int" => Kind.Int, "float" => Kind.Float, "string" => Kind.String, _ => null };
                if (kind == null || group.Value.ValueKind != JsonValueKind.Object) { skipped++; continue; }
                foreach (var p in group.Value.EnumerateObject())
                    if (!TryRead(kind.Value, p.Value, out var entry)) skipped++;
                    else _values[p.Name] = entry;
            }
            if (skipped > 0)
                Log.Error($"Preferences in {path}: {skipped} value(s) of the wrong kind or out of range were ignored.");
        }
        catch (JsonException e)
        {
            _values.Clear();
            string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            Log.Error($"The preferences file {path} is damaged ({e.Message}). It was kept as {aside} and the game " +
                      "starts with default settings.");
        }
    }

    private static bool TryRead(Kind kind, JsonElement v, out Entry entry)
    {
        entry = default;
        switch (kind)
        {
            case Kind.Int:
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) return false;
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case Kind.Float:
                float f;
                if (v.ValueKind == JsonValueKind.Number)
                {
                    if (!v.TryGetDouble(out double d)) return false;
                    f = (float)d; // out of float range reads as infinity, as the value would have been
                }
                else if (v.ValueKind != JsonValueKind.String ||
                         !float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f))
                    return false;
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            default:
                if (v.ValueKind != JsonValueKind.String) return false;
                entry = new Entry(Kind.String, 0, 0f, v.GetString()!);
                return true;
        }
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
