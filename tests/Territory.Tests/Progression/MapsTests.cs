/*
 * Checks the shipped map data for order and geometry, then drives the unlock flow through a
 * MatchWorld with the screens built. Most of the flow tests start at ListWorld, where PlayMap
 * picks a map and SetBestScore stores the best and may leave a pending unlock in NextLevel, which
 * the list, the maps button's bar and the unlock pop-up then reflect. Progress lives in
 * PlayerPrefs and the managers are global, so the class belongs to the GlobalState collection and
 * does not run in parallel with the others in it.
 */
using Territory.Match;
using Territory.Progression;
using Territory.Tests.Match;
using Territory.UI;

namespace Territory.Tests.Progression;

/// <summary>The shipped maps, their progression and the maps list.</summary>
[Collection(GlobalState.NAME)]
public class MapsTests
{
    private static List<Ko_MapDatas> Shipped() => Ko_MapDatas.LoadAll(Ko_MapDatas.DefaultFolder);

    /// <summary>A world with the screens built and the first <paramref name="count"/> shipped maps in the list.</summary>
    private static MatchWorld ListWorld(int count = 5)
    {
        // The maps must be in the list and sorted before the rows are built, because the tests
        // take row k to be map k. The list is left open, so a test that needs to see it open by
        // itself hides it first.
        var w = new MatchWorld(screens: true);
        w.Maps.Maps.AddRange(Shipped().Take(count));
        w.Maps.SortLevels();
        w.Ui.PopulateLevelList();
        w.Ui.ShowLevelList();
        return w;
    }

    private static void PlayMap(MatchWorld w, int index)
    {
        // Sets the index directly instead of clicking a row, so no lock is checked here. The index
        // has to be set before the game starts: SetBestScore then credits that map.
        w.Maps.CurrentIndex = index;
        w.Game.PlayInMap();
    }

