using Territory.Monetization;
using Territory.UI;

namespace Territory.Tests.Monetization;

[Collection(GlobalState.NAME)]
public class AdBreakTests
{
    private static UiButton Gear(AdWorld a) => a.W.Ui.references.SettingsBar!.references.SettingsButton!;

    [Theory]
    // interval (min), frame length (s), minutes played, breaks raised
    [InlineData(0, 1f, 10.0, 0)]      // 0 switches ad breaks off
    [InlineData(3, 1f / 60f, 3.2, 1)] // ordinary frames
    [InlineData(3, 0.7f, 3.2, 1)]     // a long frame steps over the first half second of the due minute
    [InlineData(2, 0.7f, 9.0, 4)]     // ... and every later break is still honoured
    [InlineData(1, 1f, 2.5, 2)]
    public void EveryIntervalRaisesOneBreakWhateverTheFrameTime(long adSec, float frame, double minutes, int breaks)
    {
        using var a = new AdWorld(adSec);
        var clicks = a.Clicks!;
        Assert.True(SecureAdManagerNew.getdata);
        Assert.Equal(adSec != 0, clicks.loop);
        a.PlayFor(minutes, frame);
        Assert.Equal(breaks, clicks.BreaksRaised);
        Assert.Equal(breaks > 0, clicks.Show);
        Assert.Equal(0, a.Manager.InterstitialsShown);
    }

    [Fact]
    public void ADueBreakWaitsForTheNextPressAndBreaksDoNotAddUp()
    {
        using var a = new AdWorld(1);
        a.PlayFor(5.2); // five breaks fall due, nobody presses
        Assert.Equal(5, a.Clicks!.BreaksRaised);
        Assert.Equal(0, a.Manager.InterstitialsShown);
        Gear(a).Click();
        a.W.Step();
        Assert.Equal(1, a.Manager.InterstitialsShown);
        Assert.NotNull(a.Ads.Showing);
        a.WatchToTheEnd();
        a.W.Step(120); // the next interstitial loads
        Gear(a).Click();
        a.W.Step(5);
        Assert.Equal(1, a.Manager.InterstitialsShown); // one waiting break at most
        Assert.Null(a.Ads.Showing);
    }

    [Fact]
    public void AButtonCreatedAfterStartCarriesTheBreakOnlyAfterAnEarlierPressRefreshedTheListeners()
    {
        using var a = new AdWorld(1);
        var popup = UiFactory.Button(a.W.Scene, a.W.Ui.references.Home!.Transform, "PopUpButton", "OK", new Vec2(0.5f, 0.5f),
            Vec2.Zero, new Vec2(200, 100), Rgba.White, Rgba.Black, 40, out _);
        a.PlayFor(1.1);
        Assert.True(a.Clicks!.Show);
        popup.Click();
        Assert.Equal(0, a.Clicks.ShowsRequested); // not listening yet
        Gear(a).Click();                          // shows the break and refreshes the listeners
        Assert.Equal(1, a.Clicks.ShowsRequested);
        a.W.Step();
        a.WatchToTheEnd();
        a.W.Step(120);
        a.PlayFor(1.0);
        Assert.True(a.Clicks.Show);
        popup.Click();
        Assert.Equal(2, a.Clicks.ShowsRequested);
        a.W.Step();
        Assert.Equal(2, a.Manager.InterstitialsShown);
    }

