namespace Territory.Monetization;

/// <summary>
/// Ad breaks: a play clock that starts when the remote values arrive and, every <see cref="SecureAdManagerNew.AdSec"/>
/// minutes, marks a break as due; the player's next press of any of the game's buttons then shows one
/// interstitial. Breaks that fall due while one is waiting do not add up. Every press also refreshes the
/// listeners, so buttons that appeared since (a pop-up's) carry it from then on.
/// </summary>
public sealed class ClickAds : Component
{
    public const string ADS_BUTTON_TAG = "Ads Button";

    public UiButton[] Buttons = Array.Empty<UiButton>();
    public GameObject[] btn = Array.Empty<GameObject>();
    public float _Notime;
    public long Adminute;
    public long Firminute;
    public bool Break;
    public int min;
    public int sec;
    public bool Show;
    public bool loop;

    /// <summary>Breaks raised and interstitials asked for, for tests.</summary>
    public int BreaksRaised { get; private set; }
    public int ShowsRequested { get; private set; }

    protected internal override void Start()
    {
        // Run once the whole scene exists (every button built).
        var tagged = new List<GameObject>();
        foreach (var go in Scene.Objects)
            if (go.Tag == ADS_BUTTON_TAG && go.ActiveInHierarchy) tagged.Add(go);
        btn = tagged.ToArray();
        Buttons = FindButtons();
        foreach (var b in Buttons) b.OnClick += _showAds ??= ShowAds;
        StartRoutine(WaitForRemoteValues());
    }

    private System.Collections.IEnumerator WaitForRemoteValues()
    {
        yield return new WaitUntil(static () => SecureAdManagerNew.getdata);
        Firminute = SecureAdManagerNew.AdSec;
        loop = SecureAdManagerNew.AdSec != 0;
        _Notime = 0f;
        Break = false;
        Adminute = SecureAdManagerNew.AdSec;
    }

    protected internal override void Update()
    {
        if (!loop || Break) return;
        // Due once the clock has reached the break's minute, however long the frame that crossed it: a
        // comparison with the exact minute would lose this break, and every later one, after a long frame.
        if (min >= Adminute)
        {
            Break = true;
            while (Adminute <= min) Adminute += Firminute;
            AdBreak();
        }
    }

    protected internal override void LateUpdate()
    {
        if (!loop) return;
        _Notime += Time.DeltaTime;
        min = (int)MathF.Floor(_Notime / 60f);
        sec = (int)MathF.Round(_Notime % 60f);
    }

    public void AdBreak()
    {
        Break = false;
        BreaksRaised++;
        Log.Info("ready To Show");
        Show = true;
    }

    public void ShowAds()
    {
        if (Show)
        {
            Show = false;
            ShowsRequested++;
            AdManagerV2.Instance?.ShowInterstitialAds();
            Log.Info("Showing Ads");
        }
        var listener = _showAds ??= ShowAds;
        foreach (var b in Buttons) b.OnClick -= listener;
        Buttons = FindButtons();
        foreach (var b in Buttons) b.OnClick += listener;
    }

    // One listener for every button, made once (a click re-subscribes it on every button of the game).
    private Action? _showAds;
    private readonly List<UiButton> _found = new();

    /// <summary>The game's buttons now in the scene, shown or hidden (not those of the advertisements or other
    /// platform cards). Hidden ones count: the press on Play hides the home screen before this refresh runs,
    /// and Play must still carry the listener when the home screen comes back.</summary>
    private UiButton[] FindButtons()
    {
        var all = _found;
        all.Clear();
        foreach (var go in Scene.Objects)
            if (!go.IsDestroyed && go.GetComponent<UiButton>() is { IsDestroyed: false } b && !IsPlatformControl(go.Transform)) all.Add(b);
        // The same buttons as last time keep their array.
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(all).SequenceEqual(Buttons) ? Buttons : all.ToArray();
    }

    private static bool IsPlatformControl(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<PlatformOverlay>() != null) return true;
        return false;
    }
}
