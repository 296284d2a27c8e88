/*
 * Checks the life of a skin: read from the catalogue, unlocked, stored in the preferences,
 * announced, and worn by competitors. Tests of the catalogue parse small JSON texts or go through
 * the shipped list, while the others act on a SkinWorld and its inventory. An unlock during a
 * match slides in a notice and keeps a pop-up for the home screen; at home the pop-up opens
 * directly; with coins on nothing is shown. A PreferenceStore passed in by a test outlives its
 * world, which is how stored state and a second start are tested.
 */
using System.Text.Json;
using Territory.Progression;
using Territory.UI;

namespace Territory.Tests.Progression;

[Collection(GlobalState.NAME)]
public class InventoryTests
{
    /// <summary>
    /// Seconds that one notification takes from start to end: it slides in, stays, and slides out.
    /// </summary>
    private const float NOTE = Ko_InventoryManager.NOTIFICATION_SLIDE * 2 + Ko_InventoryManager.NOTIFICATION_STAY;

    /// <summary>
    /// Turns seconds into frames at 60 a second, rounded up, with two frames over so that an
    /// animation has surely ended: 1 s gives 62.
    /// </summary>
    private static int Frames(float seconds) => (int)MathF.Ceiling(seconds * 60f) + 2;

    [Fact]
    public void TheShippedCatalogueHasTheTwentyFourSkinsCubeFirstEachWithItsOwnModel()
    {
        var ids = SkinWorld.Catalogue.skins.Select(s => s.id).ToArray();
        Assert.Equal(new[]
        {
            "CUBE", "BALL", "PYRAMID", "GEM", "ROCKET", "SNOWMAN", "TOWER", "CAT", "ROBOT", "DONUT", "CONE", "CAPSULE",
            "STAR", "HEART", "UFO", "DUCK", "TREE", "MUSHROOM", "CASTLE", "SHIP", "CRYSTAL", "TOTEM", "PENGUIN", "TROPHY",
        }, ids);
        Assert.True(SkinWorld.Catalogue.skins[0].defaultSkin);
        // Counts distinct models, so two skins sharing one would bring the number below 24.
        Assert.Equal(24, SkinWorld.Catalogue.skins.Select(s => s.Look.Model).Distinct().Count());
        // On a first launch the cube alone is given: the shipped catalogue marks no other skin as
        // default or unlocked.
        Assert.All(SkinWorld.Catalogue.skins.Skip(1), s => Assert.False(s.unlocked || s.defaultSkin));
    }

    [Fact]
    public void EveryModelFitsTheMenusCardsStandingOnItsBaseAndTheCubeKeepsItsSize()
    {
        // The donut spilled over its card and the star reached the owned-count bar above the strip.
        var scene = new Scene(1);
        foreach (var skin in SkinWorld.Catalogue.skins)
        {
            var model = Ko_SkinModels.Build(scene, null, skin);
            // The fit changes the model in place, so it has to come before the measuring.
            Ko_SkinModels.FitForMenus(model, skin);
            var (min, max, reach) = Extent(model);
            var size = max - min;
            // Models turn in the menus: what counts is the circle they sweep.
            Assert.True(2f * reach <= Ko_SkinModels.MENU_WIDTH + 1e-3f, $"{skin.id} sweeps {2f * reach}");
            // The small tolerance here and in the other limits absorbs rounding from the matrix
            // products.
            Assert.True(size.Y <= Ko_SkinModels.MENU_HEIGHT + 1e-3f, $"{skin.id} is {size.Y} tall");
            Assert.True(min.Y >= Ko_SkinModels.BASE - 1e-3f, $"{skin.id} reaches below its base to {min.Y}");
            // The body of the cube must keep a scale of exactly one, so the fit may not shrink or
            // enlarge it.
            if (skin.id == Ko_InventoryManager.CUBE) Assert.Equal(Vec3.One, model.Transform.GetChild(0).LocalScale);
        }
    }

