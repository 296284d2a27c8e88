using System.Globalization;

namespace Territory.GameFlow;

/// <summary>
/// The game manager: starts matches from the home state, tops the arena up with bots, decides what happens
/// when the local player dies (revive offer or game over), keeps the best score, the coins and the vibration
/// setting, and holds the global settings and feature flags. The component sets <see cref="instance"/> to
/// itself when it is created. Flags are all off at launch and are never stored.
/// </summary>
public sealed partial class Ko_GameManager : Component
{
    public const string PLAYER_PREFS_BEST_SCORE = "PLAYER_PREFS_BEST_SCORE";
    public const string PLAYER_PREFS_VIBRATION = "PLAYER_PREFS_VIBRATION";
    public const string COINS = "COINS";
    public const string PLAYER_PREFS_LEVEL_GAME_COUNT = "PLAYER_PREFS_LEVEL_GAME_COUNT_";
    public const string IOS_DATE = "iosDate";
    public const string REQUEST_STORE_REVIEW = "requestStoreReview";
    public const string INTERSTITIAL_AD_FAILED = "InterstitialAdFailed";
    public const string GAME_CONTINUE_ADS = "Game_Continue_Ads";

    public static Ko_GameManager? instance;

    public bool IsStarted;
    private float _bestScore;
    private bool _vibrations = true;
    private readonly List<(Vec3 Centre, Vec3 HalfSize)> _AstarRecalculationDelayedFrame = new();
    private readonly List<(Vec3 Centre, Vec3 HalfSize)> _AstarRecalculation = new();
    private Camera? _cam;

    /// <summary>The object behind the arena; its scale follows the zoom and its material carries three colours.</summary>
    public GameObject? Background;

    public float CameraMinSize = 20f;
    public float CameraMaxSize = 30f;
    public float PlayerSpeed = 10f;
    public float IASpeed = 10f;
    public float PlayerRotationSpeed = 8f;
    public float IARotationSpeed = 4f;
    public int NbPlayers = 14;

    /// <summary>The speeds when no speed switch is on (player, bots, player turning, bots turning); the scene
    /// settings file sets them.</summary>
    public (float Player, float IA, float PlayerRotation, float IARotation) DefaultSpeeds = (8f, 10.2f, 8f, 4f);
    private int _framerate = 60;
    private int _coins;

    public float BestScore => _bestScore;
    public bool Vibrations => _vibrations;
    public int Coins => _coins;
    public int Framerate => _framerate;
    public bool IsMapsGame { get; internal set; }
    public bool IsMultiGame { get; set; }

    // Test flags (debug panel) and feature flags (feature switches).
    public bool HideUI { get; set; }
    public bool HidePlayer { get; set; }
    public bool HidePseudos { get; set; }
    public bool ForceCrownOnPlayer { get; set; }
    public bool CrownDisabled { get; set; }
    public bool UnlockSkins { get; set; }
    public bool EnableMaps { get; set; }
    public bool EnablePokedex { get; set; }
    public bool EnableNewZoom { get; set; }
    public bool EnableSpeed { get; set; }
    public bool EnableMediumSpeed { get; set; }
    public bool EnableLowFPS { get; set; }
    public bool EnableSlowTailBurn { get; set; }
    public bool EnableFeedbacks { get; set; }
    public bool EnableLevelKill { get; set; }
    public bool EnableLevelZone { get; set; }
    public bool EnableSkins { get; set; }
    public bool EnableCoins { get; set; }
    public bool EnableAntiSuicide { get; set; }
    public bool EnableNewCutAlgo { get; set; }
    private bool _enableAchievements;

    /// <summary>Achievement data is never recorded in maps mode.</summary>
    public bool EnableAchievements
    {
        get => _enableAchievements && !IsMapsGame;
        set => _enableAchievements = value;
    }

    /// <summary>Game-over reports received (score in hundredths of a percent, kills), for the run's figures.</summary>
    public List<(int Score, int Kills)> GameOvers { get; } = new();

    /// <summary>The size the last zoom went to.</summary>
    public float LastCameraSize { get; private set; }

    // ----- creation and start -----

