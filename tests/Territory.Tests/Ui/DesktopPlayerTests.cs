/*
 * Plays the game's screens as a desktop user would, feeding key and pointer states into a
 * MatchWorld, stepping it and asserting what the UI, the match and the stored preferences then
 * hold. Frame is the usual path: it feeds one state, steps once and feeds an idle state, so a key
 * lasts a single frame. Smaller classes after it check trail masks, skin colours, the floor's rim
 * and the Chinese texts. The classes that build a MatchWorld share one xUnit collection, which
 * keeps them from running in parallel over static state such as the language, preferences and
 * sound counters.
 */
using Territory.GameFlow;
using Territory.Match;
using Territory.Tests.Match;
using Territory.Services;
using Territory.UI;

namespace Territory.Tests.Ui;

/// <summary>What a desktop player meets on the screens: the name field, the revive card's first frame, the
/// ranking rows, the pause card, the best kept on quit, the death causes and the sound switch.</summary>
[Collection(GlobalState.NAME)]
public class DesktopPlayerTests
{
    /// <summary>
    /// After the step an idle state replaces the input, so Enter, Escape, typed text or a held axis
    /// does not leak into later plain steps. A key that should stay down must therefore be passed
    /// again on each call. The pointer position is kept, so the pointer does not jump between
    /// frames.
    /// </summary>
    private static void Frame(MatchWorld w, InputState input, int width = 1280, int height = 720)
    {
        input.ScreenWidth = width;
        input.ScreenHeight = height;
        w.Input.Feed(input);
        w.Step();
        w.Input.Feed(new InputState { ScreenWidth = width, ScreenHeight = height, PointerPosition = input.PointerPosition });
    }

    /// <summary>
    /// Sets the window size and lays out by hand, so a point can be had before any frame has run.
    /// The size equals Frame's defaults; a test that passes Frame another size cannot use this
    /// point. It converts through the first canvas, so the rectangle has to belong to that one.
    /// </summary>
    private static Vec2 ScreenCentre(MatchWorld w, UiRect rect)
    {
        w.Input.State.ScreenWidth = 1280;
        w.Input.State.ScreenHeight = 720;
        w.Input.Layout();
        return w.Input.Canvases[0].CanvasToScreen(rect.CanvasCenter);
    }

    [Fact]
    public void TheDefaultNameIsAPlaceholderThatTypingReplacesAndEnterPlays()
    {
        using var w = new MatchWorld(screens: true);
        var field = w.Ui.references.NameField!;
        Assert.True(field.ShowsPlaceholder);
        Assert.Equal("PLAYER", field.Label!.Text);
        Assert.True(field.Label.Color.A < 0.5f); // greyed
        var at = ScreenCentre(w, field.GetComponent<UiRect>()!);
        // A quick click: press and release in the same frame still focuses the field and shows its frame.
        Frame(w, new InputState { PointerPosition = at, PointerPressed = true, PointerReleased = true });
        Assert.True(field.IsFocused);
        Assert.True(field.FocusFrame!.ActiveSelf);
        // The result is "abc" and not "PLAYERabc": the placeholder is dropped by the first typed
        // text, the name manager follows at once, and the label goes from greyed to full opacity.
        Frame(w, new InputState { PointerPosition = at, Typed = "abc" });
        Assert.Equal("abc", field.Text);
        Assert.Equal("abc", Ko_NameManager.GetPlayerName());
        Assert.Equal(1f, field.Label.Color.A);
        Assert.Equal("home", w.Ui.Screen);
        // One Enter does two things here: it ends the edit and starts the match.
        Frame(w, new InputState { PointerPosition = at, Enter = true });
        Assert.False(field.IsFocused);
        Assert.False(field.FocusFrame.ActiveSelf);
        Assert.Equal("game", w.Ui.Screen);
    }

    /// <summary>Backspace presses that came between two frames (the host counts them), and a held key's repeat
    /// (the flag alone).</summary>
    [Theory]
    [InlineData(3, false, "abc")]
    [InlineData(3, true, "abc")]
    [InlineData(0, true, "abcde")]
    [InlineData(1, false, "abcde")]
    [InlineData(9, false, "")]
    public void EveryBackspaceOfAFrameRemovesOneCharacter(int presses, bool flag, string left)
    {
        using var w = new MatchWorld(screens: true);
        var field = w.Ui.references.NameField!;
        var at = ScreenCentre(w, field.GetComponent<UiRect>()!);
        Frame(w, new InputState { PointerPosition = at, PointerPressed = true, PointerReleased = true });
        Frame(w, new InputState { PointerPosition = at, Typed = "abcdef" });
        // From "abcdef", a count of 3 leaves "abc" with or without the flag, so the flag adds no
        // fourth removal. The flag alone removes one character, and a count of 9 stops at the
        // empty text.
        Frame(w, new InputState { PointerPosition = at, Backspaces = presses, Backspace = flag });
        Assert.Equal(left, field.Text);
    }

    [Fact]
    public void BackspaceOnThePlaceholderEmptiesTheFieldAndAnEmptyEndBringsThePlaceholderBack()
    {
        using var w = new MatchWorld(screens: true);
        var field = w.Ui.references.NameField!;
        var at = ScreenCentre(w, field.GetComponent<UiRect>()!);
        Frame(w, new InputState { PointerPosition = at, PointerPressed = true, PointerReleased = true });
        // Backspace clears the whole placeholder at once instead of trimming it to "PLAYE".
        Frame(w, new InputState { PointerPosition = at, Backspace = true });
        Assert.Equal("", field.Text);
        Frame(w, new InputState { PointerPosition = at, Escape = true });
        Assert.Equal("PLAYER", field.Text); // the empty name became the term again
        Assert.True(field.ShowsPlaceholder);
        Assert.False(w.Ui.IsAskingQuit); // that Escape only ended the edit
    }

    [Fact]
    public void TheReviveCardShowsAFullHeartAndFiveFromItsFirstFrame()
    {
        using var w = new MatchWorld(screens: true);
        // Dirty the card as a previous offer leaves it: empty heart, last digit.
        var rv = w.Ui.references.RVPanel!.GetComponent<Ko_RVPanel>()!;
        rv.FillHeart!.FillAmount = 0f;
        rv.TimeText!.Text = "0";
        w.LocalPlayerAtReviveOffer(frameAfter: false); // the frame the card opens in
        Assert.True(w.Ui.references.RVPanel.ActiveSelf);
        Assert.Equal("5", rv.TimeText.Text);
        Assert.True(rv.FillHeart.FillAmount > 0.99f, $"heart {rv.FillHeart.FillAmount}"); // full, and emptying from this frame
        // The small scale proves that the checks above ran at the very start of the opening. Some
        // frames later the countdown itself could have refreshed the digit and the heart, hiding a
        // card that opened with its old contents.
        Assert.True(w.Ui.references.RvPopUp!.Transform.LocalScale.X < 0.3f, $"scale {w.Ui.references.RvPopUp.Transform.LocalScale.X}"); // it is still scaling in
    }

