namespace Territory.Monetization;

/// <summary>
/// Starts the advertising service and keeps one banner, one interstitial and one rewarded advertisement
/// loaded, logging every event. A failed load is not retried: the next load of a kind is asked for only after
/// an advertisement of that kind closes. While the banner is on screen the game's canvas leaves its strip free.
/// The first instance created is the one the game uses.
/// </summary>
public sealed class AdManagerV2 : Component, HeadlessHost.IReportFigures
{
    public static AdManagerV2? Instance;

    public bool enabledRewardVideoV2 = true;
    private MediationService? _service;
    private AdUnit? _banner, _interstitial, _rewarded;

    /// <summary>Interstitials opened and rewards earned, for the run's figures.</summary>
    public int InterstitialsShown { get; private set; }
    public int RewardsEarned { get; private set; }

    public AdUnit? Banner => _banner;
    public AdUnit? Interstitial => _interstitial;
    public AdUnit? Rewarded => _rewarded;

    private const string TAG = MediationService.LOG_TAG;

    protected internal override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected internal override void Start()
    {
        _service = MediationService.Instance;
        if (_service == null)
        {
            Log.Error("AdManagerV2: there is no advertising service in this scene.");
            return;
        }
        _service.OnInitialized += Initialised;
        // Privacy: COPPA false, GDPR true, CCPA false.
        _service.Initialize(false, true, false);
    }

    private void Initialised(bool success, string error)
    {
        if (!success || _service == null)
        {
            Log.Info(TAG + "initialisation failed (" + error + "): no advertisement this run");
            return;
        }
        _banner?.Destroy();
        var b = _service.CreateBanner(BannerPosition.BottomCenter);
        _banner = b;
        b.OnLoaded += () => Log.Info(TAG + "BannerV2 ad loaded, " + b.Description);
        b.OnLoadFailed += e => Log.Info(TAG + "BannerV2 ad failed to load with error code: " + e);
        b.OnOpened += () => Log.Info(TAG + "BannerV2 ad opened, " + b.Description);
        b.OnOpenFailed += e => Log.Info(TAG + "BannerV2 ad failed to load with error code: " + e);
        b.OnClosed += () => Log.Info(TAG + "BannerV2 ad closed, " + b.Description);
        b.Load();
        b.Show();

        var i = _service.CreateInterstitial();
        _interstitial = i;
        i.OnLoaded += () => Log.Info(TAG + "OnInterstitialAdLoadedEvent event received");
        i.OnLoadFailed += e => Log.Info(TAG + "OnInterstitialAdLoadFailedEvent event received with error: " + e);
        i.OnOpened += () =>
        {
            InterstitialsShown++;
            Log.Info(TAG + "OnInterstitialAdOpenedEvent event received");
        };
        i.OnOpenFailed += e => Log.Info(TAG + "OnInterstitialAdOpenFailedEvent event received with error: " + e);
        i.OnClosed += () =>
        {
            i.Load();
            Log.Info(TAG + "OnInterstitialAdClosedEvent event received");
        };
        i.Load();

        var r = _service.CreateRewarded();
        _rewarded = r;
        r.OnLoaded += () => Log.Info(TAG + "OnRewardAdLoadedEvent event received");
        r.OnLoadFailed += e => Log.Info(TAG + "OnRewardAdLoadFailedEvent event received with error: " + e);
        r.OnOpened += () => Log.Info(TAG + "OnRewardAdOpenedEvent event received");
        r.OnOpenFailed += e => Log.Info(TAG + "OnRewardAdOpenFailedEvent event received with error: " + e);
        r.OnClosed += () =>
        {
            if (enabledRewardVideoV2) r.Load();
            Log.Info(TAG + "OnRewardAdClosedEvent event received");
        };
        r.OnEarned += () =>
        {
            RewardsEarned++;
            SecureAdManagerNew.Instance?.RewardCallBack();
            Log.Info(TAG + "OnRewardAdEarnedEvent event received");
        };
        if (enabledRewardVideoV2) r.Load();
    }

    public void ShowRewardedAds()
    {
        if (_rewarded != null) _rewarded.Show();
        else Log.Info(TAG + "no rewarded advertisement: the advertising service did not start");
    }

    public void ShowInterstitialAds()
    {
        if (_interstitial != null) _interstitial.Show();
        else Log.Info(TAG + "no interstitial: the advertising service did not start");
    }

    protected internal override void LateUpdate()
    {
        // The game's screens and its pop-ups keep clear of the banner strip (the canvases share one reference size).
        var ui = Territory.UI.Ko_UIManager.Instance;
        float inset = _service?.BannerInset ?? 0f;
        if (ui?.GetComponent<UiCanvas>() is { } canvas) canvas.BottomInset = inset;
        if (ui?.PopUpCanvas is { } pop) pop.BottomInset = inset;
    }

    public void AddFigures(RunReport report)
    {
        report.Extra["interstitials_shown"] = InterstitialsShown;
        report.Extra["rewarded_earned"] = RewardsEarned;
    }
}
