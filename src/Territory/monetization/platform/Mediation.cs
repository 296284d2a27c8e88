namespace Territory.Monetization;

/// <summary>How the game's own advertising service behaves (from the scene settings).</summary>
public sealed class MediationSettings
{
    /// <summary>Off: initialisation reports failure and nothing is ever shown.</summary>
    public bool Enabled = true;

    /// <summary>Share of loads that find no promotion to show (0..1).</summary>
    public float NoFillRate = 0.1f;

    /// <summary>Seconds a load takes, drawn between these two.</summary>
    public float MinLoadSeconds = 0.4f, MaxLoadSeconds = 1.6f;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseDelay = 3f;

    /// <summary>Seconds a rewarded spot runs before its reward is earned.</summary>
    public float RewardedSeconds = 5f;
}

public enum AdKind { Banner, Interstitial, Rewarded }

public enum BannerPosition { BottomCenter }

/// <summary>
/// One advertisement of the service (a banner, an interstitial or a rewarded spot): load, show, hide, destroy,
/// and its events. Events are raised from the service's per-frame step, so always on the main thread.
/// </summary>
public sealed class AdUnit
{
    public enum State { Idle, Loading, Ready, Showing, Destroyed }

    private readonly MediationService _service;
    internal float Timer;
    internal bool LoadWillFail;
    internal bool ShowWhenLoaded;

    internal AdUnit(MediationService service, AdKind kind, string id)
    {
        _service = service;
        Kind = kind;
        Id = id;
    }

    public AdKind Kind { get; }
    public string Id { get; }
    public State Status { get; internal set; }
    public bool IsReady => Status == State.Ready;

    /// <summary>The promotion loaded (or on screen), or null.</summary>
    public Promotion? Creative { get; internal set; }

    /// <summary>A description of the advertisement, for the log.</summary>
    public string Description => $"{Kind} {Id} ({(Creative != null ? Creative.Key : "empty")})";

    public event Action? OnLoaded;
    public event Action<string>? OnLoadFailed;
    public event Action? OnOpened;
    public event Action<string>? OnOpenFailed;
    public event Action? OnClosed;
    public event Action? OnEarned;

    public void Load() => _service.Load(this);
    public void Show() => _service.Show(this);

    /// <summary>Banners only: takes the strip off the screen (it stays loaded).</summary>
    public void Hide() => _service.Hide(this);

    public void Destroy() => _service.DestroyUnit(this);

    internal void RaiseLoaded() => OnLoaded?.Invoke();
    internal void RaiseLoadFailed(string e) => OnLoadFailed?.Invoke(e);
    internal void RaiseOpened() => OnOpened?.Invoke();
    internal void RaiseOpenFailed(string e) => OnOpenFailed?.Invoke(e);
    internal void RaiseClosed() => OnClosed?.Invoke();
    internal void RaiseEarned() => OnEarned?.Invoke();
}

/// <summary>
/// The game's own advertising service. Its advertisements are the game's promotion cards (a map, the skins, a
/// way of playing), drawn by the game on a canvas above every other: a slim banner strip at the bottom centre,
/// a full-window interstitial that can be closed after a delay, and a rewarded spot that counts down to its
/// reward and can be closed early (the reward is then lost). Loads take a short while and can find nothing
/// to show. While a full-window advertisement is up the game is paused, as a phone pauses a game behind one.
/// Timers run on real time, so they go on while the game's clock is stopped. One service per world.
/// </summary>
public sealed partial class MediationService : Component, InputSystem.IKeyHolder
{
    public const string LOG_TAG = "[TerritoryAds] ";
    public const string ERROR_NO_FILL = "NO_FILL: no promotion to show";
    public const string ERROR_NOT_READY = "NOT_READY: nothing loaded";
    public const string ERROR_BUSY = "BUSY: another advertisement is on screen";
    public const string ERROR_DISABLED = "DISABLED: the advertising service is switched off";

    public static MediationService? Instance;

