using System.Globalization;

namespace Territory.UI;

/// <summary>
/// What a desktop player meets around the match: Enter plays (from the home screen, or again from the game over),
/// Esc or a lost focus pauses the match under a pause card (resume, home, quit), Esc on the home screen asks to
/// quit (it first folds an open settings bar) and goes home from the game over, the cause of the local
/// player's death is told, a first-match hint, a new best is celebrated, and the game over offers "Play again"
/// with the final place.
/// </summary>
public sealed partial class Ko_UIManager
{
    public const string PLAYER_PREFS_FIRST_HINT_DONE = "PLAYER_PREFS_FIRST_HINT_DONE";

    /// <summary>Ends the application (the host's quit); none in tests.</summary>
    public Action? QuitApplication;

    public GameObject? PauseCard, HintText;
    public UiRect? PauseCardBack;
    public UiText? PauseTitle, FinalPlaceText, ResumeLabel;
    public UiButton? ResumeButton, PauseHomeButton, QuitButton, PlayAgainButton;

    /// <summary>How far the top of the home screen moves down in a window taller than wide.</summary>
    public const float TALL_HOME_DROP = 240f;

    private readonly List<(UiRect Rect, float BaseY)> _homeTop = new();
    private bool _paused;
    private float _pausedTimeScale = 1f;
    private bool _askingQuit;
    private float _matchStartScore = -1f;
    private float _bestAtStart;
    private bool _newBestCelebrated;
    private int _lastPlace, _lastCount;

    public bool IsPaused => _paused;
    public bool IsAskingQuit => _askingQuit;
    public int NewBestCelebrations { get; private set; }
    public (int Place, int Count) FinalPlace => (_lastPlace, _lastCount);

    private static void BuildPlayerExtras(Scene s, Ko_UIManager ui, Transform root)
    {
        var r = ui.references;
        InputSystem.Of(s).ButtonClicked += () => Ko_SoundUtils.Play(Ko_SoundUtils.SoundType.Button);
        // In tall windows the top of the home screen moves down, clear of the settings shelf under the gear.
        var home = r.Home!.Transform;
        foreach (var name in new[] { "HomeBackdrop", "LogoBackground", "BestScore", "NameHint", "NameFocus", "NameField" })
            if (home.Find(name)?.GameObject.GetComponent<UiRect>() is { } top) ui._homeTop.Add((top, top.AnchoredY));
        // The ranking shrinks towards the top-right corner in tall windows.
        if (r.Leaderboard?.GetComponent<UiRect>() is { } board) board.Pivot = Vec2.One;

        // Game over: "Play again" beside HOME, the final place beside the kill count.
        var over = r.GameOver!.Transform;
        ui.PlayAgainButton = UiFactory.Button(s, over, "PlayAgainButton", Localization.GetTerm("PLAY_AGAIN"), Centre, new Vec2(225, -270),
            new Vec2(400, 140), Gold, Ink, 56, out _);
        ui.PlayAgainButton.OnClick += ui.PlayAgain;
        ui.FinalPlaceText = UiFactory.Text(s, over, "FinalPlaceText", "", 52, Paper, Centre, new Vec2(-190, -115), new Vec2(560, 90));
        ui.FinalPlaceText.Outline = 3;
        ui.FinalPlaceText.OutlineColor = Ink.WithAlpha(0.6f);

        // The first-match hint, low in the game screen.
        var hint = UiFactory.Text(s, r.Game!.Transform, "FirstHint", Localization.GetTerm("HINT_FIRST"), 40, Paper, Bottom,
            new Vec2(0, 120), new Vec2(1000, 120));
        hint.Outline = 3;
        hint.OutlineColor = Ink.WithAlpha(0.75f);
        ui.HintText = hint.GameObject;
        hint.GameObject.SetActive(false);

        // The pause card (also the quit question of the home screen), over everything.
        ui.PauseCard = UiFactory.Panel(s, root, "PauseCard");
        UiFactory.WindowDim(s, ui.PauseCard, Dim);
        var card = UiFactory.Image(s, ui.PauseCard.Transform, "Card", Centre, Vec2.Zero, new Vec2(640, 700), Paper, 50);
        ui.PauseCardBack = card.Rect;
        ui.PauseTitle = UiFactory.Text(s, card.Transform, "Title", Localization.GetTerm("PAUSED"), 84, Ink, Top, new Vec2(0, -47), new Vec2(620, 110));
        // The keys' choice on the card: a dark ring behind the button that Up and Down move to (drawn first, under it).
        ui._cardFocus = UiFactory.Image(s, card.Transform, "KeyFocus", Centre, Vec2.Zero, new Vec2(460, 140), Ink, 44);
        ui._cardFocus.RaycastTarget = false;
        ui._cardFocus.GameObject.SetActive(false);
        ui.ResumeButton = UiFactory.Button(s, card.Transform, "ResumeButton", Localization.GetTerm("RESUME"), Centre, new Vec2(0, 113),
            new Vec2(460, 140), Rgba.FromHex(0x3BD275), Paper, 60, out ui.ResumeLabel);
        ui.ResumeButton.OnClick += () => { if (ui._askingQuit) ui.CloseCard(); else ui.Resume(); };
        ui.PauseHomeButton = UiFactory.Button(s, card.Transform, "PauseHomeButton", Localization.GetTerm("HOME"), Centre, new Vec2(0, -57),
            new Vec2(460, 140), Gold, Ink, 60, out _);
        ui.PauseHomeButton.OnClick += ui.HomeFromPause;
        ui.QuitButton = UiFactory.Button(s, card.Transform, "QuitButton", Localization.GetTerm("QUIT"), Centre, new Vec2(0, -217),
            new Vec2(460, 120), Rgba.FromHex(0xE9EDF2), Ink, 52, out _);
        ui.QuitButton.OnClick += ui.Quit;
        ui.PauseCard.SetActive(false);
    }