    /// <summary>A model's box in its own space, from its parts' meshes as placed under its body, and the farthest
    /// its points lie from its upright axis.</summary>
    private static (Vec3 Min, Vec3 Max, float Reach) Extent(GameObject model)
    {
        // The model's first child is the body, and the body's children are the parts that carry
        // the meshes. Parts nested any deeper would not be measured.
        var body = model.Transform.GetChild(0);
        var toModel = System.Numerics.Matrix4x4.CreateScale(body.LocalScale) * System.Numerics.Matrix4x4.CreateTranslation(body.LocalPosition);
        // Starting from the opposite extremes lets the first point set both bounds.
        Vec3 min = new(float.MaxValue), max = new(float.MinValue);
        float reach = 0f;
        foreach (var part in body.Children)
        {
            var mesh = part.GameObject.GetComponent<ModelRenderer>()!.Mesh!;
            // System.Numerics multiplies row vectors, so the steps apply from left to right: the
            // part's scale, rotation and position, then the body's own placement.
            var m = System.Numerics.Matrix4x4.CreateScale(part.LocalScale) * System.Numerics.Matrix4x4.CreateFromQuaternion(part.LocalRotation) *
                    System.Numerics.Matrix4x4.CreateTranslation(part.LocalPosition) * toModel;
            foreach (var p in mesh.VertexSpan)
            {
                var w = Vec3.Transform(p, m);
                min = Vec3.Min(min, w);
                max = Vec3.Max(max, w);
                // Distance from the vertical axis, leaving height out: a point at X 3 and Z 4 lies
                // 5 away, so the model sweeps a circle 10 wide as it turns.
                reach = MathF.Max(reach, MathF.Sqrt(w.X * w.X + w.Z * w.Z));
            }
        }
        return (min, max, reach);
    }

    /// <summary>
    /// Each entry is sound up to the field under test, and one problem is expected even where later
    /// fields are missing too, so reading an entry ends at its first error. The entry that repeats
    /// an id is complete, as nothing else may be wrong with it.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"X\"}", "field default is missing")]
    [InlineData("{\"id\":\"bad id\",\"default\":false}", "field id must be")]
    [InlineData("{\"id\":\"X\",\"default\":false,\"unlocked\":false,\"crownOffset\":1,\"price\":10,\"model\":\"teapot\"}", "field model names no model")]
    [InlineData("{\"id\":\"X\",\"default\":false,\"unlocked\":false,\"crownOffset\":-1,\"price\":10,\"model\":\"ball\"}", "field crownOffset must be")]
    [InlineData("{\"id\":\"X\",\"default\":false,\"unlocked\":false,\"crownOffset\":1,\"price\":10.5,\"model\":\"ball\"}", "field price must be a whole number")]
    [InlineData("{\"id\":\"X\",\"default\":false,\"unlocked\":false,\"crownOffset\":1,\"price\":10,\"model\":\"ball\",\"trailColor\":\"red\"}", "field trailColor must be a colour")]
    [InlineData("{\"id\":\"CUBE\",\"default\":false,\"unlocked\":false,\"crownOffset\":1,\"price\":10,\"model\":\"ball\",\"trailColor\":\"#112233\",\"zoneColor\":\"#112233\",\"zoneShadowColor\":\"#112233\",\"scoreColor\":\"#112233\",\"explosionColor\":\"#112233\"}", "repeats an id")]
    public void ABadEntryIsLeftOutNamingTheFileAndTheField(string entry, string expected)
    {
        var cat = new Ko_SkinParameter();
        // The good cube goes first, so the single skin left shows that a bad entry costs only
        // itself, and the last case has an id to repeat.
        string json = "{\"skins\":[" + Cube + "," + entry + "]}";
        // Problems are returned as texts and not thrown, which lets the rest of the catalogue
        // load.
        var problems = cat.Read(JsonDocument.Parse(json).RootElement, "skins.json");
        Assert.Single(cat.skins);
        var p = Assert.Single(problems);
        Assert.Contains("skins.json", p);
        Assert.Contains(expected, p);
    }