    [Fact]
    public void RankingRowsCutLongNamesToTheRowAndShareOneFaceAndLeftEdge()
    {
        using var w = new MatchWorld(screens: true);
        var local = w.Zone(1, new Vec2(-40, 0), isPlayer: true).Owner!;
        var players = new List<Ko_Player>();
        for (int k = 0; k < 6; k++) players.Add(w.Zone(10 + k, new Vec2(-20 + 12 * k, 30)).Owner!);
        players[0].PlayerName = "An extremely long competitor name that never ends";
        // This name has no spaces, so the cut cannot depend on finding a word break.
        players[1].PlayerName = "小明同学的超长名字没有尽头";
        // Shares run 12, 11, 10, 9, 8, 7, which puts the two long names in the first two rows. The
        // local player, at 1, ranks below all six, and its separate row is expected to show.
        for (int k = 0; k < players.Count; k++) RegistryTests.SetShare(players[k], 12 - k);
        RegistryTests.SetShare(local, 1f);
        w.Ui.ShowGame();
        w.Ui.UpdateRanking();
        Span<Vec2> c = stackalloc Vec2[4];
        // The same world is measured in a landscape and then a portrait window, so the rows must
        // fit again after a change of shape, not just on first layout.
        foreach (var (width, height) in new[] { (1280, 720), (720, 1280) })
        {
            w.Input.State.ScreenWidth = width;
            w.Input.State.ScreenHeight = height;
            w.Step();
            w.Input.Layout();
            var canvas = w.Input.Canvases[0];
            var rows = w.Ui.references.rankingElements.Append(w.Ui.references.localPlayerRanking!).ToArray();
            Assert.True(w.Ui.references.localPlayerRanking!.GameObject.ActiveSelf);
            var left = new List<float>();
            foreach (var row in rows)
            {
                var text = row.scoreText!;
                var rect = text.Rect!;
                // Measures the text after the cut at the row's own font size. This has to stay
                // within the rectangle, with a hundredth of a unit allowed for rounding.
                float drawn = TextMetrics.Width(text.FittedText, text.FontSize);
                Assert.True(drawn <= rect.RectSize.X + 0.01f, $"{text.FittedText} is {drawn} wide in {rect.RectSize.X}");
                rect.GetCanvasCorners(c);
                Assert.InRange(canvas.CanvasToScreen(c[2]).X, 0f, width); // its right end stays in the window
                left.Add(c[0].X);
                // Rows are compared with the first one, so a long name must be cut and may not be
                // squeezed in with a smaller font than its neighbours.
                Assert.Equal(rows[0].scoreText!.FontSize, text.FontSize);
            }
            Assert.All(left, x => Assert.Equal(left[0], x, 2));
            Assert.EndsWith(TextMetrics.ELLIPSIS, rows[0].scoreText!.FittedText);
            Assert.EndsWith(TextMetrics.ELLIPSIS, rows[1].scoreText!.FittedText);
            // The cut takes only the end of the name; the place and the percentage in front of it
            // survive whole.
            Assert.StartsWith("1- 12.00% An ext", rows[0].scoreText!.FittedText);
        }
    }

    [Fact]
    public void EscPausesTheMatchAndResumesIt()
    {
        using var w = new MatchWorld(screens: true);
        w.Game.Play(false);
        w.Step(120);
        var local = w.Registry.GetPlayerByID(1)!;
        w.Steer(Vec2.UnitX);
        w.Step(10);
        // The direction key is held along with Escape, and again in the frames that follow.
        // Without it the player could stand still for lack of steering, and the unchanged position
        // would prove nothing about the pause.
        Frame(w, new InputState { Escape = true, KeyAxis = Vec2.UnitX });
        Assert.True(w.Ui.IsPaused);
        Assert.True(w.Ui.PauseCard!.ActiveSelf);
        Assert.Equal(0f, w.Scene.Time.TimeScale);
        var at = local.Transform.Position;
        for (int k = 0; k < 30; k++) Frame(w, new InputState { KeyAxis = Vec2.UnitX });
        Assert.Equal(at, local.Transform.Position); // nothing moves while paused
        Frame(w, new InputState { Escape = true, KeyAxis = Vec2.UnitX });
        Assert.False(w.Ui.IsPaused);
        Assert.False(w.Ui.PauseCard.ActiveSelf);
        // The position must change again with the same key held, so resuming gives back both time
        // and steering.
        for (int k = 0; k < 10; k++) Frame(w, new InputState { KeyAxis = Vec2.UnitX });
        Assert.NotEqual(at, local.Transform.Position);
    }

    [Fact]
    public void EscLeavesADeadPlayersReviveOfferUpAndCounting()
    {
        using var w = new MatchWorld(screens: true);
        w.Game.Play(false);
        w.Step(70);
        w.Registry.GetPlayerByID(1)!.Die(true);
        w.Step(20);
        // The key comes 21 steps after the death, with no card up yet. Together with the 40 that
        // follow, 61 steps carry the match past the second before the offer.
        Frame(w, new InputState { Escape = true }); // in the second before the offer opens
        Assert.False(w.Ui.IsPaused);
        w.Step(40);
        Assert.Equal("game", w.Ui.Screen);
        Assert.True(w.Ui.RvPanelShown);
        var rv = w.Ui.references.RVPanel!.GetComponent<Ko_RVPanel>()!;
        float left = rv.CurrentTime;
        Frame(w, new InputState { Escape = true });
        Assert.False(w.Ui.IsPaused);
        Assert.False(w.Ui.PauseCard!.ActiveSelf);
        // Long enough for the remaining time to fall visibly, yet short enough that the offer does
        // not run out and close by itself.
        for (int k = 0; k < 70; k++) Frame(w, new InputState());
        Assert.True(w.Ui.RvPanelShown);
        Assert.True(rv.CurrentTime < left);
    }

