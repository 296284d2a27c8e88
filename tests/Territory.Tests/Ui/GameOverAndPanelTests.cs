/*
 * Drives a MatchWorld by hand to check what the game shows at the end of a match and around it:
 * coins, layouts, fades, feedback texts, the revive offer and ranking colours. Tests set flags on
 * w.Game, call a UI or player method, advance frames with Step where timing matters, then read
 * widgets through the references objects. Singletons and PlayerPrefs are process-wide, so the
 * class sits in a shared xUnit collection, whose tests do not run in parallel with one another,
 * and each test disposes its own world. Frame counts read as sixtieths of a second, so changing an
 * animation's length means revisiting the steps around it.
 */
using Territory.GameFlow;
using Territory.Match;
using Territory.Tests.Match;
using Territory.UI;

namespace Territory.Tests.Ui;

/// <summary>The game over's numbers and coins, and the panels' timers: what a player meets at the end of a
/// game, on the settings bar, in the feedback texts, on the revive offer and in the ranking.</summary>
[Collection(GlobalState.NAME)]
public class GameOverAndPanelTests
{
    /// <summary>
    /// The expected numbers are ten coins per percent of share and ten per kill: 12.34 gives 123,
    /// with the fraction gone, and 3 kills give 30, so the balance ends at 153.
    /// </summary>
    [Theory]
    [InlineData(12.34f, 3, 123, 30)]
    [InlineData(100f, 2, 1000, 20)] // a victory
    public void TheGameOverCreditsCoinsForTheShareAndTheKills(float share, int kills, int forShare, int forKills)
    {
        using var w = new MatchWorld(screens: true);
        w.Game.EnableCoins = true;
        var r = w.Ui.references;
        w.Ui.SetGameOverScore(share, kills);
        Assert.Equal(forShare + forKills, w.Game.Coins);
        // The balance must reach PlayerPrefs as well as memory, or the coins would be lost with
        // the session.
        Assert.Equal(forShare + forKills, PlayerPrefs.GetInt(Ko_GameManager.COINS, 0));
        Assert.Equal(forShare.ToString(), r.CoinsRewardScore!.Text);
        Assert.Equal(forKills.ToString(), r.CoinsRewardKill!.Text);
        Assert.Equal((forShare + forKills).ToString(), r.CoinsRewardTotal!.Text);
        // The invariant culture keeps the dot in "12.34%"; a machine set to a comma would
        // otherwise build a different expected string.
        string shown = share.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "%";
        Assert.Equal(shown, r.CoinsGameOverScoreTextRecap!.Text);
        // With coins on, SetGameOverScore points the general score reference at the coins layout's
        // text, so code that writes through GameOverScoreText reaches the visible one.
        Assert.Same(r.CoinsGameOverScoreText, r.GameOverScoreText);
        Assert.Equal(shown, r.GameOverScoreText!.Text);
        Assert.Equal(share / 100f, r.CoinsGameOverScoreBar!.FillAmount, 4);
    }

    [Fact]
    public void WithoutCoinsNothingIsCreditedAndThePlainLayoutShows()
    {
        using var w = new MatchWorld(screens: true);
        var r = w.Ui.references;
        // Taken before the calls, because the reference can be redirected; without coins it must
        // still be the same object afterwards.
        var plain = r.GameOverScoreText;
        w.Ui.UpdateKillCount(3);
        w.Ui.SetGameOverScore(12.34f, 3);
        w.Ui.ShowGameOver(false, null);
        Assert.Equal(0, w.Game.Coins);
        Assert.Same(plain, r.GameOverScoreText);
        Assert.True(r.WithoutCoins!.ActiveSelf);
        Assert.False(r.WithCoins!.ActiveSelf);
        Assert.Contains("x3", r.GameOverKillText!.Text);
    }

    [Fact]
    public void TheGameOverFadesInOverAQuarterOfASecond()
    {
        using var w = new MatchWorld(screens: true);
        var group = w.Ui.references.GameOver!.GetComponent<UiGroup>()!;
        w.Ui.ShowGameOver(false, null);
        Assert.Equal(0f, group.Alpha);
        // Seven frames are about 0.12 s, near the middle of the fade; the wide range tolerates
        // easing but rejects a jump to either end. Nine more make 16 frames, just past 0.25 s.
        w.Step(7);
        Assert.InRange(group.Alpha, 0.2f, 0.8f);
        w.Step(9);
        Assert.Equal(1f, group.Alpha);
    }