    public MediationSettings Settings = new();
    private readonly List<AdUnit> _units = new();
    private GameRandom? _random;
    private float _initTimer = -1f;
    private bool _initialised;
    private AdUnit? _showing;
    private AdUnit? _banner;
    private int _nextId;
    private float _savedTimeScale = 1f;
    private int _promotionIndex;

    /// <summary>Raised once after <see cref="Initialize"/>: success, or failure with a reason.</summary>
    public event Action<bool, string>? OnInitialized;

    public bool IsInitialised => _initialised;

    /// <summary>Between <see cref="Initialize"/> and the end of the start-up, with advertisements switched on.</summary>
    public bool Starting => _initTimer >= 0f && !_initialised && Settings.Enabled;
    public (bool Coppa, bool Gdpr, bool Ccpa) Privacy { get; private set; }

    /// <summary>The full-window advertisement on screen, or null.</summary>
    public AdUnit? Showing => _showing;

    /// <summary>The banner on screen, or null.</summary>
    public AdUnit? BannerOnScreen => _banner is { Status: AdUnit.State.Showing } ? _banner : null;

    /// <summary>Height of the banner strip in canvas units of a 1080×1920 reference canvas.</summary>
    public const float BANNER_HEIGHT = 96f;

    protected internal override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        // Its own generator: the advertisements never change the draws of the match.
        _random = new GameRandom(Scene.Random.Seed ^ 0x5AD5);
        BuildViews();
        InputSystem.Of(Scene).AddKeyHolder(this);
    }

    protected internal override void OnDestroy()
    {
        if (_showing != null) ResumeGame();
        if (Instance == this) Instance = null;
        InputSystem.Of(Scene).RemoveKeyHolder(this);
    }

    /// <summary>A full-window advertisement takes the keys: the screen under it stays as it was.</summary>
    bool InputSystem.IKeyHolder.HoldsKeys => _showing != null;

    // ----- operations -----

    /// <summary>Starts the service with the three privacy settings; <see cref="OnInitialized"/> answers a
    /// moment later.</summary>
    public void Initialize(bool coppa, bool gdpr, bool ccpa)
    {
        Privacy = (coppa, gdpr, ccpa);
        if (_initTimer >= 0f || _initialised) return;
        _initTimer = 0.2f;
    }

    public AdUnit CreateBanner(BannerPosition position) => Create(AdKind.Banner);
    public AdUnit CreateInterstitial() => Create(AdKind.Interstitial);
    public AdUnit CreateRewarded() => Create(AdKind.Rewarded);

    private AdUnit Create(AdKind kind)
    {
        var unit = new AdUnit(this, kind, $"{kind.ToString().ToLowerInvariant()}-{++_nextId}");
        if (_initialised) _units.Add(unit);
        else unit.Status = AdUnit.State.Destroyed;
        if (kind == AdKind.Banner && _initialised) _banner = unit;
        return unit;
    }

    internal void Load(AdUnit unit)
    {
        if (unit.Status is AdUnit.State.Destroyed)
        {
            Defer(unit, () => unit.RaiseLoadFailed(ERROR_DISABLED));
            return;
        }
        if (unit.Status is AdUnit.State.Loading or AdUnit.State.Ready or AdUnit.State.Showing) return;
        unit.Status = AdUnit.State.Loading;
        unit.Timer = _random!.Range(Settings.MinLoadSeconds, MathF.Max(Settings.MinLoadSeconds, Settings.MaxLoadSeconds));
        unit.LoadWillFail = _random.Chance(Math.Clamp(Settings.NoFillRate, 0f, 1f));
    }

    internal void Show(AdUnit unit)
    {
        if (unit.Kind == AdKind.Banner)
        {
            // A banner shown before its load ends appears when the load ends.
            if (unit.Status == AdUnit.State.Ready) ShowBanner(unit);
            else if (unit.Status == AdUnit.State.Loading) unit.ShowWhenLoaded = true;
            return;
        }
        string? error = unit.Status switch
        {
            AdUnit.State.Destroyed => ERROR_DISABLED,
            AdUnit.State.Ready when _showing != null => ERROR_BUSY,
            AdUnit.State.Ready => null,
            _ => ERROR_NOT_READY,
        };
        if (error != null)
        {
            Defer(unit, () => unit.RaiseOpenFailed(error));
            return;
        }
        unit.Status = AdUnit.State.Showing;
        _showing = unit;
        PauseGame();
        OpenCard(unit);
        unit.RaiseOpened();
    }

    internal void Hide(AdUnit unit)
    {
        if (unit.Kind != AdKind.Banner || unit.Status != AdUnit.State.Showing) return;
        unit.Status = AdUnit.State.Ready;
        HideBanner();
    }

    internal void DestroyUnit(AdUnit unit)
    {
        if (unit.Status == AdUnit.State.Destroyed) return;
        if (unit == _banner)
        {
            HideBanner();
            _banner = null;
        }
        if (unit == _showing) CloseCard(earned: false);
        unit.Status = AdUnit.State.Destroyed;
        _units.Remove(unit);
    }

    // ----- per frame -----

    private readonly List<(AdUnit Unit, Action Call)> _deferred = new();

    /// <summary>Failures of a call are answered at the next step, as a network service answers later.</summary>
    private void Defer(AdUnit unit, Action call) => _deferred.Add((unit, call));

    protected internal override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (_initTimer >= 0f)
        {
            _initTimer -= dt;
            if (_initTimer < 0f) FinishInitialisation();
        }
        if (_deferred.Count > 0)
        {
            var calls = _deferred.ToArray();
            _deferred.Clear();
            foreach (var (_, call) in calls) call();
        }
        for (int i = 0; i < _units.Count; i++)
        {
            var u = _units[i];
            if (u.Status != AdUnit.State.Loading) continue;
            u.Timer -= dt;
            if (u.Timer > 0f) continue;
            if (u.LoadWillFail)
            {
                u.Status = AdUnit.State.Idle;
                u.RaiseLoadFailed(ERROR_NO_FILL);
                continue;
            }
            u.Creative = NextPromotion();
            u.Status = AdUnit.State.Ready;
            u.RaiseLoaded();
            if (u.Kind == AdKind.Banner && u.ShowWhenLoaded) ShowBanner(u);
        }
        StepCard(dt);
        CloseByKeys();
    }

    private void FinishInitialisation()
    {
        _initTimer = -1f;
        if (!Settings.Enabled)
        {
            Log.Info(LOG_TAG + "initialisation failed: " + ERROR_DISABLED);
            OnInitialized?.Invoke(false, ERROR_DISABLED);
            return;
        }
        _initialised = true;
        Log.Info(LOG_TAG + "initialised");
        OnInitialized?.Invoke(true, "");
    }

    private Promotion NextPromotion()
    {
        var list = Promotion.All;
        var p = list[_promotionIndex % list.Count];
        _promotionIndex++;
        // A promotion with nothing left to promote is passed over (at most once round the list).
        for (int k = 1; k < list.Count && !p.Available; k++) p = list[_promotionIndex++ % list.Count];
        return p;
    }

    /// <summary>Brings the banner on screen up to date with the game (the home screen asks when it shows): its
    /// texts again, or the next promotion once its own has nothing left to promote.</summary>
    public void RefreshBanner()
    {
        if (BannerOnScreen is not { Creative: { } creative } banner) return;
        if (!creative.Available) banner.Creative = NextPromotion();
        ShowBannerStrip(banner.Creative!);
    }

    private void ShowBanner(AdUnit unit)
    {
        unit.ShowWhenLoaded = false;
        unit.Status = AdUnit.State.Showing;
        ShowBannerStrip(unit.Creative!);
    }

    private void PauseGame()
    {
        _savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    private void ResumeGame() => Time.TimeScale = _savedTimeScale;

    /// <summary>The full-window advertisement ends: closed by the player (or forfeited).</summary>
    internal void FinishShowing(bool earned)
    {
        var unit = _showing;
        if (unit == null) return;
        _showing = null;
        ResumeGame();
        unit.Status = AdUnit.State.Idle;
        unit.Creative = null;
        unit.RaiseClosed();
    }

    internal void Earn()
    {
        if (_showing is { Kind: AdKind.Rewarded } unit) unit.RaiseEarned();
    }
}
