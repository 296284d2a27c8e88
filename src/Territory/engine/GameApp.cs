namespace Territory.Engine;

/// <summary>
/// What a host runs: one world, the scenes of the build that the world loads (by index), its preference store
/// and its data folder. A host calls <see cref="Update"/>, draws the world, then <see cref="EndFrame"/>;
/// <see cref="Quit"/> once at the end.
/// </summary>
public sealed class GameApp
{
    /// <summary>A build of one scene.</summary>
    public GameApp(GameOptions options, Action<Scene, GameApp> build) : this(options, new[] { build }, 0) { }

    /// <summary>A build of several scenes (index 0 first), starting on <paramref name="firstScene"/>.</summary>
    public GameApp(GameOptions options, IReadOnlyList<Action<Scene, GameApp>> scenes, int firstScene)
    {
        Options = options;
        DataDir = options.ResolveDataDir();
        if (options.Language != null) Localization.CurrentLanguage = options.Language;
        Prefs = new PreferenceStore(options.ResolvePrefsDir());
        PlayerPrefs.Store = Prefs;
        Scene = new Scene(options.Seed);
        Scene.Time.TargetFrameRate = 60;
        Scene.SetBuildScenes(scenes.Select(build => (Action<Scene>)(s => build(s, this))));
        Scene.LoadScene(firstScene);
    }

    public GameOptions Options { get; }
    public Scene Scene { get; }
    public PreferenceStore Prefs { get; }
    public string DataDir { get; }
    private volatile bool _quitRequested;
    public bool QuitRequested => _quitRequested;

    /// <summary>Ends the frame loop after this frame; safe from any thread (a signal handler).</summary>
    public void RequestQuit() => _quitRequested = true;

    public void Update(float rawDeltaSeconds) => Scene.Update(rawDeltaSeconds);

    public void EndFrame()
    {
        Scene.EndFrame();
        Prefs.Tick(Scene.Time.UnscaledTime);
    }

    /// <summary>Ends the run: quit callbacks, a last save, then every object is destroyed (which also lets the
    /// game's singletons go).</summary>
    public void Quit()
    {
        Scene.SendApplicationQuit();
        Prefs.Save();
        Prefs.Dispose();
        Scene.Clear();
    }
}
