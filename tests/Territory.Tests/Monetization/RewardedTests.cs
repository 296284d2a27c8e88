/*
 * Checks the rewarded path, from the revive offer through a watched spot to the reward, and the
 * ways it ends with no revive. A typical test builds an AdWorld, brings the local player to the
 * offer, starts a spot, and either watches it to the end or closes it early. The reward is then
 * routed by its type text, and the tests compare Revives, RewardsEarned and Routed, which count
 * separate stages. Frames are stepped by hand at 60 a second, so 400 of them outlast the offer's
 * countdown. The last tests cover a second manager and the banner's place.
 */
using Territory.Monetization;
using Territory.UI;

namespace Territory.Tests.Monetization;

[Collection(GlobalState.NAME)]
public class RewardedTests
{
    [Fact]
    public void AcceptingTheReviveWatchesASpotWhoseRewardRevivesThePlayerInsideItsZone()
    {
        using var a = new AdWorld();
        var p = a.W.LocalPlayerAtReviveOffer();
        Assert.True(a.W.Ui.RvPanelShown);
        a.W.Game.ShowRewardedVideo();
        Assert.Equal(AdKind.Rewarded, a.Ads.Showing?.Kind);
        a.WatchToTheEnd();
        Assert.Equal(1, a.W.Game.Revives);
        Assert.False(p.IsDead);
        Assert.False(a.W.Ui.RvPanelShown);
        Assert.True(p.PlayerZone!.IsPointInside(p.Transform.Position));
        Assert.Equal(1, a.Manager.RewardsEarned);
        Assert.Equal(1, a.Lines("OnRewardAdEarnedEvent event received"));
        // The same 400 frames kill the player in the tests where no reward comes, so surviving
        // them shows the countdown has stopped.
        a.W.Step(400); // the countdown is gone with the offer
        Assert.False(p.IsDead);
    }

    [Fact]
    public void AfterTheSpotTheOfferDoesNotShowAgain()
    {
        using var a = new AdWorld();
        a.W.LocalPlayerAtReviveOffer();
        a.W.Step(30); // the offer has popped in
        a.W.Game.ShowRewardedVideo();
        a.WatchToTheEnd(); // the reward comes while the spot stops the clock; then the spot closes
        // Checked at the close and again half a second later, so a pop-in animation that resumes
        // with the clock would be caught.
        Assert.False(a.W.Ui.references.RVPanel!.ActiveInHierarchy);
        a.W.Step(30);
        Assert.False(a.W.Ui.references.RVPanel!.ActiveInHierarchy);
    }

    [Fact]
    public void TwoSpotsInOneRunRouteOneRewardEachByTheirExactType()
    {
        using var a = new AdWorld();
        var p = a.W.LocalPlayerAtReviveOffer();
        a.Secure.Game_Continue_Ads();
        a.WatchToTheEnd();
        a.W.Step(120); // the next spot loads after the close
        Assert.True(a.Manager.Rewarded!.IsReady);
        // Type texts are compared with case: this one gets its own entry in Routed and raises
        // RewardsEarned to 2, while Revives stays at 1.
        a.Secure.ShowRewardAd("game_continue_ads"); // another type: nothing but the count
        a.WatchToTheEnd();
        Assert.Equal(1, a.Secure.Routed["Game_Continue_Ads"]);
        Assert.Equal(1, a.Secure.Routed["game_continue_ads"]);
        Assert.Equal(1, a.W.Game.Revives);
        Assert.Equal(2, a.Manager.RewardsEarned);
        Assert.False(p.IsDead);
    }

