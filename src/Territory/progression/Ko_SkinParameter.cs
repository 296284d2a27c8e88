/*
 * Reads the skin catalogue from JSON into entries that each hold a look and a template able to
 * build the model on demand. Load parses the file and logs problems, Read walks the entries and
 * checks for repeated ids, and ReadEntry validates one entry through small typed field readers.
 * These share one convention: a reader reports a failure through the callback and returns null,
 * and the caller keeps only the first reason. A bad entry costs only itself, while an unreadable
 * file gives an empty catalogue instead of an exception. The shipped catalogue is loaded on first
 * use and then kept.
 */
using System.Globalization;
using System.Text.Json;

namespace Territory.Progression;

/// <summary>
/// The skin catalogue, read from assets/skins.json: one entry per skin in catalogue order, the default cube
/// first. An entry with a missing or bad field is left out with a message naming the file and the field.
/// </summary>
public sealed class Ko_SkinParameter
{
    public const string FILE_NAME = "skins.json";

    public sealed class Skin
    {
        public bool defaultSkin;
        public bool unlocked;
        public string id;
        public Template? skinGo;
        public Sprite? icon;
        public float crownOffset;
        public int price;

        /// <summary>The colours and materials the model's <see cref="Ko_Skin"/> carries (read without building it).</summary>
        public Ko_SkinLook Look = new();

        /// <summary>
        /// Leaves Look at its defaults, a plain cube, so a caller that wants another look sets it
        /// afterwards.
        /// </summary>
        public Skin(bool defaultSkin, bool unlocked, string id, Template? skinGo, Sprite? icon, float crownOffset, int price)
        {
            this.defaultSkin = defaultSkin;
            this.unlocked = unlocked;
            this.id = id;
            this.skinGo = skinGo;
            this.icon = icon;
            this.crownOffset = crownOffset;
            this.price = price;
        }

        /// <summary>
        /// The copy has its own flags and price but shares the Look object, so a colour changed
        /// through one shows in both. The template is shared too and was made for the first skin:
        /// giving the copy a new Look does not change what its skinGo builds.
        /// </summary>
        public Skin(Skin other) : this(other.defaultSkin, other.unlocked, other.id, other.skinGo, other.icon, other.crownOffset, other.price)
        {
            Look = other.Look;
        }

        public override string ToString() => id;
    }

    public List<Skin> skins = new();

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", FILE_NAME);

    /// <summary>
    /// Kept after the first read, including an empty catalogue from a file that could not be read,
    /// so later changes to the file are not picked up.
    /// </summary>
    private static Ko_SkinParameter? _shipped;

    /// <summary>The catalogue shipped with the game, read once.</summary>
    public static Ko_SkinParameter Shipped => _shipped ??= Load(DefaultPath);