    [Theory]
    [InlineData("focus")]
    [InlineData("pause")]
    public void LosingTheWindowPausesAMatchButNotTheHomeScreen(string how)
    {
        using var w = new MatchWorld(screens: true);
        // Sends either of the two signals by which a window can be lost; both must have the same
        // effect.
        void Lose()
        {
            if (how == "focus") w.Scene.SendApplicationFocus(false);
            else w.Scene.SendApplicationPause(true);
        }
        // On the home screen there is no match to pause, so the signal must leave the UI as it is.
        Lose();
        Assert.False(w.Ui.IsPaused);
        w.Game.Play(false);
        w.Step(5);
        Lose();
        Assert.True(w.Ui.IsPaused);
        Assert.Equal(0f, w.Scene.Time.TimeScale);
        // Leaving through the pause card has to undo the pause as well: the time scale returns to
        // 1, the local player is taken out of the registry, and no game over is counted, since
        // nobody died.
        w.Ui.HomeFromPause();
        w.Step(5);
        Assert.Equal("home", w.Ui.Screen);
        Assert.Equal(1f, w.Scene.Time.TimeScale);
        Assert.Null(w.Registry.GetPlayerByID(1));
        Assert.Equal(0, w.Ui.GameOversShown);
    }

    [Fact]
    public void HomeFromThePauseCardShowsTheWholeArenaEvenInTheMiddleOfAZoom()
    {
        using var w = new MatchWorld(screens: true);
        // The test makes its own main camera, so that it can read the size which the zoom and the
        // return home both write.
        var cam = new GameObject(w.Scene, "Main Camera").AddComponent<Camera>();
        cam.MakeMain();
        w.Game.Play(false);
        w.Step(5);
        w.Game.AdaptCamera(); // a zoom of the match under way
        w.Step();
        w.Ui.Pause();
        w.Ui.HomeFromPause();
        // Sixty steps leave a zoom that was still running time to write over the home size. An
        // exact 45 at the end shows that it no longer does.
        w.Step(60);
        Assert.Equal("home", w.Ui.Screen);
        Assert.Equal(45f, cam.OrthographicSize);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 540)]  // 21:9, an ultra-wide screen
    [InlineData(1280, 360)]
    [InlineData(3440, 1440)]
    public void InAWindowWiderThan16By9TheHomeScreenIsScaledDownNotSqueezed(int width, int height)
    {
        using var w = new MatchWorld(screens: true);
        w.Input.State.ScreenWidth = width;
        w.Input.State.ScreenHeight = height;
        w.Input.Layout();
        var canvas = w.Ui.GetComponent<UiCanvas>()!;
        // Whatever the window, the canvas keeps its minimum height in layout units and only the
        // scale shrinks, so the vertical gaps of the layout survive.
        Assert.InRange(canvas.Size.Y, Ko_UIManager.LAYOUT_MIN_HEIGHT - 0.5f, Ko_UIManager.LAYOUT_MIN_HEIGHT + 0.5f);
        // Cross-multiplying whole numbers tests for 16:9 without rounding: 1280 * 9 and 720 * 16
        // are both 11520. For that window the scale must be 720 / 1080, about 0.6667.
        if (width * 9 == height * 16) Assert.Equal(height / 1080f, canvas.ScaleFactor, 4); // the shape it was made for: as before
        Span<Vec2> c = stackalloc Vec2[4];
        w.Ui.references.PlayButton!.GetComponent<UiRect>()!.GetCanvasCorners(c);
        float playTop = c[2].Y;
        w.Ui.references.NameField!.GetComponent<UiRect>()!.GetCanvasCorners(c);
        // Y grows upwards on the canvas, so the top of PLAY has to be less than the bottom of the
        // name field.
        Assert.True(playTop < c[0].Y, $"PLAY reaches {playTop}, the name field starts at {c[0].Y}");
    }

    [Theory]
    [InlineData(1024, 768)]  // 4:3
    [InlineData(1280, 1024)] // 5:4
    [InlineData(720, 720)]   // square
    [InlineData(1440, 960)]  // 3:2
    [InlineData(1280, 720)]
    public void InALandscapeWindowNearerASquareTheHomeCardsKeepApartAndTheStandStaysInside(int width, int height)
    {
        using var w = new MatchWorld(screens: true);
        w.Input.State.ScreenWidth = width;
        w.Input.State.ScreenHeight = height;
        w.Input.Layout();
        w.Ui.Home();
        w.Ui.OverCrossPromo!.SetActive(true); // shown once the game knows the next map
        w.Step(2);
        var canvas = w.Ui.GetComponent<UiCanvas>()!;
        // Here the width is the limit: in a window near a square the canvas keeps a minimum width,
        // so that the cards standing side by side do not meet.
        Assert.True(canvas.Size.X >= Ko_UIManager.LAYOUT_MIN_LANDSCAPE_WIDTH - 0.5f, $"canvas {canvas.Size}");
        if (width * 9 == height * 16) Assert.Equal(height / 1080f, canvas.ScaleFactor, 4); // the shape it was made for: as before
        // One four-corner buffer is refilled for each rectangle, so the edge needed later has to
        // be copied out before the next call overwrites it.
        Span<Vec2> c = stackalloc Vec2[4];
        w.Ui.references.Home!.Transform.Find("HomeBackdrop")!.GameObject.GetComponent<UiRect>()!.GetCanvasCorners(c);
        float cardRight = c[2].X;
        w.Ui.OverCrossPromo!.GetComponent<UiRect>()!.GetCanvasCorners(c);
        Assert.True(cardRight < c[0].X, $"the title card reaches {cardRight}, the next-map card starts at {c[0].X}");
        w.Ui.HomeStand!.GetCanvasCorners(c);
        // Unlike the cards, which are compared with each other, the stand is checked against both
        // side edges of the canvas.
        Assert.True(c[0].X >= 0f && c[2].X <= canvas.Size.X, $"the stand spans {c[0].X} to {c[2].X} of {canvas.Size.X}");
    }

    [Fact]
    public void TheJoystickShowsOverAMatchButNotOverTheHomeScreen()
    {
        using var w = new MatchWorld(screens: true);
        var stick = w.Input.Joystick;
        var empty = new Vec2(640, 400); // between the name card and PLAY
        w.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720, PointerPosition = empty, PointerPressed = true, PointerDown = true });
        w.Step();
        Assert.Equal("home", w.Ui.Screen);
        Assert.False(stick.Visible);
        // An idle frame ends the first press. Otherwise the press in the match would be a
        // continuation of it and not a new one.
        Frame(w, new InputState());
        w.Game.Play(false);
        w.Step(5);
        // Same point and same press as on the home screen, so the match being under way is the
        // only thing that can make the stick visible.
        w.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720, PointerPosition = empty, PointerPressed = true, PointerDown = true });
        w.Step();
        Assert.True(stick.Active);
        Assert.True(stick.Visible);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void APressOnTheMatchsScoresStartsTheJoystickAsAnywhereElse(int width, int height)
    {
        using var w = new MatchWorld(screens: true);
        w.Game.Play(false);
        w.Step(5);
        var r = w.Ui.references;
        var stick = w.Input.Joystick;
        // These are the score display's parts that lie over the arena. If one of them took pointer
        // presses, steering would fail wherever it is drawn.
        var places = new List<GameObject> { r.GameBar!, r.GameBestScore!.GameObject, r.KillText!.GameObject, r.GameKillIcon!,
            r.localPlayerRanking!.GameObject };
        places.AddRange(r.rankingElements!.Select(e => e.GameObject));
        foreach (var place in places)
        {
            var rect = place.GetComponent<UiRect>()!;
            var canvas = place.GetComponentInParent<UiCanvas>()!;
            // An idle step at this window size comes first, because the press point is worked out
            // from the layout and would be wrong for a window of another shape.
            w.Input.Feed(new InputState { ScreenWidth = width, ScreenHeight = height });
            w.Step();
            var at = canvas.CanvasToScreen(UiLayout.LiveCanvasCenter(rect));
            w.Input.Feed(new InputState { ScreenWidth = width, ScreenHeight = height, PointerPosition = at, PointerPressed = true, PointerDown = true });
            w.Step();
            Assert.True(stick.Active, place.Name + " took the press");
            // The release ends this press, so an active stick at the next place must come from
            // that place's own press.
            w.Input.Feed(new InputState { ScreenWidth = width, ScreenHeight = height, PointerPosition = at, PointerReleased = true });
            w.Step();
        }
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("pause")]
    public void TheCardFitsItsButtonsWithoutAnEmptyFoot(string card)
    {
        using var w = new MatchWorld(screens: true);
        // The quit question and the pause share one card with different buttons showing. Escape
        // opens the first from the home screen and the second in a match.
        if (card == "quit") Frame(w, new InputState { Escape = true });
        else
        {
            w.Game.Play(false);
            w.Step(5);
            Frame(w, new InputState { Escape = true });
        }
        // The card is measured one idle frame after it opened.
        Frame(w, new InputState());
        Assert.True(w.Ui.PauseCard!.ActiveSelf);
        Span<Vec2> c = stackalloc Vec2[4];
        w.Ui.PauseCardBack!.GetCanvasCorners(c);
        float cardBottom = c[0].Y, cardTop = c[2].Y;
        w.Ui.PauseTitle!.Rect!.GetCanvasCorners(c);
        float titleBottom = c[0].Y;
        // Starts at the largest float so that the first visible button replaces it. Were no button
        // visible, the margin below would be huge and the range check would fail.
        float lowest = float.MaxValue;
        foreach (var b in new[] { w.Ui.ResumeButton!, w.Ui.PauseHomeButton!, w.Ui.QuitButton! })
        {
            // Hidden buttons are passed over: HOME, for instance, is not shown while the card asks
            // to quit, and its rectangle says nothing about the visible layout.
            if (!b.GameObject.ActiveInHierarchy) continue;
            b.GetComponent<UiRect>()!.GetCanvasCorners(c);
            Assert.InRange(c[0].Y, cardBottom, cardTop); // inside the card
            Assert.True(c[2].Y <= titleBottom, b.GameObject.Name + " overlaps the title");
            lowest = MathF.Min(lowest, c[0].Y);
        }
        Assert.InRange(lowest - cardBottom, 15f, 90f); // a margin under the last button, not an empty foot
    }

    /// <summary>
    /// Each Escape closes one thing and does nothing more, so the quit question appears only at the
    /// third press, when neither list is left open.
    /// </summary>
    [Fact]
    public void EscClosesTheMapsListAndTheGalleryInsteadOfAskingToQuit()
    {
        using var w = new MatchWorld(screens: true);
        w.Ui.ShowLevelList();
        Frame(w, new InputState { Escape = true });
        Assert.False(w.Ui.LevelListShown);
        Assert.False(w.Ui.IsAskingQuit);
        w.Ui.ShowPokedex();
        Frame(w, new InputState { Escape = true });
        Assert.False(w.Ui.PokedexShown);
        Assert.False(w.Ui.IsAskingQuit);
        Frame(w, new InputState { Escape = true }); // nothing left open: now the question
        Assert.True(w.Ui.IsAskingQuit);
    }

    [Fact]
    public void EscClosesTheNewMapAndNewSkinPopUpsLikeTheirOkButtons()
    {
        using var s = new Territory.Tests.Progression.SkinWorld(new PreferenceStore());
        var w = s.W;
        w.Ui.ShowMapUnlock(MatchWorld.SquareMap());
        // The map pop-up gets 30 steps before the key and 30 after it. The skin pop-up below is
        // treated more strictly: it must be up as soon as the skin is unlocked and gone in the
        // very frame of the key.
        w.Step(30);
        Frame(w, new InputState { Escape = true });
        w.Step(30);
        Assert.False(w.Ui.MapUnlockShown);
        s.Inventory.UnlockSkin("BALL");
        var pop = w.Ui.UnlockPopUp!;
        Assert.True(pop.GameObject.ActiveInHierarchy);
        Frame(w, new InputState { Escape = true });
        Assert.False(pop.GameObject.ActiveInHierarchy);
        Assert.False(w.Ui.IsAskingQuit);
    }

    /// <summary>
    /// Walks one world through what Enter means in turn: OK on a pop-up, nothing on a quit card
    /// where no button was chosen, PLAY on a clear home screen, and resume on the pause card. The
    /// screen name is checked after each pop-up because an Enter that closed it and also reached
    /// PLAY would start a match.
    /// </summary>
    [Fact]
    public void EnterIsTheOkOfThePopUpsAndResumesFromThePauseCardButNeverStartsAMatchUnderThem()
    {
        using var s = new Territory.Tests.Progression.SkinWorld(new PreferenceStore());
        var w = s.W;
        w.Ui.ShowMapUnlock(MatchWorld.SquareMap());
        w.Step(30);
        Frame(w, new InputState { Enter = true });
        w.Step(30);
        Assert.False(w.Ui.MapUnlockShown);
        Assert.Equal("home", w.Ui.Screen); // the OK, not PLAY
        s.Inventory.UnlockSkin("BALL");
        var pop = w.Ui.UnlockPopUp!;
        Assert.True(pop.GameObject.ActiveInHierarchy);
        Frame(w, new InputState { Enter = true });
        Assert.False(pop.GameObject.ActiveInHierarchy);
        Assert.Equal("home", w.Ui.Screen);

        Frame(w, new InputState { Escape = true }); // the quit card waits for a button or Esc
        // Enter must not answer the question by itself, neither quitting nor closing the card. The
        // Escape that follows closes it for the next part.
        Frame(w, new InputState { Enter = true });
        Assert.True(w.Ui.IsAskingQuit);
        Frame(w, new InputState { Escape = true });

        w.Step(60);
        Frame(w, new InputState { Enter = true }); // a clear home screen: PLAY
        Assert.Equal("game", w.Ui.Screen);
        w.Step(90);
        Frame(w, new InputState { Escape = true });
        Assert.True(w.Ui.IsPaused);
        Frame(w, new InputState { Enter = true });
        Assert.False(w.Ui.IsPaused);
        Assert.Equal("game", w.Ui.Screen);
    }

    [Fact]
    public void UpAndDownChooseAButtonOfTheCardAndEnterPressesIt()
    {
        using var w = new MatchWorld(screens: true);
        int quits = 0;
        // The quit action is replaced by a counter, so choosing QUIT can be observed without
        // ending the test run, and the same world can go on to a match.
        w.Ui.QuitApplication = () => quits++;
        // The quit card: Down goes from CANCEL to QUIT, and Enter quits.
        Frame(w, new InputState { Escape = true });
        Frame(w, new InputState { StepDown = 1 });
        Frame(w, new InputState { StepDown = 1 }); // the last button stays chosen
        Frame(w, new InputState { Enter = true });
        Assert.Equal(1, quits);

        w.Game.Play(false);
        w.Step(90);
        // The pause card: Down to HOME and back Up to RESUME, Enter resumes.
        Frame(w, new InputState { Escape = true });
        Frame(w, new InputState { StepDown = 1 });
        Frame(w, new InputState { StepUp = 1 });
        Frame(w, new InputState { Enter = true });
        Assert.False(w.Ui.IsPaused);
        Assert.Equal("game", w.Ui.Screen);
        // Shown again, the card starts from RESUME: Down once is HOME.
        Frame(w, new InputState { Escape = true });
        Frame(w, new InputState { StepDown = 1 });
        Frame(w, new InputState { Enter = true });
        Assert.Equal("home", w.Ui.Screen);
        // The count is still 1, so none of the key presses on the pause card reached QUIT.
        Assert.Equal(1, quits);
    }

    [Fact]
    public void EnterOnTheReviveOfferIsReviveOnceItsButtonCanBePressed()
    {
        using var w = new MatchWorld(screens: true);
        int asked = 0;
        // Counting on the button's own click event shows that Enter goes through the same path as
        // a pointer press, including the time in which the button does not answer yet.
        w.Ui.references.AcceptRVButton!.OnClick += () => asked++;
        w.LocalPlayerAtReviveOffer();
        Assert.True(w.Ui.RvPanelShown);
        Frame(w, new InputState { Enter = true }); // still scaling in: not yet
        Assert.Equal(0, asked);
        // Half a second or so of steps lets the card finish scaling in; the same key that was
        // ignored before now counts.
        w.Step(30);
        Frame(w, new InputState { Enter = true });
        Assert.Equal(1, asked);
    }

    [Fact]
    public void EscOnTheHomeScreenAsksToQuit()
    {
        using var w = new MatchWorld(screens: true);
        int quits = 0;
        w.Ui.QuitApplication = () => quits++;
        Frame(w, new InputState { Escape = true });
        Assert.True(w.Ui.IsAskingQuit);
        Assert.False(w.Ui.PauseHomeButton!.GameObject.ActiveSelf);
        // With an empty pixel rectangle the camera draws nothing. The rectangle has to come back
        // when the card closes, which is checked after the second Escape.
        Assert.Equal(0f, w.Ui.references.HomeCamera!.PixelRect(720, 1280).W); // the worn model is not drawn over the card
        Frame(w, new InputState { Escape = true }); // Esc again: stay
        Assert.False(w.Ui.IsAskingQuit);
        Assert.True(w.Ui.references.HomeCamera.PixelRect(720, 1280).W > 0f);
        // Neither opening the question nor leaving it with Escape may count as a yes; only the
        // button click below quits.
        Assert.Equal(0, quits);
        Frame(w, new InputState { Escape = true });
        w.Ui.QuitButton!.Click();
        Assert.Equal(1, quits);
    }

    [Fact]
    public void EscFoldsAnOpenSettingsBarBeforeAskingToQuit()
    {
        using var w = new MatchWorld(screens: true);
        var bar = w.Ui.references.SettingsBar!;
        bar.TriggerSettings();
        w.Step(30); // the bar's move ends
        Assert.True(bar._settingsOpened);
        Frame(w, new InputState { Escape = true });
        // The flag falls in the same frame as the key, while the gear button is checked only 30
        // steps later, after the bar's move has had time to end.
        Assert.False(bar._settingsOpened);
        Assert.False(w.Ui.IsAskingQuit);
        w.Step(30);
        Assert.True(bar.references.SettingsButton!.Interactable); // folded as the gear folds it
        Frame(w, new InputState { Escape = true });
        Assert.True(w.Ui.IsAskingQuit);
    }

    /// <summary>Enter plays from a clear home screen (not from under a list, the quit card or the open settings
    /// bar), and on the game over Enter plays again and Esc goes home.</summary>
    [Theory]
    [InlineData("home", false, "game")]
    [InlineData("maps list", false, "home")]
    [InlineData("quit card", false, "home")]
    [InlineData("settings bar", false, "home")]
    [InlineData("gameover", false, "game")]
    [InlineData("gameover", true, "home")]
    public void EnterPlaysAndEscGoesHomeFromTheGameOver(string from, bool escape, string screen)
    {
        using var w = new MatchWorld(screens: true);
        if (from == "maps list") w.Ui.ShowLevelList();
        if (from == "quit card") Frame(w, new InputState { Escape = true });
        if (from == "settings bar") w.Ui.references.SettingsBar!.TriggerSettings();
        if (from == "gameover")
        {
            w.Game.Play(false);
            w.Step(90);
            w.Registry.GetPlayerByID(1)!.KillPlayer(false, false);
            w.Step(70);
            Assert.Equal("gameover", w.Ui.Screen);
        }
        // Taken just before the key, so the comparison below counts only what this key press
        // causes.
        int homes = w.Ui.ReturnsHome;
        Frame(w, new InputState { Enter = !escape, Escape = escape });
        Assert.Equal(screen, w.Ui.Screen);
        // The count rises by one for Enter as well as for Escape: playing again also passes
        // through the return home before the new match starts.
        if (from == "gameover") Assert.Equal(homes + 1, w.Ui.ReturnsHome);
        // The list must still be open: Enter neither plays beneath it nor closes it.
        if (from == "maps list") Assert.True(w.Ui.LevelListShown);
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("focus")]
    public void ANewBestIsStoredWhenTheGameQuitsOrLosesFocusMidMatch(string how)
    {
        var store = new PreferenceStore();
        // The old best is put in the store before the world is built on it, so the game starts
        // with 2 as the best to beat.
        store.SetFloat(Ko_GameManager.PLAYER_PREFS_BEST_SCORE, 2f);
        using var w = new MatchWorld(screens: true, prefs: store);
        w.Game.Play(false);
        w.Step(5);
        var local = w.Registry.GetPlayerByID(1)!;
        RegistryTests.SetShare(local, 1.5f); // below the best: nothing is written
        // This loss of focus comes with a share of 1.5, below the stored 2, and must not lower it.
        // It also pauses the match, so the new best of 3.25 is stored from a paused match.
        w.Scene.SendApplicationFocus(false);
        Assert.Equal(2f, PlayerPrefs.GetFloat(Ko_GameManager.PLAYER_PREFS_BEST_SCORE, 0f));
        RegistryTests.SetShare(local, 3.25f);
        if (how == "quit") w.Scene.SendApplicationQuit();
        else w.Scene.SendApplicationFocus(false);
        Assert.Equal(3.25f, PlayerPrefs.GetFloat(Ko_GameManager.PLAYER_PREFS_BEST_SCORE, 0f));
        Assert.False(local.IsDead); // the match goes on
    }

    /// <summary>
    /// Writes the private killer field by reflection, so a death can be described without playing
    /// out the touch. The field is found by name: after a rename this still compiles, but the tests
    /// using it fail with a null reference.
    /// </summary>
    private static void SetKiller(Ko_Player p, Ko_Player? killer) =>
        typeof(Ko_Player).GetField("_killer", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(p, killer);

    [Theory]
    [InlineData("rival", true, Ko_UIManager.DeathCause.CutBy, "Cut by Rex")]
    [InlineData("self", true, Ko_UIManager.DeathCause.OwnTrail, "You crossed your own trail")]
    [InlineData("none", false, Ko_UIManager.DeathCause.Caught, "Caught inside a capture")]
    [InlineData("rival", false, Ko_UIManager.DeathCause.Caught, "Caught inside a capture")] // an old touch it escaped
    public void TheDeathFeedbackNamesTheCause(string killer, bool burning, Ko_UIManager.DeathCause cause, string text)
    {
        using var w = new MatchWorld(screens: true);
        w.Game.EnableFeedbacks = true;
        var local = w.Zone(1, Vec2.Zero, isPlayer: true).Owner!;
        var rival = w.Zone(7, new Vec2(30, 0)).Owner!;
        rival.PlayerName = "Rex";
        // "none" falls through to null, while "self" makes the player its own killer, which is how
        // crossing one's own trail is expressed.
        SetKiller(local, killer switch { "rival" => rival, "self" => local, _ => null });
        // The killer alone does not decide the text. A rival with burning true gives "Cut by Rex";
        // the same rival with burning false gives the capture text, because a killer left from an
        // earlier touch is not the cause.
        var d = Ko_UIManager.DescribeDeath(local, burning);
        Assert.Equal(cause, d.Cause);
        Assert.Equal(text, d.Text);
        // A cut is shown in the colour of the rival's zone, so the text can be matched to the
        // competitor on the arena.
        if (cause == Ko_UIManager.DeathCause.CutBy) Assert.Equal(rival.PlayerZone!.ShadowColor, d.Color);
    }

    [Fact]
    public void ADeathInTheMatchShowsItsCause()
    {
        using var w = new MatchWorld(screens: true);
        w.Game.EnableFeedbacks = true;
        w.Ui.ShowGame();
        var local = w.Zone(1, Vec2.Zero, isPlayer: true).Owner!;
        w.Step(70);
        local.Die(true); // not burning: caught by a capture
        // No step runs after the death, so the message has to be added within the call to Die
        // itself.
        Assert.Contains(w.Ui.Feedbacks, f => f.Text == "Caught inside a capture");
    }

    [Fact]
    public void TheSoundSwitchIsStoredAndSilencesTheEffects()
    {
        using var w = new MatchWorld(screens: true);
        var bar = w.Ui.references.SettingsBar!;
        w.Step(2);
        Assert.True(bar.references.SoundOnImage!.GameObject.ActiveSelf);
        // The counters are static and may hold requests from earlier steps or tests, so they are
        // cleared before counting.
        Ko_SoundUtils.ResetCounters();
        Ko_SoundUtils.Play(Ko_SoundUtils.SoundType.Button);
        Assert.Equal(1, Ko_SoundUtils.RequestCount);
        bar.TriggerSettings();
        w.Step(20);
        bar.references.SoundButton!.Click();
        Assert.False(bar.references.SoundOnImage.GameObject.ActiveSelf);
        Assert.True(bar.references.SoundOffImage!.GameObject.ActiveSelf);
        // Read with true as the default, so false can only come from a value that was really
        // written.
        Assert.False(Ko_PlayerPrefsX.GetBool(Ko_GameManager.PLAYER_PREFS_SOUND, true));
        Ko_SoundUtils.Play(Ko_SoundUtils.SoundType.Capture);
        // The count stays at 1: with the switch off, a request is dropped before it is counted.
        Assert.Equal(1, Ko_SoundUtils.RequestCount);
    }

    [Theory]
    [InlineData(Ko_SoundUtils.SoundType.Capture)]
    [InlineData(Ko_SoundUtils.SoundType.RivalBurnt)]
    [InlineData(Ko_SoundUtils.SoundType.Kill)]
    [InlineData(Ko_SoundUtils.SoundType.Death)]
    [InlineData(Ko_SoundUtils.SoundType.Tick)]
    [InlineData(Ko_SoundUtils.SoundType.Button)]
    [InlineData(Ko_SoundUtils.SoundType.Victory)]
    [InlineData(Ko_SoundUtils.SoundType.NewBest)]
    public void EveryEffectIsShortAudibleAndStartsAndEndsQuietly(Ko_SoundUtils.SoundType type)
    {
        var s = Ko_SoundSynth.Render(type);
        Assert.InRange(s.Length, Ko_SoundSynth.SAMPLE_RATE / 50, Ko_SoundSynth.SAMPLE_RATE); // 20 ms … 1 s
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        // Without this lower bound on the peak, an all-silent buffer would pass the range and end
        // checks.
        Assert.True(s.Max(MathF.Abs) > 0.1f);
        Assert.True(MathF.Abs(s[0]) < 0.05f && MathF.Abs(s[^1]) < 0.05f); // no click at either end
        // A second rendering must give the same samples, so an effect built on noise has to use a
        // repeatable sequence.
        Assert.Equal(s, Ko_SoundSynth.Render(type));
    }

    /// <summary>
    /// With a best of 2, a score of 2.001 is within the tolerance and is not celebrated, while 2.1
    /// is. The dip to 1.9 in between does not matter, and 2.5 brings no second celebration because
    /// one was already shown in this match.
    /// </summary>
    [Fact]
    public void ANewBestIsCelebratedOnceAMatch()
    {
        var store = new PreferenceStore();
        store.SetFloat(Ko_GameManager.PLAYER_PREFS_BEST_SCORE, 2f);
        using var w = new MatchWorld(screens: true, prefs: store);
        w.Game.EnableFeedbacks = true;
        w.Ui.ShowGame();
        w.Ui.UpdateScore(0.6f); // the starting zone
        w.Ui.UpdateScore(2.001f); // a hair above the best: not a new best yet
        w.Ui.UpdateScore(1.9f);
        Assert.Equal(0, w.Ui.NewBestCelebrations);
        w.Ui.UpdateScore(2.1f);
        w.Ui.UpdateScore(2.5f);
        Assert.Equal(1, w.Ui.NewBestCelebrations);
        Assert.Contains(w.Ui.Feedbacks, f => f.Text == "New best!");
    }

    [Fact]
    public void TheFirstMatchHintGoesAfterTheFirstCaptureAndDoesNotComeBack()
    {
        using var w = new MatchWorld(screens: true);
        w.Ui.ShowGame();
        Assert.True(w.Ui.HintText!.ActiveSelf);
        // The starting zone alone, 0.6, keeps the hint up; the growth to 0.9 counts as the first
        // capture and takes it away.
        w.Ui.UpdateScore(0.6f);
        Assert.True(w.Ui.HintText.ActiveSelf);
        w.Ui.UpdateScore(0.9f);
        Assert.False(w.Ui.HintText.ActiveSelf);
        // Showing the game screen again is what put the hint up in the first place, so this checks
        // that the capture is remembered beyond one showing.
        w.Ui.ShowGame();
        Assert.False(w.Ui.HintText.ActiveSelf);
    }

    [Fact]
    public void TheGameOverTellsThePlaceAndKillsAndPlaysAgain()
    {
        using var w = new MatchWorld(screens: true);
        w.Game.Play(false);
        w.Step(5);
        var local = w.Registry.GetPlayerByID(1)!;
        w.Zone(5, new Vec2(40, 40));
        RegistryTests.SetShare(local, 0.5f);
        RegistryTests.SetShare(w.Registry.GetPlayerByID(5)!, 3f);
        // The ranking is refreshed once the shares are set and before the game over is shown. With
        // 0.5 against 3, the local player is second of two.
        w.Ui.UpdateRanking();
        w.Ui.UpdateKillCount(2);
        w.Ui.ShowGameOver(false, null);
        Assert.Equal("Place 2 of 2", w.Ui.FinalPlaceText!.Text);
        Assert.Equal("☠ x2", w.Ui.references.GameOverKillText!.Text);
        w.Ui.PlayAgainButton!.Click();
        Assert.Equal("game", w.Ui.Screen);
    }

    /// <summary>
    /// At the death the shares are 3, 0.5 and 0.2, so the local player is second of three. Once the
    /// leader has died, a fresh count would no longer give that result, so the game over has to use
    /// the place taken at the death.
    /// </summary>
    [Fact]
    public void TheGameOverTellsThePlaceHeldAtTheDeathThoughTheCrowdChangesAfter()
    {
        using var w = new MatchWorld(screens: true);
        w.Game.Play(false);
        w.Step(5);
        var local = w.Registry.GetPlayerByID(1)!;
        w.Zone(5, new Vec2(40, 40));
        w.Zone(6, new Vec2(-40, -40));
        RegistryTests.SetShare(local, 0.5f);
        RegistryTests.SetShare(w.Registry.GetPlayerByID(5)!, 3f);
        RegistryTests.SetShare(w.Registry.GetPlayerByID(6)!, 0.2f);
        w.Ui.UpdateRanking();
        local.Die(true);
        w.Step();
        // While the revive offer waits, the leader falls and leaves the board.
        w.Registry.GetPlayerByID(5)!.Die(true);
        w.Step(30);
        // The ranking is refreshed on purpose after the leader's fall, to give it the chance to
        // overwrite the place that was held.
        w.Ui.UpdateRanking();
        w.Ui.ShowGameOver(false, null);
        Assert.Equal("Place 2 of 3", w.Ui.FinalPlaceText!.Text);
    }

    [Fact]
    public void PlayAgainInMapsModePlaysTheSameMap()
    {
        using var w = new MatchWorld(map: MatchWorld.SquareMap(), screens: true);
        w.Game.PlayInMap();
        w.Step(5);
        w.Ui.ShowGameOver(false, null);
        w.Ui.PlayAgainButton!.Click();
        Assert.Equal("game", w.Ui.Screen);
        // Playing again must keep the mode too: starting an ordinary match would also show the
        // "game" screen, so the screen name alone is not enough.
        Assert.True(w.Game.IsMapsGame);
    }
}