    /// <summary>
    /// The bar is filled against the whole arena, not against the best: a share of 25 with a best
    /// of 20 fills 0.25, and the text still reads "BEST 20.00%" because scoring here does not raise
    /// it.
    /// </summary>
    [Theory]
    [InlineData(12.34f, 20f)] // below the best
    [InlineData(25f, 20f)]    // above the best as it stood
    [InlineData(5f, 0f)]      // no best yet
    public void TheGameOverBarFillsTheShareOfTheArenaAndTheBestTextShowsTheBest(float share, float best)
    {
        using var w = new MatchWorld(screens: true);
        // A zero best is left unset, so the last case covers a player with no stored record, who
        // sees "BEST 0.00%".
        if (best > 0f) w.Game.SetBestScore(best);
        var r = w.Ui.references;
        w.Ui.SetGameOverScore(share, 0);
        Assert.Equal(share / 100f, r.GameOverScoreBar!.FillAmount, 4);
        Assert.Equal(share / 100f, r.GameOverScoreBarShadow!.FillAmount, 4);
        Assert.Equal("BEST " + best.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "%", r.GameOverBestScoreText!.Text);
    }

    [Fact]
    public void TheGameOverHidesHomeAndTheCrossPromoAndShowsTheCoinsLayoutWithABareKillCount()
    {
        using var w = new MatchWorld(screens: true);
        w.Game.EnableCoins = true;
        var r = w.Ui.references;
        w.Ui.OverCrossPromo = new GameObject(w.Scene, "OverCrossPromo");
        // Switched on first, so that finding it inactive later proves the game over hid it.
        r.Home!.SetActive(true);
        w.Ui.UpdateKillCount(3);
        w.Ui.SetGameOverScore(12.34f, 3);
        w.Ui.ShowGameOver(false, null);
        Assert.False(r.Home.ActiveSelf);
        Assert.False(w.Ui.OverCrossPromo.ActiveSelf);
        Assert.True(r.GameOver!.ActiveSelf);
        Assert.True(r.WithCoins!.ActiveSelf);
        Assert.False(r.WithoutCoins!.ActiveSelf);
        Assert.Same(r.CoinsGameOverKillText, r.GameOverKillText);
        // The coins layout shows the number alone, whereas the plain layout writes "x3".
        Assert.DoesNotContain("x", r.GameOverKillText!.Text);
        Assert.EndsWith("3", r.GameOverKillText.Text);
        Assert.Same(r.CoinsGameOverScoreBarContent, r.GameOverScoreBarContent);
        // The final place keeps clear of the rewards card.
        var place = w.Ui.FinalPlaceText!.Rect!.AnchoredPosition;
        var card = r.WithCoins.Transform.Find("Rewards")!.GameObject.GetComponent<UiRect>()!;
        // Subtracting half the card's height from its Y gives its lower edge, and the place text
        // must sit more than 45 units below that. A card at 100 with a height of 200 would need
        // the text under -45.
        Assert.True(place.Y + 45f < card.AnchoredY - card.SizeDelta.Y / 2f, $"place at {place}, card at {card.AnchoredPosition} {card.SizeDelta}");
    }

    /// <summary>
    /// A negative amount must change nothing in either direction: adding -5 leaves 0, and spending
    /// -5 from a balance of 5 must not turn into a gain of 5.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(5, 5)]
    public void CoinsAreNeverCreditedOrSpentNegatively(int amount, int after)
    {
        using var w = new MatchWorld();
        w.Game.EnableCoins = true;
        w.Game.AddCoins(amount);
        Assert.Equal(after, w.Game.Coins);
        Assert.False(w.Game.CanSpendCoin(-1));
        w.Game.SpendCoins(-5);
        Assert.Equal(after, w.Game.Coins);
    }

    /// <summary>
    /// ShowGame interrupts the opening animation, so the bar has to return to its shut height of
    /// 105.5, the gear to zero rotation, and the button to being pressable. If the interrupted
    /// position were kept as the new base, the next opening would drift from its 250-unit travel.
    /// </summary>
    [Fact]
    public void PlayPressedWhileTheSettingsBarOpensLeavesItShutAndOnItsTrack()
    {
        using var w = new MatchWorld(screens: true);
        var bar = w.Ui.references.SettingsBar!;
        var r = bar.references;
        w.Step(2);
        bar.TriggerSettings();
        w.Step(5); // less than 0.3 s: the bar and the gear are still moving
        w.Ui.ShowGame();
        w.Step(30);
        Assert.False(bar._settingsOpened);
        Assert.Equal(105.5f, r.Bar!.AnchoredY, 2);
        Assert.Equal(0f, r.SettingImage!.Transform.LocalEulerAngles.Z, 1);
        Assert.True(r.SettingsButton!.Interactable);
        bar.TriggerSettings(); // the next press opens it where it belongs
        w.Step(30);
        Assert.Equal(105.5f - 250f, r.Bar.AnchoredY, 2);
    }