    /// <summary>A soft dark panel behind the title, the best bar and the name field, so that they stay
    /// readable over the live arena.</summary>
    private static void HomeBackdrop(Scene s, Transform home)
    {
        var panel = UiFactory.Image(s, home, "HomeBackdrop", Top, new Vec2(0, -25), new Vec2(780, 545), Ink.WithAlpha(0.3f), 44, Top);
        panel.RaycastTarget = false;
    }

    /// <summary>A white text keeps its look and gets a dark outline, readable on the pale floor.</summary>
    private static void Readable(UiText text, float outline = 3f)
    {
        text.Outline = outline;
        text.OutlineColor = Ink.WithAlpha(0.7f);
    }

    // ----- home -----

    /// <summary>PLAY, or Enter in the name field: starts a match from the home screen.</summary>
    public void PlayFromHome()
    {
        if (Screen is not ("home" or "none") || _askingQuit || NoticeShown) return;
        Ko_GameManager.instance?.Play(false);
    }

    /// <summary>"Play again" on the game over: home at once, then a new match of the same kind (the same map in
    /// maps mode).</summary>
    public void PlayAgain()
    {
        if (Screen != "gameover") return;
        bool maps = Game is { IsMapsGame: true };
        ReturnHome();
        if (maps && Game != null) Game.PlayInMap();
        else PlayFromHome();
    }

    // ----- per frame -----

    /// <summary>Scale of the ranking in a window taller than wide, so that it keeps about a third of the width.</summary>
    public const float TALL_RANKING_SCALE = 0.72f;

    /// <summary>Below this canvas width a kill count of two digits would reach the score bar's left end.</summary>
    public const float NARROW_HUD_WIDTH = 1110f;

    public const float KILL_COUNTER_Y = -40f, NARROW_KILL_COUNTER_Y = -130f;

    /// <summary>How far the ranking moves down in a narrow window, where the best text reaches its first row's
    /// left end: its rows then start under the text.</summary>
    public const float NARROW_RANKING_DROP = 50f;

    private UiCanvas? _hudCanvas;
    private UiRect? _killIcon, _killText, _rankingRect;

    /// <summary>In a narrow window the kill counter goes down a line, beside the best text, clear of the bar, and
    /// the ranking a little lower, clear of the best text.</summary>
    private void PlaceKillCounter()
    {
        _hudCanvas ??= GetComponent<UiCanvas>();
        _killIcon ??= references.GameKillIcon?.GetComponent<UiRect>();
        _killText ??= references.KillText?.Rect;
        _rankingRect ??= references.Leaderboard?.GetComponent<UiRect>();
        if (_hudCanvas == null) return;
        bool narrow = _hudCanvas.Size.X < NARROW_HUD_WIDTH;
        float y = narrow ? NARROW_KILL_COUNTER_Y : KILL_COUNTER_Y;
        if (_killIcon != null) _killIcon.AnchoredY = y;
        if (_killText != null) _killText.AnchoredY = y;
        if (_rankingRect != null) _rankingRect.AnchoredY = narrow ? -NARROW_RANKING_DROP : 0f;
    }