/// <summary>
/// Covers the masks that give a trail its different look inside a rival's zone. They are pooled
/// objects switched on and off, so one left active would stay drawn on the arena after its trail is
/// gone.
/// </summary>
[Collection(GlobalState.NAME)]
public class TrailLookTests
{
    /// <summary>
    /// Reads the private mask list by reflection and counts the active objects, since inactive ones
    /// may remain in the list. The field is looked up by name, so a rename shows up only when the
    /// tests run.
    /// </summary>
    private static int ActiveMasks(Ko_Player p) =>
        ((List<GameObject>)typeof(Ko_Player).GetField("_trailMasks", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(p)!).Count(m => m.ActiveSelf);

    [Fact]
    public void WhenARivalZoneVanishesTheTrailThroughItLosesItsInsideLook()
    {
        using var w = new MatchWorld(newCut: true);
        var rival = w.Zone(3, new Vec2(12, 0));
        var bot = w.Zone(2, new Vec2(0, 0)).Owner!;
        // The bot's own steering is switched off and its target set far beyond the rival, so it
        // keeps a straight course. The turn of -90 degrees about Z carries +Y onto +X, towards the
        // rival's zone centred at x = 12.
        bot.GetComponent<Ko_IA>()!.Enabled = false;
        bot.GetComponent<Ko_IA>()!._pointToReach = new Vec3(60, 0, 0);
        bot.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2);
        // Steps until the first mask appears instead of trusting a fixed time. The limit of 200
        // stops an endless loop, and the assertion after it reports a bot that never got there.
        for (int i = 0; i < 200 && ActiveMasks(bot) == 0; i++) w.Step();
        Assert.True(ActiveMasks(bot) > 0); // it is drawing through the rival's zone
        w.Step(5);
        rival.Die();
        w.Step();
        Assert.Equal(0, ActiveMasks(bot));
        w.Step(20); // still crossing where the zone was: no new masks
        Assert.Equal(0, ActiveMasks(bot));
    }

