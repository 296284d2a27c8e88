/*
 * Turns a folder of JSON map files into checked map objects. LoadAll walks the files and hands
 * each to TryLoad, which reads and parses the bytes and passes the root to Parse. Parse looks for
 * unreadable values, then has Read and ReadFields check presence and types, and last asks
 * Ko_MapShape.Problem about limits and outline. The first failure ends that map: the result is
 * null and the out text names the map, and the field where one is at fault.
 */
using System.Text.Json;

namespace Territory.Match;

/// <summary>
/// One authored map: its outline (authored in the x–z plane), one direction per vertex for the death outline,
/// and its settings. Stored as one JSON file per map under the game's assets/maps folder.
/// </summary>
public sealed class Ko_MapDatas
{
    /// <summary>
    /// Starts below the 0 to 9999 that Ko_MapShape accepts, so a map whose order was not set fails
    /// the shape check.
    /// </summary>
    public int m_Order = -1;
    public int m_PlayerCount = 10;
    public float m_ScaleFactor = 1f;
    public int m_PointCount;
    public List<Vec3> m_Points = new();
    public List<Vec3> m_Directions = new();
    public List<float> m_Distances = new();
    public Sprite? m_LevelIcon;
    /// <summary>
    /// Filled from the JSON field m_LevelIcon, which holds a file name or null; reading leaves the
    /// sprite itself unset.
    /// </summary>
    public string? m_LevelIconFile;
    public float m_ScreenSize;
    public bool m_Unlocked;
    public float m_UnlockValue;

    /// <summary>The file it was read from.</summary>
    public string Source { get; private set; } = "";

    /// <summary>
    /// Each name here must be present in a map file. ReadFields later calls GetProperty, which
    /// throws KeyNotFoundException on an absent name, and TryLoad catches only JsonException, so a
    /// newly read field belongs in this list too.
    /// </summary>
    private static readonly string[] FIELDS =
    {
        "m_Order", "m_PlayerCount", "m_ScaleFactor", "m_PointCount", "m_Points", "m_Directions", "m_Distances",
        "m_LevelIcon", "m_ScreenSize", "m_Unlocked", "m_UnlockValue",
    };

    /// <summary>The folder of the shipped maps, next to the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "maps");

