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
        Assert.Equal("Cover 51% of map 2", w.Ui.references.PromoText.Text);
        w.Ui.ShowGame();
        Assert.False(w.Ui.OverCrossPromo.ActiveSelf);
        w.Ui.references.PromoButton!.Click();
        w.Ui.Home();
        w.Ui.references.PromoButton.Click();
        Assert.True(w.Ui.LevelListShown);
    }

    [Fact]
    public void WithEveryMapOpenAndNoPictureTheCardStaysHidden()
    {
        using var w = World(1);
        w.Game.EnablePokedex = true;
        w.Ui.Home();
        Assert.Equal("", w.Ui.PromoKind);
        Assert.False(w.Ui.OverCrossPromo!.ActiveSelf);
    }
}
