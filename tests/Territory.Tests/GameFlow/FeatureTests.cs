/*
 * Checks how feature switches become flags and values on the game manager, from the settings text
 * to the running game. Tests give a list of entries to Ko_FeatureManager.Build, which applies them
 * at once, then read the manager back through its properties or by reflection. Two tests run the
 * whole game scene, to see that the switches act before the start step and that the home screen
 * follows them. The last ones read settings text and the shipped settings. Worlds replace global
 * state such as Ko_GameManager.instance, so a test disposes its world before it ends.
 */
using System.Reflection;
using Territory.GameFlow;
using Territory.Tests.Match;
using Territory.UI;
using State = Territory.GameFlow.Ko_AbstractFeature.State;

namespace Territory.Tests.GameFlow;

/// <summary>
/// xUnit runs the tests of one collection one after another. Sharing GlobalState.NAME with
/// GameManagerTests keeps two worlds from replacing Ko_GameManager.instance under each other.
/// </summary>
[Collection(GlobalState.NAME)]
public class FeatureTests
{
    /// <summary>Every flag of the game manager: the feature flags and the debug panel's test flags.</summary>
    private static readonly string[] Flags = typeof(Ko_GameManager).GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.DeclaringType == typeof(Ko_GameManager) && p.PropertyType == typeof(bool) && p.SetMethod is { IsPublic: true } &&
                    p.Name != nameof(Ko_GameManager.IsMultiGame))
        .Select(p => p.Name).ToArray();

    /// <summary>
    /// Reads the names in Flags by reflection, so a new public bool property with a public setter
    /// on Ko_GameManager is counted without an edit here. Comparing sets ignores order but still
    /// fails on one flag too many.
    /// </summary>
    private static HashSet<string> FlagsOn(Ko_GameManager g) =>
        Flags.Where(f => (bool)typeof(Ko_GameManager).GetProperty(f)!.GetValue(g)!).ToHashSet();

    /// <summary>
    /// The defaults describe a switch that gets applied, so a test names only what it changes, as
    /// in Entry("Ko_FeatureMaps", active: false).
    /// </summary>
    private static GameSettings.FeatureEntry Entry(string name, State state = State.Validated, bool active = true) => new(name, state, "", active);

    /// <summary>A small match world with a home screen whose skin button and coins counter exist, then the host.</summary>
    private static (MatchWorld World, Ko_FeatureManager Host) WithSwitches(params GameSettings.FeatureEntry[] switches)
    {
        var w = new MatchWorld(screens: true);
        // The references must be filled before Build, because Build applies the switches and the
        // skin switches show these objects.
        var r = w.Ui.references;
        r.SkinButton = new GameObject(w.Scene, "SkinButton", r.Home!.Transform);
        r.CoinsCounterContainer = new GameObject(w.Scene, "CoinsCounterContainer", r.Home.Transform);
        // Both objects start hidden, so finding one active later proves that a switch showed it.
        r.SkinButton.SetActive(false);
        r.CoinsCounterContainer.SetActive(false);
        // The entries are applied by the time Build returns, so callers can assert without a step.
        // The caller owns the world and must dispose it.
        return (w, Ko_FeatureManager.Build(w.Scene, switches));
    }

    [Fact]
    public void WithNoValidatedSwitchEveryFlagStaysOff()
    {
        var all = Ko_AbstractFeature.ByName.Keys.Select(n => Entry(n, State.Testing)).ToArray();
        var (w, host) = WithSwitches(all);
        using (w)
        {
            // Guards against an empty ByName, with which the checks below would pass for nothing.
            // The number equals the rows of EachSwitchSetsExactlyItsFlags, so a new switch needs
            // this count raised and a row there.
            Assert.Equal(19, all.Length);
            Assert.Empty(FlagsOn(w.Game));
            Assert.Empty(host.LastApplied);
            Assert.Equal(60, w.Game.Framerate);
        }
    }

    /// <summary>
    /// A row pairs a switch with its full list of flags, split at spaces. The names do not tell the
    /// flags: Ko_FeatureGrowingWithSpeed sets EnableLevelKill but not EnableSpeed, and
    /// Ko_FeatureSkinCoins leaves EnableAchievements off.
    /// </summary>
    [Theory]
    [InlineData("Ko_FeatureAntisuicide", "EnableAntiSuicide")]
    [InlineData("Ko_FeatureFeedbacks", "EnableFeedbacks")]
    [InlineData("Ko_FeatureFPS", "EnableLowFPS")]
    [InlineData("Ko_FeatureGrowingAntisuicide", "EnableLevelKill EnableAntiSuicide")]
    [InlineData("Ko_FeatureGrowingPlayer", "EnableLevelZone EnableFeedbacks EnableLevelKill")]
    [InlineData("Ko_FeatureGrowingPlayerKillOnly", "EnableFeedbacks EnableLevelKill")]
    [InlineData("Ko_FeatureGrowingWithoutCrown", "EnableLevelKill CrownDisabled")]
    [InlineData("Ko_FeatureGrowingWithSpeed", "EnableLevelKill")]
    [InlineData("Ko_FeatureMaps", "EnableMaps")]
    [InlineData("Ko_FeatureMediumSpeed", "EnableMediumSpeed")]
    [InlineData("Ko_FeatureNewCutAlgo", "EnableNewCutAlgo")]
    [InlineData("Ko_FeaturePokedex", "EnablePokedex")]
    [InlineData("Ko_FeatureSkin", "EnableSkins EnableAchievements EnableFeedbacks")]
    [InlineData("Ko_FeatureSkinCoins", "EnableSkins EnableFeedbacks EnableCoins")]
    [InlineData("Ko_FeatureSkinGrowing", "EnableSkins EnableAchievements EnableFeedbacks EnableLevelKill")]
    [InlineData("Ko_FeatureSlowerTrail", "EnableSlowTailBurn")]
    [InlineData("Ko_FeatureSpeed", "EnableSpeed")]
    [InlineData("Ko_FeatureWithoutCrown", "CrownDisabled")]
    [InlineData("Ko_FeatureZoom", "EnableNewZoom")]
    public void EachSwitchSetsExactlyItsFlags(string name, string flags)
    {
        var (w, _) = WithSwitches(Entry(name));
        using (w)
        {
            Assert.Equal(flags.Split(' ').ToHashSet(), FlagsOn(w.Game));
            var r = w.Ui.references;
            // The prefix matches three rows: Skin, SkinCoins and SkinGrowing. ActiveSelf reads the
            // object's own mark, whatever the state of its parents.
            Assert.Equal(name.StartsWith("Ko_FeatureSkin", StringComparison.Ordinal), r.SkinButton!.ActiveSelf);
            Assert.Equal(name == "Ko_FeatureSkinCoins", r.CoinsCounterContainer!.ActiveSelf);
        }
    }

    /// <summary>
    /// The last two rows hold the same switches in opposite order and expect the same 15, 15, 8, 8,
    /// so precedence decides and not which switch ran last.
    /// </summary>
    [Theory]
    [InlineData("Ko_FeatureSpeed", 15f, 15f, 8f, 8f)]
    [InlineData("Ko_FeatureMediumSpeed", 12.5f, 12.5f, 8f, 6f)]
    [InlineData("Ko_FeatureSpeed Ko_FeatureMediumSpeed", 15f, 15f, 8f, 8f)]
    [InlineData("Ko_FeatureMediumSpeed Ko_FeatureSpeed", 15f, 15f, 8f, 8f)]
    public void SpeedSwitchesApplyTheirSetAtOnceAndTheFastOneWins(string names, float player, float bots, float turn, float botTurn)
    {
        var (w, _) = WithSwitches(names.Split(' ').Select(n => Entry(n)).ToArray());
        using (w)
        {
            var g = w.Game;
            Assert.Equal((player, bots, turn, botTurn), (g.PlayerSpeed, g.IASpeed, g.PlayerRotationSpeed, g.IARotationSpeed));
        }
    }

    [Fact]
    public void TheFrameRateAndZoomSwitchesActAtOnce()
    {
        var (w, _) = WithSwitches(Entry("Ko_FeatureFPS"), Entry("Ko_FeatureZoom"));
        using (w)
        {
            Assert.Equal(30, w.Game.Framerate);
            // The manager's own Framerate is not enough: the scene's target must follow it, with
            // no step in between.
            Assert.Equal(30, w.Scene.Time.TargetFrameRate);
            Assert.Equal((15f, 20f), (w.Game.CameraMinSize, w.Game.CameraMaxSize));
        }
    }

    [Fact]
    public void TwoSwitchesOnOneFlagLeaveItSetAndAResetNeverClearsAFlag()
    {
        // Both switches set EnableFeedbacks, so the second must leave it on rather than flip it.
        var (w, host) = WithSwitches(Entry("Ko_FeatureFeedbacks"), Entry("Ko_FeatureSkin"));
        using (w)
        {
            Assert.True(w.Game.EnableFeedbacks);
            w.Game.HideUI = true; // set by someone else: a reset leaves it alone
            host.Reset();
            Assert.True(w.Game.EnableFeedbacks);
            Assert.True(w.Game.HideUI);
            // Two and not four after Build and Reset, because LastApplied holds the latest run
            // only.
            Assert.Equal(2, host.LastApplied.Count);
        }
    }

    [Fact]
    public void InactiveOrTestingSwitchesApplyNothingAndTheOthersRunInHierarchyOrder()
    {
        var (w, host) = WithSwitches(Entry("Ko_FeatureMaps", active: false), Entry("Ko_FeatureZoom", State.Testing), Entry("Ko_FeatureSpeed"));
        using (w)
        {
            // A switch deeper down, and one under an inactive object.
            var group = new GameObject(w.Scene, "Group", host.Transform);
            var deep = new GameObject(w.Scene, "Deep", group.Transform).AddComponent<Ko_FeaturePokedex>();
            // Build has already run, so this switch and the ones added below count only from the
            // Reset further down.
            deep.state = State.Validated;
            var off = new GameObject(w.Scene, "Off", host.Transform);
            off.AddComponent<Ko_FeatureWithoutCrown>().state = State.Validated;
            // The switch itself is validated; only its inactive object keeps it out.
            off.SetActive(false);
            var late = new GameObject(w.Scene, "Late", host.Transform).AddComponent<Ko_FeatureSlowerTrail>();
            late.state = State.Validated;
            host.Reset();
            // The order is depth first: Pokedex lies a level deeper, but its Group comes before
            // Late. Going level by level would put it after SlowerTrail.
            Assert.Equal(new[] { "Ko_FeatureSpeed", "Ko_FeaturePokedex", "Ko_FeatureSlowerTrail" },
                host.LastApplied.Select(f => f.GetType().Name));
            Assert.False(w.Game.EnableMaps);
            Assert.False(w.Game.EnableNewZoom);
            Assert.False(w.Game.CrownDisabled);
        }
    }

    [Fact]
    public void TheGameSceneAppliesTheSwitchesBeforeTheGameManagersStartStep()
    {
        var settings = new GameSettings { FeatureSwitches = new() };
        settings.Features.Add(Entry("Ko_FeatureSpeed"));
        settings.Features.Add(Entry("Ko_FeatureZoom"));
        using var world = new GameWorld(settings);
        var game = Ko_GameManager.instance!;
        Assert.True(game.EnableSpeed); // before any frame
        // If the start step ignored the flags, it would put the default speeds and zoom back
        // during these frames.
        world.Step(5);
        // The start step read the flags: the fast set and the close zoom, not the defaults 8 and 20.
        Assert.Equal(15f, game.PlayerSpeed);
        Assert.Equal(15f, game.CameraMinSize);
        Assert.Equal("home", Ko_UIManager.Instance!.Screen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGameScenesHomeShowsTheCoinBalanceOnlyWithCoins(bool coins)
    {
        var settings = new GameSettings { FeatureSwitches = new() };
        // Just one of the two skin switches is validated in either case, so the coin counter is
        // what tells them apart.
        settings.Features.Add(Entry("Ko_FeatureSkin", coins ? State.Testing : State.Validated));
        settings.Features.Add(Entry("Ko_FeatureSkinCoins", coins ? State.Validated : State.Testing));
        using var world = new GameWorld(settings);
        world.Step(5);
        var ui = Ko_UIManager.Instance!;
        Assert.Equal("home", ui.Screen);
        // ActiveInHierarchy also needs active parents, so with coins the home screen itself must
        // be showing.
        Assert.Equal(coins, ui.references.CoinsCounterContainer!.ActiveInHierarchy);
    }

    [Fact]
    public void TheOldListOfFlagNamesIsReadAsValidatedSwitches()
    {
        var s = SettingsFiles.Load("""{"FeatureSwitches": ["EnableMaps", "EnableCoins"]}""", out var problems);
        Assert.Empty(problems);
        var all = s.AllSwitches().ToList();
        // The old form carries no state, so the entries must come out validated or Build would
        // skip them.
        Assert.All(all, e => Assert.Equal(State.Validated, e.State));
        using var w = new MatchWorld();
        Ko_FeatureManager.Build(w.Scene, all);
        // An old name stands for its flag alone: EnableCoins comes without the EnableSkins and
        // EnableFeedbacks that Ko_FeatureSkinCoins would add.
        Assert.Equal(new HashSet<string> { "EnableMaps", "EnableCoins" }, FlagsOn(w.Game));
    }

    [Fact]
    public void TheNewFormKeepsOrderStateGroupAndActiveMark()
    {
        var s = SettingsFiles.Load("""
            {"FeatureSwitches": [], "Features": [
              {"switch": "Ko_FeatureZoom", "state": "Testing", "ABGroup": "Zoom"},
              {"switch": "Ko_FeatureMaps", "state": "Validated", "active": false},
              {"switch": "Ko_FeatureSkin", "state": "Validated"}]}
            """, out var problems);
        Assert.Empty(problems);
        // AllSwitches also returns the testing and the inactive entry; leaving them out is the
        // feature manager's work. A missing ABGroup reads as an empty string.
        Assert.Equal(new[]
        {
            new GameSettings.FeatureEntry("Ko_FeatureZoom", State.Testing, "Zoom"),
            new GameSettings.FeatureEntry("Ko_FeatureMaps", State.Validated, "", false),
            new GameSettings.FeatureEntry("Ko_FeatureSkin", State.Validated),
        }, s.AllSwitches());
    }

    /// <summary>
    /// The state "1" has its own row because .NET's enum parsing accepts numbers written as text,
    /// so a plain parse would let it through.
    /// </summary>
    [Theory]
    [InlineData("""{"switch": "Ko_FeatureTeleport", "state": "Validated"}""", "Features[0]: field switch")]
    [InlineData("""{"switch": "Ko_FeatureMaps", "state": "Maybe"}""", "Features[0]: field state")]
    [InlineData("""{"switch": "Ko_FeatureMaps", "state": "1"}""", "Features[0]: field state")]
    [InlineData("""{"switch": "Ko_FeatureMaps", "active": "yes"}""", "Features[0]: field active")]
    [InlineData("""{"switch": "Ko_FeatureMaps", "ABGroup": 3}""", "Features[0]: field ABGroup")]
    [InlineData("""{"state": "Validated"}""", "Features[0]: field switch is missing")]
    [InlineData("\"Ko_FeatureMaps\"", "Features[0] must be an object")]
    public void ABadSwitchEntryIsLeftOutNamingTheFileAndTheField(string entry, string named)
    {
        // A good entry follows the bad one, to show that reading goes on after a refusal. With two
        // dollar signs, single braces are JSON text and only the doubled ones are filled in.
        var s = SettingsFiles.Load($$"""{"Features": [{{entry}}, {"switch": "Ko_FeatureSkin", "state": "Validated"}]}""", out var problems);
        var p = Assert.Single(problems);
        Assert.Contains("settings.json", p);
        Assert.Contains(named, p);
        Assert.Equal("Ko_FeatureSkin", Assert.Single(s.Features).Switch);
    }

    [Fact]
    public void TheShippedSetIsTheFullMetaGameWithCoinsAsTheAlternative()
    {
        var s = GameSettings.Load(GameSettings.DefaultPath);
        // Sorting both sides ignores the order in the file but still fails on a missing, unknown
        // or repeated switch.
        Assert.Equal(Ko_AbstractFeature.ByName.Keys.Order(), s.Features.Select(f => f.Switch).Order());
        using var w = new MatchWorld();
        Ko_FeatureManager.Build(w.Scene, s.AllSwitches());
        // Neither speed flag is in this set, so the shipped speeds come from the settings' own
        // row, which TheShippedSceneSettingsSetTheGamesSpeeds relies on.
        Assert.Equal(new HashSet<string>
        {
            "EnableNewCutAlgo", "EnableFeedbacks", "EnableSkins", "EnableAchievements", "EnableMaps", "EnablePokedex",
            "EnableLevelZone", "EnableLevelKill",
        }, FlagsOn(w.Game));
        // Listed but still in testing, which is why EnableCoins is missing from the set above.
        Assert.Equal(State.Testing, s.Features.Single(f => f.Switch == "Ko_FeatureSkinCoins").State);
    }
}