    protected internal override void Awake()
    {
        instance = this;
        _cam = Scene.MainCamera;
        _coins = PlayerPrefs.GetInt(COINS, 0);
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected internal override void Start()
    {
        SetZoomValues();
        StartRoutine(GameStart());
        SetSpeedValues();
        SetFPS();
        _bestScore = PlayerPrefs.GetFloat(PLAYER_PREFS_BEST_SCORE, 0f);
        _vibrations = Ko_PlayerPrefsX.GetBool(PLAYER_PREFS_VIBRATION, true);
        var ui = Ko_UIManager.Instance;
        ui?.SetBestScore(_bestScore);
        ui?.UpdateCoins(_coins);
        ui?.Home();
        ui?.SetNewHome();
        if (string.IsNullOrEmpty(PlayerPrefs.GetString(IOS_DATE, "")))
        {
            PlayerPrefs.SetString(IOS_DATE, DateTime.Today.ToString(CultureInfo.InvariantCulture));
            PlayerPrefs.SetInt(REQUEST_STORE_REVIEW, 0);
        }
        PlayerPrefs.SetInt(INTERSTITIAL_AD_FAILED, 0);
    }

    /// <summary>Warm-up: three ends of frame, then competitors may move.</summary>
    private System.Collections.IEnumerator GameStart()
    {
        for (int k = 0; k < 3; k++) yield return WaitForEndOfFrame.Instance;
        IsStarted = true;
    }

    public void SetZoomValues()
    {
        CameraMinSize = EnableNewZoom ? 15f : 20f;
        CameraMaxSize = EnableNewZoom ? 20f : 30f;
    }

    public void SetSpeedValues()
    {
        if (EnableSpeed) (PlayerSpeed, IASpeed, PlayerRotationSpeed, IARotationSpeed) = (15f, 15f, 8f, 8f);
        else if (EnableMediumSpeed) (PlayerSpeed, IASpeed, PlayerRotationSpeed, IARotationSpeed) = (12.5f, 12.5f, 8f, 6f);
        else (PlayerSpeed, IASpeed, PlayerRotationSpeed, IARotationSpeed) = DefaultSpeeds;
        var registry = Ko_ZoneManager.instance;
        if (registry != null)
            foreach (var p in registry.Players) p.UpdateSpeed();
    }

    public void SetFPS()
    {
        _framerate = EnableLowFPS ? 30 : 60;
        Scene.Time.TargetFrameRate = _framerate;
    }

    // ----- per frame -----

    protected internal override void Update()
    {
        SpawnBotIfNecessary();
        // Graph updates queued a frame ago are applied now; this frame's move up one step.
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

    internal int QueuedBoxes => _AstarRecalculationDelayedFrame.Count;
    internal int DueBoxes => _AstarRecalculation.Count;

    // ----- matches -----

    /// <summary>Starts a match: the classic arena unless <paramref name="inMap"/>, the game screen, a fresh
    /// path-finding scan, the camera at its closest, then the local player.</summary>
    public void Play(bool inMap)
    {
        if (!inMap && IsMapsGame)
        {
            Ko_MapsManager.Instance?.SetCurrentLevel(-1);
            IsMapsGame = false;
            UpdateBestScoreForLevel();
        }
        Ko_UIManager.Instance?.ShowGame();
        PathFinder.Of(Scene).Scan();
        var cam = _cam ?? Scene.MainCamera;
        if (cam != null) cam.OrthographicSize = CameraMinSize;
        var follow = Ko_FollowTarget.Main;
        if (follow != null) follow.Enabled = true;
        Ko_ZoneManager.instance?.SpawnPlayer(false);
        Ko_MapsManager.Instance?.MarkArenaPlayed();
        Matches++;
    }

    /// <summary>Matches started, for the run's figures.</summary>
    public int Matches { get; private set; }

    public void PlayInMap()
    {
        Ko_MapsManager.Instance?.FreshArenaForGame();
        IsMapsGame = true;
        UpdateBestScoreForLevel();
        Play(true);
    }

    public void OnGameOver(int score, int kill)
    {
        GameOvers.Add((score, kill));
        if (!IsMapsGame) return;
        var map = Ko_MapsManager.CurrentLevel;
        if (map == null) return;
        string key = PLAYER_PREFS_LEVEL_GAME_COUNT + map.m_Order.ToString(CultureInfo.InvariantCulture);
        PlayerPrefs.SetInt(key, PlayerPrefs.GetInt(key, 0) + 1);
    }

    /// <summary>Shows the game over after a delay of game time.</summary>
    public void CallDelayedGameOver(float delay, bool drawing) => StartRoutine(CallGameOver(delay, drawing));

    private System.Collections.IEnumerator CallGameOver(float delay, bool drawing)
    {
        yield return new WaitForSeconds(delay);
        Ko_UIManager.Instance?.ShowGameOver(drawing, null);
    }

    public void SetBestScore(float newBest)
    {
        _bestScore = newBest;
        if (!IsMapsGame)
        {
            PlayerPrefs.SetFloat(PLAYER_PREFS_BEST_SCORE, newBest);
            Ko_UIManager.Instance?.SetBestScore(_bestScore);
            return;
        }
        var maps = Ko_MapsManager.Instance;
        if (maps == null) return;
        if (maps.CheckNextLevelUnlock(newBest)) maps.UnlockNextLevel();
        var ui = Ko_UIManager.Instance;
        maps.SetBestForCurrentLevel(newBest, ui?.GameBestBarColor ?? Rgba.White, ui?.GameBestBarShadowColor ?? Rgba.Black);
    }

    /// <summary>The best of the selected map, or the classic best when none is selected.</summary>
    public void UpdateBestScoreForLevel()
    {
        var maps = Ko_MapsManager.Instance;
        _bestScore = maps != null && maps.GetCurrentLevel() != null
            ? maps.GetBestForCurrentLevel()
            : PlayerPrefs.GetFloat(PLAYER_PREFS_BEST_SCORE, 0f);
    }

    // ----- revive decision -----

    public void ShowRewardedVideo() => Monetization.SecureAdManagerNew.Instance?.Game_Continue_Ads();

    public void DismissRewardedVideo()
    {
        Log.Info("DismissRewardedVideo");
        var local = Ko_ZoneManager.instance?.GetPlayerByID(1);
        local?.KillPlayer(true, false);
        Log.Info("UIManager.Instance.HideRvPanel -- DismissRewardedVideo");
        Ko_UIManager.Instance?.HideRvPanel();
    }

    public void Continue_Button_Callback()
    {
        Log.Info("Continue_Button_Callback");
        Ko_UIManager.Instance?.HideRvPanel();
        OnRewardedVideo(true);
    }

    public void OnRewardedVideo(bool success)
    {
        var local = Ko_ZoneManager.instance?.GetPlayerByID(1);
        if (local == null) return;
        if (success)
        {
            local.Respawn();
            Ko_AchievementManager.Instance?.IncrementPersistentData(Ko_AchievementKeys.Revive, 1);
            Revives++;
        }
        else local.KillPlayer(true, false);
    }

    /// <summary>Revives granted, for the run's figures.</summary>
    public int Revives { get; private set; }

    // ----- background, vibration, coins -----

    public Rgba GetBackgroundColor(string key)
    {
        var r = Background?.GetComponent<Renderer>();
        if (r == null) return Rgba.Clear;
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        return block.GetColor(key);
    }

    public void SetBackgroundColor(string key, Rgba color)
    {
        var r = Background?.GetComponent<Renderer>();
        if (r == null) return;
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        block.SetColor(key, color);
        r.SetPropertyBlock(block);
    }

    public bool SetVibration()
    {
        _vibrations = !_vibrations;
        Ko_PlayerPrefsX.SetBool(PLAYER_PREFS_VIBRATION, _vibrations);
        return _vibrations;
    }

    public void AddCoins(int nb)
    {
        if (!EnableCoins || nb < 0) return; // a negative credit would be a hidden spend
        _coins += nb;
        PlayerPrefs.SetInt(COINS, _coins);
        Ko_UIManager.Instance?.UpdateCoins(_coins);
    }

    public bool CanSpendCoin(int nb) => EnableCoins && nb >= 0 && _coins >= nb;

    public void SpendCoins(int nb)
    {
        if (!CanSpendCoin(nb)) return;
        _coins -= nb;
        PlayerPrefs.SetInt(COINS, _coins);
        Ko_UIManager.Instance?.UpdateCoins(_coins);
    }

    /// <summary>Coins for a final share in percent: score × 10 in single precision, rounded half to even.</summary>
    public static int GetCoinsRewardFromScore(float score)
    {
        float product = score * 10f;
        return (int)MathF.Round(product, MidpointRounding.ToEven);
    }

    public static int GetCoinsRewardFromKill(int kill) => kill * 10;

    // ----- zoom -----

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
        var cam = _cam ?? Scene.MainCamera;
        cam?.DoOrthoSize(end, 0.5f).Recycle();
        Background?.Transform.DoScale(end * 4.5f / 20f, 0.5f).Recycle();
        LastCameraSize = end;
    }

    // Shorthands for the flags the match reads, off when there is no game manager.
    public static bool NewCutAlgo => instance is { IsDestroyed: false, EnableNewCutAlgo: true };
    public static bool MapsGame => instance is { IsDestroyed: false, IsMapsGame: true };
}
