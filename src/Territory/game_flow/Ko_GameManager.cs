namespace Territory.GameFlow;

/// <summary>
/// The game manager: global settings and feature flags, and the services the match asks of it (best score,
/// game over, camera, path-finding updates). The match lifecycle (home, play, revive, coins) grows here with
/// the game-flow work. The component sets the static <see cref="instance"/> to itself when it is created.
/// </summary>
public sealed partial class Ko_GameManager : Component
{
    public const string PLAYER_PREFS_BEST_SCORE = "PLAYER_PREFS_BEST_SCORE";
    public const string PLAYER_PREFS_VIBRATION = "PLAYER_PREFS_VIBRATION";

    public static Ko_GameManager? instance;

    public bool IsStarted;
    private float _bestScore;
    private bool _vibrations = true;
    private readonly List<(Vec3 Centre, Vec3 HalfSize)> _AstarRecalculationDelayedFrame = new();
    private readonly List<(Vec3 Centre, Vec3 HalfSize)> _AstarRecalculation = new();

    public float CameraMinSize = 20f;
    public float CameraMaxSize = 30f;
    public float PlayerSpeed = 10f;
    public float IASpeed = 10f;
    public float PlayerRotationSpeed = 8f;
    public float IARotationSpeed = 4f;
    public int NbPlayers = 14;

    // Feature and test flags: all off at launch, never stored.
    public bool EnableNewCutAlgo { get; set; }
    public bool EnableAntiSuicide { get; set; }
    public bool EnableSlowTailBurn { get; set; }
    public bool EnableFeedbacks { get; set; }
    public bool EnableLevelKill { get; set; }
    public bool EnableLevelZone { get; set; }
    public bool EnableSkins { get; set; }
    public bool EnableAchievements { get; set; }
    public bool EnableCoins { get; set; }
    public bool CrownDisabled { get; set; }
    public bool ForceCrownOnPlayer { get; set; }
    public bool HideUI { get; set; }
    public bool HidePlayer { get; set; }
    public bool HidePseudos { get; set; }
    public bool IsMapsGame { get; set; }

    public float BestScore => _bestScore;
    public bool Vibrations => _vibrations;

    /// <summary>Game-over reports received (score in hundredths of a percent, kills).</summary>
    public List<(int Score, int Kills)> GameOvers { get; } = new();

    protected internal override void Awake()
    {
        instance = this;
        _bestScore = PlayerPrefs.GetFloat(PLAYER_PREFS_BEST_SCORE, 0f);
        _vibrations = Ko_PlayerPrefsX.GetBool(PLAYER_PREFS_VIBRATION, true);
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected internal override void Start() => StartRoutine(GameStart());

    /// <summary>Warm-up: three ends of frame, then competitors may move.</summary>
    private System.Collections.IEnumerator GameStart()
    {
        for (int k = 0; k < 3; k++) yield return WaitForEndOfFrame.Instance;
        IsStarted = true;
    }

    /// <summary>When set, bots are not topped up.</summary>
    public bool IsMultiGame { get; set; }

    protected internal override void Update()
    {
        SpawnBotIfNecessary();
        // Graph updates queued by trails a frame ago are applied now; this frame's move up one step.
        if (_AstarRecalculation.Count > 0)
        {
            var finder = PathFinder.Of(Scene);
            foreach (var (c, h) in _AstarRecalculation) finder.UpdateGraphs(c, h * 2f);
            _AstarRecalculation.Clear();
        }
        if (_AstarRecalculationDelayedFrame.Count > 0)
        {
            _AstarRecalculation.AddRange(_AstarRecalculationDelayedFrame);
            _AstarRecalculationDelayedFrame.Clear();
        }
    }

    /// <summary>At most one bot a frame while the registry holds fewer than the target minus one competitors.</summary>
    private void SpawnBotIfNecessary()
    {
        if (IsMultiGame) return;
        var registry = Ko_ZoneManager.instance;
        if (registry == null || Ko_Playground.Instance == null) return;
        int target = IsMapsGame && Ko_MapsManager.CurrentLevel is { } map ? map.m_PlayerCount : NbPlayers;
        if (registry.GetNbPlayers() <= target - 2) registry.SpawnPlayer(true);
    }

    /// <summary>Queues a path-finding update for a box (centre and full size), applied on a later frame.</summary>
    public void AddAstarRecalculation(Vec3 centre, Vec3 size) => _AstarRecalculationDelayedFrame.Add((centre, size * 0.5f));

    public void SetBestScore(float percent)
    {
        _bestScore = percent;
        PlayerPrefs.SetFloat(PLAYER_PREFS_BEST_SCORE, percent);
    }

    public void OnGameOver(int score, int kills)
    {
        GameOvers.Add((score, kills));
        Log.Info($"Game over: {score / 100f:0.00}% and {kills} kill(s).");
    }

    /// <summary>Shows the game over after a delay of game time.</summary>
    public void CallDelayedGameOver(float delay, bool drawing) => StartRoutine(CallGameOver(delay, drawing));

    private System.Collections.IEnumerator CallGameOver(float delay, bool drawing)
    {
        yield return new WaitForSeconds(delay);
        Ko_UIManager.Instance?.ShowGameOver(drawing, null);
    }

    /// <summary>The object behind the arena; its scale follows the zoom.</summary>
    public GameObject? Background;

    public bool EnableNewZoom { get; set; }

    /// <summary>Zooms out with the local player's share (and level, when growth is on).</summary>
    public void AdaptCamera()
    {
        var player = Ko_ZoneManager.instance?.GetPlayerByID(1);
        if (player == null) return;
        float s = CameraMinSize + player.ZonePercent / 100f * CameraMaxSize;
        float size;
        if (EnableLevelKill || EnableLevelZone)
        {
            float floor = CameraMinSize + (player.Level - 1) * 0.75f;
            size = s > floor ? s : floor;
        }
        else size = CameraMaxSize < s ? CameraMaxSize : s;
        float end = MathF.Floor(size) + 0.01f;
        var cam = Scene.MainCamera;
        cam?.DoOrthoSize(end, 0.5f);
        Background?.Transform.DoScale(end * 4.5f / 20f, 0.5f);
        LastCameraSize = end;
    }

    /// <summary>The size the last zoom went to.</summary>
    public float LastCameraSize { get; private set; }

    // Shorthands for the flags the match reads, off when there is no game manager.
    public static bool NewCutAlgo => instance is { IsDestroyed: false, EnableNewCutAlgo: true };
    public static bool MapsGame => instance is { IsDestroyed: false, IsMapsGame: true };
}
