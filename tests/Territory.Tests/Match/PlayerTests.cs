/*
 * Drives single competitors through a simulated match and checks their entrance, steering, trail,
 * burning, death, revive and game over. Each test builds its own MatchWorld, creates zones in it,
 * takes the zone's Owner as the player and advances time only through w.Step, where 60 frames make
 * one second. Bots have their brain switched off and follow the point set by Aim, while the local
 * player follows w.Steer. Events are either provoked by placing bodies and letting a frame run, or
 * started directly through Hit, Die, KillPlayer and Respawn. Setup order matters: game settings
 * are changed before the competitors that depend on them are created.
 */
using Territory.Match;
using Territory.Services;

namespace Territory.Tests.Match;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which matters here because values
/// such as Ko_VibrationUtils.RequestCount are static and shared between tests.
/// </summary>
[Collection(GlobalState.NAME)]
public class PlayerTests
{
    /// <summary>A bot far from everything, moving straight along +x (its brain is switched off).</summary>
    private static Ko_Player Bot(MatchWorld w, Vec2 at, int id = 2)
    {
        var z = w.Zone(id, at);
        var p = z.Owner!;
        // With the brain off, the target that Aim writes stays put, so the bot's course is fixed
        // for the whole test.
        p.GetComponent<Ko_IA>()!.Enabled = false;
        return p;
    }

    /// <summary>
    /// Writes the brain's target directly. Tests choose a point well beyond the distance driven, so
    /// the bot never arrives and has no reason to turn.
    /// </summary>
    private static void Aim(Ko_Player p, Vec2 target) => p.GetComponent<Ko_IA>()!._pointToReach = new Vec3(target, 0);

    [Fact]
    public void WithNoInputTheLocalPlayerHeadsAlongX()
    {
        using var w = new MatchWorld();
        var z = w.Zone(1, new Vec2(0, 0), isPlayer: true);
        var p = z.Owner!;
        Assert.False(p.Started);
        // 1.05 s is 63 frames, so 90 frames leave a margin after the entrance.
        w.Step(90); // the entrance takes about 1.05 s
        Assert.True(p.Started);
        w.Step(30);
        // Angles read back in the range 0 to 360, so −90° appears as 270. Zero rotation faces +y,
        // which makes this the +x heading.
        Assert.Equal(270f, p.Transform.EulerAngles.Z, 1); // −90°
        Assert.True(p.Transform.Position.X > 3f);
        Assert.InRange(p.Transform.Position.Y, 0f, 2.5f); // it starts facing up and turns right
    }

    /// <summary>A direction pressed while the local player drops in is where it sets off once it may steer;
    /// without one it sets off along +x, here into a map's wall, which holds it in.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLocalPlayerSetsOffWhereItWasSteeredWhileDroppingIn(bool steered)
    {
        // The arena reaches 30 units from its centre, so a start at x = 22 leaves about 8 units to
        // the right-hand wall.
        var square = Ko_MapDatas.LoadAll(Ko_MapDatas.DefaultFolder)[0]; // 60 × 60
        using var w = new MatchWorld(map: square, mapsGame: true);
        var p = w.Zone(1, new Vec2(22, 0), isPlayer: true).Owner!;
        // 40 frames are 0.67 s, still inside the entrance of about 63 frames.
        w.Step(40); // dropping in
        Assert.False(p.Started);
        if (steered)
        {
            w.Steer(-Vec2.UnitY);
            w.Step(3);
            w.Steer(Vec2.Zero); // let go before it may steer
        }
        // Brings the total to 90 frames, or 93 when steered, so the entrance is over in both
        // cases.
        w.Step(50);
        Assert.True(p.Started);
        var start = p.Transform.Position;
        w.Step(45);
        var moved = p.Transform.Position - start;
        Assert.False(p.IsDead);
        // The sideways limit of 2 units leaves room for the turn into the heading while still
        // telling the two directions apart.
        if (steered) Assert.True(moved.Y < -3f && MathF.Abs(moved.X) < 2f, moved.ToString());
        else
        {
            Assert.True(moved.X > 3f && MathF.Abs(moved.Y) < 2f, moved.ToString());
            // Two more seconds of driving at the wall show that it stops the player at the edge
            // without killing it.
            w.Step(120);
            Assert.False(p.IsDead);
            Assert.InRange(p.Transform.Position.X, 28f, 31f); // against the wall
        }
    }