    [Fact]
    public void ACompetitorRemovedWithItsTrailOutLeavesNoStripOfItOnTheArena()
    {
        using var w = new MatchWorld(newCut: true);
        w.Zone(3, new Vec2(12, 0));
        var bot = w.Zone(2, new Vec2(0, 0)).Owner!;
        bot.GetComponent<Ko_IA>()!.Enabled = false;
        bot.GetComponent<Ko_IA>()!._pointToReach = new Vec3(60, 0, 0);
        bot.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2);
        for (int i = 0; i < 200 && ActiveMasks(bot) == 0; i++) w.Step();
        Assert.True(ActiveMasks(bot) > 0);
        bot.KillPlayer(false, true); // removed at once, as by HOME on the pause card or a victory's end
        w.Step(2);
        // Looks in the shared pool and not in the removed bot's list: a mask that the list had
        // dropped while it was still active would go unnoticed there.
        Assert.All(Ko_PoolManager.instance!.TrailMaskPool.m_pool, m => Assert.False(m.ActiveSelf));
    }
}

[Collection(GlobalState.NAME)]
public class MatchLookTests
{
    /// <summary>
    /// The grey 0x38 is 56 / 255, about 0.22, and must gain more than 0.2 in each channel, ending
    /// above 0.42. The blue 0x3EA8FB has a red of about 0.24 and 0xFFCC00 has no blue at all, yet
    /// both stay unchanged, so one dark channel does not make a colour dark.
    /// </summary>
    [Theory]
    [InlineData(0x383838, true)]  // the black palette entry: lifted
    [InlineData(0x242424, true)]
    [InlineData(0x3EA8FB, false)] // bright colours stay as they are
    [InlineData(0xFFCC00, false)]
    public void ADarkSkinIsLiftedOnItsDarkZone(int hex, bool lifted)
    {
        var c = Rgba.FromHex(hex);
        var skin = Ko_Player.SkinColorOn(c);
        if (!lifted) Assert.Equal(c, skin);
        else Assert.True(skin.R - c.R > 0.2f && skin.G - c.G > 0.2f && skin.B - c.B > 0.2f);
    }

