/*
 * Turns a JSON settings file into an object whose field initialisers are the built-in values. Load
 * creates that object, reads and parses the file, and hands the root to ReadValues, which
 * overwrites a field only after its value has passed a check. ReadFeature does the same for one
 * entry of the switch list. Faults go through one Problem callback, which logs them and fills the
 * caller's list, and reading then goes on with the next value. The scene builder takes the
 * finished object and asks AllSwitches for the merged switch list.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Territory.GameFlow;

/// <summary>
/// The tunable values of the game scene, shipped as assets/settings.json: the competitor count, default speeds,
/// arena size and colours, the camera's offset and tilt, and which feature switches are on. A value that is
/// missing keeps its built-in default; a value that is wrong is reported (file and value) and the built-in
/// default is used for it; a file that cannot be read at all leaves every built-in value in place.
/// </summary>
public sealed class GameSettings
{
    /// <summary>
    /// The Competitors option, when given, replaces this in GameSceneBuilder.Build. The number 14
    /// is also written out in the message in ReadValues, so change both together.
    /// </summary>
    public int NbPlayers = 14;
    /// <summary>The speeds when no speed switch is on; the speed switches replace them.</summary>
    public float PlayerSpeed = 8f, IASpeed = 10.2f, PlayerRotationSpeed = 8f, IARotationSpeed = 4f;
    /// <summary>
    /// The ArenaRadius option, when given, wins over this value as the scene is built.
    /// </summary>
    public float ArenaRadius = 100f;
    public Rgba ArenaColor = Rgba.FromHex(0xE9EDF2);
    public Rgba ArenaShadowColor = Rgba.FromHex(0xB5BDC8);
    public Rgba BackgroundColor = Rgba.FromHex(0x9AA6B6);
    public Vec3 CameraOffset = new(0f, 0f, -10f);
    public float CameraTilt = 25f;
    /// <summary>
    /// These names skip the check against KnownSwitches that names from the file go through, so
    /// renaming one of those properties on Ko_GameManager means changing it here by hand.
    /// </summary>
    public List<string> FeatureSwitches = new() { "EnableNewCutAlgo", "EnableFeedbacks", "EnableAchievements" };

    /// <summary>One feature switch under the host: its class, state, A/B label and whether its object is active.</summary>
    public sealed record FeatureEntry(string Switch, Ko_AbstractFeature.State State, string ABGroup = "", bool Active = true,
        string? Flag = null);

    /// <summary>The switches under the feature host, in order ("Features"); the older flag list follows them.</summary>
    public List<FeatureEntry> Features = new();

    // Advertisements, remote values, review and the publisher's ad-tracking setting.
    public bool AdsEnabled = true;
    public float AdNoFillRate;
    public string RemoteConfigAddress = "remote_config.json";
    public string ProjectPageAddress = "https://example.org/territory";
    public bool AdTrackingLimited;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "settings.json");

    /// <summary>The names of the feature flags a switch may turn on.</summary>
    public static IReadOnlyList<string> KnownSwitches { get; } = typeof(Ko_GameManager)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.PropertyType == typeof(bool) && p.CanWrite && p.Name.StartsWith("Enable", StringComparison.Ordinal))
        .Select(p => p.Name).OrderBy(n => n, StringComparer.Ordinal).ToList();

    /// <summary>
    /// Returns a usable object for a missing, unreadable or malformed file alike. Pass a list as
    /// problems to collect the messages as well; with null they only go to the log.
    /// </summary>
    public static GameSettings Load(string path, List<string>? problems = null)
    {
        var s = new GameSettings();
        string name = Path.GetFileName(path);
        void Problem(string text)
        {
            problems?.Add(text);
            Log.Error(text);
        }
        JsonDocument doc;
        var read = StoredFile.TryRead(path, StoredFile.MAX_SETTINGS_BYTES, out var bytes, out string why);
        // A missing file is a normal case: the built-in values are returned and nothing is
        // reported.
        if (read == StoredFile.ReadResult.Missing) return s;
        try
        {
            // Throwing here sends a failed read, with its reason, down the same path as a JSON
            // syntax error, so both end in one message.
            if (read != StoredFile.ReadResult.Ok) throw new IOException(why);
            // The parser does not accept a byte order mark in front of the JSON, so it is taken
            // off first.
            doc = JsonDocument.Parse(JsonText.WithoutBom(bytes));
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            Problem($"Settings {name} cannot be read ({e.Message}); the game starts with its built-in values.");
            return s;
        }
        // The elements are valid only until the document is disposed, so ReadValues must copy out
        // plain values and keep no JsonElement in the settings.
        using (doc) ReadValues(doc.RootElement, s, name, Problem);
        return s;
    }

    /// <summary>
    /// Changes s in place, so good values stay whatever else in the file is wrong. Names must match
    /// in case. A name given twice is read twice, and the later valid value replaces the earlier
    /// one.
    /// </summary>
    private static void ReadValues(JsonElement root, GameSettings s, string name, Action<string> Problem)
    {
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                Problem($"Settings {name} is not a JSON object; the game starts with its built-in values.");
                return;
            }
            foreach (var p in root.EnumerateObject())
            {
                // Must come before p.Name and the GetString calls below: these throw on a broken
                // escape, and Load catches nothing thrown from here.
                if (JsonText.FirstUnreadable(p.Value, JsonText.NameOf(p)) is { } at || JsonText.TryName(p) == null)
                {
                    // A text with a broken escape (a lone surrogate), or a number beyond any range.
                    Problem($"Settings {name}: value {JsonText.NameOf(p)} holds a text that is not valid text or a number that is not finite; it is ignored.");
                    continue;
                }
                string bad = $"Settings {name}: value {p.Name} ";
                switch (p.Name)
                {
                    case "NbPlayers":
                        // The kind is tested first because TryGetInt32 throws on anything but a
                        // number. It returns false for 14.5, and for 14.0 too, as only plain
                        // integer notation counts.
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int n) && n is >= 1 and <= 64) s.NbPlayers = n;
                        else Problem(bad + "must be a whole number from 1 to 64; the built-in 14 is used.");
                        break;
                    case "PlayerSpeed": Num(p, ref s.PlayerSpeed, 0.1f, 100f); break;
                    case "IASpeed": Num(p, ref s.IASpeed, 0.1f, 100f); break;
                    case "PlayerRotationSpeed": Num(p, ref s.PlayerRotationSpeed, 0.1f, 100f); break;
                    case "IARotationSpeed": Num(p, ref s.IARotationSpeed, 0.1f, 100f); break;
                    case "ArenaRadius": Num(p, ref s.ArenaRadius, 20f, 1000f); break;
                    case "CameraTilt": Num(p, ref s.CameraTilt, 0f, 80f); break;
                    case "ArenaColor": Colour(p, ref s.ArenaColor); break;
                    case "ArenaShadowColor": Colour(p, ref s.ArenaShadowColor); break;
                    case "BackgroundColor": Colour(p, ref s.BackgroundColor); break;
                    case "CameraOffset":
                        // The offset is taken whole or not at all: [0, 0] or [0, "1", -10] leaves
                        // all three coordinates as they were. The kind test comes first because
                        // GetArrayLength throws on a non-array.
                        if (p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() == 3 &&
                            p.Value.EnumerateArray().All(v => v.ValueKind == JsonValueKind.Number && double.IsFinite(v.GetDouble())))
                        {
                            var v = p.Value.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
                            s.CameraOffset = new Vec3(v[0], v[1], v[2]);
                        }
                        else Problem(bad + "must be [x, y, z]; the built-in offset is used.");
                        break;
                    case "FeatureSwitches":
                        if (p.Value.ValueKind != JsonValueKind.Array) { Problem(bad + "must be a list of switch names."); break; }
                        // The file's list replaces the built-in one instead of adding to it, so []
                        // turns off all three default flags. An unknown name is dropped alone and
                        // the names around it stay. A value that is not a list never gets here and
                        // leaves the defaults on.
                        s.FeatureSwitches = new List<string>();
                        foreach (var v in p.Value.EnumerateArray())
                        {
                            string? sw = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                            if (sw != null && KnownSwitches.Contains(sw)) s.FeatureSwitches.Add(sw);
                            else Problem(bad + $"names an unknown switch '{v}'; known: {string.Join(", ", KnownSwitches)}.");
                        }
                        break;
                    case "Features":
                        if (p.Value.ValueKind != JsonValueKind.Array) { Problem(bad + "must be a list of switches."); break; }
                        s.Features = new List<FeatureEntry>();
                        int index = 0;
                        foreach (var v in p.Value.EnumerateArray())
                        {
                            // The index goes up for rejected entries too, so the number in a
                            // message is the entry's position in the file, counted from 0.
                            var entry = ReadFeature(v, $"Settings {name}: Features[{index++}]", Problem);
                            if (entry != null) s.Features.Add(entry);
                        }
                        break;
                    case "AdsEnabled": Bool(p, ref s.AdsEnabled); break;
                    case "AdTrackingLimited": Bool(p, ref s.AdTrackingLimited); break;
                    case "AdNoFillRate": Num(p, ref s.AdNoFillRate, 0f, 1f); break;
                    case "RemoteConfigAddress":
                        // Text without "://" is taken as a file name and not checked further; with
                        // it, the text must pass UrlOpener.Validate. Empty text is refused.
                        if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } address &&
                            (!address.Contains("://", StringComparison.Ordinal) || UrlOpener.Validate(address, out _) != null))
                            s.RemoteConfigAddress = address;
                        else Problem(bad + "must be a file name or an http:// or https:// address; the shipped file is used.");
                        break;
                    case "ProjectPageAddress":
                        if (p.Value.ValueKind == JsonValueKind.String && UrlOpener.Validate(p.Value.GetString(), out _) != null)
                            s.ProjectPageAddress = p.Value.GetString()!;
                        else Problem(bad + "must be an http:// or https:// address; the built-in page is used.");
                        break;
                    default:
                        // Reporting unknown names makes a misspelling visible: "nbPlayers" ends up
                        // here and NbPlayers keeps its value.
                        Problem($"Settings {name}: unknown value {p.Name} is ignored.");
                        break;
                }

                // Both limits are allowed values. The field is passed by reference and left alone
                // on failure, so the message can print the value that stays in force: AdNoFillRate
                // at 1.5 is reported as outside 0 to 1, and 0 is kept.
                void Num(JsonProperty q, ref float field, float min, float max)
                {
                    if (q.Value.ValueKind == JsonValueKind.Number && q.Value.GetDouble() is var d && d >= min && d <= max) field = (float)d;
                    else Problem($"Settings {name}: value {q.Name} must be a number from {min} to {max}; the built-in {field.ToString(CultureInfo.InvariantCulture)} is used.");
                }

                void Bool(JsonProperty q, ref bool field)
                {
                    // Only the JSON literals count; the text "true" and the number 1 are refused.
                    if (q.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) field = q.Value.GetBoolean();
                    else Problem($"Settings {name}: value {q.Name} must be true or false; the built-in {(field ? "true" : "false")} is used.");
                }

                void Colour(JsonProperty q, ref Rgba field)
                {
                    string? t = q.Value.ValueKind == JsonValueKind.String ? q.Value.GetString() : null;
                    // The length test demands all six digits, so the short form #FFF is refused.
                    // "#9AA6B6" is parsed to 0x9AA6B6, the same form the built-in colours are
                    // written in.
                    if (t is { Length: 7 } && t[0] == '#' && int.TryParse(t.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
                        field = Rgba.FromHex(rgb);
                    else Problem($"Settings {name}: value {q.Name} must be a colour written #RRGGBB; the built-in colour is used.");
                }
            }
        }
    }

    /// <summary>One switch entry: {"switch": class name, "state": "Testing" or "Validated", "ABGroup": text,
    /// "active": true or false}; only "switch" is required. A bad entry is left out with a message.</summary>
    private static FeatureEntry? ReadFeature(JsonElement v, string where, Action<string> problem)
    {
        if (v.ValueKind != JsonValueKind.Object) { problem($"{where} must be an object with a \"switch\"; it is left out."); return null; }
        string? sw = null, group = "";
        // An entry that names only its switch is in state Testing, has an empty group and is
        // active.
        var state = Ko_AbstractFeature.State.Testing;
        bool active = true;
        foreach (var f in v.EnumerateObject())
        {
            switch (f.Name)
            {
                case "switch":
                    sw = f.Value.ValueKind == JsonValueKind.String ? f.Value.GetString() : null;
                    // Names here are keys of Ko_AbstractFeature.ByName, a different set from
                    // KnownSwitches, which holds the flag properties that "FeatureSwitches" may
                    // name.
                    if (sw == null || !Ko_AbstractFeature.ByName.ContainsKey(sw))
                    {
                        problem($"{where}: field switch names an unknown switch '{f.Value}'; known: " +
                                $"{string.Join(", ", Ko_AbstractFeature.ByName.Keys.Order(StringComparer.Ordinal))}. It is left out.");
                        return null;
                    }
                    break;
                case "state":
                    // Enum.TryParse also accepts digits. IsDefined turns away numbers that match
                    // no state, and the int test turns away those that do, so only the names pass.
                    // Case matters: "testing" is refused.
                    if (f.Value.ValueKind == JsonValueKind.String && Enum.TryParse(f.Value.GetString(), false, out state) &&
                        Enum.IsDefined(state) && !int.TryParse(f.Value.GetString(), out _)) break;
                    problem($"{where}: field state must be \"Testing\" or \"Validated\"; the switch is left out.");
                    return null;
                case "ABGroup":
                    if (f.Value.ValueKind == JsonValueKind.String) { group = f.Value.GetString() ?? ""; break; }
                    problem($"{where}: field ABGroup must be a text; the switch is left out.");
                    return null;
                case "active":
                    if (f.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) { active = f.Value.GetBoolean(); break; }
                    problem($"{where}: field active must be true or false; the switch is left out.");
                    return null;
                default:
                    // Unlike a bad value in a known field, an unknown field does not cost the
                    // entry its place.
                    problem($"{where}: unknown field {f.Name} is ignored.");
                    break;
            }
        }
        // Fields may come in any order, so a missing switch is certain only after the loop; {}
        // ends here.
        if (sw == null) { problem($"{where}: field switch is missing; the entry is left out."); return null; }
        return new FeatureEntry(sw, state, group, active);
    }

    /// <summary>The switches in the order they sit under the host: the "Features" list, then one validated flag
    /// switch per name of the older "FeatureSwitches" list.</summary>
    public IEnumerable<FeatureEntry> AllSwitches() =>
        Features.Concat(FeatureSwitches.Select(f => new FeatureEntry(nameof(Ko_FeatureFlag), Ko_AbstractFeature.State.Validated, Flag: f)));
}
