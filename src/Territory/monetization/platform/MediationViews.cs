using System.Globalization;

namespace Territory.Monetization;

/// <summary>One of the game's promotion cards: what an advertisement of the game's own service shows.</summary>
public sealed record Promotion(string Key, string Glyph, Rgba Accent)
{
    /// <summary>The names of the skins the player has still to earn, in the catalogue's order, as players read
    /// them; set by the game (null, or a hook answering null: the plain texts). The skins promotion names the
    /// first of them, and is passed over when none is left.</summary>
    public static Func<IReadOnlyList<string>?>? SkinsToEarn;

    public string Title => SkinsLeft() != null ? Localization.GetTerm("AD_SKINS_LEFT_TITLE") : Localization.GetTerm("AD_" + Key + "_TITLE");
    public string Line => SkinsLeft() is { } left ? Localization.Format("AD_SKINS_LEFT_LINE", NameList(left, 4)) : Localization.GetTerm("AD_" + Key + "_LINE");
    public string Short => SkinsLeft() is { } left ? Localization.Format("AD_SKINS_LEFT_SHORT", NameList(left, 3)) : Localization.GetTerm("AD_" + Key + "_SHORT");

    /// <summary>False for the skins promotion once the player owns every skin.</summary>
    public bool Available => SkinsLeft() is not { Count: 0 };

    private IReadOnlyList<string>? SkinsLeft() => Key == "SKINS" ? SkinsToEarn?.Invoke() : null;

    /// <summary>The first few names, and "…" when more are left.</summary>
    private static string NameList(IReadOnlyList<string> names, int most) =>
        string.Join(Localization.GetTerm("AD_LIST_SEPARATOR"), names.Take(most)) + (names.Count > most ? Localization.GetTerm("AD_LIST_MORE") : "");

    public static IReadOnlyList<Promotion> All { get; } = new[]
    {
        new Promotion("MAPS", "▲", Rgba.FromHex(0x3B8FE0)),
        new Promotion("SKINS", "●", Rgba.FromHex(0xF08A24)),
        new Promotion("CUT", "◆", Rgba.FromHex(0xE0445A)),
        new Promotion("GALLERY", "■", Rgba.FromHex(0x36B37E)),
    };

    /// <summary>The texts of the promotions and of the advertisements' controls (English and Chinese).</summary>
    internal static void RegisterTerms()
    {
        Localization.SetTerm("AD_MAPS_TITLE", "NEW ARENAS", "新竞技场");
        Localization.SetTerm("AD_MAPS_LINE", "Score high to unlock\nthe next map.", "高分解锁\n下一张地图。");
        Localization.SetTerm("AD_MAPS_SHORT", "New arenas: score high to unlock the next map", "新竞技场：高分解锁下一张地图");
        Localization.SetTerm("AD_SKINS_TITLE", "23 SKINS", "23 款皮肤");
        Localization.SetTerm("AD_SKINS_LINE", "Ball, rocket, duck, castle…\nearn them all!", "球、火箭、鸭子、城堡……\n全部收集！");
        Localization.SetTerm("AD_SKINS_SHORT", "23 skins to earn: ball, rocket, duck…", "23 款皮肤等你收集：球、火箭、鸭子……");
        Localization.SetTerm("AD_SKINS_LEFT_TITLE", "SKINS TO EARN", "待收集的皮肤");
        Localization.SetTerm("AD_SKINS_LEFT_LINE", "Still to earn:\n{0}", "还可以收集：\n{0}");
        Localization.SetTerm("AD_SKINS_LEFT_SHORT", "Skins to earn: {0}", "待收集的皮肤：{0}");
        Localization.SetTerm("AD_LIST_SEPARATOR", ", ", "、");
        Localization.SetTerm("AD_LIST_MORE", "…", "……");
        Localization.SetTerm("AD_CUT_TITLE", "CUT YOUR RIVALS", "切割对手");
        Localization.SetTerm("AD_CUT_LINE", "Close a loop through a rival's land\nand it is yours.", "路线穿过对手的领地并闭合，\n那片土地就归你。");
        Localization.SetTerm("AD_CUT_SHORT", "Cut through a rival's land and take it", "穿过对手的领地，把它夺过来");
        Localization.SetTerm("AD_GALLERY_TITLE", "YOUR GALLERY", "你的画廊");
        Localization.SetTerm("AD_GALLERY_LINE", "Take land in a game and its final\nshape is kept as a picture.", "在一局中占到土地，\n它的最终形状就保存为图片。");
        Localization.SetTerm("AD_GALLERY_SHORT", "Take land, and your gallery keeps the game's shape", "占到土地，画廊就保存这局的形状");
        Localization.SetTerm("AD_BADGE", "AD", "广告");
        Localization.SetTerm("AD_CLOSE_IN", "Close in {0}", "{0} 秒后可关闭");
        Localization.SetTerm("AD_REWARD_IN", "Reward in {0}", "{0} 秒后获得奖励");
        Localization.SetTerm("AD_CLOSE_FORFEITS", "Closing now gives no reward", "现在关闭将没有奖励");
        Localization.SetTerm("AD_REWARD_EARNED", "Reward earned!", "已获得奖励！");
        Localization.SetTerm("AD_CONTINUE", "CONTINUE", "继续");
    }
}

