/*
 * Turns a JSON file into Ko_Achievement objects that hold settings but have not been through
 * Awake. Load reads and parses the file, then hands each entry to Read, which checks that entry
 * alone and builds its object. Load then makes the checks that need the earlier entries, for a
 * repeated id or skin, and registers the two texts with Localization. Trouble with the file as a
 * whole gives an empty list, while a bad entry costs only itself.
 */
using System.Globalization;
using System.Text.Json;

namespace Territory.Progression;

/// <summary>
/// The achievements shipped with the game, read from assets/achievements.json: a list of entries, each with its
/// class, objective, keys, the skin it unlocks and its description in English and Chinese ("{X}" stands for the
/// objective). A bad entry is reported (file, entry and field) and left out; the others still load. The
/// descriptions become localization terms named "ACHIEVEMENT_" + the achievement's id.
/// </summary>
public static class Ko_AchievementCatalogue
{
    public const string FILE_NAME = "achievements.json";
    public const string TERM_PREFIX = "ACHIEVEMENT_";

    /// <summary>
    /// Built from the program's own folder, so the directory the game is started from does not
    /// matter.
    /// </summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", FILE_NAME);

    /// <summary>The classes an entry may name, with the key each one reads.</summary>
    private static readonly Dictionary<string, (Func<Ko_Achievement> Make, Ko_AchievementKeys Reads)> Classes =
        new(StringComparer.Ordinal)
        {
            [nameof(Ko_ConsecutiveDays)] = (() => new Ko_ConsecutiveDays(), Ko_AchievementKeys.ConsecutiveDays),
            [nameof(Ko_KillXPlayer)] = (() => new Ko_KillXPlayer(), Ko_AchievementKeys.Kill),
            [nameof(Ko_Kingslayer)] = (() => new Ko_Kingslayer(), Ko_AchievementKeys.Kingslayer),
            [nameof(Ko_MapXpc)] = (() => new Ko_MapXpc(), Ko_AchievementKeys.GameScore),
            [nameof(Ko_Multikill)] = (() => new Ko_Multikill(), Ko_AchievementKeys.Multikill),
            [nameof(Ko_PacificMapXpc)] = (() => new Ko_PacificMapXpc(), Ko_AchievementKeys.PacificScore),
            [nameof(Ko_Revive)] = (() => new Ko_Revive(), Ko_AchievementKeys.Revive),
            [nameof(Ko_TimeOutsideZone)] = (() => new Ko_TimeOutsideZone(), Ko_AchievementKeys.SecondsOutsideZone),
            [nameof(Ko_ExampleAchievement)] = (() => new Ko_ExampleAchievement(), Ko_AchievementKeys.Example),
        };

    /// <summary>
    /// Both the allowed and the required names: Read refuses an entry with any other field and one
    /// that lacks any of these.
    /// </summary>
    private static readonly string[] Fields = { "class", "objective", "keys", "skin", "description", "description_zh" };