    [Fact]
    public void TrailSamplesComeEveryThirdAndCuttingSamplesEverySecondFrame()
    {
        using var w = new MatchWorld(newCut: true);
        var p = Bot(w, new Vec2(0, 0));
        Aim(p, new Vec2(60, 0));
        // A quarter turn clockwise takes the facing from +y to +x, already towards the target, so
        // no turning distorts the run.
        p.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2);
        // Drive out of the zone, then count samples over 60 frames.
        for (int i = 0; i < 60 && p.InZone; i++) w.Step();
        Assert.False(p.InZone);
        // The baseline is taken only once the bot is outside, so whatever was sampled around the
        // exit does not count.
        int points = p._points.Count, cutting = p._cuttingPoints.Count;
        w.Step(60);
        // 60 frames hold whole periods of both rhythms, 60 / 3 = 20 and 60 / 2 = 30, so the result
        // does not depend on where in its cycle the count began.
        Assert.Equal(20, p._points.Count - points);
        Assert.Equal(30, p._cuttingPoints.Count - cutting);
    }

    [Fact]
    public void TheFourthTrailPointMakesACollider()
    {
        using var w = new MatchWorld();
        var p = Bot(w, new Vec2(0, 0));
        Aim(p, new Vec2(60, 0));
        p.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2);
        var trail = w.Scene.Find("TrailCollider_2");
        Assert.Null(trail); // inactive until a collider exists
        while (p.LineRenderer!.PositionCount < 3) w.Step();
        Assert.Null(w.Scene.Find("TrailCollider_2"));
        while (p.LineRenderer.PositionCount < 4) w.Step();
        var collider = w.Scene.Find("TrailCollider_2")!.GetComponent<EdgeCollider2D>()!;
        // The collider trails behind the drawn line: at four line points it holds only two.
        Assert.Equal(2, collider.PointCount);
        Assert.Equal(9, collider.GameObject.Layer);
        Assert.All(Enumerable.Range(0, p.LineRenderer.PositionCount), k => Assert.Equal(0.5f, p.LineRenderer.GetPosition(k).Z));
    }

    [Fact]
    public void TheClassicArenaKeepsCompetitorsInside()
    {
        using var w = new MatchWorld();
        var p = Bot(w, new Vec2(90, 0));
        // The target lies far outside the arena, so the bot keeps pushing outwards and only the
        // arena's edge can hold it.
        Aim(p, new Vec2(300, 0));
        p.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2);
        w.Step(120);
        // The lower bound proves that the bot did reach the edge, and the upper one that it was
        // not let through.
        Assert.InRange(p.Transform.Position.Length(), 99.5f, 100.3f);
    }

    /// <summary>Bot 3 drives across bot 2's trail, 30 trail points behind bot 2, which keeps going.</summary>
    [Fact]
    public void ATouchedTrailBurnsToItsOwnerAndTheKillIsCredited()
    {
        using var w = new MatchWorld();
        var victim = Bot(w, new Vec2(-60, 0), 2);
        Aim(victim, new Vec2(300, 0));
        victim.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2);
        while (victim.LineRenderer!.PositionCount < 40) w.Step();
        // With 40 points the last index is 39 and this picks index 9, which is 30 points behind
        // the head of the trail.
        var touch = victim.LineRenderer.GetPosition(victim.LineRenderer.PositionCount - 31);
        // The killer's own zone is created 25 units above the trail, so that the zone does not
        // cover the crossing point. Only the body is then moved next to the trail.
        var killer = Bot(w, new Vec2(touch.X, touch.Y + 25), 3);
        // Put the killer right on the trail, heading down.
        killer.Transform.Position = new Vec3(touch.X, touch.Y + 1.2f, 0);
        Aim(killer, new Vec2(touch.X, -100));
        killer.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI);
        int frames = 0;
        // The frame limit makes a missed contact fail at the next assertion instead of looping
        // forever.
        while (!victim.IsBurning && frames < 10) { w.Step(); frames++; }
        Assert.True(victim.IsBurning);
        Assert.Same(killer, victim.Killer);
        frames = 0;
        while (!victim.IsDead && frames < 30) { w.Step(); frames++; }
        Assert.True(victim.IsDead);
        // Counted from the first burning frame: the fire needs several frames to run up the 30
        // points to its owner, so death is neither immediate nor slow.
        Assert.InRange(frames, 6, 12);
        Assert.Equal(1, killer.KillCount);
        Assert.Equal(victim.PlayerZone?.Color ?? killer.KillColor, killer.KillColor);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]  // anti-suicide: one's own trail is harmless
    [InlineData(false, false, false)] // a switched-off trail burns nobody
    public void DrivingOverOnesOwnTrailBurnsOnlyWithoutAntiSuicide(bool antiSuicide, bool trailActive, bool burns)
    {
        using var w = new MatchWorld();
        // Set before the bot exists, so the whole run takes place under the chosen rule.
        w.Game.EnableAntiSuicide = antiSuicide;
        var p = Bot(w, new Vec2(0, 0));
        Aim(p, new Vec2(60, 0));
        p.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2);
        while (p.LineRenderer!.PositionCount < 20) w.Step();
        // Point 8 of 20 lies well behind the body, on a part of the trail that already has a
        // collider.
        var ko = p.LineRenderer.GetPosition(8);
        var trail = w.Scene.Find("TrailCollider_2")!.GetComponent<Ko_TrailCollider>()!;
        trail.IsActive = trailActive;
        // Put the body on its own trail and let the physics step report the contact.
        p.Transform.Position = new Vec3(ko.X, ko.Y, 0);
        w.Step();
        Assert.Equal(burns, p.IsBurning);
        // 40 frames are far more than a burn over so short a trail takes, so a bot still alive
        // here was never going to die of it.
        w.Step(40);
        Assert.Equal(burns, p.IsDead);
        // Passes when Killer is empty or is the player itself: burning on one's own trail must
        // credit nobody else.
        Assert.Null(p.Killer is { } k && k != p ? k : null);
    }

    [Fact]
    public void GettingHomeWhileBurningCapturesNothing()
    {
        using var w = new MatchWorld();
        var p = Bot(w, new Vec2(0, 0));
        var zone = p.PlayerZone!;
        Aim(p, new Vec2(60, 0));
        p.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2);
        while (p.LineRenderer!.PositionCount < 8) w.Step();
        var trail = w.Scene.Find("TrailCollider_2")!.GetComponent<Ko_TrailCollider>()!;
        var other = Bot(w, new Vec2(-50, -50), 3);
        // Calling Hit directly starts the fire without needing a physical contact, so the bot can
        // be sent home on the very next frame.
        p.Hit(trail, other);
        Assert.True(p.IsBurning);
        // Keeps the list object itself; the later Assert.Same then shows that the outline was not
        // replaced by a captured one.
        var before = zone.zonePoints;
        p.Transform.Position = new Vec3(zone.Offset, 0);
        // A single frame at home has to notice the return, put out the fire and empty the trail.
        w.Step();
        Assert.True(p.InZone);
        Assert.False(p.IsBurning);
        Assert.Same(before, zone.zonePoints);
        Assert.Empty(p._points);
        // Longer than the burn would have lasted, which shows that the death was called off and
        // not merely delayed.
        w.Step(20);
        Assert.False(p.IsDead);
    }

    [Fact]
    public void TheRevivableDeathKeepsTheZoneAndTheSecondDeathEndsTheGame()
    {
        using var w = new MatchWorld();
        var z = w.Zone(1, new Vec2(0, 0), isPlayer: true);
        var p = z.Owner!;
        w.Step(70);
        // The first revivable death spends the extra life but leaves the zone standing, because
        // Respawn needs somewhere to put the player.
        p.Die(true);
        Assert.True(p.IsDead);
        Assert.True(p.ExtralifeUsed);
        Assert.False(z.IsDestroyed);
        // The revive panel follows about one second after the death, so 61 frames are just enough.
        w.Step(61);
        Assert.True(w.Ui.RvPanelShown);
        p.Respawn();
        Assert.False(p.IsDead);
        Assert.True(z.IsPointInside(p.Transform.Position));
        // The argument is the same as before, but the extra life is already spent, so this death
        // is final: the zone goes and one game over is recorded.
        p.Die(true);
        Assert.True(p.IsKilled);
        Assert.True(z.IsDestroyed);
        Assert.Single(w.Game.GameOvers);
        w.Step(55); // 0.92 s: not yet
        Assert.False(w.Ui.GameOverShown);
        // Together with the 55 frames above this makes 65, or 1.08 s, just past the one-second
        // delay.
        w.Step(10);
        Assert.True(w.Ui.GameOverShown);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void TheThreeVibrationMomentsFollowTheSetting(bool vibration, int requests)
    {
        using var w = new MatchWorld();
        // The call flips the setting, which starts switched on, so it is made only for the case
        // that wants it off.
        if (!vibration) w.Game.SetVibration();
        Assert.Equal(vibration, w.Game.Vibrations);
        var local = w.Zone(1, new Vec2(0, 0), isPlayer: true).Owner!;
        var bot = Bot(w, new Vec2(50, 0));
        w.Step(90); // the entrance
        // The counter is static and carries over from earlier tests, so only the difference from
        // here is meaningful.
        int before = Ko_VibrationUtils.RequestCount;
        // The local player touches a bot's trail.
        Aim(bot, new Vec2(300, 0));
        bot.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2);
        while (bot.LineRenderer!.PositionCount < 8) w.Step();
        bot.Hit(w.Scene.Find("TrailCollider_2")!.GetComponent<Ko_TrailCollider>()!, local);
        w.OutAndHome(local); // a capture
        Assert.True(local.InZone);
        // Out again, and a bot touches the local player's trail.
        w.Steer(new Vec2(0, -1));
        // One second outside gives the local player a trail long enough to have a collider, which
        // the next line looks up.
        w.Step(60);
        local.Hit(w.Scene.Find("TrailCollider_1")!.GetComponent<Ko_TrailCollider>()!, bot);
        int asked = Ko_VibrationUtils.RequestCount - before;
        // Off must mean no request at all. On is only a lower bound, since other events in the run
        // may ask for a vibration too.
        if (requests == 0) Assert.Equal(0, asked);
        else Assert.True(asked >= requests, $"{asked} vibrations for the three moments");
    }

    [Fact]
    public void AReviveRemovesAnEndShapeLeftFromTheDeath()
    {
        using var w = new MatchWorld(screens: true);
        var p = w.LocalPlayerAtReviveOffer();
        // Stands in the place of a shape left by the death screen. The revive has to destroy the
        // object and also clear the reference to it.
        var endZone = new GameObject(w.Scene, "EndZone");
        w.Ui.references.EndZone = endZone;
        p.Respawn();
        w.Step();
        Assert.True(endZone.IsDestroyed);
        Assert.Null(w.Ui.references.EndZone);
        Assert.False(p.IsDead);
    }

    [Theory]
    [InlineData(false)] // died on a trip out: the zone remembers where it was left
    [InlineData(true)]  // died at home, and the body then left the zone (its zone cut away under it)
    public void ARevivedPlayerStartsAtHomeWithNoTripRemembered(bool diedAtHome)
    {
        using var w = new MatchWorld(newCut: true);
        var z = w.Zone(1, new Vec2(0, 0), isPlayer: true);
        var p = z.Owner!;
        // The limit of 200 frames ends the loop even if the entrance never finishes.
        for (int i = 0; i < 200 && !p.Started; i++) w.Step();
        w.Step(2);
        if (!diedAtHome)
        {
            w.Steer(new Vec2(1, 0));
            for (int i = 0; i < 200 && p.InZone; i++) w.Step();
            w.Step(30);
            Assert.False(p.InZone);
            p.Die(true);
        }
        else
        {
            p.Die(true);
            // x = 20 is outside the starting zone, and the frames that follow run with the dead
            // body lying out there.
            p.Transform.Position = new Vec3(20, 0, 0);
            w.Step(3);
        }
        w.Steer(Vec2.Zero);
        w.Step(61);
        p.Respawn();
        w.Step();
        Assert.True(p.InZone);
        Assert.Empty(p._points);
        // A rival's capture over the border where the player once left kills nobody sitting safe at home; one
        // over the player does.
        var rival = w.Zone(2, new Vec2(40, 40));
        var border = z.zonePoints[0];
        // A 2 × 2 square centred on a border point, so it covers the border but not the player.
        var overBorder = new List<Vec2> { border + new Vec2(-1, -1), border + new Vec2(1, -1), border + new Vec2(1, 1), border + new Vec2(-1, 1) };
        var at = new Vec2(p.Transform.Position.X, p.Transform.Position.Y);
        var overPlayer = new List<Vec2> { at + new Vec2(-0.5f, -0.5f), at + new Vec2(0.5f, -0.5f), at + new Vec2(0.5f, 0.5f), at + new Vec2(-0.5f, 0.5f) };
        // A zero exit position means that no trip is remembered.
        Assert.Equal(Vec2.Zero, z.GetExitPosition());
        Assert.True(rival.IsUserOverwhelmByCutter(p, overPlayer));
        if (!diedAtHome) Assert.False(rival.IsUserOverwhelmByCutter(p, overBorder));
    }

    [Fact]
    public void TheLevelBarAndTheSprayGoWithTheCubeWhileTheReviveOfferWaitsAndComeBackWithIt()
    {
        using var w = new MatchWorld();
        w.Game.EnableLevelZone = true;
        var p = w.LocalPlayerAtReviveOffer();
        var bar = p.ProgressCanvas!;
        Assert.False(bar.GameObject.ActiveSelf); // nothing floats over the empty spot
        Assert.False(p.ZoneParticles!.Visible);
        p.Respawn();
        w.Step();
        Assert.True(bar.GameObject.ActiveSelf);
        Assert.True(p.ZoneParticles.Visible);
        // The bar is hidden and shown again, not destroyed and rebuilt, so the reference taken
        // before the revive stays valid.
        Assert.False(bar.IsDestroyed);
    }

    [Fact]
    public void NothingKillsThePlayerAgainWhileItsReviveOfferWaits()
    {
        using var w = new MatchWorld(screens: true);
        var p = w.LocalPlayerAtReviveOffer();
        Assert.True(w.Ui.RvPanelShown);
        // The extra life is already spent, so without protection during the offer this second
        // death would be final.
        p.Die(true); // a rival's capture over the spot where it fell
        w.Step(30);
        Assert.False(p.IsKilled);
        Assert.True(w.Ui.RvPanelShown);
        Assert.Empty(w.Game.GameOvers);
        p.Respawn();
        Assert.False(p.IsDead);
        p.Die(true); // once back in play it dies as before, for good this time
        Assert.True(p.IsKilled);
    }

    [Fact]
    public void AReviveThatFindsNoPlaceInTheZoneBringsInAFreshLocalPlayer()
    {
        using var w = new MatchWorld();
        var p = w.LocalPlayerAtReviveOffer();
        var zone = p.PlayerZone!;
        // An empty outline contains no point, so Respawn finds no place and falls back to removing
        // the old player with its zone.
        zone.zonePoints = new List<Vec2>(); // nothing left to stand on
        p.Respawn();
        w.Step(5);
        Assert.True(p.IsDestroyed);
        Assert.True(zone.IsDestroyed);
        // The replacement takes over id 1, so looking up the local player by id keeps working.
        var fresh = w.Registry.GetPlayerByID(1);
        Assert.NotNull(fresh);
        Assert.NotSame(p, fresh);
        Assert.False(fresh!.IsDead);
        Assert.Empty(w.Game.GameOvers);
    }

    [Theory]
    [InlineData(true, 30)]  // from the revive panel: 0.5 s
    [InlineData(false, 60)] // otherwise: 1 s
    public void KillPlayerShowsTheGameOverAfterItsDelay(bool fromRvPanel, int frames)
    {
        using var w = new MatchWorld();
        var p = w.Zone(1, new Vec2(0, 0), isPlayer: true).Owner!;
        p.KillPlayer(fromRvPanel, false);
        // One frame short of the delay nothing may show; two frames later it must. For 30 frames
        // that means hidden after 29 and shown by 31.
        w.Step(frames - 1);
        Assert.False(w.Ui.GameOverShown);
        w.Step(2);
        Assert.True(w.Ui.GameOverShown);
    }

    /// <summary>
    /// 12.125 and 0.375 are exact in binary, so multiplying by 100 gives true halves and the test
    /// really reaches the rounding rule.
    /// </summary>
    [Theory]
    [InlineData(12.125f, 1212)] // 1212.5: halves go to the even neighbour
    [InlineData(0.375f, 38)]    // 37.5
    [InlineData(0f, 0)]
    public void KillPlayerReportsTheScoreInHundredthsRoundedHalfToEven(float share, int expected)
    {
        using var w = new MatchWorld();
        var p = w.Zone(1, new Vec2(0, 0), isPlayer: true).Owner!;
        SetShare(p, share);
        p.KillPlayer(false, false);
        Assert.Equal((expected, 0), Assert.Single(w.Game.GameOvers));
    }

    /// <summary>Puts a share on a competitor without building a zone of that exact area.</summary>
    private static void SetShare(Ko_Player p, float share) =>
        typeof(Ko_Player).GetField("_zonePercent", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(p, share);
}