    [Fact]
    public void EveryFeedbackTextGoesAwayWhateverPushesItUp()
    {
        using var w = new MatchWorld(screens: true);
        w.Game.EnableFeedbacks = true;
        w.Ui.ShowGame();
        // Launching one text every three frames keeps several alive together, so the cleanup is
        // tested on overlapping texts and not on a lone one.
        for (int k = 0; k < 20; k++)
        {
            w.Ui.PlayFeedback("+0.0" + k + "%", Rgba.White);
            w.Step(3);
        }
        Assert.NotEmpty(w.Ui.VisualFeedbacks);
        w.Step(100); // 1.5 s after the last one
        Assert.Empty(w.Ui.VisualFeedbacks);
        // The scene is searched too, since a text dropped from the list but never destroyed would
        // pass the first check.
        var left = new List<Ko_VisualFeedback>();
        w.Scene.FindObjectsOfType(left);
        Assert.Empty(left); // (the template is inactive)
    }

    [Theory]
    [InlineData(0x3A3A3A, true)]  // a dark rival's name: a white edge
    [InlineData(0x2F7EBD, true)]  // a middle blue, over a zone of its own hue
    [InlineData(0xD66484, true)]  // the palette's pink shadow
    [InlineData(0x86B027, false)] // lime, yellow, pale pink: a dark edge on the pale arena
    [InlineData(0xFFA22F, false)]
    [InlineData(0xFFC8DC, false)]
    public void AFeedbackTextIsEdgedInWhiteWhenDarkAndInInkWhenLight(int colour, bool whiteEdge)
    {
        using var w = new MatchWorld(screens: true);
        w.Game.EnableFeedbacks = true;
        w.Ui.ShowGame();
        w.Ui.PlayFeedback("Cut by Kofi13", Rgba.FromHex(colour));
        var text = w.Ui.VisualFeedbacks.Single().text!;
        var edge = text.OutlineColor;
        Assert.Equal(whiteEdge, edge.R > 0.9f && edge.G > 0.9f && edge.B > 0.9f);
        // Not being white is not enough for a light text: its edge must be dark on all three
        // channels, so a mid-grey edge fails.
        Assert.True(whiteEdge || (edge.R < 0.3f && edge.G < 0.3f && edge.B < 0.3f));
        w.Step(60); // most of the way up: the edge fades with the letters
        // The outline's alpha may differ from the letters' by a fifth; the extra 0.01 keeps the
        // upper bound usable when both are close to zero.
        Assert.InRange(text.OutlineColor.A, text.Color.A * 0.8f, text.Color.A * 1.2f + 0.01f);
    }

    [Theory]
    [InlineData(290)] // a reward fired by hand 0.1 s before the automatic refusal
    [InlineData(5)]   // answered while the pop-up is still scaling in
    public void AnsweringTheReviveOfferStopsItsCountdownAtOnce(int framesAfterOpening)
    {
        using var w = new MatchWorld(screens: true);
        var p = w.LocalPlayerAtReviveOffer(frameAfter: false);
        var rv = w.Ui.references.RVPanel!.GetComponent<Ko_RVPanel>()!;
        w.Step(framesAfterOpening);
        // IsDead marks the fall and is cleared by a revive, while IsKilled is the final state, set
        // only once the offer has run out or been refused.
        Assert.False(p.IsKilled);
        w.Game.Continue_Button_Callback();
        Assert.False(rv.Counting);
        Assert.False(p.IsDead); // revived
        // In the 290 case these frames carry past the moment of automatic refusal, so a countdown
        // still running would end the game here. In the 5 case they outlast the pop-up's scaling.
        w.Step(120);
        Assert.False(rv.Counting);
        Assert.False(p.IsKilled);
        Assert.False(p.IsDead);
        Assert.NotEqual("gameover", w.Ui.Screen);
        Assert.False(w.Ui.references.RVPanel.ActiveSelf);
    }