    /// <summary>The "NEW SKIN!" notification's height when the ranking leaves it room, from the window's top, and
    /// its least gap to the match's texts and bars.</summary>
    public const float SKIN_NOTE_Y = -200f, SKIN_NOTE_GAP = 16f;

    /// <summary>How far a ranking row's bar slides out left of its row (the leader's).</summary>
    private const float RANKING_SLIDE = 40f;

    private UiCanvas? _noteCanvas;
    private Vec2 _noteFor = new(-1f, -1f); // the window size (and layout) the notification's path was worked out for
    private bool _noteForTall;

    /// <summary>The "NEW SKIN!" notification slides in from the window's left edge at a height where it covers
    /// nothing of the match's top: under the best text, or under the ranking where it would reach the ranking's
    /// bars (a narrow or nearly square window).</summary>
    private void PlaceSkinNotification()
    {
        var inv = Ko_InventoryManager.instance;
        var note = UnlockNotification?.GetComponent<UiRect>();
        var rank = references.localPlayerRanking?.GetComponent<UiRect>();
        _noteCanvas ??= note?.GameObject.GetComponentInParent<UiCanvas>();
        if (inv == null || note == null || rank == null || _hudCanvas == null || _noteCanvas == null || references.Leaderboard == null) return;
        if (_hudCanvas.ScreenSize == _noteFor && _iPhoneX == _noteForTall) return; // worked out again only when the window's shape changes
        _noteFor = _hudCanvas.ScreenSize;
        _noteForTall = _iPhoneX;
        float scale = references.Leaderboard.Transform.LocalScale.Y;
        var centre = UiLayout.LiveCanvasCenter(rank);
        float rankLeft = centre.X - (rank.SizeDelta.X / 2f + RANKING_SLIDE) * scale;
        float rankFoot = centre.Y - rank.SizeDelta.Y / 2f * scale - _hudCanvas.Size.Y; // from the window's top
        float half = note.SizeDelta.X / 2f;
        float y = _noteCanvas.Size.X / 2f + half + SKIN_NOTE_GAP > rankLeft ? MathF.Min(SKIN_NOTE_Y, rankFoot - SKIN_NOTE_GAP) : SKIN_NOTE_Y;
        inv.NotificationEndPosition = new Vec3(0f, y, 0f);
        inv.NotificationStartPosition = new Vec3(-(_noteCanvas.Size.X / 2f + half + SKIN_NOTE_GAP), y, 0f);
    }

    private void UpdatePlayerExtras()
    {
        var input = InputSystem.Of(Scene);
        bool tall = input.State.ScreenHeight > input.State.ScreenWidth;
        if (references.Leaderboard != null)
            references.Leaderboard.Transform.LocalScale = new Vec3(tall ? TALL_RANKING_SCALE : 1f, tall ? TALL_RANKING_SCALE : 1f, 1f);
        foreach (var (rect, y) in _homeTop) rect.AnchoredY = y - (tall ? TALL_HOME_DROP : 0f);
        PlaceKillCounter();
        PlaceSkinNotification();
        ShowOverlaysUnderCards();
        if (RvPanelShown) ShowReviveReadiness();
        // The steering joystick is drawn only over a match: a press on the menus' empty space steers nothing.
        input.Joystick.ShowImages = Screen == "game";
        // (The rating card and a full-window advertisement take the keys while they are up: no key reaches here.)
        if (PauseCard is { ActiveSelf: true } && (input.State.StepUp > 0 || input.State.StepDown > 0))
            MoveCardFocus(input.State.StepDown - input.State.StepUp);
        if (input.State.Enter && !input.EnterUsed) Enter();
        if (!input.State.Escape || input.EscapeUsed) return;
        if (NoticeShown) CloseNotice();
        else if (_askingQuit) CloseCard();
        else if (_paused) Resume();
        // Not once the local player is down: the revive offer (and the moment before it opens) is answered with
        // the pointer, and the pause card would put QUIT where REVIVE is.
        else if (Screen == "game" && !RvPanelShown && !LocalPlayerDown) Pause();
        else if (Screen == "home" && LevelListShown) HideLevelList(); // Esc backs out of the maps list and the gallery
        else if (Screen == "home" && GalleryPictureShown) CloseGalleryPicture(); // back to the grid first
        else if (Screen == "home" && PokedexShown) HidePokedex();
        else if (Screen == "home" && MapUnlockShown) HideMapUnlock(); // Esc closes the new-map and new-skin pop-ups as OK does
        else if (Screen == "home" && UnlockPopUp is { GameObject.ActiveInHierarchy: true } pop) pop.Close();
        else if (Screen == "home" && references.SettingsBar is { _settingsOpened: true } bar) CloseSettingsBar(bar);
        else if (Screen == "home" && references.SkinMenu is not { ActiveInHierarchy: true }) AskQuit(); // the skin menu closes on Esc itself
        else if (Screen == "gameover") ReturnHome(); // as HOME does
    }