public sealed partial class MediationService
{
    private static readonly Rgba Ink = Rgba.FromHex(0x2B3140);
    private static readonly Rgba Paper = Rgba.White;
    private static readonly Vec2 Centre = new(0.5f, 0.5f), Bottom = new(0.5f, 0f), Top = new(0.5f, 1f), TopRight = new(1f, 1f);

    /// <summary>The interface objects of the advertisements.</summary>
    public sealed class Views
    {
        public UiRect? Banner;
        public UiImage? BannerBack;
        public UiText? BannerText, BannerBadge;
        public UiButton? BannerButton;
        public GameObject? Card;
        public UiImage? CardAccent;
        public UiText? CardGlyph, CardTitle, CardLine, CardTimer, CardHint;
        public UiImage? Progress;
        public UiButton? CloseButton, ContinueButton;
    }

    public Views views = new();
    private float _cardTime;
    private int _shownSeconds = -1;
    private bool _earned;
    private UiCanvas? _canvas;

    /// <summary>A world's advertising service on its own canvas, drawn over every other.</summary>
    public static MediationService Create(Scene s, MediationSettings settings)
    {
        var go = new GameObject(s, "Mediation");
        var canvas = go.AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vec2(1080, 1920);
        canvas.MinHeight = UI.Ko_UIManager.LAYOUT_MIN_HEIGHT;
        canvas.MinLandscapeWidth = UI.Ko_UIManager.LAYOUT_MIN_LANDSCAPE_WIDTH;
        canvas.SortOrder = 100;
        go.AddComponent<PlatformOverlay>();
        var service = go.AddComponent<MediationService>();
        service.Settings = settings;
        return service;
    }