    [Fact]
    public void TheReviveOfferWaitsOutOfSightUnderThePauseCard()
    {
        using var w = new MatchWorld(screens: true);
        w.Game.Play(false);
        w.Step(70);
        var p = Ko_ZoneManager.instance!.GetPlayerByID(1)!;
        p.Die(true);
        w.Step(61);
        Assert.True(w.Ui.RvPanelShown);
        var card = w.Ui.references.RVPanel!.Transform.Find("RvPopUp")!.GameObject.GetComponent<UiImage>()!;
        Assert.Equal(1f, card.EffectiveAlpha);
        var rv = w.Ui.references.RVPanel.GetComponent<Ko_RVPanel>()!;
        // Read before pausing and compared exactly later, so even one frame of countdown leaking
        // into the three paused seconds fails the test.
        float left = rv.CurrentTime;
        w.Ui.Pause();
        w.Step();
        Assert.Equal(0f, card.EffectiveAlpha);
        w.Step(180);
        Assert.Equal(left, rv.CurrentTime); // its countdown waits too
        w.Ui.Resume();
        w.Step();
        Assert.Equal(1f, card.EffectiveAlpha);
        Assert.True(w.Ui.RvPanelShown);
    }

    /// <summary>
    /// A second Die must neither finish the player nor cancel or restart the pending offer; only
    /// the countdown's end may set IsKilled.
    /// </summary>
    [Theory]
    [InlineData(true)]  // hit again while the offer is open (a rival's capture over the spot where it fell)
    [InlineData(false)] // hit again before it opened
    public void AHitWhileTheReviveOfferWaitsLeavesTheOfferToItsEnd(bool offerOpen)
    {
        using var w = new MatchWorld(screens: true);
        var p = offerOpen ? w.LocalPlayerAtReviveOffer() : w.Zone(1, Vec2.Zero, isPlayer: true).Owner!;
        if (!offerOpen)
        {
            w.Step(70);
            p.Die(true);
            // Half a second after the first hit, the offer is still pending, so the second hit
            // lands in the waiting time.
            w.Step(30);
        }
        var rv = w.Ui.references.RVPanel!.GetComponent<Ko_RVPanel>()!;
        p.Die(true);
        Assert.False(p.IsKilled);
        w.Step(90);
        Assert.True(w.Ui.RvPanelShown);
        Assert.True(rv.Counting);
        w.Step(60 * 6); // its countdown ends it, as a refusal would
        Assert.True(p.IsKilled);
        Assert.False(w.Ui.RvPanelShown);
    }

    /// <summary>
    /// Supplies one case per palette index, so a failure names the entry and new colours are
    /// covered as COLOR_COUNT grows.
    /// </summary>
    public static TheoryData<int> PaletteEntries()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < Ko_ColorManager.COLOR_COUNT; i++) d.Add(i);
        return d;
    }

    /// <summary>
    /// Relative luminance: each sRGB channel is made linear, then weighted by how bright it looks.
    /// The weights add up to 1, so black gives 0 and white 1.
    /// </summary>
    private static float Luminance(Rgba c)
    {
        static float Channel(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);
    }

    /// <summary>
    /// The lighter colour goes on top, so argument order does not matter and the ratio runs from 1
    /// for equal colours to 21 for white on black: 1.05 / 0.05.
    /// </summary>
    private static float Contrast(Rgba a, Rgba b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    [Theory]
    [MemberData(nameof(PaletteEntries))]
    public void ARankingRowIsLegibleOnEveryPaletteEntry(int index)
    {
        using var w = new MatchWorld(screens: true);
        var row = w.Ui.references.rankingElements[0];
        var bar = Ko_ColorManager.GetColorForIndex(index);
        var score = Ko_ColorManager.GetScoreColorForIndex(index);
        row.SetBarColor(bar, Ko_ColorManager.GetShadowColorForIndex(index), score);
        var text = row.scoreText!;
        Assert.Equal(score, text.Color); // the colours stay
        Assert.Equal(bar, row.backgroundImage!.Color);
        // Legible: the letters themselves stand out (4.5 : 1), or a solid outline of at least 2 units does.
        bool letters = Contrast(text.Color, bar) >= 4.5f;
        // The outline is measured against the bar, not the letters, because it is what separates
        // them from the background; a thin or translucent one does not count.
        bool outline = text.Outline >= 2f && text.OutlineColor.A >= 0.99f && Contrast(text.OutlineColor, bar) >= 4.5f;
        Assert.True(letters || outline, $"entry {index}: text {Contrast(text.Color, bar):0.00}, outline {text.Outline} at {Contrast(text.OutlineColor, bar):0.00}");
    }
}