    /// <summary>Enter presses the one button a card offers first: OK on the stored-file notice and on the
    /// new-map and new-skin pop-ups, RESUME on the pause card (the quit card waits for a button, a ringed one or
    /// Esc), REVIVE on the revive offer. It plays from a home screen with nothing over it, the settings bar folded
    /// (as PLAY does; in the name field it submits the name, which plays too), and plays again from the game over.</summary>
    private void Enter()
    {
        if (NoticeShown) CloseNotice();
        else if ((_askingQuit || _paused) && CardFocused is { } chosen) chosen.Click();
        else if (_askingQuit) return;
        else if (_paused) Resume();
        else if (RvPanelShown) references.AcceptRVButton?.Click(); // REVIVE, once its button can be pressed
        else if (Screen == "home" && MapUnlockShown) HideMapUnlock();
        else if (Screen == "home" && UnlockPopUp is { GameObject.ActiveInHierarchy: true } pop) pop.Close();
        else if (HomeIsClear && references.SettingsBar is not { _settingsOpened: true }) PlayFromHome();
        else if (Screen == "gameover") PlayAgain();
    }

    /// <summary>Esc folds an open settings bar the way the gear does; a bar still moving is left to end its move.</summary>
    private static void CloseSettingsBar(Ko_SettingsBar bar)
    {
        if (bar.references.SettingsButton is not { Interactable: false }) bar.TriggerSettings();
    }

    protected internal override void OnApplicationFocus(bool focused)
    {
        if (!focused && Screen == "game") Pause();
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        if (paused && Screen == "game") Pause();
    }

    // ----- pause card -----

    /// <summary>The local player has died (waiting for its revive offer or its game over) or is not on the arena.</summary>
    private static bool LocalPlayerDown => Match.Ko_ZoneManager.instance?.GetPlayerByID(1) is not { IsDead: false };

    /// <summary>Stops the match's clock and shows the pause card.</summary>
    public void Pause()
    {
        if (_paused || Screen != "game") return;
        // A clock already stopped belongs to another card over the game (an advertisement): it stays in charge.
        if (Scene.Time.TimeScale == 0f) return;
        _paused = true;
        _pausedTimeScale = Scene.Time.TimeScale;
        InputSystem.Of(Scene).Joystick.Release();
        Scene.Time.TimeScale = 0f;
        ShowOverlaysUnderCards();
        ShowCard(Localization.GetTerm("PAUSED"), resume: Localization.GetTerm("RESUME"), home: true);
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        Scene.Time.TimeScale = _pausedTimeScale;
        ShowOverlaysUnderCards();
        PauseCard?.SetActive(false);
    }

    /// <summary>Overlays that would show around or over the pause card keep out of sight while it is up: a revive
    /// offer waiting under it (its bigger card would frame the pause card), and a new skin's notice, drawn over
    /// everything (also at home, where the skin's pop-up tells it). Applied at once by the card and every frame.</summary>
    private void ShowOverlaysUnderCards()
    {
        if (_rvPanelGroup != null) _rvPanelGroup.Alpha = _paused ? 0f : 1f;
        _notificationGroup ??= UnlockNotification?.GetComponent<UiGroup>();
        if (_notificationGroup != null) _notificationGroup.Alpha = _paused || Screen is "home" or "gameover" ? 0f : 1f;
    }