    [Fact]
    public void TheSkinMenusRewardedButtonClosesTheSkinMenuAndRevivesNobody()
    {
        using var a = new AdWorld();
        var ui = a.W.Ui;
        // A rewarded control in the skin menu.
        Assert.NotNull(ui.references.SkinMenu);
        var button = UiFactory.Button(a.W.Scene, ui.references.SkinMenu.Transform, SecureAdManagerNew.SKIN_CLEM_ADS_BUTTON, "FREE",
            new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(300, 120), Rgba.White, Rgba.Black, 40, out _);
        button.OnClick += () => SecureAdManagerNew.Instance!.ShowRewardAd(SecureAdManagerNew.SKIN_CLEM_ADS_BUTTON);
        var p = a.W.LocalPlayerAtReviveOffer(); // a player waiting for a revive must not get one from it
        ui.ShowSkins();
        button.Click();
        a.WatchToTheEnd();
        a.W.Step(60); // the menu's closing slide
        Assert.False(ui.references.SkinMenu!.ActiveSelf);
        // The reward is routed by the button's type, so it closes the menu and leaves the revive
        // offer running until it kills the player below.
        Assert.Equal(0, a.W.Game.Revives);
        Assert.Equal(1, a.Secure.Routed[SecureAdManagerNew.SKIN_CLEM_ADS_BUTTON]);
        a.W.Step(400);
        Assert.True(p.IsKilled); // the offer ran out
    }

    [Fact]
    public void ASpotClosedBeforeItsRewardRoutesNothingAndTheOfferRunsOut()
    {
        using var a = new AdWorld();
        var p = a.W.LocalPlayerAtReviveOffer();
        a.W.Game.ShowRewardedVideo();
        a.W.Step(120); // two of its five seconds
        // The spot is 2 s into its 5 s, so closing it now forfeits the reward. The closed event
        // still follows, but nothing is routed.
        Assert.False(a.Ads.CanCloseFreely);
        a.Ads.PressClose();
        Assert.Null(a.Ads.Showing);
        Assert.Equal(0, a.Manager.RewardsEarned);
        Assert.Empty(a.Secure.Routed);
        a.W.Step(400);
        Assert.True(p.IsKilled);
        Assert.Equal(0, a.W.Game.Revives);
        Assert.Equal(1, a.Lines("OnRewardAdClosedEvent event received"));
        Assert.True(a.Manager.Rewarded!.IsReady); // the close asked for the next one
    }

    [Fact]
    public void ReviveWaitsDimmedWhileTheNextSpotLoadsAndThenWorks()
    {
        using var a = new AdWorld();
        a.W.LocalPlayerAtReviveOffer();
        a.W.Step(20); // the offer has scaled in
        var accept = a.W.Ui.references.AcceptRVButton!;
        Assert.True(accept.Interactable);
        accept.Click();
        a.W.Step(60);
        a.Ads.PressClose(); // closed early: no reward, and the next spot starts loading
        a.W.Step();
        Assert.False(a.Manager.Rewarded!.IsReady);
        Assert.False(accept.Interactable);
        Assert.True(accept.GetComponent<UiGroup>()!.Alpha < 1f);
        // The loop stops at the first frame with a spot ready, or after 2 s. The extra step lets
        // the button pick up the change before it is checked.
        for (int f = 0; f < 120 && !a.Manager.Rewarded.IsReady; f++) a.W.Step();
        a.W.Step();
        Assert.True(a.Manager.Rewarded.IsReady);
        Assert.True(accept.Interactable);
        Assert.Equal(1f, accept.GetComponent<UiGroup>()!.Alpha);
        accept.Click();
        Assert.NotNull(a.Ads.Showing);
    }

    [Fact]
    public void WhenTheServiceIsOffNothingIsCreatedAndTheOfferRunsOutAsWithoutAds()
    {
        using var a = new AdWorld(settings: new MediationSettings { Enabled = false });
        Assert.Null(a.Manager.Banner);
        Assert.Null(a.Manager.Interstitial);
        Assert.Null(a.Manager.Rewarded);
        Assert.Equal(1, a.Lines("no advertisement this run"));
        var p = a.W.LocalPlayerAtReviveOffer();
        // The request must do nothing when there is no rewarded object: no spot shows, no
        // exception is counted and the offer's countdown runs on.
        a.W.Game.ShowRewardedVideo();
        Assert.Null(a.Ads.Showing);
        a.W.Step(400);
        Assert.True(p.IsKilled);
        // Without a banner no strip is kept free at the bottom of the canvas.
        Assert.Equal(0f, a.W.Ui.GetComponent<UiCanvas>()!.BottomInset);
        Assert.Equal(0, a.W.Scene.ExceptionCount);
    }

