namespace Territory.Tests;

/// <summary>Tests that swap the game's process-wide services (preference store, log sink, job runner) run one
/// at a time.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class GlobalState
{
    public const string NAME = "Global state";
}

/// <summary>Captures log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string>? _previous = Log.Sink;
    public readonly List<(LogLevel Level, string Text)> Lines = new();

    public LogCapture() => Log.Sink = (l, t) => { lock (Lines) Lines.Add((l, t)); };

    public void Dispose() => Log.Sink = _previous;
}

public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "territory-test-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>A headless run of the game scene with its own preferences folder and an untouched shared store.</summary>
public static class HeadlessRuns
{
    public static RunReport Run(float seconds, params string[] args)
    {
        using var dir = new TempDir();
        var previous = PlayerPrefs.Store;
        try
        {
            var o = GameOptions.Parse(args.Concat(new[] { "--headless", "--prefs-dir", dir.Path }).ToArray(), out string? error)
                    ?? throw new ArgumentException(error);
            using var log = new LogCapture();
            return HeadlessHost.Run(new GameApp(o, Territory.GameFlow.GameSceneBuilder.Build), seconds);
        }
        finally { PlayerPrefs.Store = previous; }
    }
}

/// <summary>Loads a scene settings file written from the given text, collecting the problems it reports.</summary>
public static class SettingsFiles
{
    public static Territory.GameFlow.GameSettings Load(string json, out List<string> problems)
    {
        using var dir = new TempDir();
        string path = System.IO.Path.Combine(dir.Path, "settings.json");
        File.WriteAllText(path, json);
        problems = new List<string>();
        using (new LogCapture()) return Territory.GameFlow.GameSettings.Load(path, problems);
    }
}