    /// <summary>HOME on the pause card: the match ends without a game over (a new best is kept).</summary>
    public void HomeFromPause()
    {
        if (!_paused) return;
        Resume();
        var local = Match.Ko_ZoneManager.instance?.GetPlayerByID(1);
        if (local != null && !local.IsDestroyed)
        {
            local.CheckBestScore();
            // A game left here with land taken still goes into the gallery (and onto its map's row), as at a
            // game over: the shape as it stands when the player leaves.
            if (!local.IsDead && local.Drawing) PhotographLeftGame(local);
            local.KillPlayer(false, true);
        }
        if (RvPanelShown) HideRvPanel();
        GoHome();
    }

    /// <summary>Esc on the home screen: the card asks whether to quit.</summary>
    public void AskQuit()
    {
        if (Screen != "home" || _askingQuit) return;
        _askingQuit = true;
        // The worn model is drawn over this canvas: in a tall window its stand would cover the card's buttons.
        HomeStand?.GameObject.SetActive(false);
        ShowCard(Localization.GetTerm("QUIT_ASK"), resume: Localization.GetTerm("CANCEL"), home: false);
    }

    private void CloseCard()
    {
        if (_askingQuit) HomeStand?.GameObject.SetActive(true);
        _askingQuit = false;
        PauseCard?.SetActive(false);
    }

    public void Quit()
    {
        Ko_GameManager.instance?.StoreBestOfMatch();
        Resume();
        CloseCard();
        QuitApplication?.Invoke();
    }

    // ----- the card's buttons by the keys -----

    private UiImage? _cardFocus;
    private int _cardFocusIndex;

    /// <summary>The card's buttons from top to bottom, as shown (HOME only on the pause card).</summary>
    private IEnumerable<UiButton> CardButtons()
    {
        if (ResumeButton != null) yield return ResumeButton;
        if (PauseHomeButton is { GameObject.ActiveSelf: true }) yield return PauseHomeButton;
        if (QuitButton != null) yield return QuitButton;
    }

    /// <summary>The button the keys have chosen, once Up or Down has shown the ring; none before.</summary>
    private UiButton? CardFocused => _cardFocus is { GameObject.ActiveSelf: true }
        ? CardButtons().ElementAtOrDefault(_cardFocusIndex) : null;

    /// <summary>Up and Down move the ring over the card's buttons (from RESUME, or CANCEL), Enter presses the one
    /// it is on: the whole card answers to the keys.</summary>
    private void MoveCardFocus(int step)
    {
        var buttons = CardButtons().ToList();
        if (_cardFocus == null || buttons.Count == 0) return;
        _cardFocusIndex = Math.Clamp(_cardFocusIndex + Math.Sign(step), 0, buttons.Count - 1);
        var rect = buttons[_cardFocusIndex].GetComponent<UiRect>();
        var ring = _cardFocus.GetComponent<UiRect>();
        if (rect == null || ring == null) return;
        ring.AnchoredPosition = rect.AnchoredPosition + new Vec2(0f, -4f); // around the face and its foot
        ring.SizeDelta = rect.SizeDelta + new Vec2(20f, 26f);
        _cardFocus.GameObject.SetActive(true);
    }

    private void ShowCard(string title, string resume, bool home)
    {
        if (PauseCard == null) return;
        _cardFocusIndex = 0;
        _cardFocus?.GameObject.SetActive(false);
        if (PauseTitle != null)
        {
            PauseTitle.Text = title;
            PauseTitle.FontSize = home ? 84f : 64f;
        }
        // Without HOME, QUIT moves up into its place and the card shrinks around the two buttons. Either way the
        // title's letters and the last button's foot keep about the same room from the card's edges.
        if (PauseTitle?.Rect is { } titleRect) titleRect.AnchoredY = home ? -47f : -55f;
        if (QuitButton?.GetComponent<UiRect>() is { } quit) quit.AnchoredY = home ? -217f : -130f;
        if (ResumeButton?.GetComponent<UiRect>() is { } resumeRect) resumeRect.AnchoredY = home ? 113f : 30f;
        if (PauseCardBack != null) PauseCardBack.SizeDelta = PauseCardBack.SizeDelta with { Y = home ? 700f : 550f };
        if (ResumeLabel != null) ResumeLabel.Text = resume;
        PauseHomeButton?.GameObject.SetActive(home);
        PauseCard.SetActive(true);
    }

    // ----- match texts -----

