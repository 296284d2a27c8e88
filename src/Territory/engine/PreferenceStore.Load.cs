using System.Globalization;
using System.Text.Json;

namespace Territory.Engine;

/// <summary>
/// Reading <c>prefs.json</c>. What cannot be trusted is never silently lost: a damaged or refused file is
/// moved aside under a unique name; a file that exists but cannot be read is left alone and never saved
/// over; a value of the wrong kind, or one the game's rules refuse, is dropped by name and a copy of the
/// original file is kept aside before the next save replaces it.
/// </summary>
public sealed partial class PreferenceStore
{
    /// <summary>The tag of a damaged or refused file moved aside: prefs.json.corrupt-TIME.</summary>
    public const string CORRUPT_TAG = "corrupt";

    /// <summary>The tag of the copy kept when values were dropped on load: prefs.json.dropped-TIME.</summary>
    public const string DROPPED_TAG = "dropped";

    /// <summary>The bytes read at load, kept until the first save so that a copy can still be set aside.</summary>
    private byte[]? _loadedBytes;
    private bool _copiedAside;

    /// <summary>Reads files; tests replace it to inject a read fault.</summary>
    internal static Func<string, long, (StoredFile.ReadResult, byte[], string)> ReadFile { get; set; } = DefaultRead;

    private static (StoredFile.ReadResult, byte[], string) DefaultRead(string path, long max)
    {
        var r = StoredFile.TryRead(path, max, out var bytes, out var problem);
        return (r, bytes, problem);
    }

    /// <summary>The kept-aside copy made by the last load or check, if any.</summary>
    public string? AsideCopy { get; private set; }

    /// <summary>True when the file was damaged or refused and moved aside (<see cref="AsideCopy"/>): the store
    /// started empty.</summary>
    public bool StartedAfresh { get; private set; }

    private void Load()
    {
        string path = FilePath!;
        var (result, bytes, problem) = ReadFile(path, StoredFile.MAX_SETTINGS_BYTES);
        switch (result)
        {
            case StoredFile.ReadResult.Missing:
                return;
            case StoredFile.ReadResult.Failed:
                HoldBackSaving("the file could not be read");
                Log.Error($"Preferences could not be read from {path} ({problem}). The file is kept as it is and " +
                          "will not be saved over; the game runs on default settings in memory.");
                return;
            case StoredFile.ReadResult.Refused:
                SetAsideDamaged(path, $"it is refused: {problem}");
                return;
        }
        var dropped = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(JsonText.WithoutBom(bytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("it is not a JSON object");
            foreach (var group in doc.RootElement.EnumerateObject())
            {
                string groupName = JsonText.NameOf(group);
                if (groupName == "version") continue;
                PreferenceKind? kind = groupName switch
                {
                    "int" => PreferenceKind.Int, "float" => PreferenceKind.Float, "string" => PreferenceKind.String, _ => null,
                };
                if (kind == null || group.Value.ValueKind != JsonValueKind.Object)
                {
                    dropped.Add($"{groupName} (not a group of values)");
                    continue;
                }
                foreach (var p in group.Value.EnumerateObject())
                {
                    string? key = JsonText.TryName(p);
                    if (key == null) dropped.Add($"{JsonText.RawName(p)} (a key that is not valid text)");
                    else if (TryRead(kind.Value, p.Value, out var entry)) _values[key] = entry;
                    else dropped.Add($"{key} (not {Article(kind.Value)})");
                }
            }
        }
        catch (JsonException e)
        {
            _values.Clear();
            SetAsideDamaged(path, $"it is damaged: {e.Message}");
            return;
        }
        _loadedBytes = bytes;
        if (dropped.Count > 0) ReportDropped(dropped);
    }

    /// <summary>
    /// Goes through the values held now with the game's rules. A rule returns null to keep a value; a reason
    /// to drop it; or a reason and a replacement to mend it. Every refused key is named, and a copy of the
    /// original file is kept aside before the next save replaces it.
    /// </summary>
    public void CheckValues(Func<string, PreferenceValue, (string? Reason, PreferenceValue? Replacement)> rule)
    {
        var refused = new List<string>();
        lock (_lock)
        {
            foreach (var (key, value) in _values.ToList())
            {
                var (reason, replacement) = rule(key, value);
                if (reason == null) continue;
                if (replacement is { } r) _values[key] = r; else _values.Remove(key);
                refused.Add($"{key} ({reason})");
            }
        }
        if (refused.Count > 0) ReportDropped(refused);
    }

    private void ReportDropped(List<string> what)
    {
        string path = FilePath ?? FILE_NAME;
        string kept = "";
        if (Folder != null && _loadedBytes != null && SaveHeldBack == null)
        {
            if (!_copiedAside)
            {
                AsideCopy = StoredFile.CopyAside(path, DROPPED_TAG, _loadedBytes);
                _copiedAside = AsideCopy != null;
                if (AsideCopy == null) HoldBackSaving("no copy of the original file could be kept");
            }
            kept = AsideCopy != null
                ? $" The original file is kept as {AsideCopy}."
                : " No copy of the original file could be kept, so it will not be saved over.";
        }
        Log.Error($"Preferences in {path}: {what.Count} value(s) were refused and the defaults are used: " +
                  $"{string.Join(", ", what)}.{kept}");
    }

    private void SetAsideDamaged(string path, string why)
    {
        if (SaveHeldBack != null)
        {
            // Another game holds the folder: its file is not ours to move.
            Log.Error($"The preferences file {path} cannot be used ({why}); the game starts with default settings.");
            return;
        }
        string? aside = StoredFile.MoveAside(path, CORRUPT_TAG);
        if (aside == null)
        {
            HoldBackSaving("the damaged file could not be moved aside");
            Log.Error($"The preferences file {path} cannot be used ({why}) and could not be moved aside; it is left " +
                      "as it is and not saved over. The game runs on default settings in memory.");
            return;
        }
        AsideCopy = aside;
        StartedAfresh = true;
        Log.Error($"The preferences file {path} cannot be used ({why}). It was kept as {aside} and the game " +
                  "starts with default settings.");
    }

    private static string Article(PreferenceKind k) => k switch
    {
        PreferenceKind.Int => "a whole number in range",
        PreferenceKind.Float => "a number",
        _ => "a text",
    };

    private static bool TryRead(PreferenceKind kind, JsonElement v, out PreferenceValue entry)
    {
        entry = default;
        switch (kind)
        {
            case PreferenceKind.Int:
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) return false;
                entry = PreferenceValue.Of(i);
                return true;
            case PreferenceKind.Float:
                float f;
                if (v.ValueKind == JsonValueKind.Number)
                {
                    if (!v.TryGetDouble(out double d)) return false;
                    f = (float)d; // out of float range reads as infinity, as the value would have been
                }
                else if (v.ValueKind != JsonValueKind.String || TryText(v) is not { } t ||
                         !float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out f))
                    return false;
                entry = PreferenceValue.Of(f);
                return true;
            default:
                if (v.ValueKind != JsonValueKind.String || TryText(v) is not { } s) return false;
                entry = PreferenceValue.Of(s);
                return true;
        }
    }

    /// <summary>A string value, or null when it holds a broken escape (a lone surrogate).</summary>
    private static string? TryText(JsonElement v)
    {
        try { return v.GetString(); }
        catch (InvalidOperationException) { return null; }
    }
}