    /// <summary>
    /// A complete valid entry, default and unlocked, which the catalogue tests use as their first
    /// skin.
    /// </summary>
    private const string Cube = "{\"id\":\"CUBE\",\"default\":true,\"unlocked\":true,\"model\":\"cube\",\"crownOffset\":1,\"price\":0," +
        "\"trailColor\":\"#FFFFFF\",\"zoneColor\":\"#FFFFFF\",\"zoneShadowColor\":\"#888888\",\"scoreColor\":\"#888888\",\"explosionColor\":\"#FFFFFF\"}";

    /// <summary>
    /// Builds a complete entry that is never the default. The flag is spelled out because C# would
    /// write True, which JSON does not accept.
    /// </summary>
    private static string Entry(string id, bool unlocked = false, int price = 100, string model = "ball") =>
        $"{{\"id\":\"{id}\",\"default\":false,\"unlocked\":{(unlocked ? "true" : "false")},\"model\":\"{model}\",\"crownOffset\":1.2,\"price\":{price}," +
        "\"trailColor\":\"#FF0000\",\"zoneColor\":\"#00FF00\",\"zoneShadowColor\":\"#008800\",\"scoreColor\":\"#008800\",\"explosionColor\":\"#0000FF\"}";

    /// <summary>
    /// Fails at once if an entry is rejected, so a mistake in the test's JSON does not pass for a
    /// shorter catalogue.
    /// </summary>
    private static Ko_SkinParameter Catalogue(params string[] entries)
    {
        var cat = new Ko_SkinParameter();
        Assert.Empty(cat.Read(JsonDocument.Parse("{\"skins\":[" + string.Join(",", entries) + "]}").RootElement, "test.json"));
        return cat;
    }

    [Fact]
    public void FirstLaunchOwnsTheDefaultAndTheSkinsMarkedUnlockedAndWritesTheirKeys()
    {
        var prefs = new PreferenceStore();
        // The empty preferences make this a first launch. CUBE is owned as the default, GIFT
        // through its unlocked mark alone, and BALL and GEM stay locked.
        using var w = new SkinWorld(prefs, catalogue: Catalogue(Cube, Entry("BALL"), Entry("GIFT", unlocked: true), Entry("GEM")));
        Assert.Equal(new[] { "CUBE", "GIFT" }, w.Inventory.playerSkinList.Select(s => s.id));
        Assert.Equal(1, prefs.GetInt("UNLOCKED_SKIN_CUBE"));
        Assert.Equal(1, prefs.GetInt("UNLOCKED_SKIN_GIFT"));
        // A locked skin has no key at all, rather than a key holding zero.
        Assert.False(prefs.HasKey("UNLOCKED_SKIN_BALL"));
        Assert.Equal("CUBE", w.Inventory.defaultSkin);
        Assert.Equal("CUBE", w.Inventory.GetCurrentSkin()!.id);
        Assert.False(w.Inventory.skinList.Single(s => s.id == "BALL").unlocked);
    }

    [Theory]
    [InlineData("NOPE", "CUBE")] // a stored skin that the catalogue lost
    [InlineData("GEM", "GEM")]
    public void TheWornSkinComesFromThePreferencesAndFallsBackToTheCube(string stored, string worn)
    {
        var prefs = new PreferenceStore();
        prefs.SetString(Ko_InventoryManager.CURRENT_SKIN, stored);
        using var w = new SkinWorld(prefs);
        // GEM is worn although it was never unlocked: the stored choice is checked against the
        // catalogue, not against ownership.
        Assert.Equal(worn, w.Inventory.GetCurrentSkin()!.id);
        w.Inventory.UseSkin("NOT_A_SKIN"); // ignored
        // The fallback to the cube is not written back, so NOPE is still stored, and the unknown
        // id given to UseSkin has not replaced it either.
        Assert.Equal(stored, prefs.GetString(Ko_InventoryManager.CURRENT_SKIN));
        w.Inventory.UnlockSkin("NOT_A_SKIN");
        // The unknown id adds nothing: the cube remains the one skin owned.
        Assert.Single(w.Inventory.playerSkinList);
    }

