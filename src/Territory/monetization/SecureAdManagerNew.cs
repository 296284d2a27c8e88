namespace Territory.Monetization;

/// <summary>
/// Starts the remote configuration, reads the ad-break interval from it, and routes the reward of a rewarded
/// advertisement to the feature that asked for it, by its reward type (compared exactly). The first instance
/// created is the one the game uses and keeps routing for as long as it lives.
/// </summary>
public sealed class SecureAdManagerNew : Component
{
    public const string GAME_CONTINUE_ADS = "Game_Continue_Ads";
    public const string SKIN_CLEM_ADS_BUTTON = "Skin_Clem_Ads_Button";
    public const string DRAW_AD_SEC = "Draw_AdSec";
    public const string DRAW_IS_NETWORK_PENAL = "Draw_isnetworkpenal";

    public static SecureAdManagerNew? Instance;

    /// <summary>Ad-break interval in minutes (0: no breaks), and whether the remote values were read.</summary>
    public static long AdSec;
    public static bool getdata;

    public string? RewardType;
    public bool IsnetworkPenal;
    public string AppId = "territory-desktop", ApiKey = "", ProjectId = "territory";

    /// <summary>Where the remote values are read: a file in the assets folder, or an http(s) address.</summary>
    public string DatabaseAddress = "remote_config.json";
    public string? AssetsFolder;

    /// <summary>Longest the fetch may take.</summary>
    public TimeSpan FetchTimeout = TimeSpan.FromSeconds(5);

    /// <summary>A service made beforehand (tests); otherwise one is made at the start step.</summary>
    public RemoteConfigService? Service;

    private bool _remoteConfigStarted, _remoteConfigReady;
    private RemoteConfigService? _config;

    public bool RemoteConfigStarted => _remoteConfigStarted;
    public bool RemoteConfigReady => _remoteConfigReady;
    public RemoteConfigService? Config => _config;

    /// <summary>Rewarded advertisements asked for (any reward type).</summary>
    public int RewardedRequests { get; private set; }

    /// <summary>Rewards routed, by reward type.</summary>
    public Dictionary<string, int> Routed { get; } = new(StringComparer.Ordinal);

    protected internal override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed) return;
        Instance = this;
        // A fresh game: the remote values come again.
        AdSec = 0;
        getdata = false;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected internal override void Start()
    {
        if (Instance != this) return;
        _remoteConfigStarted = true;
        _config = Service ?? RemoteConfigService.Create(AppId, ProjectId, DatabaseAddress, AssetsFolder);
        if (Service == null) _config.Timeout = FetchTimeout;
        var main = MainThread.Of(Scene);
        main.ContinueWith(_config.SetDefaultsAsync(new Dictionary<string, object>()), _ =>
        {
            main.ContinueWith(_config.FetchAsync(TimeSpan.Zero), FetchComplete);
            Log.Info("RemoteConfig configured and ready!");
            _remoteConfigReady = true;
        });
    }

    private void FetchComplete(Task task)
    {
        if (task.IsCanceled) Log.Info("Fetch canceled.");
        else if (task.IsFaulted) Log.Info("Fetch encountered an error.");
        else if (task.IsCompleted) Log.Info("Fetch completed successfully!");
        var config = _config!;
        var info = config.Info;
        switch (info.LastFetchStatus)
        {
            case RemoteConfigService.LastFetchStatus.Success:
                config.ActivateAsync();
                GetData();
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                break;
            case RemoteConfigService.LastFetchStatus.Failure:
                Log.Info("Fetch failed for unknown reason");
                if (info.LastFetchFailureReason == RemoteConfigService.FetchFailureReason.Throttled)
                    Log.Info("Fetch throttled until " + info.ThrottledEndTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                else if (info.LastFetchFailureReason == RemoteConfigService.FetchFailureReason.Error)
                    Log.Info("Fetch failed for unknown reason");
                break;
            case RemoteConfigService.LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    public void GetData()
    {
        var config = _config;
        if (config == null) return;
        config.ActivateAsync();
        var penal = config.GetValue(DRAW_IS_NETWORK_PENAL);
        if (penal.Exists && !penal.IsBoolean) Log.Error($"Remote value {DRAW_IS_NETWORK_PENAL} must be true or false, not '{penal.StringValue}'; false is used.");
        IsnetworkPenal = penal.BooleanValue;
        var sec = config.GetValue(DRAW_AD_SEC);
        long minutes = sec.LongValue;
        if (sec.Exists && (!sec.IsLong || minutes < 0))
        {
            Log.Error($"Remote value {DRAW_AD_SEC} must be a whole number of minutes, 0 or more, not '{sec.StringValue}'; ad breaks are off.");
            minutes = 0;
        }
        AdSec = minutes;
        getdata = true;
        Log.Info("GetData");
    }

    // ----- rewarded and interstitial advertisements -----

    public void Game_Continue_Ads() => ShowRewardAd(GAME_CONTINUE_ADS);

    public void ShowRewardAd(string rt)
    {
        RewardType = rt;
        RewardedRequests++;
        AdManagerV2.Instance?.ShowRewardedAds();
    }

    public void ShowInterstialAd() => AdManagerV2.Instance?.ShowInterstitialAds();

    /// <summary>A rewarded advertisement was watched to its end: the feature that asked gets its reward.</summary>
    public void RewardCallBack()
    {
        string type = RewardType ?? "";
        Routed[type] = Routed.GetValueOrDefault(type) + 1;
        switch (type)
        {
            case GAME_CONTINUE_ADS:
                Ko_GameManager.instance?.Continue_Button_Callback();
                break;
            case SKIN_CLEM_ADS_BUTTON:
                // Back from the skin menu the way its own close control goes (its closing animation included).
                var ui = Territory.UI.Ko_UIManager.Instance;
                if (ui?.Carousel != null) ui.Carousel.home();
                else ui?.HideSkin();
                break;
        }
    }
}
