using Territory.Monetization;
using Territory.Progression;
using Territory.Tests.Progression;

namespace Territory.Tests.Monetization;

/// <summary>The banner's skins promotion names only skins the player has still to earn, and gives way to
/// another promotion once none is left.</summary>
[Collection(GlobalState.NAME)]
public class PromotionTests
{
    private static Ko_InventoryManager Inventory(AdWorld a) =>
        new GameObject(a.W.Scene, "Inventory").AddComponent(new Ko_InventoryManager { SkinParameter = SkinWorld.Catalogue });

    private static Promotion Skins => Promotion.All.Single(p => p.Key == "SKINS");

    [Theory]
    [InlineData("english", "Skins to earn: Gem, Rocket, Snowman…", "Still to earn:\nGem, Rocket, Snowman, Tower…")]
    [InlineData("chinese", "待收集的皮肤：宝石、火箭、雪人……", "还可以收集：\n宝石、火箭、雪人、塔楼……")]
    public void TheSkinsPromotionNamesTheFirstSkinsNotOwned(string lang, string banner, string card)
    {
        var was = Localization.CurrentLanguage;
        Localization.CurrentLanguage = lang == "chinese" ? Localization.CHINESE : Localization.ENGLISH;
        try
        {
            using var a = new AdWorld();
            var inv = Inventory(a);
            inv.UnlockSkin("BALL");
            inv.UnlockSkin("PYRAMID");
            Assert.Equal(banner, Skins.Short);
            Assert.Equal(card, Skins.Line);
            Assert.DoesNotContain("23", Skins.Title);
            // The banner on screen shows it once the home screen brings it up to date.
            var shown = a.Ads.BannerOnScreen!;
            shown.Creative = Skins;
            a.W.Ui.Home();
            Assert.Equal(banner, a.Ads.views.BannerText!.Text);
        }
        finally { Localization.CurrentLanguage = was; }
    }

    [Fact]
    public void TheBannerOnScreenDropsASkinTheMomentItIsOwned()
    {
        using var a = new AdWorld();
        var inv = Inventory(a);
        var shown = a.Ads.BannerOnScreen!;
        shown.Creative = Skins;
        a.W.Ui.Home();
        Assert.StartsWith("Skins to earn: Ball", a.Ads.views.BannerText!.Text);
        inv.UnlockSkin("BALL"); // bought in the skin menu, or earned in a match: no home screen in between
        Assert.StartsWith("Skins to earn: Pyramid", a.Ads.views.BannerText.Text);
    }

    [Fact]
    public void WithEverySkinOwnedTheBannerAndTheCardsMoveOnAndLoadsPassTheSkinsPromotionOver()
    {
        using var a = new AdWorld();
        var inv = Inventory(a);
        var shown = a.Ads.BannerOnScreen!;
        shown.Creative = Skins;
        // A full-window card loaded while skins were left, shown once none is.
        var early = a.Ads.CreateInterstitial();
        early.Load();
        for (int f = 0; f < 600 && early.Status != AdUnit.State.Ready; f++) a.W.Step();
        early.Creative = Skins;
        inv.UnlockSkin("GEM");
        // The last skins but one: the promotion names the one left, without "…".
        foreach (var skin in inv.skinList.Where(s => s.id != "TROPHY")) inv.UnlockSkin(skin.id);
        Assert.Equal("Skins to earn: Trophy", Skins.Short);
        inv.UnlockSkin("TROPHY");
        Assert.False(Skins.Available);
        a.W.Ui.Home();
        Assert.NotEqual("SKINS", shown.Creative!.Key);
        Assert.Equal(shown.Creative.Short, a.Ads.views.BannerText!.Text);
        early.Show();
        Assert.Same(early, a.Ads.Showing);
        Assert.NotEqual("SKINS", early.Creative!.Key);
        Assert.Equal(early.Creative.Title, a.Ads.views.CardTitle!.Text);
        for (int f = 0; f < 600 && !a.Ads.CanCloseFreely; f++) a.W.Step();
        a.Ads.PressClose();
        a.W.Step();
        // Every later load gets another promotion.
        var interstitial = a.Ads.CreateInterstitial();
        for (int k = 0; k < 2 * Promotion.All.Count; k++)
        {
            interstitial.Load();
            for (int f = 0; f < 600 && interstitial.Status != AdUnit.State.Ready; f++) a.W.Step();
            Assert.Equal(AdUnit.State.Ready, interstitial.Status);
            Assert.NotEqual("SKINS", interstitial.Creative!.Key);
            interstitial.Show();
            a.W.Step();
            for (int f = 0; f < 600 && !a.Ads.CanCloseFreely; f++) a.W.Step();
            a.Ads.PressClose();
            a.W.Step();
        }
    }
}

/// <summary>The strip the screens leave free for the banner.</summary>
[Collection(GlobalState.NAME)]
public class BannerStripTests
{
    [Theory]
    [InlineData(true, 96f)]
    [InlineData(false, 0f)]
    public void TheStripIsKeptWhileTheServiceStartsUpWithAdvertisementsOn(bool enabled, float kept)
    {
        // The home screen can appear before the start-up ends, and jumped up when the banner followed.
        var scene = new Scene(1);
        try
        {
            var ads = MediationService.Create(scene, new MediationSettings { Enabled = enabled });
            Assert.Equal(0f, ads.BannerInset);
            ads.Initialize(false, true, false);
            Assert.Equal(kept, ads.BannerInset);
            for (int f = 0; f < 60; f++) scene.Step(1f / 60);
            Assert.Equal(enabled, ads.IsInitialised);
            Assert.Equal(0f, ads.BannerInset); // started, no banner asked for
        }
        finally { scene.Clear(); } // the service is the one every later world would find
    }

    [Fact]
    public void TheStripIsKeptWhileABannerLoadsToBeShownAndAfterItsLoadFailsTillTheBannerGoes()
    {
        // The home screen used to jump up a moment after it appeared, when the banner came on screen.
        using var a = new AdWorld();
        var b = a.Ads.CreateBanner(BannerPosition.BottomCenter);
        b.Load();
        Assert.Equal(0f, a.Ads.BannerInset); // loading, not asked to show: nothing kept yet
        b.Show();
        Assert.Equal(AdUnit.State.Loading, b.Status);
        Assert.Equal(MediationService.BANNER_HEIGHT, a.Ads.BannerInset);
        for (int f = 0; f < 600 && b.Status != AdUnit.State.Showing; f++) a.W.Step();
        Assert.Equal(MediationService.BANNER_HEIGHT, a.Ads.BannerInset);

        var failing = a.Ads.CreateBanner(BannerPosition.BottomCenter);
        failing.Load();
        failing.LoadWillFail = true; // the load draws its no-fill chance: this one has no fill
        failing.Show();
        for (int f = 0; f < 600 && failing.Status == AdUnit.State.Loading; f++) a.W.Step();
        Assert.Equal(AdUnit.State.Idle, failing.Status);
        Assert.Equal(MediationService.BANNER_HEIGHT, a.Ads.BannerInset); // no fill: the screens stay where they are
        failing.Destroy();
        Assert.Equal(0f, a.Ads.BannerInset);
    }
}
