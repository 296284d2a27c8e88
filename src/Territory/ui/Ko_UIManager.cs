using System.Globalization;
using Territory.GameFlow;

namespace Territory.UI;

/// <summary>
/// The screen controller: home, game (HUD with the score riding the best bar, kills, the live ranking and
/// floating feedback texts), the revive pop-up, and the game over. It owns no game rules: the game manager and
/// the competitors tell it what to show. The first instance created is the one the game uses. Without built
/// screens (tests), it still keeps what it was told and runs the revive countdown and the return home.
/// </summary>
public sealed partial class Ko_UIManager : Component, HeadlessHost.IWarmUpMark
{
    public sealed partial class EditorReferences
    {
        // Screens
        public GameObject? Game, Home, GameOver;
        // Home
        public UiImage? BestBar, BestBarShadow;
        public float BaseBestBarFill = 0.115f;
        public UiText? BestScoreText;
        public UiTextField? NameField;
        public UiButton? PlayButton;
        public UiRect? LogoBackground;
        public Ko_SettingsBar? SettingsBar;
        public GameObject? SkinMenu, SkinButton, SkinButtonNotif, SkinContainer, MapsBtn, PokedexBtn, PokedexBtnShadow;
        public UiRect? LeftElements, RightElements, BottomElements;
        public GameObject? CoinsCounterContainer;
        public UiText? CoinsCounter;
        // Home: the worn skin on its stand, and the skin menu's 3D holder
        public Camera? HomeCamera, CameraSkin;
        public Light? HomeLight, HomeSpotLight, SkinSpotLight;
        public GameObject? CameraSkinContainer;
        public Material? LockedSkinMaterial;
        public UiImage[] PlayButtonImages = Array.Empty<UiImage>();
        // Game (HUD)
        public Ko_UIRealTimeRankingElement[] rankingElements = Array.Empty<Ko_UIRealTimeRankingElement>();
        public Ko_UIRealTimeRankingElement? localPlayerRanking;
        public UiImage? GameBestBar, GameBestBarshadow;
        public float GameBestBarFill = 0.383f;
        public UiText? GameScoreText, GameBestScore, KillText;
        public GameObject? Leaderboard, GameBar, GameKillIcon;
        // Revive
        public GameObject? RVPanel;
        public UiRect? RvPopUp;
        public UiButton? RefuseRVButton, AcceptRVButton;
        // Game over
        public UiText? GameOverScoreText, GameOverScoreShadowText, GameOverBestScoreText, GameOverKillText;
        public UiImage? GameOverScoreBar, GameOverScoreBarShadow;
        public GameObject? GameOverScoreBarContent, VictoryFX, EndZone;
        // Feedback
        public Ko_VisualFeedback? Feedback;

        /// <summary>The HUD bar's fill for a score that is this fraction of the best.</summary>
        public float GameBestFill(float ratio) => GameBestBarFill + (1f - GameBestBarFill) * ratio;
    }

    public static Ko_UIManager? Instance;

    public GameObject? OverCrossPromo;
    public EditorReferences references = new();
    public int MaxScreenshotNumber = 100;
    private Match.Ko_Player? _victoryPlayer;
    private readonly Dictionary<UiImage, float> _playButtonAlphas = new();
    private readonly List<Ko_VisualFeedback> _visualFeedbacks = new();
    private bool _iPhoneX;
    private float _endScore;
    private bool _skinNotif;
    private Tween? _rvPopIn;
    public UiRect? f;

    /// <summary>Seconds the revive offer waits when no revive panel is built.</summary>
    public float TimeToDisappear = 5f;

    // What the screens were told, readable by tests and the autoplay.
    public string Screen { get; private set; } = "none";

