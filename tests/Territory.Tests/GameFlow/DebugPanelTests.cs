/*
 * Checks the developer's debug panel in a full game world: who can open it, where it stands on
 * screen, and what its lists, fields and toggles change in the game. Tests that need the panel
 * open get it from Opened, then set a control's text or value, call the matching callback and read
 * the result from the managers. Those managers are reached through static instances that belong to
 * the current world, so each test ends its world, and instances are read again after a new world
 * or a reload.
 */
using Territory.GameFlow;
using Territory.Match;
using Territory.Monetization;

namespace Territory.Tests.GameFlow;

[Collection(GlobalState.NAME)]
public class DebugPanelTests
{
    /// <summary>The game scene after its warm-up, with the debug panel opened as a developer would.</summary>
    private static (GameWorld World, Ko_DebugManager Debug) Opened(params string[] tests)
    {
        var w = new GameWorld();
        // The debug manager is fetched only after these steps, once the scene has been set up.
        w.Step(10);
        var debug = Ko_DebugManager.Instance!;
        // The random part of the name keeps runs that overlap from sharing one settings file.
        string path = Path.Combine(Path.GetTempPath(), "territory-marlo-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(new { RunningABTests = tests }));
        debug.MarloSettingsPath = path;
        // The settings are read during this call, so the path must be set before it and the file
        // can be deleted right after.
        using (new LogCapture()) debug.OpenTestMode();
        File.Delete(path);
        return (w, debug);
    }

    [Theory]
    [InlineData("")]
    [InlineData("PLAYER")]
    [InlineData("debug")]
    [InlineData("MarloKit")]
    public void NoTextIsACheatCode(string text) => Assert.False(Ko_DebugManager.CheckCheatCode(text));

    [Fact]
    public void ThePanelStartsHiddenAndOnlyADeveloperRunOpensItWithTheKey()
    {
        using var plain = new GameWorld();
        plain.Step(5);
        var debug = Ko_DebugManager.Instance!;
        Assert.False(debug.references.testModeWindow!.ActiveSelf);
        InputSystem.Of(plain.Scene).State.DeveloperKey = true;
        plain.Step();
        Assert.False(debug.TestModeEnabled);
        // The instance is static, so the first world is quit before the second is built, and debug
        // is read afresh from that one.
        plain.Quit();

        using var dev = new GameWorld(args: "--dev");
        dev.Step(5);
        debug = Ko_DebugManager.Instance!;
        var input = InputSystem.Of(dev.Scene);
        using (new LogCapture())
        {
            input.State.DeveloperKey = true;
            dev.Step();
        }
        Assert.True(debug.TestModeEnabled);
        Assert.True(debug.references.testModeMainPanel!.ActiveSelf);
        input.State.DeveloperKey = true; // folded: main panel hidden, the fold control see-through
        dev.Step();
        Assert.False(debug.references.testModeMainPanel.ActiveSelf);
        Assert.Equal(0f, debug.references.testModeToggleDisplay!.Alpha);
        // The button goes through the same fold as the key: the panel returns and the control
        // becomes opaque again.
        debug.CALLBACK_BUTTON_ToggleDebugMode();
        Assert.True(debug.references.testModeMainPanel.ActiveSelf);
        Assert.Equal(1f, debug.references.testModeToggleDisplay.Alpha);
    }

    [Fact]
    public void TheKeyUnderAFullWindowAdvertisementOpensNoPanel()
    {
        using var dev = new GameWorld(args: "--dev");
        dev.Step(150); // the advertising service started and loaded
        var ads = MediationService.Instance!;
        AdManagerV2.Instance!.ShowInterstitialAds();
        // Guards the test itself: with no advertisement on screen, a closed panel would say
        // nothing about the rule.
        Assert.NotNull(ads.Showing);
        var input = InputSystem.Of(dev.Scene);
        input.State.DeveloperKey = true;
        // The same key press in a developer run without an advertisement does open the panel, so
        // here the advertisement alone keeps it shut.
        dev.Step();
        Assert.False(Ko_DebugManager.Instance!.TestModeEnabled);
    }

    /// <summary>
    /// A very wide window, an ordinary one and an upright one, since the panel's room shrinks in
    /// height in the first and in width in the last.
    /// </summary>
    [Theory]
    [InlineData(1600, 500)]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void ThePanelFitsTheWindowAboveTheBannerAndItsFoldControlKeepsOffTheCorners(int width, int height)
    {
        var (w, debug) = Opened();
        using (w)
        {
            var input = InputSystem.Of(w.Scene);
            input.State.ScreenWidth = width;
            input.State.ScreenHeight = height;
            w.Step();
            // The window size has just changed, so the layout is brought up to date before corners
            // are read.
            input.Layout();
            // Of the four corners, the first is used as the lower left and the third as the upper
            // right. Y grows upwards, so standing above the banner means a Y of at least its
            // height.
            Span<Vec2> c = stackalloc Vec2[4];
            var canvas = debug.references.testModeMainPanel!.GetComponentInParent<UiCanvas>()!;
            debug.references.testModeMainPanel!.GetComponent<UiRect>()!.GetCanvasCorners(c);
            Assert.True(c[0].Y >= MediationService.BANNER_HEIGHT && c[2].Y <= canvas.Size.Y, $"the panel spans {c[0].Y} to {c[2].Y} of {canvas.Size.Y}");
            Assert.True(c[0].X >= 0f && c[2].X <= canvas.Size.X, $"the panel spans {c[0].X} to {c[2].X} of {canvas.Size.X}");
            debug.references.testModeToggleDisplay!.GetComponent<UiRect>()!.GetCanvasCorners(c);
            Assert.True(c[0].Y >= MediationService.BANNER_HEIGHT && c[2].Y < canvas.Size.Y / 2f && c[0].X >= 0f, "the fold control stands low left, above the banner");
        }
    }

    [Fact]
    public void ThePlayerColoursValueIsWrittenInWhiteOnDarkColoursAndBlackOnLightOnes()
    {
        var (w, debug) = Opened();
        using (w)
        {
            var dd = debug.references.playerColorDropdown!;
            foreach (int index in Ko_ColorManager.GetPossibleColorIndexes())
            {
                // Setting the value is enough to recolour both the image and the caption; no
                // callback is called by hand here.
                dd.Value = index;
                var colour = Ko_ColorManager.GetColorForIndex(index);
                Assert.Equal(colour, dd.Image!.Color);
                Assert.Equal(Territory.UI.Ko_UIRealTimeRankingElement.LegibleOn(colour), dd.CaptionText!.Color);
            }
            // Makes sure the loop met at least one dark colour, as the white text would otherwise
            // go untested.
            Assert.Contains(Ko_ColorManager.GetPossibleColorIndexes(), i => Territory.UI.Ko_UIRealTimeRankingElement.LegibleOn(Ko_ColorManager.GetColorForIndex(i)) == Rgba.White);
        }
    }

    [Fact]
    public void OpeningFillsTheListsAndTheFieldsFromTheGame()
    {
        var (w, debug) = Opened("Speed", "Zoom");
        using (w)
        {
            var r = debug.references;
            // "None" is put before the names from the settings file, so a test's place in the list
            // is one more than its place in the file.
            Assert.Equal(new[] { "None", "Speed", "Zoom" }, r.abTestDropDown!.Options.Select(o => o.Text));
            var colours = r.playerColorDropdown!.Options;
            Assert.Equal(14, colours.Count);
            Assert.Equal("3EA8FB", colours[0].Text);
            // The option's picture is filled with its colour, so one pixel is enough to tell that
            // list order and colour index agree.
            Assert.Equal(Ko_ColorManager.GetColorForIndex(5), colours[5].Image!.GetPixel(0, 0));
            int current = Ko_ColorManager.Instance!.PlayerColorIndex;
            Assert.Equal(current, r.playerColorDropdown.Value);
            Assert.Equal(Ko_ColorManager.GetColorForIndex(current), r.playerColorDropdown.Image!.Color);
            Assert.Equal("E9EDF2", r.textColorPlayground!.Text);
            Assert.Equal("9AA6B6", r.textColorBackgroundMid!.Text);
            // The fields show the camera's own values as text, which the tests on number fields
            // below take as their starting point.
            Assert.Equal(("0", "0", "-10"), (r.textCamOffsetX!.Text, r.textCamOffsetY!.Text, r.textCamOffsetZ!.Text));
            Assert.Equal("25", r.textCamRotationX!.Text);
            Assert.Equal(("20", "30"), (r.textCamSizeMin!.Text, r.textCamSizeMax!.Text));
        }
    }

    [Theory]
    [InlineData(0, "Control")]
    [InlineData(1, "Speed")]
    [InlineData(2, "Zoom")]
    public void TheCohortListWritesControlForItsFirstOptionAndSaves(int option, string cohort)
    {
        var (w, debug) = Opened("Speed", "Zoom");
        using (w)
        {
            var game = Ko_GameManager.instance!;
            Assert.True(game.EnableNewCutAlgo);
            // The detour is 1 for the first option and 0 for the others, so the last assignment is
            // a real change in each row and has to write the cohort. The first option reads "None"
            // in the list but is stored as "Control".
            debug.references.abTestDropDown!.Value = option == 0 ? 1 : 0; // a change away first, then the option
            debug.references.abTestDropDown.Value = option;
            Assert.Equal(cohort, PlayerPrefs.GetString(Ko_DebugManager.PrefsCohort));
            // A second store opened on the same folder shows that the cohort was saved and not
            // only held in memory.
            Assert.Equal(cohort, new PreferenceStore(w.App.Prefs.Folder!).GetString(Ko_DebugManager.PrefsCohort));
            // The cohort chooses no switch: the Testing speed switch (A/B group "Speed") stays off.
            Assert.False(game.EnableSpeed);
            Assert.True(game.EnableNewCutAlgo);
        }
    }

    [Fact]
    public void ColourFieldsApplyWhatParsesAndTransparentBlackForWhatDoesNot()
    {
        var (w, debug) = Opened();
        using (w)
        {
            var r = debug.references;
            var game = Ko_GameManager.instance!;
            // Setting the text applies nothing the test relies on; the callback is called by hand,
            // as the field would do after an edit.
            r.textColorBackgroundTop!.Text = "112233";
            debug.CALLBACK_TEXT_OnColorBackgroundTopChange();
            Assert.Equal(Rgba.FromHex(0x112233), game.GetBackgroundColor(Backdrop.TOP));
            Assert.Equal(Rgba.FromHex(0x112233), r.imageColorBackgroundTop!.Color);
            r.textColorPlayground!.Text = "not a colour";
            debug.CALLBACK_TEXT_OnColorPlaygroundChange();
            var arena = Ko_Playground.Instance!;
            // Text that does not parse is not ignored here, unlike in the number fields: both the
            // arena and the sample beside the field become transparent black.
            Assert.Equal(new Rgba(0, 0, 0, 0), arena.Color);
            Assert.Equal(new Rgba(0, 0, 0, 0), r.imageColorPlayground!.Color);
            // Eight digits carry the alpha last: 80 in hexadecimal is 128, so the shadow's alpha
            // is 128 / 255.
            r.textColorPlaygroundShadow!.Text = "FF000080";
            debug.CALLBACK_TEXT_OnColorPlaygroundShadowChange();
            Assert.Equal(new Rgba(1, 0, 0, 128 / 255f), arena.ShadowColor);
        }
    }

    [Fact]
    public void NumberFieldsWriteOneAxisAndTextThatDoesNotParseChangesNothing()
    {
        var (w, debug) = Opened();
        using (w)
        {
            var r = debug.references;
            var game = Ko_GameManager.instance!;
            var follow = Ko_FollowTarget.Main!;
            r.textCamOffsetY!.Text = "2.5";
            debug.CALLBACK_TEXT_OnCamOffsetYChange();
            // Only Y takes the new number, while X and Z keep 0 and -10.
            Assert.Equal(new Vec3(0f, 2.5f, -10f), follow.references.offset);
            // A number with anything after it is refused as a whole, so the 2 at its start is not
            // taken either.
            r.textCamOffsetX!.Text = "2,5x";
            debug.CALLBACK_TEXT_OnCamOffsetXChange();
            Assert.Equal(new Vec3(0f, 2.5f, -10f), follow.references.offset);
            r.textCamSizeMax!.Text = "";
            debug.CALLBACK_TEXT_OnCamSizeMaxChange();
            Assert.Equal(30f, game.CameraMaxSize);
            r.textCamSizeMin!.Text = "17";
            debug.CALLBACK_TEXT_OnCamSizeMinChange();
            Assert.Equal(17f, game.CameraMinSize);
            r.textCamRotationX!.Text = "40";
            debug.CALLBACK_TEXT_OnCamRotationXChange();
            Assert.Equal(40f, r.Cam!.Tilt);
            // An ordinary float parse accepts NaN, so it is tried apart from plain nonsense: the
            // tilt must still be 40 afterwards.
            r.textCamRotationZ!.Text = "NaN";
            debug.CALLBACK_TEXT_OnCamRotationZChange();
            Assert.Equal(40f, r.Cam.Tilt);
        }
    }

    [Fact]
    public void TogglesWriteTheTestFlagsAndNoEnemiesEmptiesTheArena()
    {
        var (w, debug) = Opened();
        using (w)
        {
            var game = Ko_GameManager.instance!;
            w.Step(30);
            // Shows that the arena was populated first, or the count of 0 below would prove
            // nothing.
            Assert.True(Ko_ZoneManager.instance!.GetNbPlayers() > 5);
            debug.CALLBACK_TOGGLE_ToggleDisableEnemies(true);
            // The players leave while the game runs on, so steps are needed between the toggle and
            // the count.
            w.Step(30);
            // The two counts are not interchangeable: with the enemies off, the game's own number
            // reads 1 while the zone manager reports 0.
            Assert.Equal(1, game.NbPlayers);
            Assert.Equal(0, Ko_ZoneManager.instance.GetNbPlayers());
            debug.CALLBACK_TOGGLE_ToggleDisableEnemies(false);
            Assert.Equal(14, game.NbPlayers);
            debug.CALLBACK_TOGGLE_ToggleDisableFeedback(true);
            Assert.False(game.EnableFeedbacks);
            debug.CALLBACK_TOGGLE_ToggleHideUI(true);
            debug.CALLBACK_TOGGLE_ToggleForceCrownOnPlayer(true);
            debug.CALLBACK_TOGGLE_ToggleUnlockSkins(true);
            Assert.True(game.HideUI && game.ForceCrownOnPlayer && game.UnlockSkins);
            debug.CALLBACK_TOGGLE_ToggleShowJoystick(false);
            var j = InputSystem.Of(w.Scene).Joystick;
            // One toggle clears both settings, and the test fails if either is still on.
            Assert.False(j.ShowImages || j.HideOnRelease);
            // This toggle is inverted: true switches the vignette off.
            debug.CALLBACK_TOGGLE_ToggleDesactiveCamVignette(true);
            Assert.False(debug.references.Cam!.GetComponent<Vignette>()!.Enabled);
        }
    }

    [Fact]
    public void ResetGameForgetsEverythingRestoresTheVignetteAndReloadsTheSceneKeepingTheAdsAndTheInventory()
    {
        var (w, debug) = Opened();
        using (w)
        {
            var ads = SecureAdManagerNew.Instance!;
            var inventory = Territory.Progression.Ko_InventoryManager.instance!;
            inventory.UnlockSkin("BALL");
            Assert.True(inventory.HasSkin("BALL"));
            var oldGame = Ko_GameManager.instance!;
            // The stored score, the extra skin and the three toggles are changed first, so that
            // each of them has something to lose in the reset.
            PlayerPrefs.SetFloat(Ko_GameManager.PLAYER_PREFS_BEST_SCORE, 42f);
            debug.CALLBACK_TOGGLE_ToggleDesactiveCamVignette(true);
            debug.CALLBACK_TOGGLE_ToggleHideUI(true);
            debug.CALLBACK_TOGGLE_ToggleShowJoystick(false);
            int loads = w.Scene.ScenesLoaded;
            // The frame is run in two halves so that the reset comes between the update and the
            // end of the frame, as a button press would. The reloaded scene is looked at only
            // after EndFrame.
            w.Scene.Update(1f / 60f);
            debug.CALLBACK_BUTTON_ResetGame();
            w.Scene.EndFrame();
            // Everything stored went; the kept inventory, reading what is owned again, gives back the default skin.
            Assert.False(w.App.Prefs.HasKey(Ko_GameManager.PLAYER_PREFS_BEST_SCORE));
            Assert.Equal(1, w.App.Prefs.Count);
            Assert.True(w.App.Prefs.HasKey(Territory.Progression.Ko_InventoryManager.UNLOCKED_SKIN_ + "CUBE"));
            Assert.Equal(loads + 1, w.Scene.ScenesLoaded);
            Assert.Equal(loading.GAME_SCENE, w.Scene.ActiveSceneIndex);
            Assert.True(oldGame.IsDestroyed);
            var game = Ko_GameManager.instance!;
            // oldGame now points to a destroyed object, so everything about the new scene is read
            // through the fresh instance.
            Assert.NotSame(oldGame, game);
            Assert.False(game.HideUI); // the flags are built again from the scene
            Assert.True(game.EnableNewCutAlgo);
            // The ads and the inventory outlive the reload as the same objects, while the game
            // manager is replaced.
            Assert.Same(ads, SecureAdManagerNew.Instance);
            Assert.Same(inventory, Territory.Progression.Ko_InventoryManager.instance);
            Assert.False(inventory.HasSkin("BALL")); // forgotten with the rest
            Assert.True(inventory.HasSkin("CUBE"));
            // The kept inventory must not be joined by a second one from the rebuilt scene.
            Assert.Single(w.Scene.Objects, o => o.Name == "Inventory");
            Assert.True(w.Scene.MainCamera!.GetComponent<Vignette>()!.Enabled);
            Assert.True(InputSystem.Of(w.Scene).Joystick.ShowImages);
            Assert.False(Ko_DebugManager.Instance!.TestModeEnabled);
            // Gives the new manager time to start. A best score of 0 then shows that the stored 42
            // is gone for good and was not written back.
            w.Step(10);
            Assert.Equal(0f, game.BestScore);
            Assert.Equal("home", Territory.UI.Ko_UIManager.Instance!.Screen);
            Assert.Equal(0, w.Scene.ExceptionCount);
        }
    }

    [Fact]
    public void AfterAReloadInTheMiddleOfAMatchTheGamePlaysOnCleanly()
    {
        using var w = new GameWorld(args: "--autoplay");
        using var log = new LogCapture();
        w.Step(60 * 20);
        // At least one match must have been counted before the reload, so that the 0 below shows a
        // counter that began again.
        Assert.True(Ko_GameManager.instance!.Matches >= 1);
        w.Scene.ReloadActiveScene();
        var game = Ko_GameManager.instance!;
        Assert.Equal(0, game.Matches);
        // The 2400 steps leave time for a whole new match. Captures and a clean exception count
        // show that nothing still holds on to objects of the scene that was thrown away.
        w.Step(60 * 40);
        Assert.True(game.Matches >= 1);
        Assert.True(Ko_ZoneManager.instance!.Captures > 0);
        Assert.Equal(0, w.Scene.ExceptionCount);
    }

    [Fact]
    public void InAWindowTallerThanTwiceItsWidthThePanelShrinks()
    {
        // The aspect is static and would leak into other tests, so it is saved here and put back
        // even when the check fails.
        float aspect = Ko_IPhoneXScript.Aspect;
        try
        {
            // The aspect is width over height: 0.45 is below 0.5, so the window is taller than
            // twice its width. It is set before the world is built, so the panel meets it from its
            // first step.
            Ko_IPhoneXScript.Aspect = 0.45f;
            using var w = new GameWorld();
            w.Step(2);
            Assert.Equal(new Vec3(0.8f), Ko_DebugManager.Instance!.references.testModeMainPanel!.Transform.LocalScale);
        }
        finally { Ko_IPhoneXScript.Aspect = aspect; }
    }
}