    [Fact]
    public void PlayAnswersTheFirstClickAfterReturningHome()
    {
        using var w = new MatchWorld(screens: true);
        w.Game.Play(false);
        w.Step(90);
        w.Registry.GetPlayerByID(1)!.KillPlayer(false, false);
        w.Step(70); // the game over shows after 1 s
        Assert.Equal("gameover", w.Ui.Screen);
        w.Ui.ReturnHome();
        w.Input.State.ScreenWidth = 1280;
        w.Input.State.ScreenHeight = 720;
        // Only the layout is run after the return home, not a frame, so the click below falls in
        // the very first frame of the home screen.
        w.Input.Layout();
        var rect = w.Ui.references.PlayButton!.GetComponent<UiRect>()!;
        var at = w.Input.Canvases[0].CanvasToScreen(rect.CanvasCenter);
        Ko_SoundUtils.ResetCounters();
        // Press and release arrive in the same frame, as from a quick click, and one step must be
        // enough to start the match.
        w.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720, PointerPosition = at, PointerPressed = true, PointerReleased = true });
        w.Step();
        Assert.Equal("game", w.Ui.Screen);
        Assert.Equal(Ko_SoundUtils.SoundType.Button, Ko_SoundUtils.LastRequested); // the click sound
        w.Step(5);
        Assert.NotNull(w.Registry.GetPlayerByID(1));
    }
}