    /// <summary>The home screen is up with nothing over it (no pop-up, menu, list or pause): a card that waits
    /// for the player's attention may show now.</summary>
    public bool HomeIsClear =>
        Screen == "home" && !_paused && !_askingQuit && !NoticeShown && !MapUnlockShown && !LevelListShown && !PokedexShown &&
        references.SkinMenu is not { ActiveInHierarchy: true } && UnlockPopUp is not { GameObject.ActiveInHierarchy: true };
    public float LastScore { get; private set; }
    public int LastKillCount { get; private set; }
    public int RankingUpdates { get; private set; }
    public List<(string Text, Rgba Color)> Feedbacks { get; } = new();
    public bool RvPanelShown { get; private set; }
    public bool GameOverShown { get; private set; }
    public (float Score, int Kills) GameOverScore { get; private set; }
    public float BestScoreShown { get; private set; }
    public int CoinsShown { get; private set; }
    public int ReturnsHome { get; private set; }
    public int GameOversShown { get; private set; }
    /// <summary>A headless run counts its allocations from the first game over on: by then a whole match has
    /// been played and every buffer it reuses has grown.</summary>
    bool HeadlessHost.IWarmUpMark.WarmedUp => GameOversShown > 0;
    public int Victories { get; private set; }
    public bool IPhoneX => _iPhoneX;
    public IReadOnlyList<Ko_VisualFeedback> VisualFeedbacks => _visualFeedbacks;

    public Rgba GameBestBarColor
    {
        get => references.GameBestBar?.Color ?? _barColor;
        set { _barColor = value; if (references.GameBestBar != null) references.GameBestBar.Color = value; }
    }
    private Rgba _barColor = Rgba.White;

    public Rgba GameBestBarShadowColor
    {
        get => references.GameBestBarshadow?.Color ?? _barShadowColor;
        set { _barShadowColor = value; if (references.GameBestBarshadow != null) references.GameBestBarshadow.Color = value; }
    }
    private Rgba _barShadowColor = Rgba.Black;

    public bool SkinNotif
    {
        get => _skinNotif;
        set
        {
            _skinNotif = value;
            var gm = Ko_GameManager.instance;
            if (gm is { EnableSkins: true, EnableCoins: false }) references.SkinButtonNotif?.SetActive(value);
        }
    }

    private static Ko_GameManager? Game => Ko_GameManager.instance;

