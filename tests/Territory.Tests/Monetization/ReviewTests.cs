/*
 * Checks when the review card appears, how it is answered and where it leads. Most tests build a
 * match world with the service and its manager, call ReturnHome, which makes the manager ask for a
 * review, and step frames until the service shows the card or holds it back behind a match or a
 * skin pop-up. They then click stars and buttons or feed keys, and read the card, LastAnswer and
 * the log. UrlOpener.Launcher and the current language are static, so tests that replace them put
 * the old value back in a finally block.
 */
using Territory.Monetization;
using Territory.Tests.Match;

namespace Territory.Tests.Monetization;

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which these need because the
/// launcher, the log sink and the language are process-wide.
/// </summary>
[Collection(GlobalState.NAME)]
public class ReviewTests
{
    /// <summary>A world with the review service and its manager, on the preferences given.</summary>
    private static (MatchWorld W, ReviewService Service, MyReviewManager Manager) World(PreferenceStore prefs, string? failTickets = null)
    {
        // The failure text is set before the manager is added, so the first ticket request already
        // meets it. The closing step gives the new components a frame before a test acts. The
        // caller disposes W.
        var w = new MatchWorld(screens: true, prefs: prefs);
        var service = ReviewService.Create(w.Scene);
        service.FailTicketsWith = failTickets;
        var manager = w.Game.GameObject.AddComponent<MyReviewManager>();
        w.Step();
        return (w, service, manager);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("the store cannot be reached", false)]
    public void OnlyTheFirstReturnHomeOfTheInstallationAsksForAReview(string? ticketError, bool cardShown)
    {
        // This store outlives the first world: the count it keeps is what tells the second world
        // that the installation has already been asked.
        var prefs = new PreferenceStore();
        using var log = new LogCapture();
        var (w, service, manager) = World(prefs, ticketError);
        using (w)
        {
            w.Ui.ReturnHome();
            w.Step(30);
            Assert.Equal(1, manager.ReviewsRequested);
            Assert.Equal(cardShown, service.CardShown);
            // The count rises even when the ticket fails, so the one request is spent and the next
            // return home asks for nothing.
            Assert.Equal(1, prefs.GetInt(MyReviewManager.RATE_COUNT, 0));
            if (cardShown) service.NotNowButton!.Click();
            Assert.False(service.CardShown);
            w.Ui.ReturnHome();
            w.Step(30);
            Assert.Equal(1, manager.ReviewsRequested);
            Assert.False(service.CardShown);
        }
        // A later run on the same installation.
        var (w2, service2, manager2) = World(prefs);
        using (w2)
        {
            w2.Ui.ReturnHome();
            w2.Step(30);
            // The second manager starts its own counter, and no ticket error is set here, so 0
            // requests and no card must come from the stored count.
            Assert.Equal(0, manager2.ReviewsRequested);
            Assert.False(service2.CardShown);
        }
    }

