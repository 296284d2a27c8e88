using System.Text.Json;

namespace Territory.Services;

/// <summary>
/// The publisher's settings, shipped as assets/MarloSettings.json: the names of the A/B tests now running, which
/// the debug panel offers as cohorts. A missing file gives no tests; an entry that is not a non-empty text is left
/// out with a message naming the file and the field.
/// </summary>
public sealed class MarloSettings
{
    public const string RESOURCE = "MarloSettings";

    public List<string> RunningABTests { get; } = new();

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", RESOURCE + ".json");

    public static MarloSettings Load(string path, List<string>? problems = null)
    {
        var s = new MarloSettings();
        string name = Path.GetFileName(path);
        void Problem(string text)
        {
            problems?.Add(text);
            Log.Error(text);
        }
        try
        {
            if (!File.Exists(path)) return s;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("RunningABTests", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Problem($"{name}: field RunningABTests must be a list of test names; no A/B test is offered.");
                return s;
            }
            int i = 0;
            foreach (var v in list.EnumerateArray())
            {
                string? t = v.ValueKind == JsonValueKind.String ? v.GetString()?.Trim() : null;
                if (!string.IsNullOrEmpty(t)) s.RunningABTests.Add(t);
                else Problem($"{name}: field RunningABTests[{i}] must be a non-empty text; it is left out.");
                i++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Problem($"{name} cannot be read ({e.Message}); no A/B test is offered.");
        }
        return s;
    }
}
