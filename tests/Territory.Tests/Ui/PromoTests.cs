/*
 * Checks the card on the home screen that points to the next map still closed. World builds a
 * match world with a number of equal maps, and the tests open maps by writing best scores straight
 * into the preferences. The card takes up a change when Home is called, so that call follows each
 * set-up.
 */
using Territory.Match;
using Territory.Tests.Match;
using Territory.UI;
using Territory.Progression;

namespace Territory.Tests.Ui;

[Collection(GlobalState.NAME)]
public class PromoTests
{
    private static MatchWorld World(int maps)
    {
        var w = new MatchWorld(screens: true);
        w.Game.EnableMaps = true;
        for (int k = 0; k < maps; k++)
        {
            var m = MatchWorld.SquareMap();
            // The maps are otherwise alike; their order tells them apart and forms the number in
            // the preference key.
            m.m_Order = k;
            w.Maps.Maps.Add(m);
        }
        return w;
    }

    [Fact]
    public void TheHomeCardNamesTheNextMapAndWhatItTakesAndLeavesWithTheHomeScreen()
    {
        using var w = World(3);
        w.Ui.Home();
        Assert.Equal("map", w.Ui.PromoKind);
        Assert.True(w.Ui.OverCrossPromo!.ActiveSelf);
        Assert.Equal("Cover 50% of map 1", w.Ui.references.PromoText!.Text);
        // 50 % on the first map opens the second: the card moves on to the third.
        PlayerPrefs.SetFloat(Ko_MapsManager.PLAYER_PREFS_BEST_FOR_LEVEL + "0", 50f);
        w.Ui.Home();
        // The share asked for grows by one with each map: 50 for the first, 51 for the second.
        Assert.Equal("Cover 51% of map 2", w.Ui.references.PromoText.Text);
        w.Ui.ShowGame();
        Assert.False(w.Ui.OverCrossPromo.ActiveSelf);
        w.Ui.references.PromoButton!.Click();
        w.Ui.Home();
        w.Ui.references.PromoButton.Click();
        Assert.True(w.Ui.LevelListShown);
    }

    [Theory]
    [InlineData("english", 1)]
    [InlineData("english", 25)]
    [InlineData("chinese", 25)]
    public void TheCardsHintIsWholeAndItsIconIsTheNextMapsPicture(string lang, int open)
    {
        using var w = World(30);
        var was = Localization.CurrentLanguage;
        Localization.CurrentLanguage = lang == "chinese" ? Localization.CHINESE : Localization.ENGLISH;
        try
        {
            // Gives map k its needed share of 50 + k. With 25 maps open, k runs from 0 to 23 and
            // the last value is 73.
            for (int k = 0; k < open - 1; k++) PlayerPrefs.SetFloat(Ko_MapsManager.PLAYER_PREFS_BEST_FOR_LEVEL + k, 49f + k + 1f);
            w.Ui.Home();
            w.Step(1);
            Assert.Equal("map", w.Ui.PromoKind);
            var text = w.Ui.references.PromoText!;
            Assert.Equal(text.Text, text.FittedText); // "Cover 73% of map 25" is read whole, not cut short
            // Maps count from 0, so with one map open index 1 is the second map, the first one
            // still closed.
            Assert.NotNull(w.Maps.Maps[open].m_LevelIcon);
            Assert.Same(w.Maps.Maps[open].m_LevelIcon, w.Ui.references.PromoIcon!.Sprite);
        }
        finally { Localization.CurrentLanguage = was; }
    }

    [Fact]
    public void WithEveryMapOpenAndNoPictureTheCardStaysHidden()
    {
        // A single map is open from the start and has none after it; the gallery is switched on
        // but holds no picture, so the card has nothing to offer.
        using var w = World(1);
        w.Game.EnablePokedex = true;
        w.Ui.Home();
        Assert.Equal("", w.Ui.PromoKind);
        Assert.False(w.Ui.OverCrossPromo!.ActiveSelf);
    }
}