    [Fact]
    public void TheStarsLightUpToTheOneUnderThePointerAndKeepTheAnswer()
    {
        var prefs = new PreferenceStore();
        using var log = new LogCapture();
        var (w, service, _) = World(prefs);
        using (w)
        {
            w.Ui.ReturnHome();
            w.Step(30);
            Assert.True(service.CardShown);
            var gold = Rgba.FromHex(0xFFC21A); // the card's gold
            // Reads a star as lit when its text has the card's gold, giving five flags in the
            // order of Stars.
            bool[] Lit() => service.Stars.Select(s => s.GameObject.GetComponentInChildren<UiText>()!.Color == gold).ToArray();
            Assert.Equal(new bool[5], Lit()); // nothing chosen yet
            void Point(int star)
            {
                w.Input.State.ScreenWidth = 1280;
                w.Input.State.ScreenHeight = 720;
                // Layout runs for the 1280 by 720 screen first, because the star's centre is read
                // from its rectangle and then converted from canvas to screen units for the
                // pointer.
                w.Input.Layout();
                var rect = service.Stars[star].GetComponent<UiRect>()!;
                var canvas = service.Stars[star].GameObject.GetComponentInParent<UiCanvas>()!;
                w.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720, PointerPosition = canvas.CanvasToScreen(rect.CanvasCenter) });
                w.Step();
            }
            // The index counts from 0, so pointing at 2 lights three stars, and pointing back at 0
            // must put two of them out.
            Point(2);
            Assert.Equal(new[] { true, true, true, false, false }, Lit());
            Point(0);
            Assert.Equal(new[] { true, false, false, false, false }, Lit());
            // Clicking index 3 gives four stars. If the pointer still counted, index 1 would leave
            // two lit.
            service.Stars[3].Click();
            Point(1); // the answer stays as given
            Assert.Equal(new[] { true, true, true, true, false }, Lit());
        }
    }

    [Fact]
    public void LeavingAMatchFromThePauseCardAsksForNoReviewAndEscLeavesTheCardAlone()
    {
        var prefs = new PreferenceStore();
        using var log = new LogCapture();
        var (w, service, manager) = World(prefs);
        using (w)
        {
            w.Game.Play(false);
            w.Step(5);
            w.Ui.Pause();
            w.Ui.HomeFromPause(); // no game over: nothing to count
            w.Step(30);
            Assert.Equal("home", w.Ui.Screen);
            // Leaving from the pause card must not use up the one request either: the return home
            // below, on the same store, still brings the card.
            Assert.Equal(0, manager.ReviewsRequested);
            Assert.False(service.CardShown);

            w.Ui.ReturnHome(); // the way home from a game over
            w.Step(30);
            Assert.True(service.CardShown);
            // Esc while the card is up opens nothing behind it.
            w.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720, Escape = true });
            w.Step();
            w.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720 });
            w.Step();
            Assert.False(w.Ui.IsAskingQuit);
            Assert.True(service.CardShown);
        }
    }

    [Fact]
    public void TheCardWaitsForTheHomeScreensSkinPopUpsAndComesAfterTheLast()
    {
        using var log = new LogCapture();
        // SkinWorld wraps a match world as w.W and brings the skin inventory, so the service and
        // manager are added here by hand instead of through World.
        using var w = new Territory.Tests.Progression.SkinWorld(new PreferenceStore());
        var service = ReviewService.Create(w.W.Scene);
        var manager = w.W.Game.GameObject.AddComponent<MyReviewManager>();
        w.Step();
        var pop = w.Ui.UnlockPopUp!;
        // Two skins earned in the match, announced at home one pop-up at a time.
        w.Ui.ShowGame();
        w.Inventory.UnlockSkin("BALL");
        w.Inventory.UnlockSkin("GEM");
        w.Ui.ReturnHome();
        Assert.True(pop.GameObject.ActiveInHierarchy);
        w.Step(60);
        // The manager has already asked, so it is the service that holds the card back while a
        // pop-up is open.
        Assert.Equal(1, manager.ReviewsRequested);
        Assert.False(service.CardShown);
        pop.closeButton!.Click();
        // Closing the first pop-up opens the second within the same call, with no frame between in
        // which the card could slip in.
        Assert.True(pop.GameObject.ActiveInHierarchy); // the second skin
        w.Step(60);
        Assert.False(service.CardShown);
        pop.closeButton.Click();
        Assert.False(pop.GameObject.ActiveInHierarchy);
        w.Step(30);
        Assert.True(service.CardShown);
    }

    [Fact]
    public void ASkinPopUpDueAsPlayAgainStartsTheMatchWaitsForTheNextHomeScreenBeforeTheCard()
    {
        using var log = new LogCapture();
        using var w = new Territory.Tests.Progression.SkinWorld(new PreferenceStore());
        var service = ReviewService.Create(w.W.Scene);
        w.W.Game.GameObject.AddComponent<MyReviewManager>();
        w.Step();
        var pop = w.Ui.UnlockPopUp!;
        w.W.Game.Play(false);
        w.Step(5);
        w.Inventory.UnlockSkin("BALL"); // earned in the match
        w.Ui.ShowGameOver(false, null);
        w.Ui.PlayAgain();
        Assert.Equal("game", w.Ui.Screen);
        Assert.False(pop.GameObject.ActiveInHierarchy); // not over the running match
        w.Step(60);
        Assert.False(service.CardShown);
        w.Ui.ReturnHome();
        w.Step();
        Assert.True(pop.GameObject.ActiveInHierarchy); // the skin, announced at home
        Assert.Equal("Ball", pop.SkinName!.Text);
        Assert.False(service.CardShown);
        pop.closeButton!.Click();
        w.Step(30);
        Assert.True(service.CardShown);
    }

    [Fact]
    public void ACardAskedForAsTheNextMatchStartsWaitsForTheHomeScreen()
    {
        using var log = new LogCapture();
        var (w, service, manager) = World(new PreferenceStore());
        using (w)
        {
            // "Play again": home and straight into a match.
            w.Ui.ReturnHome();
            w.Ui.ShowGame();
            w.Step(60);
            // No frame ran between home and match, yet the request is made. The card is then
            // marked as waiting instead of being dropped.
            Assert.Equal(1, manager.ReviewsRequested);
            Assert.True(service.CardWaiting);
            Assert.False(service.CardShown);
            w.Ui.ReturnHome();
            // One frame is enough here, where a fresh request is given 30, because the card is
            // already waiting.
            w.Step();
            Assert.True(service.CardShown);
            Assert.False(service.CardWaiting);
        }
    }

    [Fact]
    public void AStarRatingThanksThePlayerAndEndsTheCard()
    {
        using var log = new LogCapture();
        var (w, service, _) = World(new PreferenceStore());
        using (w)
        {
            w.Ui.ReturnHome();
            w.Step(30);
            // Stars count from 0 and answers from 1, so index 2 is stored and logged as 3 of 5.
            service.Stars[2].Click();
            Assert.Equal(3, service.LastAnswer);
            Assert.True(service.CardShown); // the thanks
            // At 60 frames a second, 80 frames are about 1.3 s, after which the thanks have closed
            // by themselves.
            w.Step(80);
            Assert.False(service.CardShown);
            Assert.Contains(log.Lines, l => l.Text == "Review: the player rated the game 3 of 5");
        }
    }

    /// <summary>The card after five stars, offering the game's page.</summary>
    private static (MatchWorld W, ReviewService Service) GivenFiveStars()
    {
        var (w, service, manager) = World(new PreferenceStore());
        // The address is set before the rating, so that the card has a page to offer. The caller
        // disposes W and sees to the launcher.
        manager.ProjectPageAddress = "https://example.org/territory";
        w.Ui.ReturnHome();
        w.Step(30);
        service.Stars[4].Click();
        w.Step(2);
        return (w, service);
    }

    [Fact]
    public void AfterAGoodRatingThePagesControlOpensTheProjectPage()
    {
        var calls = new List<string>();
        var previous = UrlOpener.Launcher;
        using var log = new LogCapture();
        try
        {
            UrlOpener.Launcher = (_, a) => { calls.Add(a); return true; };
            var (w, service) = GivenFiveStars();
            using (w)
            {
                // These 120 frames outlast the 80 that close the thanks card, so the offer has no
                // such short time limit.
                w.Step(120);
                Assert.True(service.CardShown); // waits for the choice
                service.VisitButton!.Click();
                Assert.False(service.CardShown);
                Assert.Equal(new[] { "https://example.org/territory" }, calls);
            }
        }
        finally { UrlOpener.Launcher = previous; }
    }

    [Theory]
    [InlineData(false)] // closed with OK
    [InlineData(true)]  // left to close by itself
    public void APageThatDoesNotOpenIsToldOnTheCardWithItsAddress(bool waitForIt)
    {
        var previous = UrlOpener.Launcher;
        using var log = new LogCapture();
        try
        {
            // Win32Exception is what Process.Start throws when a program cannot be started. The
            // failure must be caught and logged, and the card must show the address to open by
            // hand.
            UrlOpener.Launcher = (_, _) => throw new System.ComponentModel.Win32Exception("no such program");
            var (w, service) = GivenFiveStars();
            using (w)
            {
                service.VisitButton!.Click();
                Assert.True(service.CardShown);
                var found = new List<UiText>();
                service.GameObject.GetComponentsInChildren(found);
                var texts = found.Select(t => t.Text).ToList();
                Assert.Contains("PAGE NOT OPENED", texts);
                Assert.Contains("Open https://example.org/territory in your browser", texts);
                Assert.False(service.VisitButton.GameObject.ActiveSelf);
                // Seconds become frames at 60 a second, plus 2 to step past the end.
                if (waitForIt) w.Step((int)(ReviewService.PAGE_FAILED_SECONDS * 60f) + 2);
                else service.LaterButton!.Click();
                Assert.False(service.CardShown);
                Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be opened"));
            }
        }
        finally { UrlOpener.Launcher = previous; }
    }

    /// <summary>
    /// The accepted rows are plain http and https addresses, one with a query whose &amp; must
    /// survive. The refused ones hold a space or line break, another scheme, a leading option dash,
    /// no scheme or nothing.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/territory", true)]
    [InlineData("http://example.org/a?b=c&d=e", true)]
    [InlineData("https://example.org/x;rm -rf ~", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--new-window", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData("https://example.org/\nnext", false)]
    public void RateUsOpensOnlyAWebAddressAndHandsItToTheOpenerAsOneArgument(string address, bool opened)
    {
        var calls = new List<(string Program, string Argument)>();
        var previous = UrlOpener.Launcher;
        using var log = new LogCapture();
        try
        {
            UrlOpener.Launcher = (p, a) => { calls.Add((p, a)); return true; };
            Assert.Equal(opened, UrlOpener.Open(address));
            if (opened)
            {
                var call = Assert.Single(calls);
                Assert.Equal(new Uri(address).AbsoluteUri, call.Argument);
            }
            else
            {
                Assert.Empty(calls);
                Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("is not opened"));
            }
        }
        finally { UrlOpener.Launcher = previous; }
    }

    [Fact]
    public void ABrowserThatCannotStartIsLoggedAndNeverFatal()
    {
        var previous = UrlOpener.Launcher;
        using var log = new LogCapture();
        var (w, _, manager) = World(new PreferenceStore());
        try
        {
            using (w)
            {
                manager.ProjectPageAddress = "https://example.org/territory";
                // A start can fail in two ways, by throwing and by returning false. Each must
                // leave one error line, hence 2 below, and let RateUs return normally.
                UrlOpener.Launcher = (_, _) => throw new System.ComponentModel.Win32Exception("no such program");
                manager.RateUs();
                UrlOpener.Launcher = (_, _) => false;
                manager.RateUs();
                Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("could not be opened")));
                Assert.Equal(0, w.Scene.ExceptionCount);
            }
        }
        finally { UrlOpener.Launcher = previous; }
    }
    [Fact]
    public void InChineseTheCardNamesTheGameAsTheHomeScreenDoes()
    {
        var before = Localization.CurrentLanguage;
        // The language is set before the world is built, so that texts filled in during set-up are
        // Chinese too.
        Localization.CurrentLanguage = Localization.CHINESE;
        try
        {
            var (w, service, _) = World(new PreferenceStore());
            using (w)
            {
                w.Ui.ReturnHome();
                w.Step(30);
                Assert.True(service.CardShown);
                var texts = new List<UiText>();
                // Inactive texts are included to cover wording that the card holds but is not
                // showing at this stage.
                service.GameObject.GetComponentsInChildren(texts, includeInactive: true);
                var shown = texts.Select(t => t.Text).Where(t => t.Length > 0).ToList();
                Assert.Contains(shown, t => t.Contains(Localization.GetTerm("TITLE")));
                // No English word inside a Chinese text (the game's name was left in English once).
                Assert.All(shown, t => Assert.DoesNotMatch("[A-Za-z]{2,}", t));
            }
        }
        finally { Localization.CurrentLanguage = before; }
    }
    /// <summary>Keys fed for one frame, then let go.</summary>
    private static void Keys(MatchWorld w, bool escape = false, bool enter = false, string typed = "")
    {
        // The second frame has no key down, so a following call counts as a new press. A call
        // takes two frames.
        w.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720, Escape = escape, Enter = enter, Typed = typed });
        w.Step();
        w.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720 });
        w.Step();
    }

    [Theory]
    [InlineData("", 0)]   // Escape: "Not now"
    [InlineData("3", 3)]  // a digit: that many stars
    [InlineData("5", 5)]
    public void TheCardIsAnsweredWithItsKeysOnceItHasBeenUpAMoment(string typed, int answer)
    {
        var (w, service, _) = World(new PreferenceStore());
        using (w)
        {
            w.Ui.ReturnHome();
            // Stepping one frame at a time stops as soon as the card is up; a fixed 30 could run
            // past the short time in which keys are ignored.
            for (int f = 0; f < 60 && !service.CardShown; f++) w.Step();
            Assert.True(service.CardShown);
            Keys(w, escape: typed == "", typed: typed); // in its first moment: meant for the screen before
            // LastAnswer is -1 while nothing has been answered, which keeps that state apart from
            // 0, the answer for declining.
            Assert.Equal(-1, service.LastAnswer);
            w.Step(30);
            Keys(w, escape: typed == "", typed: typed);
            Assert.Equal(answer, service.LastAnswer);
            Assert.False(w.Ui.IsAskingQuit);
            if (answer == 0) Assert.False(service.CardShown);
            if (answer == 5)
            {
                Assert.True(service.VisitButton!.GameObject.ActiveSelf); // the page offered: Escape declines it
                Keys(w, escape: true);
                Assert.False(service.CardShown);
            }
        }
    }

    [Fact]
    public void EnterOpensTheOfferedPageAndIsOkAfterItDidNotOpen()
    {
        var previous = UrlOpener.Launcher;
        using var log = new LogCapture();
        try
        {
            UrlOpener.Launcher = (_, _) => throw new System.ComponentModel.Win32Exception("no such program");
            var (w, service) = GivenFiveStars();
            using (w)
            {
                // The pause lets the first Enter count. After the failed opening the second one
                // works as OK straight away, with no further wait.
                w.Step(30);
                Keys(w, enter: true);
                Assert.True(service.CardShown);
                Assert.False(service.VisitButton!.GameObject.ActiveSelf); // "PAGE NOT OPENED"
                Keys(w, enter: true);
                Assert.False(service.CardShown);
                // The same Enter again at once (pressed twice, or repeating while held) presses nothing under it.
                Keys(w, enter: true);
                Assert.Equal("home", w.Ui.Screen);
                w.Step(30);
                Keys(w, enter: true); // a moment later it plays from the clear home screen
                Assert.Equal("game", w.Ui.Screen);
            }
        }
        finally { UrlOpener.Launcher = previous; }
    }
}