    [Fact]
    public void AFailedLoadIsNotRetriedUntilAnAdvertisementOfItsKindCloses()
    {
        var settings = new MediationSettings { NoFillRate = 1f };
        using var a = new AdWorld(settings: settings);
        Assert.Equal(1, a.Lines("OnInterstitialAdLoadFailedEvent event received with error: " + MediationService.ERROR_NO_FILL));
        Assert.Equal(1, a.Lines("OnRewardAdLoadFailedEvent event received with error: " + MediationService.ERROR_NO_FILL));
        Assert.Equal(1, a.Lines("BannerV2 ad failed to load with error code: " + MediationService.ERROR_NO_FILL));
        // The rate drops to 0 so that another refusal does not explain a spot still not ready 600
        // frames later. The single failure line confirms that no second load failed meanwhile.
        settings.NoFillRate = 0f;
        a.W.Step(600);
        Assert.False(a.Manager.Rewarded!.IsReady); // nobody asked again
        Assert.Equal(1, a.Lines("OnRewardAdLoadFailedEvent"));
        var p = a.W.LocalPlayerAtReviveOffer();
        a.W.Game.ShowRewardedVideo();
        a.W.Step();
        Assert.Equal(1, a.Lines("OnRewardAdOpenFailedEvent event received with error: " + MediationService.ERROR_NOT_READY));
        a.W.Step(400);
        Assert.True(p.IsKilled);
    }

    [Fact]
    public void ASecondManagerLeavesTheFirstInChargeOfRouting()
    {
        using var a = new AdWorld();
        var first = SecureAdManagerNew.Instance;
        var second = new GameObject(a.W.Scene, "Reloaded").AddComponent<SecureAdManagerNew>();
        // The frames give the second component time to start and take over, if it were going to.
        // The values already read must also survive it.
        a.W.Step(5);
        Assert.Same(first, SecureAdManagerNew.Instance);
        Assert.NotSame(second, SecureAdManagerNew.Instance);
        Assert.True(SecureAdManagerNew.getdata);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void TheBannerNeverCoversAControl(int width, int height)
    {
        using var a = new AdWorld();
        Assert.NotNull(a.Ads.BannerOnScreen);
        // A control placed at the very bottom of a screen, as a menu's bottom row would be.
        UiFactory.Button(a.W.Scene, a.W.Ui.references.Home!.Transform, "BottomRow", "", new Vec2(0.5f, 0f), new Vec2(0, 20),
            new Vec2(400, 100), Rgba.White, Rgba.Black, 30, out _);
        var input = a.W.Input;
        // Allocated once outside the loops, since stackalloc memory is not released until the
        // method returns.
        Span<Vec2> c = stackalloc Vec2[4];
        input.State.ScreenWidth = width;
        input.State.ScreenHeight = height;
        foreach (var screen in new Action[] { () => a.W.Ui.Home(), () => a.W.Ui.ShowGame(), () => a.W.Ui.ShowGameOver(false, null) })
        {
            screen();
            a.W.Step();
            input.Layout();
            var banner = a.Ads.views.Banner!;
            float bannerTop = banner.CanvasCenter.Y + banner.Size.Y / 2f;
            // The banner's top edge equals its height, which means it stands on the canvas's lower
            // edge at 0. The comparison rounds to one decimal.
            Assert.Equal(MediationService.BANNER_HEIGHT, bannerTop, 1);
            var buttons = new List<UiButton>();
            a.W.Scene.FindObjectsOfType(buttons);
            foreach (var b in buttons)
            {
                // Left out are the overlay's buttons, the banner's own button and buttons directly
                // on an ad card, since the rule concerns the game's controls.
                if (b.GameObject.GetComponent<PlatformOverlay>() != null || b == a.Ads.views.BannerButton) continue;
                if (b.Transform.Parent?.GameObject.Name == "AdCard" || b.GetComponent<UiRect>() is not { } r) continue;
                r.GetCanvasCorners(c);
                // A button whose centre lies left of 0 counts as off the canvas and is skipped.
                if (r.CanvasCenter.X < 0) continue;
                // Corner 0 is read as a lower one, and the 0.01 absorbs float rounding.
                Assert.True(c[0].Y >= bannerTop - 0.01f, $"{b.Name} reaches down to {c[0].Y} under the banner's top {bannerTop} ({width}x{height})");
            }
        }
    }
}