    [Fact]
    public void TheShippedMapsAreTwentyOrMoreSimpleOutlinesInOrderWithDeathOutlinesOutside()
    {
        var maps = Shipped();
        Assert.True(maps.Count >= 20, $"{maps.Count} maps");
        for (int k = 0; k < maps.Count; k++)
        {
            var m = maps[k];
            // Order equals position, so the orders run from 0 with no gap and no duplicate; the
            // unlock keys and thresholds count on that.
            Assert.Equal(k, m.m_Order);
            // Equal player counts pass; only a drop from one map to the next fails.
            if (k > 0) Assert.True(m.m_PlayerCount >= maps[k - 1].m_PlayerCount, $"{m.Source}: fewer players than the map before");
            // The arena lies flat, so a point's X and Z become the outline's X and Y.
            var outline = m.m_Points.Select(p => new Vec2(p.X, p.Z)).ToList();
            Assert.InRange(outline.Count, 3, 400);
            Assert.True(outline.Max(p => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y))) < 300f, m.Source);
            Assert.True(Simple(outline), $"{m.Source}: the outline crosses itself");
            var death = new List<Vec2>();
            for (int i = 0; i < outline.Count; i++)
            {
                var d = m.m_Directions[i];
                // Only the angle of the direction is used, so its length does not matter. The
                // offset is that direction turned a quarter turn and always one unit long: a
                // direction of (1, 0) has angle 0 and moves the point by (0, 1).
                float phi = MathF.Atan2(d.Z, d.X);
                death.Add(outline[i] + new Vec2(-MathF.Sin(phi), MathF.Cos(phi)));
            }
            Assert.True(Simple(death), $"{m.Source}: the death outline crosses itself");
            // A simple death outline could still lie on the wrong side, so each of its points is
            // also tested against the arena.
            for (int i = 0; i < death.Count; i++)
                Assert.False(Ko_MeshUtils.IsPointInside(new Vec3(death[i], 0f), outline), $"{m.Source}: death point {i} inside the arena");
            // The screen size frames the whole map (half its height and width).
            float half = outline.Max(p => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
            // The extent is measured from the origin, not from the outline's own centre, so a map
            // drawn off centre needs a larger screen size.
            Assert.True(m.m_ScreenSize >= half, $"{m.Source}: screen size {m.m_ScreenSize} for an extent of {half}");
        }
    }

    private static bool Simple(List<Vec2> p)
    {
        // The outline is stored open, and a linear ring must end on its first point, so that point
        // is appended. The ring is simple when it neither crosses nor touches itself elsewhere.
        var coords = p.Append(p[0]).Select(v => new NetTopologySuite.Geometries.Coordinate(v.X, v.Y)).ToArray();
        return new NetTopologySuite.Geometries.GeometryFactory().CreateLinearRing(coords).IsSimple;
    }

    [Fact]
    public void AFreshInstallOpensMapZeroOnlyWithTheMarkerInTheMiddleOfItsBar()
    {
        using var w = ListWorld();
        var rows = w.Ui.LevelListSlots;
        var r0 = rows[0].references;
        Assert.True(rows[0].Level!.m_Unlocked);
        Assert.True(rows[0].Button!.Interactable);
        Assert.True(r0.BestBarContainer!.ActiveSelf);
        Assert.Equal("0.00%", r0.BestText!.Text);
        Assert.True(r0.Limit!.GameObject.ActiveSelf);
        // Map 0 needs 50 % and the bar is 307 wide with its origin in the middle: 50 / 100 × 307 −
        // 153.5 = 0.
        Assert.Equal(0f, r0.Limit.Rect!.AnchoredX, 4);
        Assert.False(r0.Crowns!.ActiveSelf);

        var r1 = rows[1].references;
        Assert.False(rows[1].Button!.Interactable);
        Assert.Equal(0.6f, r1.Icon!.Alpha, 4);
        Assert.True(r1.TextUnlock!.GameObject.ActiveSelf);
        Assert.False(r1.TextUnlockUnknow!.GameObject.ActiveSelf);
        Assert.Equal("Cover 50% of the precedent map to unlock", r1.TextUnlock.Text);
        Assert.False(r1.BestBarContainer!.ActiveSelf);
        // Only the first locked row tells its condition; the rows after it show the unknown text
        // instead.
        for (int k = 2; k < rows.Count; k++)
        {
            Assert.True(rows[k].references.TextUnlockUnknow!.GameObject.ActiveSelf);
            Assert.False(rows[k].references.TextUnlock!.GameObject.ActiveSelf);
        }
        Assert.Equal(0f, w.Ui.references.MapsBtnBar!.FillAmount);
    }

    [Fact]
    public void TheWornModelOnItsStandIsNotDrawnOverTheMapsListOrTheGallery()
    {
        using var w = ListWorld();
        var cam = w.Ui.references.HomeCamera!;
        // The camera is checked a frame after each change, not straight after the call.
        w.Step(1);
        Assert.False(cam.IsActiveAndEnabled); // the list opened by the fixture
        w.Ui.HideLevelList();
        w.Step(1);
        Assert.True(cam.IsActiveAndEnabled);
        w.Ui.ShowPokedex();
        w.Step(1);
        Assert.False(cam.IsActiveAndEnabled);
        w.Ui.HidePokedex();
        w.Step(1);
        Assert.True(cam.IsActiveAndEnabled);
    }

    /// <summary>
    /// The threshold is inclusive: exactly 50 opens the next map, 49.99 does not.
    /// </summary>
    [Theory]
    [InlineData(50.00f, true)]
    [InlineData(49.99f, false)]
    public void FiftyPercentOnMapZeroOpensMapOneAndJustBelowDoesNot(float best, bool opens)
    {
        using var w = ListWorld();
        PlayMap(w, 0);
        w.Game.SetBestScore(best);
        Assert.Equal(opens, w.Maps.NextLevel == w.Maps.Maps[1]);
        // The unlock is saved under the prefix followed by the order of the map that opened, here
        // 1, not that of the map played.
        Assert.Equal(opens, PlayerPrefs.HasKey(Ko_MapsManager.PLAYER_PREFS_UNLOCKED_LEVEL + "1"));
        // The fixture opened the list before the score was set, so it is shown again before its
        // rows and the bar are read.
        w.Ui.ShowLevelList();
        Assert.Equal(opens, w.Maps.Maps[1].m_Unlocked);
        Assert.Equal(opens, w.Ui.LevelListSlots[1].Button!.Interactable);
        // The first map is open from the start and is not counted: one opened map out of the four
        // others of five gives 0.25.
        Assert.Equal(opens ? 0.25f : 0f, w.Ui.references.MapsBtnBar!.FillAmount, 4);
    }

    [Fact]
    public void ASecondBestOnAnOpenedMapStoresItButRaisesNoSecondUnlock()
    {
        using var w = ListWorld();
        PlayMap(w, 0);
        // The bar's colours are set before the score because they are saved with it, as six hex
        // digits without a prefix, and read back for the map's row.
        w.Ui.GameBestBarColor = Rgba.FromHex(0x3BD275);
        w.Ui.GameBestBarShadowColor = Rgba.FromHex(0x21A052);
        w.Game.SetBestScore(60f);
        Assert.Same(w.Maps.Maps[1], w.Maps.NextLevel);
        w.Ui.Home(); // the pop-up opens and takes the pending unlock
        Assert.Null(w.Maps.NextLevel);
        Assert.Equal(1, w.Ui.MapUnlocksShown);
        Assert.Equal(1, w.Maps.LastUnlockLevel());

        // 70 is past the threshold again, but map 1 is already open, so the best is replaced and
        // nothing is left pending for another pop-up.
        w.Game.SetBestScore(70f);
        Assert.Null(w.Maps.NextLevel);
        Assert.Equal(70f, w.Maps.GetBestForLevel(0));
        Assert.Equal("3BD275", PlayerPrefs.GetString(Ko_MapsManager.PLAYER_PREFS_COLOR_FOR_LEVEL + "0"));
        Assert.Equal("21A052", PlayerPrefs.GetString(Ko_MapsManager.PLAYER_PREFS_COLORSHADOW_FOR_LEVEL + "0"));
        Assert.Equal(Rgba.FromHex(0x3BD275), w.Maps.GetBestColorForLevel(0));
    }

    [Theory]
    [InlineData(100f, true)]
    [InlineData(99.99f, false)]
    public void CrownsShowAtOneHundredPercent(float best, bool crowns)
    {
        using var w = ListWorld();
        PlayMap(w, 0);
        w.Game.SetBestScore(best);
        w.Ui.ShowLevelList();
        var r0 = w.Ui.LevelListSlots[0].references;
        Assert.Equal(crowns, r0.Crowns!.ActiveSelf);
        // The text is formatted with the invariant culture, so the expected value has a decimal
        // point on a machine that writes commas.
        Assert.Equal(best.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "%", r0.BestText!.Text);
        Assert.Equal(best / 100f, r0.BestBarFill!.FillAmount, 4);
    }

    [Fact]
    public void TheMarkerMovesToTheLastMapAGameUnlocked()
    {
        using var w = ListWorld();
        PlayMap(w, 0);
        // 55 passes the 50 of map 0 but is no score on map 1, so exactly one map opens and row 1
        // becomes the last open one.
        w.Game.SetBestScore(55f);
        w.Ui.ShowLevelList();
        var rows = w.Ui.LevelListSlots;
        Assert.False(rows[0].references.Limit!.GameObject.ActiveSelf);
        Assert.True(rows[1].references.Limit!.GameObject.ActiveSelf);
        // Map 1 needs 51 % to open map 2: (50 + 1) / 100 × 307 − 153.5.
        Assert.Equal(51f / 100f * 307f - 153.5f, rows[1].references.Limit!.Rect!.AnchoredX, 3);
        Assert.Equal("Cover 51% of the precedent map to unlock", rows[2].references.TextUnlock!.Text);
        Assert.True(rows[3].references.TextUnlockUnknow!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ChoosingTheCurrentMapChangesNothing()
    {
        using var w = ListWorld();
        // A first choice is needed so that the next call really repeats the current map.
        w.Maps.SetCurrentLevel(2);
        var outline = w.Arena.zonePoints;
        var bot = w.Zone(2, w.Arena.GetAvailablePosition()).Owner!;
        w.Maps.SetCurrentLevel(2);
        // The same list instance shows that the arena was not rebuilt; a rebuild would also have
        // killed the bot, as the change to map 3 does below.
        Assert.Same(outline, w.Arena.zonePoints);
        Assert.False(bot.IsDead);
        w.Maps.SetCurrentLevel(3);
        Assert.NotSame(outline, w.Arena.zonePoints);
        Assert.True(bot.IsDead);
    }

    /// <summary>
    /// The fill is the number of opened maps after the first over the number of maps after the
    /// first: with three maps and a best of 50 on the first, 1 / 2 = 0.5. No maps at all gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(1, 0f, 1f)]   // a single map: its list is all open (0 / 0 would be NaN)
    [InlineData(3, 0f, 0f)]
    [InlineData(3, 50f, 0.5f)]
    public void TheMapsButtonFillIsAFractionEvenWithOneMap(int count, float bestOnFirst, float fill)
    {
        using var w = new MatchWorld(screens: true);
        w.Maps.Maps.AddRange(Shipped().Take(count));
        // The best is written straight to the preferences, with no game played, so the fill has to
        // come from the saved score.
        PlayerPrefs.SetFloat(Ko_MapsManager.PLAYER_PREFS_BEST_FOR_LEVEL + "0", bestOnFirst);
        float f = Ko_UIManager.MapsButtonFill(w.Maps);
        Assert.False(float.IsNaN(f));
        Assert.Equal(fill, f, 4);
    }

    [Fact]
    public void TheUnlockPopUpSlidesInAndClosingItSelectsTheNewMap()
    {
        using var w = ListWorld();
        PlayMap(w, 0);
        w.Game.SetBestScore(52f);
        var r = w.Ui.references;
        w.Ui.Home();
        Assert.True(w.Ui.MapUnlockShown);
        // The pop-up starts at −450, rests at 0 and leaves to 450, on the other side. Its button
        // works only while it rests, so a press during a slide does nothing.
        Assert.Equal(-450f, r.MapUnlockPopUp!.AnchoredY, 3);
        Assert.False(r.MapUnlockButton!.Interactable);
        Assert.Same(w.Maps.Maps[1].m_LevelIcon, r.MapUnlockLogo!.Sprite);
        w.Step(20);
        Assert.Equal(0f, r.MapUnlockPopUp.AnchoredY, 3);
        Assert.True(r.MapUnlockButton.Interactable);
        r.MapUnlockButton.Click();
        Assert.False(r.MapUnlockButton.Interactable);
        // The new map is selected at the click, before the pop-up has slid away.
        Assert.Equal(1, w.Maps.CurrentIndex);
        w.Step(20);
        Assert.False(w.Ui.MapUnlockShown);
        Assert.Equal(450f, r.MapUnlockPopUp.AnchoredY, 3);
    }

    [Fact]
    public void ReturningHomeAfterAMapsGameShowsTheListAndARowPlaysItsMap()
    {
        using var w = ListWorld();
        // The fixture leaves the list open; it is hidden so that its showing below can only come
        // from ReturnHome.
        w.Ui.HideLevelList();
        PlayMap(w, 0);
        w.Ui.ReturnHome();
        Assert.True(w.Ui.LevelListShown);
        Assert.Equal("home", w.Ui.Screen);
        // An open row plays its map; a locked one cannot be pressed.
        w.Ui.LevelListSlots[0].Button!.Click();
        Assert.Equal("game", w.Ui.Screen);
        Assert.True(w.Game.IsMapsGame);
        Assert.Equal(0, w.Maps.CurrentIndex);
    }

    /// <summary>The bots that played on behind the game over, the home screen and the list (on a small map they
    /// can own half of it by then) are gone when the map is played again, by its row or by "Play again".</summary>
    [Theory]
    [InlineData("row")]
    [InlineData("play again")]
    public void AMapPlayedAgainStartsOnAFreshArena(string how)
    {
        using var w = ListWorld();
        w.Ui.HideLevelList();
        w.Ui.LevelListSlots[0].Button!.Click();
        w.Step(10);
        var bot = w.Zone(2, new Vec2(15, 15)).Owner!;
        // Player 1 is the one whose death ends the game; the bot has to outlive it.
        w.Registry.GetPlayerByID(1)!.KillPlayer(false, false);
        w.Step(70);
        Assert.Equal("gameover", w.Ui.Screen);
        // The bot still being alive here proves that its end below comes from the new game and not
        // from the game over.
        Assert.False(bot.IsDead);
        if (how == "row")
        {
            w.Ui.ReturnHome();
            w.Step(60);
            w.Ui.LevelListSlots[0].Button!.Click();
        }
        else w.Ui.PlayAgain();
        w.Step(30);
        // The bot may be dead or already removed after thirty steps, so either counts. Player 1
        // must be registered anew.
        Assert.True(bot.IsDead || bot.IsDestroyed);
        Assert.Equal("game", w.Ui.Screen);
        Assert.True(w.Game.IsMapsGame);
        Assert.NotNull(w.Registry.GetPlayerByID(1));
    }

    [Fact]
    public void EveryMapHasAnIconDrawnInItsColours()
    {
        // Take stops at the end of the list, so asking for 22 also works with fewer maps.
        using var w = ListWorld(count: 22);
        foreach (var m in w.Maps.Maps)
        {
            var icon = m.m_LevelIcon;
            Assert.NotNull(icon);
            int opaque = 0;
            // Pixels hold four bytes each with alpha last, so the walk starts at 3 and goes by 4.
            // A 64 by 64 icon would need more than 512 nearly opaque pixels.
            for (int i = 3; i < icon!.Pixels.Length; i += 4) if (icon.Pixels[i] > 200) opaque++;
            // The shape covers a good part of its square, and the corners stay clear.
            Assert.True(opaque > icon.Width * icon.Height / 8, $"{m.Source}: {opaque} opaque pixels");
            Assert.Equal(0, icon.Pixels[3]);
        }
    }
}