/// <summary>
/// Checks the outline growth as plain geometry. It needs no world, and so it stays out of the
/// shared collection.
/// </summary>
public class RimTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDrawnFloorRunsAMarginBeyondTheOutlineEitherWayRound(bool clockwise)
    {
        var square = new[] { new Vec2(-10, -10), new Vec2(10, -10), new Vec2(10, 10), new Vec2(-10, 10) };
        // The points are listed anticlockwise, and reversing them makes the outward side the
        // opposite hand. A growth that ignored this would shrink the square to 9.3 instead of
        // growing it to 10.7.
        if (clockwise) Array.Reverse(square);
        var grown = Ko_Playground.Grow(square, 0.7f);
        foreach (var p in grown)
        {
            // Both coordinates move by the full 0.7, so each edge shifts by the margin; the corner
            // itself travels further, 0.7 times the square root of 2, or about 0.99.
            Assert.Equal(10.7f, MathF.Abs(p.X), 3);
            Assert.Equal(10.7f, MathF.Abs(p.Y), 3);
        }
        // With 400 points, neighbouring edges turn by only 0.9 degrees, so the corner effect seen
        // on the square vanishes and each point lies the margin beyond the radius to two decimals.
        var circle = Enumerable.Range(0, 400).Select(i => new Vec2(MathF.Cos(i * MathF.Tau / 400) * 100f, MathF.Sin(i * MathF.Tau / 400) * 100f)).ToArray();
        Assert.All(Ko_Playground.Grow(circle, Ko_Playground.RIM_MARGIN), p => Assert.Equal(100f + Ko_Playground.RIM_MARGIN, p.Length(), 2));
    }
}

