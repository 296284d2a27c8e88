using Territory.GameFlow;

namespace Territory.Tests.GameFlow;

/// <summary>The whole game as the program builds it (the loading screen at index 0, the game at 1), with its own
/// preferences folder, stepped at a fixed frame time. Tests using it run one at a time.</summary>
public sealed class GameWorld : IDisposable
{
    public const float DT = 1f / 60f;
    private readonly TempDir _dir = new();
    private readonly PreferenceStore _previousStore = PlayerPrefs.Store;
    private readonly IJobRunner _previousRunner = Jobs.Runner;
    private bool _quit;

    public GameApp App { get; }
    public Scene Scene => App.Scene;

    public GameWorld(GameSettings? settings = null, int firstScene = loading.GAME_SCENE, params string[] args)
    {
        Jobs.Runner = new ThreadPoolJobRunner(deterministic: true);
        var o = GameOptions.Parse(args.Concat(new[] { "--seed", "1", "--prefs-dir", _dir.Path, "--data-dir", _dir.Path }).ToArray(), out string? error)
                ?? throw new ArgumentException(error);
        Action<Scene, GameApp> game = settings == null ? GameSceneBuilder.Build : (s, a) => GameSceneBuilder.Build(s, a, settings);
        App = new GameApp(o, new Action<Scene, GameApp>[] { (s, _) => loading.Build(s), game }, firstScene);
    }

    public void Step(int frames = 1, float dt = DT)
    {
        for (int i = 0; i < frames; i++)
        {
            App.Update(dt);
            App.EndFrame();
        }
    }

    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        App.Quit();
    }

    public void Dispose()
    {
        Quit();
        Jobs.Runner = _previousRunner;
        PlayerPrefs.Store = _previousStore;
        _dir.Dispose();
    }
}
