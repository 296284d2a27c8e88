/*
 * Plays a match with screens until one competitor owns the whole arena, then checks how the win
 * unfolds and how it is cleared away. Both tests show the game and step 70 frames before
 * CoverTheArena swaps the winner's outline for a square 300 units wide.
 */
using Territory.Match;

namespace Territory.Tests.Match;

[Collection(GlobalState.NAME)]
public class VictoryTests
{
    /// <summary>Gives the competitor a zone that covers the whole classic arena.</summary>
    private static void CoverTheArena(MatchWorld w, Ko_Zone zone)
    {
        zone.GenerateZoneMesh(new[] { new Vec2(-150, -150), new Vec2(150, -150), new Vec2(150, 150), new Vec2(-150, 150) });
        // The share catches up with the new outline as frames pass, so this steps until it reads
        // 100 and gives up after ten frames.
        for (int k = 0; k < 10 && zone.Owner!.ZonePercent < 100f; k++) w.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFireworksStartAtOnceAndTheGameOverFollowsTwoSecondsLater(bool localPlayer)
    {
        using var w = new MatchWorld(screens: true);
        var local = w.Zone(1, new Vec2(0, 0), isPlayer: true).Owner!;
        var winner = localPlayer ? local : w.Zone(2, new Vec2(40, 0)).Owner!;
        w.Ui.ShowGame();
        w.Step(70);
        CoverTheArena(w, winner.PlayerZone!);
        Assert.Equal(100f, winner.ZonePercent);
        Assert.True(winner.Victory);
        Assert.True(w.Ui.references.VictoryFX!.ActiveSelf);
        Assert.False(w.Ui.GameOverShown);
        w.Step(115); // 1.92 s
        Assert.False(w.Ui.GameOverShown);
        // Ten more frames make 125, about 2.08 s, so the two checks bracket the two-second delay.
        w.Step(10);
        Assert.True(w.Ui.GameOverShown);
        Assert.Equal(1, w.Ui.Victories);
        Assert.False(winner.Started);
    }

    [Fact]
    public void TheWinnersRemovalAtHomeReportsNoGameOver()
    {
        using var w = new MatchWorld(screens: true);
        var p = w.Zone(1, new Vec2(0, 0), isPlayer: true).Owner!;
        w.Ui.ShowGame();
        w.Step(70);
        CoverTheArena(w, p.PlayerZone!);
        w.Step(130);
        Assert.True(w.Ui.GameOverShown);
        w.Ui.ReturnHome();
        w.Step(120);
        Assert.True(p.IsDestroyed);
        // Going home destroys the winner too, and that removal must not be counted as a defeat.
        Assert.Empty(w.Game.GameOvers);
        Assert.False(w.Ui.GameOverShown);
        Assert.False(w.Ui.references.VictoryFX!.ActiveSelf);
    }
}