[Collection(GlobalState.NAME)]
public class LanguageTests
{
    [Fact]
    public void InChineseNoScreenShowsAnEnglishWord()
    {
        // The language is static and outlives this test, so it is remembered here and put back in
        // the finally block, even when an assertion throws.
        var before = Localization.CurrentLanguage;
        try
        {
            Localization.CurrentLanguage = Localization.ENGLISH;
            var english = new HashSet<string>();
            // The English world is disposed at the end of this statement, before the Chinese one
            // is built. In both cases the language is set first, so texts filled in during
            // construction already use it.
            using (var w = new MatchWorld(screens: true))
                foreach (var t in Texts(w)) english.Add(t);
            Localization.CurrentLanguage = Localization.CHINESE;
            using var zh = new MatchWorld(screens: true);
            var shown = Texts(zh).ToList();
            Assert.Contains("开始", shown);
            foreach (var t in shown)
                if (t.Count(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z') >= 2) Assert.DoesNotContain(t, english); // not counters like "x0"
        }
        finally { Localization.CurrentLanguage = before; }
    }

    private static IEnumerable<string> Texts(MatchWorld w)
    {
        var canvas = new List<UiCanvas>();
        w.Scene.FindObjectsOfType(canvas);
        var texts = new List<UiText>();
        // Inactive objects are included, so screens that are hidden at the start are checked
        // without having to be opened.
        foreach (var c in canvas) c.GameObject.GetComponentsInChildren(texts, includeInactive: true);
        // The query is lazy and reads each text only when it is enumerated, so callers go through
        // it while their world still exists.
        return texts.Select(t => t.Text).Where(t => t.Length > 0);
    }
}