    private void BuildViews()
    {
        Promotion.RegisterTerms();
        var s = Scene;
        _canvas = GetComponent<UiCanvas>();
        var root = Transform;
        var v = views;

        // Banner: a slim strip at the bottom centre.
        var banner = new GameObject(s, "Banner", root);
        v.Banner = banner.AddComponent<UiRect>().Place(Bottom, Vec2.Zero, new Vec2(1080, BANNER_HEIGHT), Bottom);
        v.BannerBack = banner.AddComponent<UiImage>();
        v.BannerBack.Color = Ink;
        v.BannerButton = banner.AddComponent<UiButton>();
        v.BannerButton.OnClick += BannerClicked;
        var badgeBack = UiFactory.Image(s, banner.Transform, "BadgeBack", new Vec2(0f, 0.5f), new Vec2(16, 0), new Vec2(86, 44), Paper, 10, new Vec2(0f, 0.5f));
        badgeBack.RaycastTarget = false;
        v.BannerBadge = UiFactory.Label(s, badgeBack.Transform, "Badge", "", 26, Ink);
        v.BannerText = UiFactory.Text(s, banner.Transform, "Text", "", 32, Paper, new Vec2(0f, 0.5f), new Vec2(124, 0),
            new Vec2(930, 80), TextAnchor.MiddleLeft, new Vec2(0f, 0.5f));
        banner.SetActive(false);

        // Full-window card: interstitial and rewarded spot.
        var card = new GameObject(s, "AdCard", root);
        card.AddComponent<UiRect>().Stretch();
        card.AddComponent<UiImage>().Color = new Rgba(0.05f, 0.06f, 0.09f, 0.92f);
        v.Card = card;
        var face = UiFactory.Image(s, card.Transform, "Face", Centre, Vec2.Zero, new Vec2(760, 900), Paper, 44);
        v.CardAccent = UiFactory.Image(s, face.Transform, "Accent", Top, new Vec2(0, -40), new Vec2(680, 340), Ink, 34, Top);
        v.CardGlyph = UiFactory.Label(s, v.CardAccent.Transform, "Glyph", "", 200, Paper);
        var badge = UiFactory.Image(s, face.Transform, "Badge", new Vec2(0f, 1f), new Vec2(60, -60), new Vec2(96, 48), Paper.WithAlpha(0.9f), 12, new Vec2(0f, 1f));
        UiFactory.Label(s, badge.Transform, "Text", Localization.GetTerm("AD_BADGE"), 28, Ink);
        v.CardTitle = UiFactory.Text(s, face.Transform, "Title", "", 64, Ink, Top, new Vec2(0, -420), new Vec2(700, 90));
        v.CardLine = UiFactory.Text(s, face.Transform, "Line", "", 40, Ink.WithAlpha(0.75f), Top, new Vec2(0, -520), new Vec2(700, 120));
        var progressBack = UiFactory.Image(s, face.Transform, "ProgressBack", Bottom, new Vec2(0, 215), new Vec2(600, 24), Ink.WithAlpha(0.12f), 12);
        progressBack.RaycastTarget = false;
        v.Progress = UiFactory.Image(s, progressBack.Transform, "Progress", Centre, Vec2.Zero, new Vec2(600, 24), Rgba.FromHex(0x3BD275), 12);
        v.Progress.FillMethod = FillMethod.Horizontal;
        v.CardTimer = UiFactory.Text(s, face.Transform, "Timer", "", 40, Ink, Bottom, new Vec2(0, 150), new Vec2(700, 60));
        v.CardHint = UiFactory.Text(s, face.Transform, "Hint", "", 28, Ink.WithAlpha(0.55f), Bottom, new Vec2(0, 60), new Vec2(700, 44));
        v.CloseButton = UiFactory.Button(s, face.Transform, "CloseButton", "×", TopRight, new Vec2(-30, -30), new Vec2(96, 96), Ink, Paper, 50, out _);
        v.CloseButton.GetComponent<UiRect>()!.Pivot = TopRight;
        v.CloseButton.OnClick += CloseClicked;
        v.ContinueButton = UiFactory.Button(s, face.Transform, "ContinueButton", Localization.GetTerm("AD_CONTINUE"), Bottom,
            new Vec2(0, 36), new Vec2(460, 100), Rgba.FromHex(0x3BD275), Paper, 52, out _);
        v.ContinueButton.OnClick += CloseClicked;
        card.SetActive(false);
    }

    private void BannerClicked()
    {
        if (_banner is not { Status: AdUnit.State.Showing } b) return;
        b.RaiseOpened();
        b.RaiseClosed();
    }

    private void ShowBannerStrip(Promotion p)
    {
        var v = views;
        if (v.BannerBack != null) v.BannerBack.Color = p.Accent * 0.85f;
        if (v.BannerText != null) v.BannerText.Text = p.Short;
        if (v.BannerBadge != null) v.BannerBadge.Text = Localization.GetTerm("AD_BADGE");
        v.Banner?.GameObject.SetActive(true);
    }

    private void HideBanner() => views.Banner?.GameObject.SetActive(false);

    /// <summary>The banner strip's height in canvas units while the banner is on screen or meant to be (the
    /// service starting up with advertisements on, or the banner asked to show while it loads, and after its
    /// load failed: the screens neither jump up under the pointer a moment after they appear nor drop back when
    /// no banner comes), else 0: a game canvas with the same reference resolution leaves this much free at the
    /// bottom.</summary>
    public float BannerInset =>
        BannerOnScreen != null || _banner is { ShowWhenLoaded: true, Status: AdUnit.State.Loading or AdUnit.State.Idle } || Starting
            ? BANNER_HEIGHT : 0f;