    /// <summary>The catalogue of a file; entries that fail are reported through the log and left out. A file
    /// that cannot be read gives an empty catalogue.</summary>
    public static Ko_SkinParameter Load(string path)
    {
        var cat = new Ko_SkinParameter();
        string name = Path.GetFileName(path);
        try
        {
            // The document is disposed on leaving the block. The catalogue can outlive it because
            // entries hold strings and numbers taken out of it, not JSON elements.
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var problem in cat.Read(doc.RootElement, name)) Log.Error(problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"Skins file {name} cannot be read ({e.Message}); only the built-in cube is worn.");
        }
        return cat;
    }

    /// <summary>Reads the entries of a catalogue document; returns one message per entry left out.</summary>
    public List<string> Read(JsonElement root, string fileName)
    {
        var problems = new List<string>();
        // The kind is tested first because TryGetProperty throws on an element that is not an
        // object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("skins", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"Skins file {fileName}: field skins must be a list of entries.");
            return problems;
        }
        // Counts from 0 and includes entries left out, so the number in a message is the entry's
        // position in the file.
        int index = 0;
        foreach (var e in list.EnumerateArray())
        {
            string? why = null;
            // The ??= keeps the first reason reported, although a single entry can report several.
            var skin = ReadEntry(e, s => why ??= s);
            // The first entry with an id wins. Only accepted skins are compared, so an id whose
            // entry was left out may be used again.
            if (skin != null && skins.Exists(x => x.id == skin.id)) why = "field id repeats an id used before";
            if (why != null || skin == null)
                problems.Add($"Skins file {fileName}, entry {index}{(skin != null ? " (" + skin.id + ")" : "")} is left out: {why}.");
            else skins.Add(skin);
            index++;
        }
        return problems;
    }

    /// <summary>
    /// Returns a complete skin, or null after at least one call to fail; it does not return a skin
    /// with a failure pending.
    /// </summary>
    private static Skin? ReadEntry(JsonElement e, Action<string> fail)
    {
        if (e.ValueKind != JsonValueKind.Object) { fail("the entry is not an object"); return null; }
        string? id = Str(e, "id", fail);
        if (id == null) return null;
        // Plain A to Z and 0 to 9 only, so small letters, accented capitals and other scripts'
        // digits are refused.
        if (id.Length == 0 || id.Length > 32 || !id.All(c => c is >= 'A' and <= 'Z' or >= '0' and <= '9' or '_'))
        {
            fail("field id must be 1 to 32 capital letters, digits or _");
            return null;
        }
        // These fields are all read before the null check, so with several bad ones the message
        // names the first in reading order: default, unlocked, crownOffset, price, model.
        bool? def = Bool(e, "default", fail), unlocked = Bool(e, "unlocked", fail);
        float? crown = Num(e, "crownOffset", fail, 0f, 10f);
        float? price = Num(e, "price", fail, 0f, 1_000_000f);
        string? model = Str(e, "model", fail);
        if (def == null || unlocked == null || crown == null || price == null || model == null) return null;
        // Stops a mistyped model here with a message; when built, it would silently appear as the
        // cube.
        if (!Ko_SkinModels.Has(model)) { fail($"field model names no model of the game (\"{model}\")"); return null; }
        // 9.5 is refused rather than cut to 9. Up to the limit of 1,000,000 a float holds whole
        // numbers exactly, so the cast to int below loses nothing.
        if (price.Value != MathF.Floor(price.Value)) { fail("field price must be a whole number"); return null; }
        var look = new Ko_SkinLook();
        // Pairs each field name with its setter so that one loop checks the colours; all five are
        // required.
        foreach (var (field, set) in new (string, Action<Rgba>)[]
                 {
                     ("trailColor", c => look.TrailColor = c), ("zoneColor", c => look.ZoneColor = c),
                     ("zoneShadowColor", c => look.ZoneShadowColor = c), ("scoreColor", c => look.ScoreColor = c),
                     ("explosionColor", c => look.ExplosionColor = c),
                 })
        {
            var c = Colour(e, field, fail);
            if (c == null) return null;
            set(c.Value);
        }
        foreach (var (field, set) in new (string, Action<string?>)[] { ("zonePattern", v => look.ZonePattern = v), ("trailPattern", v => look.TrailPattern = v) })
        {
            // Patterns are optional: a missing field and an explicit null both leave the pattern
            // null, and the model then gets no patterned material.
            if (!e.TryGetProperty(field, out var p) || p.ValueKind == JsonValueKind.Null) continue;
            if (p.ValueKind != JsonValueKind.String || !Ko_SkinTextures.Has(p.GetString()!))
            {
                fail($"field {field} must be one of {string.Join(", ", Ko_SkinTextures.Patterns)} or null");
                return null;
            }
            set(p.GetString());
        }
        look.Model = model;
        var skin = new Skin(def.Value, unlocked.Value, id, null, null, crown.Value, (int)price.Value) { Look = look };
        // Set after construction because the template holds on to the skin itself and reads its
        // Look when a model is built.
        skin.skinGo = Ko_SkinModels.TemplateFor(skin);
        return skin;
    }

    /// <summary>
    /// Null means that fail has been called; an empty text is returned as it is and left to the
    /// caller to judge.
    /// </summary>
    private static string? Str(JsonElement e, string field, Action<string> fail)
    {
        if (!e.TryGetProperty(field, out var v)) { fail($"field {field} is missing"); return null; }
        if (v.ValueKind != JsonValueKind.String) { fail($"field {field} is not a text"); return null; }
        return v.GetString();
    }

    private static bool? Bool(JsonElement e, string field, Action<string> fail)
    {
        if (!e.TryGetProperty(field, out var v)) { fail($"field {field} is missing"); return null; }
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { fail($"field {field} is not true or false"); return null; }
        return v.GetBoolean();
    }

    /// <summary>
    /// Both limits are allowed values. A value that is not a number becomes NaN, which would pass
    /// both range comparisons, so IsFinite is what refuses it; it also catches numbers too large
    /// for a float, such as 1e300.
    /// </summary>
    private static float? Num(JsonElement e, string field, Action<string> fail, float min, float max)
    {
        if (!e.TryGetProperty(field, out var v)) { fail($"field {field} is missing"); return null; }
        float f = v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : float.NaN;
        if (!float.IsFinite(f) || f < min || f > max) { fail($"field {field} must be a number from {min} to {max}"); return null; }
        return f;
    }

    /// <summary>A colour as "#RRGGBB".</summary>
    private static Rgba? Colour(JsonElement e, string field, Action<string> fail)
    {
        if (!e.TryGetProperty(field, out var v)) { fail($"field {field} is missing"); return null; }
        string? s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        // Exactly seven characters, so the short form #FFF is refused. AllowHexSpecifier permits
        // no sign or spaces, and six hex digits fit an int: "#FF8A1F" gives 0xFF8A1F.
        if (s is not { Length: 7 } || s[0] != '#' ||
            !int.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int rgb))
        {
            fail($"field {field} must be a colour written #RRGGBB");
            return null;
        }
        return Rgba.FromHex(rgb);
    }
}

/// <summary>The colours and patterns of a skin: what its model's <see cref="Ko_Skin"/> carries.</summary>
public sealed class Ko_SkinLook
{
    /// <summary>
    /// Must be a name that Ko_SkinModels knows; it also serves as the key under which the menu fit
    /// is stored.
    /// </summary>
    public string Model = "cube";
    public Rgba TrailColor = Rgba.White, ZoneColor = Rgba.White, ZoneShadowColor = Rgba.Black, ScoreColor = Rgba.Black, ExplosionColor = Rgba.White;
    public string? ZonePattern, TrailPattern;
}
