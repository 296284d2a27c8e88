/*
 * Checks the screens from the outside: the name field, the HUD, the best-score bar, the ranking,
 * the tall layout, the revive offer, the settings bar and the PLAY button. A test builds a
 * MatchWorld with screens, calls the UI as the game would, steps frames where something moves or
 * counts down, and reads the widgets back. Positions that depend on the window need Layout first.
 * Tests that change static state, such as the preference store or the text measure, put it back in
 * a finally block.
 */
using Territory.GameFlow;
using Territory.Match;
using Territory.Tests.Match;
using Territory.UI;

namespace Territory.Tests.Ui;

[Collection(GlobalState.NAME)]
public class ScreenTests
{
    /// <summary>
    /// Sets the window size and works out the rectangles without running a frame. Sizes and corners
    /// read before this would belong to another window.
    /// </summary>
    private static void Layout(MatchWorld w, int width = 1280, int height = 720)
    {
        w.Input.State.ScreenWidth = width;
        w.Input.State.ScreenHeight = height;
        w.Input.Layout();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void ALongNameOfWideLettersStaysInsideTheNameBox(int width, int height)
    {
        // The window's bold face: a W is almost as wide as the size.
        var previous = TextMetrics.Width;
        // The measure is static and shared, so the finally block restores it. At size 20 the 16
        // letters come to 16 × 0.95 × 20 = 304.
        TextMetrics.Width = static (t, size) => t.Length * 0.95f * size;
        try
        {
            using var w = new MatchWorld(screens: true);
            var field = w.Ui.references.NameField!;
            field.Text = new string('W', 16);
            Layout(w, width, height);
            var label = field.Label!;
            // Measured from the fitted text and size, which are what gets drawn, not from the text
            // and size asked for.
            float drawn = TextMetrics.Width(label.FittedText, label.FittedFontSize);
            Assert.True(label.FittedFontSize < label.FontSize, "the name shrinks");
            Assert.True(drawn <= label.Rect!.RectSize.X, $"{drawn} wide in a box of {label.Rect.RectSize.X}");
            Assert.True(label.Rect.RectSize.X < field.GetComponent<UiRect>()!.RectSize.X, "with a margin inside the box");
        }
        finally { TextMetrics.Width = previous; }
    }

    [Fact]
    public void TheHideInterfaceSwitchHidesTheWholeHudAtTheNextMatchAndBackAgain()
    {
        using var w = new MatchWorld(screens: true);
        var r = w.Ui.references;
        var hud = new[] { r.Leaderboard!, r.GameBar!, r.GameKillIcon!, r.KillText!.GameObject, r.GameBestScore!.GameObject };
        // The switch alone is not what the test looks at: ShowGame follows each change, as that is
        // where the HUD takes it up.
        w.Game.HideUI = true;
        w.Ui.ShowGame();
        Assert.All(hud, o => Assert.False(o.ActiveSelf, o.Name));
        w.Game.HideUI = false;
        w.Ui.ShowGame();
        Assert.All(hud, o => Assert.True(o.ActiveSelf, o.Name));
    }

    [Fact]
    public void WithNoBestTheBarIsFullAndTheScoreSitsAtZero()
    {
        using var w = new MatchWorld(screens: true);
        var r = w.Ui.references;
        w.Ui.ShowGame();
        w.Ui.UpdateScore(3.5f);
        Assert.Equal(1f, r.GameBestBar!.FillAmount);
        Assert.Equal(Vec2.Zero, r.GameScoreText!.Rect!.AnchoredPosition);
        Assert.Equal("3.50%", r.GameScoreText.Text);
        Assert.Equal("BEST 0.00%", r.GameBestScore!.Text);
    }

    [Theory]
    [InlineData(1, 1f)] // the dark grey colour: its score was near-black letters on a near-black bar
    [InlineData(10, 0f)] // the yellow one
    public void TheScoreOnTheBestBarHasAnOutlineThatStandsOutFromTheBar(int colour, float white)
    {
        using var w = new MatchWorld(screens: true);
        Ko_ColorManager.Instance!.SetPlayerSpecificColor(colour);
        w.Ui.ShowGame();
        var text = w.Ui.references.GameScoreText!;
        Assert.True(text.Outline > 0f);
        // The outline is either white or black, so the red part alone tells which: 1 for white, 0
        // for black.
        Assert.Equal(white, text.OutlineColor.R);
        Assert.Equal(Ko_ColorManager.GetScoreColorForIndex(colour), text.Color);
    }

    [Fact]
    public void AScoreBelowAThirdOfTheBestStillFillsThirtyFivePercent()
    {
        using var dir = new TempDir();
        var store = PlayerPrefs.Store;
        try
        {
            PlayerPrefs.Store = new PreferenceStore();
            // The best has to be stored before the world is built on this store. A score of 2 is
            // then a fifth of it, below the smallest share the bar shows.
            PlayerPrefs.SetFloat(Ko_GameManager.PLAYER_PREFS_BEST_SCORE, 10f);
            using var w = new MatchWorld(screens: true, prefs: PlayerPrefs.Store);
            var r = w.Ui.references;
            w.Ui.ShowGame();
            w.Ui.UpdateScore(2f);
            // The bar and the text glide to their new places, so a quarter of a second passes
            // before they are read.
            w.Step(15);
            float expected = r.GameBestFill(0.35f);
            Assert.Equal(expected, r.GameBestBar!.FillAmount, 3);
            // The text follows the end of the bar, which is 650 long, and stays 5 short of it: a
            // full bar gives −5, a half-full one −330.
            Assert.Equal((1f - expected) * -650f - 5f, r.GameScoreText!.Rect!.AnchoredX, 1);
            w.Ui.UpdateScore(20f); // past the best: the text stops at −5
            w.Step(15);
            Assert.Equal(-5f, r.GameScoreText.Rect.AnchoredX, 2);
        }
        finally { PlayerPrefs.Store = store; }
    }

    /// <summary>12 competitors with shares 12, 11, … 1; the local player at a chosen rank.</summary>
    private static MatchWorld Ranked(int localRank)
    {
        var w = new MatchWorld(screens: true);
        var players = new List<Ko_Player>();
        for (int k = 0; k < 12; k++)
        {
            // The rank counts from 1 and k from 0, so rank 8 is k = 7.
            bool local = k == localRank - 1;
            // The local player has ID 1 and the others 10 to 21, so no two clash. The zones are
            // spread over three rows, 15 apart in X, to keep the start areas from one another.
            var z = w.Zone(local ? 1 : 10 + k, new Vec2(-80 + 15 * k, (k % 3) * 25 - 25), isPlayer: local);
            players.Add(z.Owner!);
        }
        // Shares are set once all zones exist: k gets 12 − k, so eighth place holds 5 and third
        // holds 10.
        for (int k = 0; k < 12; k++) RegistryTests.SetShare(players[k], 12 - k);
        w.Ui.UpdateRanking();
        return w;
    }

    [Fact]
    public void TheLocalPlayerInEighthPlaceGetsTheExtraRow()
    {
        using var w = Ranked(8);
        var r = w.Ui.references;
        Assert.All(r.rankingElements, row => Assert.True(row.GameObject.ActiveSelf));
        var extra = r.localPlayerRanking!;
        Assert.True(extra.GameObject.ActiveSelf);
        Assert.StartsWith("8- 5.00% ", extra.scoreText!.Text);
        Assert.Equal(-15f, extra.ContentX); // 5/12 − 2.1 < 0
        // The first ten characters are the rank and the share; the player's name after them is
        // left out of the comparison.
        Assert.Equal("1- 12.00% ", r.rankingElements[0].scoreText!.Text[..10]);
        Assert.Equal(-40f, r.rankingElements[0].ContentX); // the leader slides furthest
    }

    [Fact]
    public void InThirdPlaceTheExtraRowIsHidden()
    {
        using var w = Ranked(3);
        Assert.False(w.Ui.references.localPlayerRanking!.GameObject.ActiveSelf);
        Assert.Equal(w.Ui.references.rankingElements[2].scoreText!.Text, "3- 10.00% " + w.Registry.GetPlayerByID(1)!.PlayerName);
    }

    [Fact]
    public void SurplusRowsAreHidden()
    {
        using var w = new MatchWorld(screens: true);
        w.Zone(2, new Vec2(0, 40));
        w.Zone(3, new Vec2(40, 0));
        w.Ui.UpdateRanking();
        var rows = w.Ui.references.rankingElements;
        // Two competitors fill two of the five rows.
        Assert.Equal(new[] { true, true, false, false, false }, rows.Select(r => r.GameObject.ActiveSelf));
    }

    [Fact]
    public void AnEmptyNameBecomesThePlayerTerm()
    {
        var store = PlayerPrefs.Store;
        try
        {
            PlayerPrefs.Store = new PreferenceStore();
            using var w = new MatchWorld(screens: true);
            w.Ui.EndEditPlayerName("");
            Assert.Equal("PLAYER", w.Ui.references.NameField!.Text);
            Assert.Equal("PLAYER", Ko_NameManager.GetPlayerName());
            w.Ui.EndEditPlayerName("Zoé");
            Assert.Equal("PLAYER", Ko_NameManager.GetPlayerName()); // a non-empty name changes nothing here
        }
        finally { PlayerPrefs.Store = store; }
    }

    [Fact]
    public void TheTallLayoutIsAppliedOnce()
    {
        using var w = new MatchWorld(screens: true);
        var r = w.Ui.references;
        float playY = r.PlayButton!.GetComponent<UiRect>()!.AnchoredY;
        var game = r.Game!.GetComponent<UiRect>()!;
        w.Ui.ShowGame();
        Layout(w, 720, 1280);
        // RectMin is the lower corner, so the top is its Y plus the height.
        float top = game.RectMin.Y + game.RectSize.Y, bottom = game.RectMin.Y;
        w.Ui.ApplyTallLayout();
        // The second call must change nothing: the checks below expect one shift of 30 and one of
        // 25, not two.
        w.Ui.ApplyTallLayout();
        Layout(w, 720, 1280);
        Assert.Equal(top - 30f, game.RectMin.Y + game.RectSize.Y, 3); // the game panel's top comes down by 30
        Assert.Equal(bottom, game.RectMin.Y, 3);                      // and its bottom stays
        Assert.True(w.Ui.IPhoneX);
        Assert.Equal(0.285f, r.BaseBestBarFill);
        Assert.Equal(playY + 25f, r.PlayButton.GetComponent<UiRect>()!.AnchoredY);
        // PLAY stays whole in a tall window, clear of the banner's strip at the bottom.
        w.Ui.Home();
        // Corner 0 is a lower one, so its Y is the foot of the button. The buffer is filled anew
        // for each window size.
        Span<Vec2> c = stackalloc Vec2[4];
        foreach (var (width, height) in new[] { (720, 1280), (540, 1280), (400, 1280) })
        {
            Layout(w, width, height);
            r.PlayButton.GetComponent<UiRect>()!.GetCanvasCorners(c);
            Assert.True(c[0].Y >= Territory.Monetization.MediationService.BANNER_HEIGHT, $"PLAY's foot at {c[0].Y} in {width}x{height}");
        }
    }

    [Fact]
    public void TheReviveOfferCountsDownAndRefusesAtFive()
    {
        using var w = new MatchWorld(screens: true);
        // Stops on the frame in which the offer opens, so that the frames counted below start from
        // there.
        var p = w.LocalPlayerAtReviveOffer(frameAfter: false);
        var rv = w.Ui.references.RVPanel!.GetComponent<Ko_RVPanel>()!;
        var noThanks = rv.NoThanks!;
        Assert.True(w.Ui.references.RVPanel.ActiveSelf);
        Assert.False(noThanks.ActiveSelf);
        Assert.False(w.Ui.references.AcceptRVButton!.Interactable); // while it scales in
        w.Step(19); // 0.3 s: scaled in, the countdown starts
        Assert.True(w.Ui.references.AcceptRVButton.Interactable);
        var seen = new List<string>();
        // Six seconds is a bound for a countdown that never ends; normally the refusal stops the
        // loop. Since 19 frames have already passed, f = 150 stands for frame 169.
        for (int f = 0; f < 60 * 6 && !p.IsKilled; f++)
        {
            string t = rv.TimeText!.Text;
            // Notes a number when it differs from the last one, so a number that came back later
            // would show up as a further entry.
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
            if (f == 150) Assert.False(noThanks.ActiveSelf); // 2.8 s after the panel opened
            if (f == 170) Assert.True(noThanks.ActiveSelf);  // 3.1 s
            w.Step();
        }
        // The number reads the whole seconds left, rounded up: never 0 while the heart still has red.
        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, seen);
        Assert.True(p.IsKilled);
    }