    /// <summary>Reads the catalogue; problems are logged and, when given, collected.</summary>
    public static List<Ko_Achievement> Load(string path, List<string>? problems = null)
    {
        var list = new List<Ko_Achievement>();
        string name = Path.GetFileName(path);
        void Problem(string text)
        {
            problems?.Add(text);
            Log.Error(text);
        }
        JsonDocument doc;
        try
        {
            // Only a regular file of a sane size, never a pipe or device planted at the name.
            if (StoredFile.TryRead(path, StoredFile.MAX_SETTINGS_BYTES, out var bytes, out string why) is var r && r != StoredFile.ReadResult.Ok)
                throw new IOException(r == StoredFile.ReadResult.Missing ? "it is missing" : why);
            // The parser rejects a leading byte order mark, so it is taken off first.
            doc = JsonDocument.Parse(JsonText.WithoutBom(bytes));
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            Problem($"Achievements {name} cannot be read ({e.Message}); the game runs without achievements.");
            return list;
        }
        using (doc)
        {
            // The kinds are tested first because TryGetProperty and EnumerateArray throw on the
            // wrong kind of element. An empty list passes and gives no achievements and no
            // problem.
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("achievements", out var entries) || entries.ValueKind != JsonValueKind.Array)
            {
                Problem($"Achievements {name} must be an object with a list \"achievements\"; the game runs without achievements.");
                return list;
            }
            var ids = new HashSet<string>(StringComparer.Ordinal);
            var skins = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var e in entries.EnumerateArray())
            {
                // The index counts from 0 and includes entries left out, so it matches the
                // position in the file.
                string where = $"Achievements {name}: entry {index}";
                index++;
                // Must come before Read: GetString throws on text that cannot be decoded, and no
                // catch surrounds this loop.
                if (JsonText.FirstUnreadable(e, "") is { } at)
                {
                    Problem($"{where} is left out: field {at} holds a text that is not valid text or a number that is not finite.");
                    continue;
                }
                var a = Read(e, out string? field, out string? why);
                if (a == null) { Problem($"{where} is left out: field {field} {why}."); continue; }
                // Awake has not run, so achievementId is still empty; this must stay the same
                // formula as in Ko_Achievement.Awake. Kills with objective 50 give
                // "Ko_KillXPlayer50". Two entries with one id would share a validation key, and
                // validating one would validate the other.
                string id = a.GetType().Name + a.objective.ToString(CultureInfo.InvariantCulture);
                if (!ids.Add(id)) { Problem($"{where} is left out: field objective repeats {id}, which an earlier entry has."); continue; }
                if (!skins.Add(a.unlockableSkinId)) { Problem($"{where} is left out: field skin {a.unlockableSkinId} is unlocked by an earlier entry."); continue; }
                var (en, zh) = (e.GetProperty("description").GetString()!, e.GetProperty("description_zh").GetString()!);
                // GetDescription looks this name up as a term. The term is set only after both
                // duplicate checks, so a refused entry cannot replace the text of an accepted one.
                a.description = TERM_PREFIX + id;
                Localization.SetTerm(a.description, en, zh);
                list.Add(a);
            }
        }
        return list;
    }

    /// <summary>
    /// Returns null at the first fault, with field and why filled for Load's message. On success
    /// description is still empty, since its term name needs the id made in Load.
    /// </summary>
    private static Ko_Achievement? Read(JsonElement e, out string? field, out string? why)
    {
        (field, why) = (null, null);
        if (e.ValueKind != JsonValueKind.Object) { (field, why) = ("(entry)", "is not an object"); return null; }
        foreach (var p in e.EnumerateObject())
            if (!Fields.Contains(p.Name)) { (field, why) = (p.Name, "is not a field of an achievement"); return null; }
        // Past this loop GetProperty cannot fail on a missing field, here or in Load.
        foreach (var f in Fields)
            if (!e.TryGetProperty(f, out _)) { (field, why) = (f, "is missing"); return null; }

        string? cls = e.GetProperty("class").ValueKind == JsonValueKind.String ? e.GetProperty("class").GetString() : null;
        if (cls == null || !Classes.TryGetValue(cls, out var kind))
        { (field, why) = ("class", $"must be one of {string.Join(", ", Classes.Keys)}"); return null; }

        var obj = e.GetProperty("objective");
        // TryGetInt32 turns down fractions such as 2.5. The lower bound keeps the divisor in
        // GetPercent above zero.
        if (obj.ValueKind != JsonValueKind.Number || !obj.TryGetInt32(out int objective) || objective is < 1 or > 1_000_000)
        { (field, why) = ("objective", "must be a whole number from 1 to 1000000"); return null; }

        var keysElement = e.GetProperty("keys");
        var keys = new List<Ko_AchievementKeys>();
        if (keysElement.ValueKind != JsonValueKind.Array) { (field, why) = ("keys", "must be a list of key names"); return null; }
        foreach (var k in keysElement.EnumerateArray())
        {
            string? kn = k.ValueKind == JsonValueKind.String ? k.GetString() : null;
            // Enum.TryParse also takes numbers and comma-separated lists; comparing with the key's
            // own name lets only the exact spelling through.
            if (kn == null || !Enum.TryParse<Ko_AchievementKeys>(kn, false, out var key) || !Enum.IsDefined(key) || kn != key.ToString())
            { (field, why) = ("keys", $"names an unknown key {k}"); return null; }
            keys.Add(key);
        }
        // An achievement checks itself only when one of its listed keys is raised, so the key it
        // reads must be among them. Further keys are allowed; an empty list fails here.
        if (!keys.Contains(kind.Reads))
        { (field, why) = ("keys", $"must hold {kind.Reads}, the number a {cls} reads"); return null; }

        string? skin = e.GetProperty("skin").ValueKind == JsonValueKind.String ? e.GetProperty("skin").GetString() : null;
        // The empty test is needed because All is true for an empty text.
        if (string.IsNullOrEmpty(skin) || !skin.All(c => c is >= 'A' and <= 'Z' or >= '0' and <= '9' or '_'))
        { (field, why) = ("skin", "must be a skin id (capital letters, digits and _)"); return null; }

        foreach (var f in new[] { "description", "description_zh" })
        {
            var d = e.GetProperty(f);
            if (d.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(d.GetString()))
            { (field, why) = (f, "must be a text"); return null; }
        }

        var a = kind.Make();
        a.objective = objective;
        a.keysToUse = keys;
        a.unlockableSkinId = skin;
        return a;
    }
}
