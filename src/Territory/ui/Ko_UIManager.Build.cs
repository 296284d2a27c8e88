using Territory.GameFlow;

namespace Territory.UI;

public sealed partial class Ko_UIManager
{
    private static readonly Rgba Ink = Rgba.FromHex(0x2B3140);
    private static readonly Rgba Paper = Rgba.White;
    private static readonly Rgba Gold = Rgba.FromHex(0xFFD23F);
    private static readonly Rgba Dim = new(0.08f, 0.1f, 0.14f, 0.55f);
    private static readonly Vec2 Top = new(0.5f, 1f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f);
    private static readonly Vec2 Centre = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);

    /// <summary>The game over's big score with its shadow copy and the score bar under it; the plain layout and
    /// the coins layout each have one, named with their prefix.</summary>
    private static (UiText Shadow, UiText Score, GameObject BarContent, UiImage BarShadow, UiImage Bar) BuildGameOverScore(Scene s,
        Transform parent, string prefix)
    {
        var shadow = UiFactory.Text(s, parent, prefix + "ScoreShadowText", "", 150, Ink.WithAlpha(0.35f), Centre, new Vec2(0, 182), new Vec2(900, 200));
        var score = UiFactory.Text(s, parent, prefix + "ScoreText", "", 150, Gold, Centre, new Vec2(0, 190), new Vec2(900, 200));
        var content = UiFactory.Panel(s, parent, prefix + "ScoreBarContent", stretch: false);
        content.GetComponent<UiRect>()!.Place(Centre, new Vec2(0, 50), new Vec2(620, 50));
        UiFactory.Image(s, content.Transform, "Back", Centre, Vec2.Zero, new Vec2(620, 50), Paper.WithAlpha(0.3f), 25).RaycastTarget = false;
        var barShadow = UiFactory.Image(s, content.Transform, prefix + "ScoreBarShadow", Centre, new Vec2(0, -6), new Vec2(620, 50), Ink, 25);
        barShadow.FillMethod = FillMethod.Horizontal;
        var bar = UiFactory.Image(s, content.Transform, prefix + "ScoreBar", Centre, Vec2.Zero, new Vec2(620, 50), Gold, 25);
        bar.FillMethod = FillMethod.Horizontal;
        return (shadow, score, content, barShadow, bar);
    }

    /// <summary>The canvas's height in a 16:9 window, the widest shape the screens are laid out for: a wider
    /// window scales the interface down rather than squeezing the screens (and so do the canvases drawn over
    /// them, which must keep the same scale: the screens leave the banner's strip free in canvas units).</summary>
    public const float LAYOUT_MIN_HEIGHT = 1080f;

    /// <summary>The canvas's least width in a landscape window: room for the home screen's title card (780 units,
    /// centred) and the next-map card in the top-right corner (460 units, 30 from the edge) side by side, 20
    /// apart, and for the worn model's stand left of the name. A window nearer a square (4:3, 5:4) draws the
    /// interface smaller rather than overlapping them.</summary>
    public const float LAYOUT_MIN_LANDSCAPE_WIDTH = 2f * (390f + 20f + 460f + 30f);

    /// <summary>Builds the screens on a new canvas and the screen controller that drives them.</summary>
    public static Ko_UIManager Build(Scene s)
    {
        var canvasGo = new GameObject(s, "Canvas");
        var canvas = canvasGo.AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vec2(1080, 1920);
        canvas.MinHeight = LAYOUT_MIN_HEIGHT;
        canvas.MinLandscapeWidth = LAYOUT_MIN_LANDSCAPE_WIDTH;
        var ui = canvasGo.AddComponent<Ko_UIManager>();
        var r = ui.references;
        var root = canvasGo.Transform;

        // ----- home -----
        r.Home = UiFactory.Panel(s, root, "Home");
        var home = r.Home.Transform;
        HomeBackdrop(s, home);
        var logo = UiFactory.Image(s, home, "LogoBackground", Top, new Vec2(0, -50), new Vec2(900, 170), Rgba.Clear, pivot: Top);
        r.LogoBackground = logo.Rect;
        var title = UiFactory.Label(s, logo.Transform, "Title", Localization.GetTerm("TITLE"), 104, Paper);
        title.ShadowOffset = new Vec2(0, -8);
        title.ShadowColor = new Rgba(0, 0, 0, 0.3f);
        var best = UiFactory.Panel(s, home, "BestScore", stretch: false);
        best.GetComponent<UiRect>()!.Place(Top, new Vec2(0, -250), new Vec2(620, 70), Top);
        r.BestBarShadow = UiFactory.Image(s, best.Transform, "BestBarShadow", Centre, new Vec2(0, -8), new Vec2(620, 70), Ink.WithAlpha(0.35f), 35);
        r.BestBarShadow.FillMethod = FillMethod.Horizontal;
        var bestBack = UiFactory.Image(s, best.Transform, "BestBack", Centre, Vec2.Zero, new Vec2(620, 70), Paper.WithAlpha(0.35f), 35);
        bestBack.RaycastTarget = false;
        r.BestBar = UiFactory.Image(s, best.Transform, "BestBar", Centre, Vec2.Zero, new Vec2(620, 70), Gold, 35);
        r.BestBar.FillMethod = FillMethod.Horizontal;
        r.BestScoreText = UiFactory.Label(s, best.Transform, "BestScoreText", "", 42, Ink);
        UiFactory.Text(s, home, "NameHint", Localization.GetTerm("YOUR_NAME"), 30, Paper.WithAlpha(0.92f), Top, new Vec2(0, -370), new Vec2(620, 40), pivot: Top);
        var nameFocus = UiFactory.Image(s, home, "NameFocus", Top, new Vec2(0, -407), new Vec2(636, 126), Gold, 38, Top);
        nameFocus.RaycastTarget = false;
        var nameBox = UiFactory.Image(s, home, "NameField", Top, new Vec2(0, -415), new Vec2(620, 110), Paper.WithAlpha(0.92f), 30, Top);
        var nameText = UiFactory.Label(s, nameBox.Transform, "Text", "", 52, Ink);
        // A long name of wide letters shrinks to stay inside the box (with room for the caret).
        nameText.GetComponent<UiRect>()!.Stretch(24f);
        nameText.MinFontSize = 26f;
        r.NameField = nameBox.GameObject.AddComponent<UiTextField>();
        r.NameField.CharacterLimit = Ko_PlayerName.MAX_LENGTH;
        r.NameField.Filter = Ko_PlayerName.Filter;
        r.NameField.Placeholder = Localization.GetTerm("PLAYER");
        r.NameField.Label = nameText;
        r.NameField.FocusFrame = nameFocus.GameObject;
        nameFocus.GameObject.SetActive(false);
        r.NameField.OnValueChanged += ui.SetPlayerName;
        r.NameField.OnEndEdit += ui.EndEditPlayerName;
        var bottom = UiFactory.Panel(s, home, "BottomElements", stretch: false);
        bottom.GetComponent<UiRect>()!.Place(Bottom, new Vec2(0, 0), new Vec2(1080, 600), Bottom);
        r.BottomElements = bottom.GetComponent<UiRect>();
        bottom.AddComponent<Ko_HomeRowFit>();
        r.PlayButton = UiFactory.Button(s, bottom.Transform, "PlayButton", Localization.GetTerm("PLAY"), Bottom, new Vec2(0, 140), new Vec2(560, 190), Gold, Ink, 96, out _);
        r.PlayButton.OnClick += ui.PlayFromHome;
        r.NameField.OnSubmit += _ => ui.PlayFromHome();
        BuildMapsButton(s, ui, bottom.Transform);
        BuildPokedexButton(s, ui, bottom.Transform);
        r.LeftElements = UiFactory.Panel(s, home, "LeftElements").GetComponent<UiRect>();
        r.RightElements = UiFactory.Panel(s, home, "RightElements").GetComponent<UiRect>();
        BuildSettingsBar(s, ui, home);
        // The coin balance (coins on): right of the gear, clear of the settings shelf that opens below it.
        (var coinsBox, r.CoinsCounter) = CoinsPill(s, home);
        r.CoinsCounterContainer = coinsBox;
        coinsBox.SetActive(false);

        // ----- game -----
        r.Game = UiFactory.Panel(s, root, "Game");
        // Nothing of the match's scores is a control: a press on them steers, as anywhere else in the game view.
        r.Game.AddComponent<UiGroup>().BlocksRaycasts = false;
        var game = r.Game.Transform;
        var bar = UiFactory.Panel(s, game, "GameBar", stretch: false);
        bar.GetComponent<UiRect>()!.Place(Top, new Vec2(0, -60), new Vec2(650, 56), Top);
        r.GameBar = bar;
        var barBack = UiFactory.Image(s, bar.Transform, "GameBarBack", Centre, Vec2.Zero, new Vec2(650, 56), Ink.WithAlpha(0.25f), 28);
        barBack.RaycastTarget = false;
        r.GameBestBarshadow = UiFactory.Image(s, bar.Transform, "GameBestBarshadow", Centre, new Vec2(0, -7), new Vec2(650, 56), Ink, 28);
        r.GameBestBarshadow.FillMethod = FillMethod.Horizontal;
        r.GameBestBar = UiFactory.Image(s, bar.Transform, "GameBestBar", Centre, Vec2.Zero, new Vec2(650, 56), Paper, 28);
        r.GameBestBar.FillMethod = FillMethod.Horizontal;
        // The score rides along the bar from a point a little inside its right end, so that at the end its last
        // character keeps clear of the bar's round.
        r.GameScoreText = UiFactory.Text(s, bar.Transform, "GameScoreText", "0.00%", 46, Ink, new Vec2(1f - 16f / 650f, 0.5f), Vec2.Zero,
            new Vec2(230, 56), TextAnchor.MiddleRight, new Vec2(1f, 0.5f));
        r.GameBestScore = UiFactory.Text(s, game, "GameBestScore", "", 36, Paper, Top, new Vec2(0, -130), new Vec2(650, 50));
        r.GameBestScore.ShadowOffset = new Vec2(0, -3);
        Readable(r.GameBestScore);
        r.GameKillIcon = UiFactory.Text(s, game, "GameKillIcon", "☠", 60, Paper, TopLeft, new Vec2(30, KILL_COUNTER_Y), new Vec2(80, 80)).GameObject;
        r.KillText = UiFactory.Text(s, game, "KillText", "x0", 52, Paper, TopLeft, new Vec2(115, KILL_COUNTER_Y), new Vec2(200, 80), TextAnchor.MiddleLeft);
        r.KillText.ShadowOffset = new Vec2(0, -4);
        Readable(r.KillText);
        Readable(r.GameKillIcon.GetComponent<UiText>()!);
        r.Leaderboard = UiFactory.Panel(s, game, "Leaderboard");
        var rows = new List<Ko_UIRealTimeRankingElement>();
        for (int k = 0; k < 5; k++) rows.Add(RankingRow(s, r.Leaderboard.Transform, "Rank" + (k + 1), -200 - k * 66));
        r.rankingElements = rows.ToArray();
        r.localPlayerRanking = RankingRow(s, r.Leaderboard.Transform, "LocalRank", -200 - 5 * 66 - 24);
        var fbGo = new GameObject(s, "FeedbackTemplate", game);
        // Narrow enough to stay clear of the ranking in the squarest windows (4:3), also as a text rises beside its
        // rows: a longer text ("You crossed your own trail") shrinks to fit rather than run under them.
        fbGo.AddComponent<UiRect>().Place(Centre, new Vec2(0, 0), new Vec2(760, 110));
        var fbText = fbGo.AddComponent<UiText>();
        fbText.FontSize = 72;
        fbText.MinFontSize = 40;
        fbText.Outline = 3;
        fbText.OutlineColor = new Rgba(1, 1, 1, 0.9f);
        r.Feedback = fbGo.AddComponent<Ko_VisualFeedback>();
        r.Feedback.text = fbText;
        r.Feedback.Step = 80f; // a line of its 72-unit text: "+0.07%" and "New best!" of one capture stay apart
        fbGo.SetActive(false);

        // ----- revive offer -----
        r.RVPanel = UiFactory.Panel(s, root, "RVPanel");
        UiFactory.WindowDim(s, r.RVPanel, Dim);
        var pop = UiFactory.Image(s, r.RVPanel.Transform, "RvPopUp", Centre, Vec2.Zero, new Vec2(720, 880), Paper, 50);
        r.RvPopUp = pop.Rect;
        UiFactory.Text(s, pop.Transform, "Title", Localization.GetTerm("CONTINUE"), 84, Ink, Top, new Vec2(0, -110), new Vec2(700, 110));
        // The countdown's circle keeps a gap to the title above it and to REVIVE below it.
        var heartBack = UiFactory.Image(s, pop.Transform, "HeartBack", Centre, new Vec2(0, 50), new Vec2(280, 280), Ink.WithAlpha(0.12f), 140);
        heartBack.RaycastTarget = false;
        var heart = UiFactory.Image(s, pop.Transform, "FillHeart", Centre, new Vec2(0, 50), new Vec2(280, 280), Rgba.FromHex(0xFC4A3C), 140);
        heart.FillMethod = FillMethod.Radial360;
        heart.RaycastTarget = false;
        var timeText = UiFactory.Text(s, pop.Transform, "TimeText", "5", 130, Paper, Centre, new Vec2(0, 50), new Vec2(280, 280));
        timeText.ShadowOffset = new Vec2(0, -5);
        Readable(timeText, 4f);
        r.AcceptRVButton = UiFactory.Button(s, pop.Transform, "AcceptRVButton", Localization.GetTerm("REVIVE"), Bottom, new Vec2(0, 170), new Vec2(460, 150),
            Rgba.FromHex(0x3BD275), Paper, 70, out _);
        r.AcceptRVButton.OnClick += () => Ko_GameManager.instance?.ShowRewardedVideo();
        var noThanks = UiFactory.Text(s, pop.Transform, "NoThanks", Localization.GetTerm("NO_THANKS"), 44, Ink.WithAlpha(0.6f), Bottom, new Vec2(0, 70), new Vec2(400, 80));
        noThanks.RaycastTarget = true;
        r.RefuseRVButton = noThanks.GameObject.AddComponent<UiButton>();
        r.RefuseRVButton.OnClick += () => Ko_GameManager.instance?.DismissRewardedVideo();
        var rv = r.RVPanel.AddComponent<Ko_RVPanel>();
        rv.NoThanks = noThanks.GameObject;
        rv.FillHeart = heart;
        rv.TimeText = timeText;
        ui._rvPanelGroup = r.RVPanel.AddComponent<UiGroup>(); // see-through while the pause card is over it
        r.RVPanel.SetActive(false);

        // ----- game over -----
        r.GameOver = UiFactory.Panel(s, root, "GameOver");
        ui._gameOverFade = r.GameOver.AddComponent<UiGroup>();
        var over = r.GameOver.Transform;
        UiFactory.WindowDim(s, r.GameOver, Dim.WithAlpha(0.35f));
        UiFactory.Text(s, over, "GameOverTitle", Localization.GetTerm("GAME_OVER"), 100, Paper, Centre, new Vec2(0, 350), new Vec2(1000, 130)).ShadowOffset = new Vec2(0, -8);
        (r.GameOverScoreShadowText, r.GameOverScoreText, r.GameOverScoreBarContent, r.GameOverScoreBarShadow, r.GameOverScoreBar) =
            BuildGameOverScore(s, over, "GameOver");
        r.GameOverBestScoreText = UiFactory.Text(s, over, "GameOverBestScoreText", "", 48, Paper, Centre, new Vec2(0, -30), new Vec2(900, 70));
        r.GameOverKillText = UiFactory.Text(s, over, "GameOverKillText", "☠ x0", 60, Paper, Centre, new Vec2(230, -115), new Vec2(320, 90));
        var homeButton = UiFactory.Button(s, over, "HomeButton", Localization.GetTerm("HOME"), Centre, new Vec2(-225, -270), new Vec2(400, 140), Paper, Ink, 64, out _);
        homeButton.OnClick += ui.ReturnHome;
        r.VictoryFX = UiFactory.Text(s, over, "VictoryFX", Localization.GetTerm("VICTORY"), 80, Gold, Centre, new Vec2(0, 460), new Vec2(900, 110)).GameObject;
        BuildGameOverPictures(s, ui, over);
        BuildGameOverCoins(s, ui);
        BuildPlayerExtras(s, ui, root);
        r.GameOver.SetActive(false);
        r.Game.SetActive(false);
        // Overlays of the home screen: they go with it when a match starts and come back with it.
        BuildOverCrossPromo(s, ui, home);
        BuildLevelList(s, ui, home);
        BuildPokedex(s, ui, home);
        BuildMapUnlock(s, ui, home);
        BuildSkins(s, ui, canvas);
        BuildNotice(s, ui, root);
        return ui;
    }

    private static Ko_UIRealTimeRankingElement RankingRow(Scene s, Transform parent, string name, float y)
    {
        var row = new GameObject(s, name, parent);
        row.AddComponent<UiRect>().Place(TopRight, new Vec2(0, y), new Vec2(460, 56), TopRight);
        var content = new GameObject(s, "Content", row.Transform);
        var cr = content.AddComponent<UiRect>();
        cr.AnchorMin = Vec2.Zero;
        cr.AnchorMax = Vec2.One;
        cr.Pivot = new Vec2(1f, 0.5f);
        cr.SizeDelta = Vec2.Zero;
        // The bar runs on past the window's right edge, so that its slide never opens a gap there.
        var shadow = UiFactory.Image(s, content.Transform, "Shadow", new Vec2(0f, 0.5f), new Vec2(0, -6), new Vec2(520, 56), Ink, 20);
        var back = UiFactory.Image(s, content.Transform, "Background", new Vec2(0f, 0.5f), Vec2.Zero, new Vec2(520, 56), Paper, 20);
        // The text does not slide with the bar: every row's text starts at the same x and is cut to the row.
        var text = UiFactory.Label(s, row.Transform, "Score", "", 34, Ink, TextAnchor.MiddleLeft);
        text.Rect!.SizeDelta = new Vec2(-40, 0);
        text.Rect.AnchoredPosition = new Vec2(4, 0);
        text.Ellipsis = true;
        var element = row.AddComponent<Ko_UIRealTimeRankingElement>();
        element.contentTransform = cr;
        element.scoreText = text;
        element.backgroundImage = back;
        element.backgroundShadow = shadow;
        row.SetActive(false);
        return element;
    }

    /// <summary>A coin balance: a pill with a gold coin and the count, right of the gear's corner. The skin menu
    /// draws its own over the home's, above its dim.</summary>
    internal static (GameObject Box, UiText Count) CoinsPill(Scene s, Transform parent)
    {
        var pill = UiFactory.Image(s, parent, "CoinsCounterContainer", TopLeft, new Vec2(154, -30), new Vec2(230, 104), Paper, 52, TopLeft);
        pill.RaycastTarget = false;
        var coin = UiFactory.Image(s, pill.Transform, "Coin", new Vec2(0f, 0.5f), new Vec2(18, 0), new Vec2(60, 60), Gold, 30, new Vec2(0f, 0.5f));
        coin.RaycastTarget = false;
        UiFactory.Image(s, coin.Transform, "Rim", Centre, Vec2.Zero, new Vec2(36, 36), Rgba.FromHex(0xE0A820), 18).RaycastTarget = false;
        var count = UiFactory.Text(s, pill.Transform, "Coins", "0", 44, Ink, new Vec2(0f, 0.5f), new Vec2(90, 0), new Vec2(128, 80),
            TextAnchor.MiddleLeft, new Vec2(0f, 0.5f));
        return (pill.GameObject, count);
    }

    private static void BuildSettingsBar(Scene s, Ko_UIManager ui, Transform home)
    {
        var holder = UiFactory.Panel(s, home, "SettingsBar");
        var settings = holder.AddComponent<Ko_SettingsBar>();
        var r = settings.references;
        var barGo = new GameObject(s, "Bar", holder.Transform);
        // Closed, the shelf sits just above the window's top edge; open, it hangs below the gear.
        r.Bar = barGo.AddComponent<UiRect>().Place(TopLeft, new Vec2(30, 105.5f), new Vec2(380, 104), TopLeft);
        (r.VibrationButton, r.VibrationOnImage, r.VibrationOffImage) = Switch(s, barGo.Transform, "Vibration", "VIBRATION", 0f);
        r.VibrationButton.OnClick += settings.TriggerVibration;
        (r.SoundButton, r.SoundOnImage, r.SoundOffImage) = Switch(s, barGo.Transform, "Sound", "SOUND", 196f);
        r.SoundButton.OnClick += settings.TriggerSound;
        r.SettingsButton = UiFactory.Button(s, holder.Transform, "SettingsButton", "", TopLeft, new Vec2(30, -30), new Vec2(104, 104), Paper, Ink, 60, out var gear);
        gear.Text = "⚙";
        r.SettingImage = gear.GameObject.AddComponent<UiImage>();
        r.SettingImage.Color = Rgba.Clear;
        r.SettingImage.RaycastTarget = false;
        r.SettingsButton.OnClick += settings.TriggerSettings;
        ui.references.SettingsBar = settings;
    }

    /// <summary>One switch of the settings bar: a button whose label reads the setting and ON or OFF.</summary>
    private static (UiButton, UiImage, UiImage) Switch(Scene s, Transform bar, string name, string term, float x)
    {
        var button = UiFactory.Button(s, bar, name + "Button", "", new Vec2(0f, 0.5f), new Vec2(x, 0), new Vec2(184, 104),
            Paper, Ink, 30, out var label);
        var on = UiFactory.Image(s, label.Transform, name + "On", Centre, Vec2.Zero, new Vec2(184, 88), Rgba.Clear);
        UiFactory.Label(s, on.Transform, "On", Localization.GetTerm(term) + "\n" + Localization.GetTerm("ON"), 28, Ink);
        var off = UiFactory.Image(s, label.Transform, name + "Off", Centre, Vec2.Zero, new Vec2(184, 88), Rgba.Clear);
        UiFactory.Label(s, off.Transform, "Off", Localization.GetTerm(term) + "\n" + Localization.GetTerm("OFF"), 28, Ink.WithAlpha(0.5f));
        on.RaycastTarget = off.RaycastTarget = false;
        return (button, on, off);
    }
}
