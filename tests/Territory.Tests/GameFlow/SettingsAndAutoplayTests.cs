/*
 * Checks how settings files load, how the revive offer and the game-over screen time out, and that
 * a seeded autoplay run repeats. Broken files go through SettingsFiles.Load, which writes the JSON
 * to a temporary folder, while the timing test steps a MatchWorld by hand and the soak runs the
 * game scene headless. Log sink and preference store are process-wide, so the class sits in the
 * non-parallel collection.
 */
using Territory.GameFlow;
using Territory.Tests.Match;

namespace Territory.Tests.GameFlow;

[Collection(GlobalState.NAME)]
public class SettingsAndAutoplayTests
{
    [Fact]
    public void TheShippedSettingsLoadCleanly()
    {
        var problems = new List<string>();
        var s = GameSettings.Load(GameSettings.DefaultPath, problems);
        Assert.Empty(problems);
        Assert.Equal(14, s.NbPlayers);
        Assert.Contains("EnableNewCutAlgo", s.FeatureSwitches);
        Assert.Contains("EnableAchievements", s.FeatureSwitches);
    }

    /// <summary>
    /// The last row is cut-off JSON: its NbPlayers of 3 must be dropped with the rest, so the
    /// built-in 14 is still expected.
    /// </summary>
    [Theory]
    [InlineData("""{"NbPlayers": "many"}""", "NbPlayers")]
    [InlineData("""{"ArenaColor": "red"}""", "ArenaColor")]
    [InlineData("""{"FeatureSwitches": ["EnableTeleport"]}""", "EnableTeleport")]
    [InlineData("""{"CameraOffset": [0, 1]}""", "CameraOffset")]
    [InlineData("""{"PlayerSpeed": 1e9}""", "PlayerSpeed")]
    [InlineData("""{"AdsEnabled": "yes"}""", "AdsEnabled")]
    [InlineData("""{"AdNoFillRate": 2}""", "AdNoFillRate")]
    [InlineData("""{"RemoteConfigAddress": "ftp://example.org/v.json"}""", "RemoteConfigAddress")]
    [InlineData("""{"ProjectPageAddress": "file:///etc/passwd"}""", "ProjectPageAddress")]
    [InlineData("""{ "NbPlayers": 3, """, "cannot be read")]
    public void ABrokenSettingsFileNamesTheFileAndTheValueAndKeepsTheBuiltIns(string json, string named)
    {
        var s = SettingsFiles.Load(json, out var problems);
        var p = Assert.Single(problems);
        Assert.Contains("settings.json", p);
        Assert.Contains(named, p);
        Assert.Equal(14, s.NbPlayers);
        Assert.Equal(8f, s.PlayerSpeed); // the default row
    }

    [Fact]
    public void TheGameOverReturnsHomeAfterFiveSecondsAndTheOfferRunsOutAfterFive()
    {
        using var w = new MatchWorld();
        var p = w.LocalPlayerAtReviveOffer();
        Assert.True(w.Ui.RvPanelShown);
        // The counts fit 60 steps a second: 290 steps are 4.83 s, and 12 more make 302, just past
        // the 300 of five seconds.
        w.Step(290);
        Assert.True(w.Ui.RvPanelShown);
        w.Step(12); // 5 s after it opened: refused
        Assert.False(w.Ui.RvPanelShown);
        Assert.True(p.IsKilled);
        w.Step(31); // the game over 0.5 s later
        Assert.Equal("gameover", w.Ui.Screen);
        w.Step(300);
        Assert.Equal("home", w.Ui.Screen);
        // A count of one shows that the timeout fired once and did not repeat on later steps.
        Assert.Equal(1, w.Ui.ReturnsHome);
    }

    [Fact]
    public void AnAutoplaySoakReplaysAndPlaysSeveralMatches()
    {
        // (With seed 3 the autoplayed player, which keeps off its own trail, lives through the whole run.)
        var a = HeadlessRuns.Run(150f, "--autoplay", "--seed", "1");
        var b = HeadlessRuns.Run(150f, "--autoplay", "--seed", "1");
        Assert.Equal(0, a.Exceptions);
        Assert.True(a.Extra["matches"] >= 2, $"matches {a.Extra["matches"]}");
        Assert.True(a.Extra["game_overs"] >= 1);
        // Equal seeds must give equal counters, so unseeded randomness that reaches a counter
        // shows up here.
        Assert.Equal(a.Extra, b.Extra);
    }
}