    [Fact]
    public void TwoUnlocksDuringAMatchSlideInOneAfterTheOtherThenPopUpOneAtATimeAtHome()
    {
        using var w = new SkinWorld();
        var inv = w.Inventory;
        var note = w.Ui.UnlockNotification!;
        var pop = w.Ui.UnlockPopUp!;
        // Leaving the home screen is what sends unlocks to the sliding notice instead of the
        // pop-up.
        w.Ui.ShowGame();
        Assert.False(inv.IsOnMenu);
        inv.UnlockSkin("BALL");
        inv.UnlockSkin("GEM");
        Assert.True(inv.showingSkinUnlock);
        Assert.True(note.GameObject.ActiveSelf);
        // BALL has left this queue because it is being shown, so GEM alone waits. The other list
        // still holds both, for the pop-ups at home.
        Assert.Equal(new[] { "GEM" }, inv.toShowSkinList.Select(s => s.id));
        Assert.Equal(new[] { "BALL", "GEM" }, inv.unlockedSkinList.Select(s => s.id));
        var rect = note.GetComponent<UiRect>()!;
        w.Step(Frames(0.3f));
        Assert.Equal(inv.NotificationEndPosition.Y, rect.AnchoredY, 2); // slid in
        // With the frames already stepped this comes to one full notice and a few frames more,
        // just enough for the second to start.
        w.Step(Frames(NOTE - 0.3f));
        // The first has gone; the second is sliding in.
        Assert.True(inv.showingSkinUnlock);
        // The queue is empty while GEM is still on screen, so an empty queue alone does not mean
        // that the notices are over.
        Assert.Empty(inv.toShowSkinList);
        w.Step(Frames(NOTE));
        Assert.False(inv.showingSkinUnlock);
        Assert.False(note.GameObject.ActiveSelf);
        Assert.False(pop.GameObject.ActiveSelf);

        w.Ui.Home();
        Assert.True(pop.GameObject.ActiveSelf);
        // Models are named Skin_ followed by the id; the slice cuts the prefix off and leaves
        // BALL.
        Assert.Equal("BALL", pop._skin3D!.GetComponent<Ko_Skin>()!.GameObject.Name["Skin_".Length..]);
        Assert.True(w.Ui.SkinNotif);
        Assert.True(w.Ui.references.SkinButtonNotif!.ActiveSelf); // the badge on the skin button
        // Closing one pop-up opens the next in the same call, so the object is still active with
        // GEM's model in it.
        pop.closeButton!.Click();
        Assert.True(pop.GameObject.ActiveSelf);
        Assert.Equal("Skin_GEM", pop._skin3D!.Name);
        pop.closeButton.Click();
        Assert.False(pop.GameObject.ActiveSelf);
        Assert.Empty(inv.unlockedSkinList);
    }

    [Fact]
    public void ThePopUpsSkinNameStandsClearOfItsOkButtonInsideTheCard()
    {
        using var w = new SkinWorld();
        var pop = w.Ui.UnlockPopUp!;
        w.Inventory.UnlockSkin("PYRAMID");
        w.Ui.Home();
        w.Step(Frames(1f)); // the card has grown to its size
        Span<Vec2> c = stackalloc Vec2[4];
        pop.PopUp!.GetCanvasCorners(c);
        float cardBottom = c[0].Y;
        // One buffer serves all three rectangles, so the heights needed later are copied out
        // before it is filled again. Corner 0 is the lower left, corner 2 the upper right.
        pop.SkinName!.Rect!.GetCanvasCorners(c);
        float nameBottom = c[0].Y;
        pop.closeButton!.GetComponent<UiRect>()!.GetCanvasCorners(c);
        // Y grows upwards, so the button is clear of the name when its top is no higher than the
        // name's foot.
        Assert.True(c[2].Y <= nameBottom, $"the OK button's top {c[2].Y} is over the name's foot {nameBottom}");
        Assert.True(c[0].Y >= cardBottom);
    }