    [Fact]
    public void TheInterstitialClosesOnlyAfterItsDelayAndPausesTheGameMeanwhile()
    {
        using var a = new AdWorld(1);
        a.PlayFor(1.05);
        Gear(a).Click();
        a.W.Step();
        Assert.Equal(AdKind.Interstitial, a.Ads.Showing?.Kind);
        Assert.Equal(0f, a.W.Scene.Time.TimeScale);
        double gameTime = a.W.Scene.Time.Time;
        a.W.Step(60);
        a.Ads.PressClose(); // too early
        Assert.NotNull(a.Ads.Showing);
        Assert.Equal(gameTime, a.W.Scene.Time.Time);
        Assert.False(a.Ads.views.ContinueButton!.GameObject.ActiveSelf);
        a.W.Step(150);
        // Free to close: by × or by CONTINUE under the card's text.
        Assert.True(a.Ads.views.CloseButton!.GameObject.ActiveSelf);
        Assert.True(a.Ads.views.ContinueButton.GameObject.ActiveSelf);
        a.Ads.views.ContinueButton.Click();
        Assert.Null(a.Ads.Showing);
        Assert.Equal(1f, a.W.Scene.Time.TimeScale);
        Assert.Equal(1, a.Lines("OnInterstitialAdClosedEvent event received"));
        a.W.Step(120);
        Assert.True(a.Manager.Interstitial!.IsReady); // a close asks for the next one
    }

    [Fact]
    public void ClicksOnTheAdvertisementsOwnControlsAreNotGameButtons()
    {
        using var a = new AdWorld(1);
        a.PlayFor(1.05);
        Gear(a).Click();
        a.W.Step();
        a.WatchToTheEnd();
        Assert.DoesNotContain(a.Clicks!.Buttons, b => b == a.Ads.views.CloseButton || b == a.Ads.views.ContinueButton);
    }

    [Fact]
    public void KeysPressedUnderAFullWindowAdvertisementReachNothing()
    {
        using var a = new AdWorld(clickAds: false);
        var w = a.W;
        w.Maps.Maps.AddRange(Territory.Match.Ko_MapDatas.LoadAll(Territory.Match.Ko_MapDatas.DefaultFolder));
        w.Maps.SortLevels();
        w.Ui.PopulateLevelList();
        w.Ui.ShowLevelList();
        var scroll = w.Ui.references.LevelListScroll!;
        a.Manager.ShowInterstitialAds();
        Assert.NotNull(a.Ads.Showing);
        // Held down, a step down, the wheel and Esc, all while the card is up.
        for (int f = 0; f < 90; f++)
        {
            w.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720, PointerPosition = new Vec2(640, 360),
                KeyAxis = -Vec2.UnitY, StepRight = 1, Wheel = -1f, Escape = f == 10 });
            w.Step();
        }
        Assert.Equal(0f, scroll.Offset);
        Assert.True(w.Ui.LevelListShown);
        Assert.False(w.Ui.IsAskingQuit);
        a.WatchToTheEnd();
        // The card gone, the keys work again.
        w.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720, KeyAxis = -Vec2.UnitY });
        w.Step(30);
        Assert.True(scroll.Offset > 0f);
    }
    [Theory]
    [InlineData(false, true)]  // an interstitial: Escape, once it may close
    [InlineData(false, false)] // an interstitial: Enter, as CONTINUE
    [InlineData(true, true)]   // the revive's spot: Escape never forfeits the reward, and closes once it is earned
    public void EscapeOrEnterClosesAFullWindowCardOnlyOnceItMayCloseWithoutLoss(bool rewarded, bool escape)
    {
        using var a = new AdWorld(clickAds: false);
        var w = a.W;
        if (rewarded)
        {
            w.LocalPlayerAtReviveOffer();
            w.Game.ShowRewardedVideo();
        }
        else a.Manager.ShowInterstitialAds();
        Assert.NotNull(a.Ads.Showing);
        // The key pressed on every frame: the card stays until it may close without loss, and goes then.
        int frames = 0;
        for (; frames < 900 && a.Ads.Showing != null; frames++)
        {
            w.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720, Escape = escape, Enter = !escape });
            w.Step();
        }
        Assert.Null(a.Ads.Showing);
        float mayClose = rewarded ? a.Ads.Settings.RewardedSeconds : a.Ads.Settings.InterstitialCloseDelay;
        Assert.InRange(frames, (int)(mayClose * 60f) - 1, (int)(mayClose * 60f) + 2);
        Assert.False(w.Ui.IsAskingQuit); // the keys went to the card, not under it
        if (rewarded) Assert.Equal(1, w.Game.Revives);
    }
}