    private static string Percent(float v) => v.ToString("0.00", CultureInfo.InvariantCulture) + "%";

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
        var gm = Game;
        references.MapsBtn?.SetActive(gm?.EnableMaps ?? false);
        references.PokedexBtn?.SetActive(gm?.EnablePokedex ?? false);
        references.PokedexBtnShadow?.SetActive(gm?.EnablePokedex ?? false);
        references.VictoryFX?.SetActive(false);
        // The coin balance shows only with coins on (the home screen may already have been shown).
        references.CoinsCounterContainer?.SetActive(gm?.EnableCoins ?? false);
        LoadScreenshotList();
        PrepareNotice();
        var cam = Scene.MainCamera;
        float aspect = Ko_IPhoneXScript.Aspect;
        if (cam != null && aspect < 0.5f) ApplyTallLayout();
        if (gm?.EnableMaps ?? false) PopulateLevelList();
    }

    /// <summary>The layout for windows narrower than half their height (applied once).</summary>
    public void ApplyTallLayout()
    {
        if (_iPhoneX) return;
        var r = references;
        if (r.NameField?.GetComponent<UiRect>() is { } name) name.AnchoredX = 0f;
        // PLAY's group already stands on the window's bottom edge (above the banner strip): the 300 units the
        // tall layout would move it down put PLAY under the banner and out of the window, so it stays.
        if (r.BottomElements != null) r.BottomElements.AnchoredY = 0f;
        r.BaseBestBarFill = 0.285f;
        if (r.LogoBackground != null) r.LogoBackground.SizeDelta = r.LogoBackground.SizeDelta with { Y = 120f };
        if (r.Game?.GetComponent<UiRect>() is { } game) game.OffsetMax = game.OffsetMax with { Y = -30f };
        if (r.PlayButton?.GetComponent<UiRect>() is { } play) play.AnchoredY += 25f;
        _iPhoneX = true;
    }

    protected internal override void Update()
    {
        if (f != null) f.Transform.LocalEulerAngles = f.Transform.LocalEulerAngles with { Z = f.Transform.LocalEulerAngles.Z + 2f };
        UpdatePlayerExtras();
        ShowNoticeWhenClear();
    }

    // ----- screens -----

    public void Home()
    {
        if (_victoryPlayer != null && !_victoryPlayer.IsDestroyed)
        {
            _victoryPlayer.CheckBestScore();
            _victoryPlayer.KillPlayer(false, true);
            _victoryPlayer.Die(true);
            references.VictoryFX?.SetActive(false);
            references.GameOverScoreBarContent?.SetActive(true);
            references.GameOverScoreBar?.GameObject.SetActive(true);
            references.GameOverScoreBarShadow?.GameObject.SetActive(true);
            if (Game is { IsMapsGame: true }) ShowLevelList();
        }
        _victoryPlayer = null;
        var gm = Game;
        references.CoinsCounterContainer?.SetActive(gm?.EnableCoins ?? false);
        references.SkinButton?.SetActive(gm?.EnableSkins ?? false);
        references.Home?.SetActive(true);
        UpdateOverCrossPromo();
        references.Game?.SetActive(false);
        references.GameOver?.SetActive(false);
        if (!EndShotPending) references.GameOverCamera?.GameObject.SetActive(false);
        SetBestScore(gm?.BestScore ?? 0f);
        Ko_ColorManager.Instance?.SetPlayerColor();
        HomeSkins();
        if (Ko_MapsManager.Instance?.NextLevel is { } unlocked) ShowMapUnlock(unlocked);
        references.NameField?.SetTextWithoutNotify(Ko_NameManager.GetPlayerName());
        Screen = "home";
        GameOverShown = false;
        // Behind the menu the camera watches the whole arena.
        var follow = Ko_FollowTarget.Main;
        if (follow != null) follow.Target = null;
        var cam = Scene.MainCamera;
        if (cam != null)
        {
            // A zoom of the match still running (HOME from the pause card) would take the view back.
            Scene.Tweens.Kill(cam.GameObject);
            cam.Transform.Position = new Vec3(0f, 0f, cam.Transform.Position.Z);
            cam.OrthographicSize = 45f;
        }
    }

    public void SetNewHome() { }

    public void ShowGame()
    {
        references.SettingsBar?.HideSettings();
        references.Home?.SetActive(false);
        OverCrossPromo?.SetActive(false);
        references.Game?.SetActive(true);
        references.GameOver?.SetActive(false);
        references.GameOverCamera?.GameObject.SetActive(false);
        var colors = Ko_ColorManager.Instance;
        int i = colors?.PlayerColorIndex ?? 0;
        GameBestBarColor = Ko_ColorManager.GetColorForIndex(i);
        GameBestBarShadowColor = Ko_ColorManager.GetShadowColorForIndex(i);
        if (references.GameScoreText != null) references.GameScoreText.Color = Ko_ColorManager.GetScoreColorForIndex(i);
        GameSkins();
        if (references.GameScoreText is { } scoreText)
        {
            // The score is a dark shade of the bar it rides on (black on a black bar): as on the ranking's rows,
            // an outline in white or black, whichever stands out more from the bar, carries the letters.
            scoreText.Outline = Ko_UIRealTimeRankingElement.TEXT_OUTLINE;
            scoreText.OutlineColor = Ko_UIRealTimeRankingElement.LegibleOn(GameBestBarColor);
        }
        // The developer's "hide interface" switch takes effect at the next match, both ways; the kill count
        // goes with its icon.
        bool hud = Game is not { HideUI: true };
        references.Leaderboard?.SetActive(hud);
        references.GameBar?.SetActive(hud);
        references.GameKillIcon?.SetActive(hud);
        references.KillText?.GameObject.SetActive(hud);
        references.GameBestScore?.GameObject.SetActive(hud);
        foreach (var row in references.rankingElements) row.SetDisplay(false);
        references.localPlayerRanking?.SetDisplay(false);
        Screen = "game";
        OnShowGame();
        UpdateScore(0f);
        UpdateKillCount(0);
    }

    public void SetBestScore(float bestScore)
    {
        BestScoreShown = bestScore;
        if (references.BestScoreText != null)
            references.BestScoreText.Text = Localization.GetTerm("BEST") + " " + Percent(bestScore);
        float fill = references.BaseBestBarFill + (1f - references.BaseBestBarFill) * bestScore / 100f;
        if (references.BestBar != null) references.BestBar.FillAmount = fill;
        if (references.BestBarShadow != null) references.BestBarShadow.FillAmount = fill;
    }

    public void UpdateCoins(int nb)
    {
        CoinsShown = nb;
        if (references.CoinsCounter != null) references.CoinsCounter.Text = nb.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateScore(float score)
    {
        LastScore = score;
        var r = references;
        if (r.GameScoreText != null) r.GameScoreText.Text = Percent(score);
        float best = Game?.BestScore ?? 0f;
        var scoreRect = r.GameScoreText?.Rect;
        if (best > 0f)
        {
            float fill = r.GameBestBarFill + (1f - r.GameBestBarFill) * MathF.Max(score / best, 0.35f);
            r.GameBestBar?.DoFillAmount(fill, 0.2f);
            r.GameBestBarshadow?.DoFillAmount(fill, 0.2f);
            scoreRect?.DoAnchorPosX((1f - MathF.Min(fill, 1f)) * -650f - 5f, 0.2f);
        }
        else
        {
            if (r.GameBestBar != null) r.GameBestBar.FillAmount = 1f;
            if (r.GameBestBarshadow != null) r.GameBestBarshadow.FillAmount = 1f;
            if (scoreRect != null) scoreRect.AnchoredPosition = Vec2.Zero;
        }
        if (r.GameBestScore != null) r.GameBestScore.Text = Localization.GetTerm("BEST") + " " + Percent(best);
        if (score > 0f) OnScore(score);
    }

    public void UpdateKillCount(int killCount)
    {
        LastKillCount = killCount;
        if (references.KillText != null) references.KillText.Text = "x" + killCount.ToString(CultureInfo.InvariantCulture);
    }

    private readonly List<Match.Ko_Player> _ranking = new();

    public void UpdateRanking()
    {
        RankingUpdates++;
        var registry = Match.Ko_ZoneManager.instance;
        if (registry == null) return;
        registry.FillSortedPlayerList(_ranking);
        var list = _ranking;
        if (list.Count == 0) return;
        NotePlace(list);
        float top = list[0].ZonePercent;
        var rows = references.rankingElements;
        bool localShown = false;
        int shown = Math.Min(rows.Length, list.Count);
        for (int k = 0; k < shown; k++)
        {
            var p = list[k];
            rows[k].SetDisplay(true);
            rows[k].Set(p.ZonePercent, p.PlayerName, k + 1, Offset(p.ZonePercent, top, k));
            var z = p.PlayerZone;
            if (z != null) rows[k].SetBarColor(z.Color, z.ShadowColor, z.ScoreColor);
            if (p.OwnerID == 1) localShown = true;
        }
        for (int k = list.Count; k < rows.Length; k++) rows[k].SetDisplay(false);
        var extra = references.localPlayerRanking;
        if (extra == null) return;
        if (localShown)
        {
            extra.SetDisplay(false);
            return;
        }
        int pos = list.FindIndex(p => p.OwnerID == 1);
        if (pos < 0) return;
        var local = list[pos];
        extra.SetDisplay(true);
        extra.Set(local.ZonePercent, local.PlayerName, pos + 1, Offset(local.ZonePercent, top, pos));
        var lz = local.PlayerZone;
        if (lz != null) extra.SetBarColor(lz.Color, lz.ShadowColor, lz.ScoreColor);
    }

    private static float Offset(float share, float top, int index) => (top > 0f ? share / top : 0f) - 0.3f * index;

    public void PlayFeedback(string text, Rgba color)
    {
        if (Game is not { EnableFeedbacks: true }) return;
        Feedbacks.Add((text, color));
        var template = references.Feedback;
        var parent = references.Game;
        if (template == null || parent == null) return;
        var copy = Ko_VisualFeedback.Create(Scene, parent.Transform, template);
        foreach (var other in _visualFeedbacks) other.MoveUp();
        _visualFeedbacks.Add(copy);
        copy.Pop(text, color);
    }

    public void RemoveFeedBack(Ko_VisualFeedback feedback) => _visualFeedbacks.Remove(feedback);

    // ----- revive offer -----

    public void ShowRVPanel()
    {
        RvPanelShown = true;
        // A drag that was steering ends here: the offer needs the pointer.
        InputSystem.Of(Scene).Joystick.Release();
        var r = references;
        if (r.RVPanel == null)
        {
            CancelInvoke(RvCountdownOver);
            Invoke(RvCountdownOver, TimeToDisappear);
            return;
        }
        SetRvButtons(false);
        if (r.RvPopUp != null)
        {
            r.RvPopUp.Transform.DoScale(0f, 0f);
            r.RvPopUp.Transform.LocalScale = Vec3.Zero; // from this very frame, not the tween's first step
        }
        r.RVPanel.GetComponent<Ko_RVPanel>()?.Prepare();
        r.RVPanel.SetActive(true);
        _rvPopIn = r.RvPopUp?.Transform.DoScale(1f, 0.3f).SetEase(Ease.OutBack).OnComplete(() => SetRvButtons(true));
        // The countdown runs from the moment the offer opens, not from the end of its scale-in: the offer
        // lasts its five seconds from the frame it appears.
        r.RVPanel.GetComponent<Ko_RVPanel>()?.StartTimer();
    }

    public void HideRvPanel()
    {
        RvPanelShown = false;
        CancelInvoke(RvCountdownOver);
        var r = references;
        if (r.RVPanel == null) return;
        SetRvButtons(false);
        var panel = r.RVPanel;
        // Answered while it was still scaling in: its buttons must not come back on afterwards.
        _rvPopIn?.Kill();
        _rvPopIn = null;
        panel.GetComponent<Ko_RVPanel>()?.StopTimer();
        // Answered while the clock is stopped (the rewarded spot's card is over the game): the offer goes at once,
        // or its scale-out would only start when the spot closes and show the offer again.
        if (r.RvPopUp != null && Scene.Time.TimeScale > 0f)
            r.RvPopUp.Transform.DoScale(0f, 0.3f).SetEase(Ease.InBack).OnComplete(() => panel.SetActive(false));
        else panel.SetActive(false);
    }

    private void SetRvButtons(bool on)
    {
        _rvButtonsOn = on;
        if (references.RefuseRVButton != null) references.RefuseRVButton.Interactable = on;
        ShowReviveReadiness();
    }

    private bool _rvButtonsOn;
    private UiGroup? _acceptGroup;

    /// <summary>REVIVE waits, dimmed, while the advertisements have no rewarded spot loaded: after a spot closed
    /// early the next one takes a moment to load, and a press then showed nothing and said nothing. Without
    /// advertisements at all it stays as it is. Applied with the offer's buttons and every frame.</summary>
    private void ShowReviveReadiness()
    {
        var accept = references.AcceptRVButton;
        if (accept == null) return;
        var ads = Monetization.AdManagerV2.Instance;
        bool ready = ads == null || ads.Rewarded is { IsReady: true };
        accept.Interactable = _rvButtonsOn && ready;
        _acceptGroup ??= accept.GetComponent<UiGroup>() ?? accept.GameObject.AddComponent<UiGroup>();
        _acceptGroup.Alpha = ready ? 1f : 0.45f;
    }

    private void RvCountdownOver()
    {
        if (RvPanelShown) Game?.DismissRewardedVideo();
    }

    // ----- game over and home -----

    public void SetGameOverScore(float score, int kills)
    {
        GameOverScore = (score, kills);
        _endScore = score;
        var r = references;
        var gm = Game;
        if (gm is { EnableCoins: true })
        {
            UseCoinsVariants(all: false);
            CreditGameOverCoins(gm, score, kills);
        }
        if (r.GameOverScoreText == null) return;
        r.GameOverScoreText.Text = Percent(score);
        if (r.GameOverScoreShadowText != null) r.GameOverScoreShadowText.Text = Percent(score);
        if (r.GameOverBestScoreText != null) r.GameOverBestScoreText.Text = Localization.GetTerm("BEST") + " " + Percent(gm?.BestScore ?? 0f);
        float fill = score / 100f;
        if (r.GameOverScoreBar != null) r.GameOverScoreBar.FillAmount = fill;
        if (r.GameOverScoreBarShadow != null) r.GameOverScoreBarShadow.FillAmount = fill;
    }

    // The game over comes half a second after the revive card has shrunk away, over the bare match: it fades
    // in rather than cutting to its dim at once.
    private UiGroup? _gameOverFade;
    private UiGroup? _rvPanelGroup, _notificationGroup;
    private TweenHandle _gameOverFadeTween;
    public const float GAME_OVER_FADE = 0.25f;

    private void FadeInGameOver()
    {
        var g = _gameOverFade;
        if (g == null) return;
        _gameOverFadeTween.Kill();
        g.Alpha = 0f;
        _gameOverFadeTween = Scene.Tweens.To(() => g.Alpha, v => g.Alpha = v, 1f, GAME_OVER_FADE).SetLink(g.GameObject).Recycle().Handle;
    }

    public void ShowGameOver(bool screenshotZone, Match.Ko_Player? victoryPlayer)
    {
        GameOverShown = true;
        GameOversShown++;
        Screen = "gameover";
        var r = references;
        var gm = Game;
        r.Home?.SetActive(false);
        OverCrossPromo?.SetActive(false);
        r.Game?.SetActive(false);
        r.GameOver?.SetActive(true);
        FadeInGameOver();
        r.GameOverCamera?.GameObject.SetActive(true);
        bool coins = gm is { EnableCoins: true };
        if (coins) UseCoinsVariants(all: true);
        r.WithCoins?.SetActive(coins);
        r.WithoutCoins?.SetActive(!coins);
        // The score bar's shadow in the player's shadow colour: the palette's, or the worn skin's zone shadow.
        if (r.GameOverScoreBarShadow != null)
        {
            var worn = WornSkin;
            r.GameOverScoreBarShadow.Color = worn is { defaultSkin: false }
                ? worn.Look.ZoneShadowColor
                : Ko_ColorManager.GetShadowColorForIndex(Ko_ColorManager.Instance?.PlayerColorIndex ?? 0);
        }
        if (r.GameOverKillText != null && r.KillText != null) r.GameOverKillText.Text = r.KillText.Text;
        OnShowGameOver();
        // The coins layout shows the count alone, without the "x".
        if (coins && r.GameOverKillText != null) r.GameOverKillText.Text = r.GameOverKillText.Text.Replace("x", "", StringComparison.Ordinal);
        PlaceFinalPlaceText(coins);
        // A victory has no death: the end shape is the winner's zone as it stands.
        if (victoryPlayer is { IsIA: false } && (r.EndZone == null || r.EndZone.IsDestroyed)) BuildEndZone(victoryPlayer);
        r.GameOverContent?.SetActive(false);
        TakeEndPictures(screenshotZone, _endScore);
        r.GameOverContent?.SetActive(true);
        if (victoryPlayer != null)
        {
            _victoryPlayer = victoryPlayer;
            Victories++;
            r.GameOverScoreBarContent?.SetActive(false);
            r.GameOverScoreBar?.GameObject.SetActive(false);
            r.CoinsGameOverScoreBar?.GameObject.SetActive(false);
            r.GameOverScoreBarShadow?.GameObject.SetActive(false);
            foreach (var t in new[] { r.GameOverScoreText, r.GameOverScoreShadowText })
            {
                if (t == null) continue;
                t.Transform.LocalScale = new Vec3(0.25f);
                t.Transform.DoScale(1.5f, 0.35f).SetEase(Ease.OutBack);
            }
        }
        Invoke(ReturnHome, 5f);
    }

    public void ReturnHome()
    {
        Monetization.MyReviewManager.instance?.SetReview();
        GoHome();
    }

    /// <summary>The way home without counting a game for the rating card: leaving a match from the pause
    /// card is no game over.</summary>
    internal void GoHome()
    {
        CancelInvoke(ReturnHome);
        ReturnsHome++;
        if (Game is { IsMapsGame: true }) ShowLevelList();
        CleanEndZone();
        Home();
    }

    public void CleanEndZone()
    {
        var zone = references.EndZone;
        references.EndZone = null;
        if (zone == null || zone.IsDestroyed || zone == _shotZone) return; // a picture still to take: it goes after
        ReleaseEndZone(zone);
    }

    private void ReleaseEndZone(GameObject zone)
    {
        if (zone.IsDestroyed) return;
        var renderers = new List<MeshRenderer>();
        zone.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            r.Material.Release();
            r.Mesh?.Release();
        }
        Scene.DestroyImmediate(zone);
    }

    // ----- controls -----

    public void SetPlayerName(string name) => Ko_NameManager.SetPlayerName(name);

    public void EndEditPlayerName(string name)
    {
        string clean = Ko_PlayerName.Clean(name);
        if (clean.Length > 0)
        {
            // The stored name is already clean (each change stored it so); the field may still show spaces at
            // its ends.
            if (clean != name)
            {
                references.NameField?.SetTextWithoutNotify(clean);
                SetPlayerName(clean);
            }
            return;
        }
        string fallback = Ko_PlayerName.CleanOrDefault(null);
        references.NameField?.SetTextWithoutNotify(fallback);
        SetPlayerName(fallback);
    }

    public void ShowGDPRButton(bool show)
    {
        var bar = references.SettingsBar;
        if (bar == null) return;
        if (bar.references.PolicyButton != null) bar.references.PolicyButton.Interactable = show;
        bar.references.PolicyImage?.GameObject.SetActive(show);
    }

    public void time_1() => Scene.Time.TimeScale = 0f;
    public void time_0() => Scene.Time.TimeScale = 1f;
}