    /// <summary>Reads every map file of a folder, sorted by order. A bad file is reported (file and field) and
    /// left out; the others still load.</summary>
    public static List<Ko_MapDatas> LoadAll(string folder, List<string>? problems = null)
    {
        var maps = new List<Ko_MapDatas>();
        // A missing folder gives an empty list and reports no problem.
        if (!Directory.Exists(folder)) return maps;
        foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var map = TryLoad(file, out string? problem);
            if (map != null) maps.Add(map);
            else
            {
                // Every path on which TryLoad returns null also sets the problem text, which the
                // "!" relies on; a new failure path must do the same.
                problems?.Add(problem!);
                Log.Error(problem!);
            }
        }
        maps.Sort((a, b) => a.m_Order.CompareTo(b.m_Order));
        return maps;
    }

    public static Ko_MapDatas? TryLoad(string file, out string? problem)
    {
        problem = null;
        string name = Path.GetFileName(file);
        var read = StoredFile.TryRead(file, StoredFile.MAX_MAP_BYTES, out var bytes, out string why);
        if (read != StoredFile.ReadResult.Ok)
        {
            // LoadAll has just listed the file, so Missing here means it disappeared before it
            // could be read.
            problem = $"Map {name} is left out: it cannot be read ({(read == StoredFile.ReadResult.Missing ? "it is gone" : why)}).";
            return null;
        }
        try
        {
            // The parser rejects a byte order mark in raw UTF-8 bytes, so it is cut off first. The
            // map copies its numbers and strings out, so the document can be disposed on return.
            using var doc = JsonDocument.Parse(JsonText.WithoutBom(bytes));
            return Parse(doc.RootElement, name, out problem);
        }
        catch (JsonException e)
        {
            problem = $"Map {name} is left out: it cannot be read ({e.Message}).";
            return null;
        }
    }

    public static Ko_MapDatas? Parse(JsonElement root, string name, out string? problem)
    {
        problem = null;
        string? failure = null;
        // Must run before the fields are read: GetString throws InvalidOperationException on a
        // lone surrogate, which TryLoad would not catch.
        if (JsonText.FirstUnreadable(root, "") is { } at)
        {
            // A text with a broken escape (a lone surrogate), or a number beyond any range.
            problem = $"Map {name} is left out: field {at} holds a text that is not valid text or a number that is not finite.";
            return null;
        }
        var m = Read(root, name, ref failure);
        // The pattern matches only a non-null result, so a good map falls through to the return
        // below.
        if (m != null && Ko_MapShape.Problem(m) is var (field, reason))
        {
            problem = $"Map {name} is left out: field {field} {reason}.";
            return null;
        }
        problem = failure;
        return m;
    }

    private static Ko_MapDatas? Read(JsonElement root, string name, ref string? problem)
    {
        // A local function cannot capture a ref parameter, so Fail writes to this local and it is
        // copied out afterwards.
        string? why = null;
        void Fail(string field, string reason) => why = $"Map {name} is left out: field {field} {reason}.";
        var m = ReadFields(root, name, Fail);
        problem = why;
        return why == null ? m : null;
    }

    private static Ko_MapDatas? ReadFields(JsonElement root, string name, Action<string, string> Fail)
    {
        if (root.ValueKind != JsonValueKind.Object) { Fail("(root)", "is not an object"); return null; }
        foreach (var f in FIELDS)
            if (!root.TryGetProperty(f, out _)) { Fail(f, "is missing"); return null; }
        var m = new Ko_MapDatas { Source = name };
        foreach (var (field, set) in new (string, Action<int>)[]
                 { ("m_Order", v => m.m_Order = v), ("m_PlayerCount", v => m.m_PlayerCount = v), ("m_PointCount", v => m.m_PointCount = v) })
        {
            var e = root.GetProperty(field);
            // TryGetInt32 refuses fractions and values outside the int range: 10.5 and 3000000000
            // both fail.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) { Fail(field, "is not a whole number"); return null; }
            set(v);
        }
        foreach (var (field, set) in new (string, Action<float>)[]
                 { ("m_ScaleFactor", v => m.m_ScaleFactor = v), ("m_ScreenSize", v => m.m_ScreenSize = v), ("m_UnlockValue", v => m.m_UnlockValue = v) })
        {
            var e = root.GetProperty(field);
            // A wrong type becomes NaN, so one finiteness test covers both faults. It runs after
            // the cast because 1e39 fits a double but is infinite as a float.
            float v = e.ValueKind == JsonValueKind.Number ? (float)e.GetDouble() : float.NaN;
            if (!float.IsFinite(v)) { Fail(field, "is not a finite number"); return null; }
            set(v);
        }
        // Vectors fills the map's own lists in place; a failure may leave one half filled, but
        // that map is dropped.
        foreach (var (field, list) in new[] { ("m_Points", m.m_Points), ("m_Directions", m.m_Directions) })
            if (!Vectors(root.GetProperty(field), list)) { Fail(field, "must be a list of [x, y, z] triples of finite numbers"); return null; }
        var dist = root.GetProperty("m_Distances");
        if (dist.ValueKind != JsonValueKind.Array) { Fail("m_Distances", "is not a list"); return null; }
        foreach (var d in dist.EnumerateArray())
        {
            if (d.ValueKind != JsonValueKind.Number || !float.IsFinite((float)d.GetDouble())) { Fail("m_Distances", "holds a non-finite number"); return null; }
            m.m_Distances.Add((float)d.GetDouble());
        }
        var unlocked = root.GetProperty("m_Unlocked");
        if (unlocked.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { Fail("m_Unlocked", "is not true or false"); return null; }
        m.m_Unlocked = unlocked.GetBoolean();
        var icon = root.GetProperty("m_LevelIcon");
        if (icon.ValueKind == JsonValueKind.String)
        {
            // The name must equal its own last path part: "icons/a.png" shortens to "a.png" and is
            // refused.
            string iconFile = icon.GetString()!;
            // An icon is a picture next to the map file, never a path elsewhere.
            if (iconFile.Length == 0 || iconFile != Path.GetFileName(iconFile)) { Fail("m_LevelIcon", "must be a file name in the maps folder"); return null; }
            m.m_LevelIconFile = iconFile;
        }
        else if (icon.ValueKind != JsonValueKind.Null) { Fail("m_LevelIcon", "must be a file name or null"); return null; }
        if (m.m_Points.Count < 3) { Fail("m_Points", "needs at least 3 points"); return null; }
        // Extra directions are allowed, missing ones are not: 5 points with 4 directions fail,
        // with 6 they pass.
        if (m.m_Directions.Count < m.m_Points.Count) { Fail("m_Directions", $"has {m.m_Directions.Count} entries for {m.m_Points.Count} points"); return null; }
        return m;
    }

    private static bool Vectors(JsonElement e, List<Vec3> into)
    {
        if (e.ValueKind != JsonValueKind.Array) return false;
        foreach (var item in e.EnumerateArray())
        {
            // The kind is tested first because GetArrayLength throws on anything but an array. The
            // length of exactly 3 also keeps k within xyz.
            if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 3) return false;
            var xyz = new float[3];
            int k = 0;
            foreach (var c in item.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Number) return false;
                xyz[k] = (float)c.GetDouble();
                if (!float.IsFinite(xyz[k])) return false;
                k++;
            }
            into.Add(new Vec3(xyz[0], xyz[1], xyz[2]));
        }
        // An empty list passes here; for m_Points the minimum of 3 is enforced by ReadFields.
        return true;
    }
}