    private void OpenCard(AdUnit unit)
    {
        var v = views;
        // Loaded before its promotion ran out of things to promote (the last skin earned since): the next one.
        if (!unit.Creative!.Available) unit.Creative = NextPromotion();
        var p = unit.Creative!;
        _cardTime = 0f;
        _earned = false;
        _shownSeconds = -1;
        if (v.CardAccent != null) v.CardAccent.Color = p.Accent;
        if (v.CardGlyph != null) v.CardGlyph.Text = p.Glyph;
        if (v.CardTitle != null) v.CardTitle.Text = p.Title;
        if (v.CardLine != null) v.CardLine.Text = p.Line;
        bool rewarded = unit.Kind == AdKind.Rewarded;
        v.Progress?.Transform.Parent?.GameObject.SetActive(rewarded);
        if (v.CardHint != null) v.CardHint.Text = rewarded ? Localization.GetTerm("AD_CLOSE_FORFEITS") : "";
        v.CloseButton?.GameObject.SetActive(rewarded);
        v.ContinueButton?.GameObject.SetActive(false);
        v.Card?.SetActive(true);
        StepCard(0f);
    }

    private void CloseCard(bool earned)
    {
        views.Card?.SetActive(false);
        FinishShowing(earned);
    }

    /// <summary>The close control: ends an interstitial; ends a rewarded spot, forfeiting its reward when it
    /// comes before the end.</summary>
    private void CloseClicked()
    {
        if (_showing == null) return;
        if (_showing.Kind == AdKind.Interstitial && _cardTime < Settings.InterstitialCloseDelay) return;
        CloseCard(_earned);
    }

    /// <summary>Closes the advertisement on screen as its close control would (tests, the autoplay).</summary>
    public void PressClose() => CloseClicked();

    /// <summary>Escape or Enter closes the card once it may close without losing anything, as CONTINUE does; a
    /// key never forfeits a reward still running.</summary>
    private void CloseByKeys()
    {
        var input = InputSystem.Of(Scene);
        if (CanCloseFreely && (input.HeldEscape || input.HeldEnter)) CloseCard(_earned);
    }

    /// <summary>True when the advertisement on screen can be closed now without losing anything.</summary>
    public bool CanCloseFreely => _showing != null &&
        (_showing.Kind == AdKind.Interstitial ? _cardTime >= Settings.InterstitialCloseDelay : _earned);

    private void StepCard(float dt)
    {
        if (views.Banner != null && _canvas != null)
            views.Banner.SizeDelta = new Vec2(MathF.Min(1080f, _canvas.Size.X), BANNER_HEIGHT);
        var unit = _showing;
        if (unit == null) return;
        var v = views;
        _cardTime += dt;
        if (unit.Kind == AdKind.Interstitial)
        {
            float left = Settings.InterstitialCloseDelay - _cardTime;
            // Once it may close: × and, in the card's foot where the count ran, CONTINUE (the same close).
            v.CloseButton?.GameObject.SetActive(left <= 0f);
            v.ContinueButton?.GameObject.SetActive(left <= 0f);
            int shownClose = left > 0f ? (int)MathF.Ceiling(left) : 0;
            if (v.CardTimer != null && shownClose != _shownSeconds)
                v.CardTimer.Text = shownClose > 0 ? string.Format(CultureInfo.InvariantCulture, Localization.GetTerm("AD_CLOSE_IN"), shownClose) : "";
            _shownSeconds = shownClose;
            return;
        }
        float total = MathF.Max(0.01f, Settings.RewardedSeconds);
        if (v.Progress != null) v.Progress.FillAmount = MathF.Min(1f, _cardTime / total);
        if (!_earned && _cardTime >= total)
        {
            _earned = true;
            if (v.CardTimer != null) v.CardTimer.Text = Localization.GetTerm("AD_REWARD_EARNED");
            if (v.CardHint != null) v.CardHint.Text = "";
            v.CloseButton?.GameObject.SetActive(false);
            v.ContinueButton?.GameObject.SetActive(true);
            v.Progress?.Transform.Parent?.GameObject.SetActive(false);
            Earn();
            return;
        }
        int shown = (int)MathF.Ceiling(total - _cardTime);
        if (!_earned && v.CardTimer != null && shown != _shownSeconds)
            v.CardTimer.Text = string.Format(CultureInfo.InvariantCulture, Localization.GetTerm("AD_REWARD_IN"), shown);
        _shownSeconds = shown;
    }
}