    [Fact]
    public void AnUnlockOnTheHomeScreenWaitsBehindAnOpenPopUp()
    {
        using var w = new SkinWorld();
        var inv = w.Inventory;
        var pop = w.Ui.UnlockPopUp!;
        inv.UnlockSkin("BALL");
        Assert.True(inv.showingUnlockPopUp);
        inv.UnlockSkin("GEM");
        // BALL left the list when its pop-up opened; GEM stays in it until that pop-up is closed.
        Assert.Equal(new[] { "GEM" }, inv.unlockedSkinList.Select(s => s.id));
        Assert.Equal("Skin_BALL", pop._skin3D!.Name);
        // A few frames pass to show that the waiting skin does not take over the open pop-up by
        // itself.
        w.Step(3);
        Assert.Equal("Skin_BALL", pop._skin3D!.Name);
        pop.Close();
        Assert.Equal("Skin_GEM", pop._skin3D!.Name);
        Assert.Empty(inv.unlockedSkinList);
        Assert.False(inv.showingSkinUnlock); // no notification on the home screen
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithCoinsOnAnUnlockIsStoredButShowsNothing(bool onMenu)
    {
        var prefs = new PreferenceStore();
        using var w = new SkinWorld(prefs, coins: true);
        if (!onMenu) w.Ui.ShowGame();
        w.Inventory.UnlockSkin("ROCKET");
        // Coins silence the announcement only: the key is written and the skin is owned as usual.
        Assert.Equal(1, prefs.GetInt("UNLOCKED_SKIN_ROCKET"));
        Assert.True(w.Inventory.HasSkin("ROCKET"));
        Assert.False(w.Inventory.showingUnlockPopUp || w.Inventory.showingSkinUnlock);
        Assert.Empty(w.Inventory.unlockedSkinList);
        Assert.False(w.Ui.UnlockPopUp!.GameObject.ActiveSelf);
        Assert.False(w.Ui.SkinNotif);
    }

    [Theory]
    [InlineData(false, "CUBE", true)]
    [InlineData(false, "TROPHY", false)]
    [InlineData(true, "TROPHY", true)]
    [InlineData(true, "GEM", true)]
    public void TheDebugSwitchMakesEverySkinOwned(bool unlockSkins, string id, bool has)
    {
        using var w = new SkinWorld();
        // Set after the inventory has started, so HasSkin has to look at the switch when it is
        // asked.
        w.W.Game.UnlockSkins = unlockSkins;
        Assert.Equal(has, w.Inventory.HasSkin(id));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BotsWearARandomSkinAboutOneTimeInTenNeverTheFirstAndTheCubeWhenSkinsAreOff(bool skinsOn)
    {
        using var w = new SkinWorld();
        // The fixed seed makes the draws the same on every run, so the limits below cannot fail by
        // chance.
        var random = new GameRandom(7);
        int n = 20000, skinned = 0;
        var seen = new HashSet<string>();
        for (int i = 0; i < n; i++)
        {
            var s = Ko_UseSkin.Choose(w.Inventory, local: false, skinsOn, random)!;
            // Counting by id works because a random skin is never the cube, as the last loop
            // checks; a cube therefore means that no skin was drawn.
            if (s.id != "CUBE") skinned++;
            seen.Add(s.id);
        }
        if (!skinsOn)
        {
            Assert.Equal(0, skinned);
            return;
        }
        // Over 20000 choices the share has a standard deviation of about 0.002, so these limits
        // leave roughly five of them on either side.
        Assert.InRange(skinned / (double)n, 0.09, 0.112); // 10 draws of [0, 99] out of 99: 10.1 %
        Assert.Equal(24, seen.Count); // every other skin is worn now and then (and the cube by the rest)
        for (int i = 0; i < 5000; i++) Assert.NotEqual("CUBE", w.Inventory.GetRandomSkin()!.id);
    }

    [Fact]
    public void TheLocalPlayerWearsItsSkinOnModelZoneShadowTrailLabelAndCrown()
    {
        using var w = new SkinWorld();
        w.Inventory.UnlockSkin("ROCKET");
        w.Ui.UnlockPopUp!.Close();
        // Worn before the competitor is made, because the competitor takes its look as it is
        // created.
        w.Inventory.UseSkin("ROCKET");
        var look = w.Inventory.GetSkin("ROCKET")!.Look;
        var p = w.W.Zone(1, Vec2.Zero, isPlayer: true).Owner!;
        var z = p.PlayerZone!;
        Assert.Equal("ROCKET", p.SkinId);
        Assert.Equal("Skin_ROCKET", p.Skin!.Name);
        Assert.False(p.Skin.ActiveSelf); // until the entrance
        w.Step(40);
        Assert.True(p.Skin.ActiveInHierarchy);
        Assert.Equal(look.ZoneColor, z.Color);
        Assert.Equal(look.ZoneShadowColor, z.ShadowColor);
        // The score and the name label use the zone's shadow colour, not the zone's own.
        Assert.Equal(look.ZoneShadowColor, z.ScoreColor);
        Assert.Equal(look.ExplosionColor, p.ExplosionColor);
        Assert.Equal(look.ZoneShadowColor, p.NameLabel!.GetComponent<WorldLabel>()!.Color);
        Assert.Equal(look.ZoneShadowColor, z.ShadowMesh!.ResolvedColor);
        // The rocket's zone is striped: its material, at the queues of the three zone meshes.
        Assert.NotNull(z.Renderer!.Material.Texture);
        // The three meshes are compared in a fixed order, so two of them swapping queues would
        // fail as well.
        Assert.Equal(new[] { 3002, 3000, 3001 }, new[] { z.Renderer, z.CreatedMesh!, z.MaskMesh! }.Select(r => r.Material.RenderQueue));
        Assert.Equal(look.TrailColor, p.LineRenderer!.StartColor);
        // The crown sits one unit beyond the skin's own offset, along negative Z: an offset of 1.2
        // gives -2.2.
        Assert.Equal(-(w.Inventory.GetSkin("ROCKET")!.crownOffset + 1f), p.Crown!.GetComponent<Territory.GameFlow.Ko_FollowTarget>()!.references.offset.Z, 4);
        Assert.False(p.SkinContainer!.GetComponent<ModelRenderer>()!.Visible); // the template's cube gave way
    }

    [Theory]
    [InlineData("CUBE", false)]
    [InlineData("ROCKET", false)]
    [InlineData("ROCKET", true)] // the coins layout's bar
    public void TheGameOverScoreBarShadowIsTheWornSkinsZoneShadow(string id, bool coins)
    {
        using var w = new SkinWorld(coins: coins);
        // The cube is worn from the start, so only another skin has to be unlocked and put on.
        if (id != Ko_InventoryManager.CUBE)
        {
            w.Inventory.UnlockSkin(id);
            w.Ui.UnlockPopUp!.Close();
            w.Inventory.UseSkin(id);
        }
        // What the bar shows for the cube: the shadow of the player's palette colour, with index 0
        // when there is no colour manager.
        var palette = Ko_ColorManager.GetShadowColorForIndex(Ko_ColorManager.Instance?.PlayerColorIndex ?? 0);
        w.Ui.ShowGameOver(false, null);
        var r = w.Ui.references;
        // With coins on, the general reference has to point at the coins layout's bar, so that
        // colouring it reaches the bar of that layout.
        Assert.Same(coins ? r.CoinsGameOverScoreBarShadow : r.GameOverScoreBarShadow, r.GameOverScoreBarShadow);
        var expected = id == Ko_InventoryManager.CUBE ? palette : w.Inventory.GetSkin(id)!.Look.ZoneShadowColor;
        // Makes sure that the skin's colour differs from the palette's; otherwise the last check
        // would pass even if the skin were ignored.
        if (id != Ko_InventoryManager.CUBE) Assert.NotEqual(palette, expected);
        Assert.Equal(expected, r.GameOverScoreBarShadow!.Color);
    }

    [Fact]
    public void ANewSkinsNoticeKeepsOutOfSightOverTheGameOver()
    {
        using var w = new SkinWorld();
        w.W.Game.Play(false);
        w.Step(5);
        w.Inventory.UnlockSkin("BALL");
        var look = w.Ui.UnlockNotification!.GameObject.GetComponentInChildren<UiGraphic>()!;
        w.Ui.ShowGameOver(false, null);
        // The notice's look needs two frames to take effect: one sets it, the next lays it out.
        w.Step(2);
        Assert.Equal("gameover", w.Ui.Screen);
        Assert.Equal(0f, look.EffectiveAlpha); // it covered the big score
    }

    [Fact]
    public void ANewSkinsNoticeKeepsOutOfSightUnderThePauseCardAndAtHome()
    {
        using var w = new SkinWorld();
        w.W.Game.Play(false);
        w.Step(5);
        w.Inventory.UnlockSkin("BALL");
        var note = w.Ui.UnlockNotification!;
        // The notice remains active throughout; what hides it is its alpha, which is why the
        // checks read EffectiveAlpha.
        Assert.True(note.GameObject.ActiveSelf);
        var look = note.GameObject.GetComponentInChildren<UiGraphic>()!;
        w.Step(2); // the look is set in a frame and laid out at the start of the next
        Assert.Equal(1f, look.EffectiveAlpha);
        w.Ui.Pause();
        w.Step(2);
        Assert.Equal(0f, look.EffectiveAlpha);
        // Hiding under the pause card is temporary: the same notice comes back at full strength
        // when play goes on.
        w.Ui.Resume();
        w.Step(2);
        Assert.Equal(1f, look.EffectiveAlpha);
        w.Ui.Pause();
        w.Ui.HomeFromPause();
        w.Step(2);
        Assert.Equal("home", w.Ui.Screen);
        Assert.Equal(0f, look.EffectiveAlpha); // the skin's pop-up tells it there
    }

    [Fact]
    public void SkinsEarnedInAGameClosedBeforeHomeAreAnnouncedAtTheNextStart()
    {
        // Shared by both worlds, so it carries over what the first one stored when it ended.
        var prefs = new PreferenceStore();
        using (var w = new SkinWorld(prefs))
        {
            w.W.Game.Play(false);
            w.Step(5);
            w.Inventory.UnlockSkin("BALL");
            w.Inventory.UnlockSkin("GEM");
            // The ids are stored at the moment of unlocking, joined by commas in that order, so
            // they survive a game that never gets back to the home screen.
            Assert.Equal("BALL,GEM", prefs.GetString(Ko_InventoryManager.UNANNOUNCED_SKINS, ""));
        } // the game ends in the match, before any home screen
        using var again = new SkinWorld(prefs);
        var pop = again.Ui.UnlockPopUp!;
        Assert.True(pop.GameObject.ActiveInHierarchy);
        Assert.Equal(Ko_SkinNames.Of("BALL"), pop.SkinName!.Text);
        // An id is dropped when its pop-up opens, not when it is closed, so ending the game now
        // would not announce BALL again.
        Assert.Equal("GEM", prefs.GetString(Ko_InventoryManager.UNANNOUNCED_SKINS, "")); // shown: told
        pop.Close();
        again.Step(30);
        Assert.True(pop.GameObject.ActiveInHierarchy);
        Assert.Equal(Ko_SkinNames.Of("GEM"), pop.SkinName!.Text);
        // After the last announcement the key is removed altogether, not left behind with an empty
        // text.
        Assert.False(prefs.HasKey(Ko_InventoryManager.UNANNOUNCED_SKINS));
    }

    [Fact]
    public void TheCubeKeepsTheCompetitorsPaletteColour()
    {
        using var w = new SkinWorld();
        var p = w.W.Zone(1, Vec2.Zero, isPlayer: true).Owner!;
        Assert.Equal("CUBE", p.SkinId);
        var model = p.Skin!.GetComponent<Ko_Skin>()!;
        // The cube has no fixed colour: its model takes the colour of the zone, which comes from
        // the palette.
        Assert.Equal(p.PlayerZone!.Color, model.Renderers[0].Material.Color);
        // Its trail is the zone's colour at half opacity, whereas a skin such as ROCKET brings its
        // own trail colour.
        Assert.Equal(p.PlayerZone.Color.WithAlpha(0.5f), p.LineRenderer!.StartColor);
    }
}