    /// <summary>How the local player died, from the death the match computed: the touch of a rival (named in
    /// its colour), its own trail, or a rival's capture.</summary>
    public enum DeathCause { CutBy, OwnTrail, Caught }

    public static (DeathCause Cause, string Text, Rgba Color) DescribeDeath(Match.Ko_Player player, bool burning)
    {
        var killer = player.Killer;
        if (!burning || killer == null)
            return (DeathCause.Caught, Localization.GetTerm("DEATH_CAUGHT"), Ink);
        if (killer == player) return (DeathCause.OwnTrail, Localization.GetTerm("DEATH_OWN_TRAIL"), Ink);
        var colour = killer.PlayerZone?.ShadowColor ?? Ink;
        return (DeathCause.CutBy, Localization.Format("DEATH_CUT_BY", killer.PlayerName), colour);
    }

    public void ShowDeathCause(Match.Ko_Player player, bool burning)
    {
        HintText?.SetActive(false);
        var (_, text, colour) = DescribeDeath(player, burning);
        PlayFeedback(text, colour);
        Ko_SoundUtils.Play(Ko_SoundUtils.SoundType.Death);
    }

    /// <summary>Called with each new score of the local player: the first capture ends the first-match hint, and
    /// passing the best of the match's start is celebrated once.</summary>
    private void OnScore(float score)
    {
        if (Screen != "game") return;
        if (_matchStartScore < 0f)
        {
            _matchStartScore = score;
            return;
        }
        if (score > _matchStartScore + 1e-4f && HintText is { ActiveSelf: true })
        {
            HintText.SetActive(false);
            PlayerPrefs.SetInt(PLAYER_PREFS_FIRST_HINT_DONE, 1);
        }
        // Only a gain of this match that shows in the two decimals counts (starting zones differ a hair in area).
        if (!_newBestCelebrated && _bestAtStart > 0f && score >= _bestAtStart + 0.005f && score > _matchStartScore + 0.005f)
        {
            _newBestCelebrated = true;
            NewBestCelebrations++;
            PlayFeedback(Localization.GetTerm("NEW_BEST"), Gold * 0.8f);
            Ko_SoundUtils.Play(Ko_SoundUtils.SoundType.NewBest);
            if (references.GameBar != null)
            {
                var t = references.GameBar.Transform;
                var seq = Scene.Tweens.Sequence();
                seq.Append(t.DoScale(1.15f, 0.15f)).Append(t.DoScale(1f, 0.2f)).Append(t.DoScale(1.15f, 0.15f)).Append(t.DoScale(1f, 0.2f));
                seq.SetLink(references.GameBar);
            }
            if (references.GameBestBar != null)
            {
                var bar = references.GameBestBar;
                var colour = bar.Color;
                var seq = Scene.Tweens.Sequence();
                seq.Append(bar.DoColor(Gold, 0.15f)).Append(bar.DoColor(colour, 0.2f)).Append(bar.DoColor(Gold, 0.15f)).Append(bar.DoColor(colour, 0.2f));
                seq.SetLink(bar.GameObject);
            }
        }
    }

    /// <summary>A match starts: the hint (first match only), the best to beat, the place reset.</summary>
    private void OnShowGame()
    {
        _matchStartScore = -1f;
        _bestAtStart = Game?.BestScore ?? 0f;
        _newBestCelebrated = false;
        _lastPlace = _lastCount = 0;
        HintText?.SetActive(PlayerPrefs.GetInt(PLAYER_PREFS_FIRST_HINT_DONE, 0) != 1);
    }

    /// <summary>Remembers the local player's place, shown on the game over: the place it held when it fell (the
    /// crowd keeps changing while the revive offer waits, as the ranking it last saw did not).</summary>
    private void NotePlace(List<Match.Ko_Player> sorted)
    {
        int pos = sorted.FindIndex(p => p.OwnerID == 1);
        if (pos < 0 || sorted[pos].IsDead) return;
        _lastPlace = pos + 1;
        _lastCount = sorted.Count;
    }

    private void OnShowGameOver()
    {
        HintText?.SetActive(false);
        var r = references;
        if (r.GameOverKillText != null) r.GameOverKillText.Text = "☠ x" + LastKillCount.ToString(CultureInfo.InvariantCulture);
        if (FinalPlaceText != null)
            FinalPlaceText.Text = _lastPlace > 0 ? Localization.Format("PLACE", _lastPlace, _lastCount) : "";
    }
}