    [Fact]
    public void TheReviveOfferLastsFiveSecondsFromTheFrameItOpens()
    {
        using var w = new MatchWorld(screens: true);
        var p = w.LocalPlayerAtReviveOffer(frameAfter: false);
        var rv = w.Ui.references.RVPanel!.GetComponent<Ko_RVPanel>()!;
        Assert.Equal("5", rv.TimeText!.Text);          // counting already, while the card scales in
        Assert.True(rv.FillHeart!.FillAmount > 0.99f); // with a full heart
        int frames = 0;
        // Five seconds at 60 frames a second are 300 frames, with one either way for rounding. The
        // limit of 400 keeps a stuck offer from looping for ever.
        while (!p.IsKilled && frames < 400) { w.Step(); frames++; }
        Assert.InRange(frames, 299, 301);
    }

    [Fact]
    public void TheSettingsBarOpensClosesAndSwitchesVibration()
    {
        var store = PlayerPrefs.Store;
        try
        {
            PlayerPrefs.Store = new PreferenceStore();
            using var w = new MatchWorld(screens: true);
            var bar = w.Ui.references.SettingsBar!;
            var r = bar.references;
            w.Step(2);
            Assert.True(r.VibrationOnImage!.GameObject.ActiveSelf);
            Assert.False(r.VibrationButton!.Interactable);
            bar.TriggerSettings();
            // The button is locked while the bar moves, so a second press cannot turn it round
            // halfway.
            Assert.False(r.SettingsButton!.Interactable);
            w.Step(20);
            Assert.True(r.SettingsButton.Interactable);
            // The bar rests at 105.5 and opens by moving 250 down, to −144.5.
            Assert.Equal(105.5f - 250f, r.Bar!.AnchoredY, 2);
            // Angles are read back within 0 to 360, so −225 comes out as 135.
            Assert.Equal(135f, r.SettingImage!.Transform.LocalEulerAngles.Z, 1); // −225°
            Assert.True(r.VibrationButton.Interactable);
            bar.TriggerVibration();
            Assert.False(r.VibrationOnImage.GameObject.ActiveSelf);
            Assert.True(r.VibrationOffImage!.GameObject.ActiveSelf);
            // The default passed is true, so this passes only if the switch really stored false.
            Assert.False(Territory.Services.Ko_PlayerPrefsX.GetBool(Ko_GameManager.PLAYER_PREFS_VIBRATION, true));
            w.Ui.ShowGame(); // a match starts: the bar snaps shut
            w.Step();
            Assert.Equal(105.5f, r.Bar.AnchoredY, 2);
            Assert.False(bar._settingsOpened);
        }
        finally { PlayerPrefs.Store = store; }
    }

    [Fact]
    public void ThePlayButtonStartsAMatchFromARealClick()
    {
        using var w = new MatchWorld(screens: true);
        w.Game.IsMultiGame = true;
        Layout(w);
        var rect = w.Ui.references.PlayButton!.GetComponent<UiRect>()!;
        var canvas = w.Input.Canvases[0];
        // The layout above must have run, because the button's centre is turned into a screen
        // point for that window size.
        var at = canvas.CanvasToScreen(rect.CanvasCenter);
        // Press and release arrive in the same frame, which must still count as a click.
        w.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720, PointerPosition = at, PointerPressed = true, PointerReleased = true });
        w.Step();
        Assert.Equal("game", w.Ui.Screen);
        // The match gets a few frames to start before the local player, ID 1, is looked up.
        w.Step(3);
        Assert.NotNull(w.Registry.GetPlayerByID(1));
    }
}
