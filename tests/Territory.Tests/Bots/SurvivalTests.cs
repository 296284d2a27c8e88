using Territory.Match;
using Territory.Tests.Match;

namespace Territory.Tests.Bots;

/// <summary>What keeps bots from burning on their own trails: their trails block routes, a failed or outdated
/// route request does not stop them asking again, and a grown body never touches the fresh end of its trail.</summary>
[Collection(GlobalState.NAME)]
public class SurvivalTests
{
    /// <summary>A bot at the origin driving straight along +x with its brain off.</summary>
    private static Ko_Player StraightBot(MatchWorld w)
    {
        var p = w.Zone(2, Vec2.Zero).Owner!;
        p.GetComponent<Ko_IA>()!.Enabled = false;
        p.GetComponent<Ko_IA>()!._pointToReach = new Vec3(90, 0, 0);
        p.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2);
        return p;
    }

    private static bool Crosses(List<Vec3> route, Vec2 a, Vec2 b)
    {
        for (int k = 1; k < route.Count; k++)
            if (Intersect(new Vec2(route[k - 1].X, route[k - 1].Y), new Vec2(route[k].X, route[k].Y), a, b)) return true;
        return false;
    }

    private static float Cross(Vec2 o, Vec2 a, Vec2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private static bool Intersect(Vec2 p, Vec2 q, Vec2 a, Vec2 b) =>
        Cross(p, q, a) * Cross(p, q, b) <= 0f && Cross(a, b, p) * Cross(a, b, q) <= 0f;

    [Fact]
    public void ABotsTrailBlocksRoutesAcrossItUntilItIsCleared()
    {
        using var w = new MatchWorld();
        var p = StraightBot(w);
        while (p.LineRenderer!.PositionCount < 30) w.Step();
        var collider = w.Scene.Find("TrailCollider_2")!.GetComponent<EdgeCollider2D>()!;
        var first = collider.Points[0];
        var last = collider.Points[^1];
        Assert.True(last.X - first.X > 10f, $"trail from {first} to {last}");
        // Across the middle of the trail, from below to above: the route must go round it.
        float mid = (first.X + last.X) * 0.5f;
        var finder = PathFinder.Of(w.Scene);
        var route = finder.FindPath(new Vec3(mid, -6, 0), new Vec3(mid, 6, 0));
        Assert.False(route.Error);
        Assert.False(Crosses(route.VectorPath, first + new Vec2(0.5f, 0), last), string.Join(" ", route.VectorPath));

        // Cleared (the bot is stopped first): the game manager applies the queued boxes two frames later.
        p.ClearTrails();
        p.Enabled = false;
        w.Step(2);
        route = finder.FindPath(new Vec3(mid, -6, 0), new Vec3(mid, 6, 0));
        Assert.True(Crosses(route.VectorPath, first + new Vec2(0.5f, 0), last), string.Join(" ", route.VectorPath));
    }

    [Fact]
    public void TheLocalPlayersTrailDoesNotBlockRoutes()
    {
        using var w = new MatchWorld();
        var go = new GameObject(w.Scene, "TrailCollider_1") { Tag = Ko_Player.TRAIL_TAG, Layer = Ko_Player.PLAYER_TRAIL_LAYER };
        var e = go.AddComponent<EdgeCollider2D>();
        e.EdgeRadius = 0.5f;
        e.SetPoints(new[] { new Vec2(-20, 40), new Vec2(20, 40) });
        var finder = PathFinder.Of(w.Scene);
        finder.UpdateGraphs(new Vec3(0, 40, 0), new Vec3(42, 2, 1));
        var route = finder.FindPath(new Vec3(0, 34, 0), new Vec3(0, 46, 0));
        Assert.True(Crosses(route.VectorPath, new Vec2(-20, 40), new Vec2(20, 40)));
    }

    [Fact]
    public void AFailedRouteRequestIsMadeAgainOnTheNextFrame()
    {
        using var w = new MatchWorld();
        var graph = PathFinder.Of(w.Scene).Graph;
        int width = graph.Width, depth = graph.Depth;
        float size = graph.NodeSize;
        graph.SetDimensions(0, 0, size, Vec3.Zero); // every request fails
        var bot = w.Zone(2, Vec2.Zero).Owner!;
        var brain = bot.GetComponent<Ko_IA>()!;
        w.Step(10);
        Assert.Empty(brain.WaypointsPath);
        // The grid is back: the next request finds a route.
        graph.SetDimensions(width, depth, size, Vec3.Zero);
        PathFinder.Of(w.Scene).Scan();
        w.Step(2);
        Assert.NotEmpty(brain.WaypointsPath);
    }

    [Fact]
    public void ANewPlanAsksForItsOwnRouteAndTheOldAnswerIsIgnored()
    {
        using var w = new MatchWorld();
        var bot = w.Zone(2, Vec2.Zero).Owner!;
        var brain = bot.GetComponent<Ko_IA>()!;
        w.Step(); // the first plan and its request
        for (int k = 0; k < 200 && !(brain.ComputingPath && brain.WaypointsPath.Count == 0); k++) w.Step();
        Assert.True(brain.ComputingPath);
        var old = brain.Waypoints[0];
        brain.ChooseDestinations();
        Assert.False(brain.ComputingPath);
        var wanted = brain.Waypoints[0];
        Assert.NotEqual(old, wanted);
        w.Step(2); // the old answer arrives first, then the answer to the new plan's request
        Assert.NotEmpty(brain.WaypointsPath);
        var end = brain.WaypointsPath[^1];
        Assert.True(Vec2.Distance(new Vec2(end.X, end.Y), new Vec2(wanted.X, wanted.Y)) < 2f,
            $"the route ends at {end}, the plan starts at {wanted} (old {old})");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(30)]
    public void DrivingStraightNeverBurnsTheDriverWhateverItsSize(int level)
    {
        using var w = new MatchWorld();
        var p = StraightBot(w);
        p.AddXp((level - 1) * p._expToGrow);
        Assert.Equal(level, p.Level);
        w.Step(150); // grown, out of its zone and well on its way
        Assert.False(p.InZone);
        Assert.False(p.IsBurning);
        var collider = w.Scene.Find("TrailCollider_2")!.GetComponent<EdgeCollider2D>()!;
        float reach = p.GetComponent<CircleCollider2D>()!.Radius * p.Transform.LocalScale.X + collider.EdgeRadius;
        var pos = new Vec2(p.Transform.Position.X, p.Transform.Position.Y);
        Assert.True(Vec2.Distance(collider.Points[^1], pos) > reach);
        Assert.Equal(0, w.Registry.SelfBurns);
    }

    [Fact]
    public void TheFourthPointStillMakesATwoPointColliderAtLevelOne()
    {
        using var w = new MatchWorld();
        var p = StraightBot(w);
        Assert.Equal(2, p.FreshTrailPoints());
        while (p.LineRenderer!.PositionCount < 4) w.Step();
        Assert.Equal(2, w.Scene.Find("TrailCollider_2")!.GetComponent<EdgeCollider2D>()!.PointCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAutoplayedLocalPlayersRoutesKeepOffItsOwnTrail(bool avoid)
    {
        using var w = new MatchWorld();
        var p = w.Zone(1, Vec2.Zero, isPlayer: true).Owner!;
        var brain = p.GetComponent<Ko_IA>()!;
        w.Step(70); // the entrance
        // An L: out along +x, then up along +y.
        w.Steer(Vec2.UnitX);
        w.Step(90);
        w.Steer(Vec2.UnitY);
        w.Step(90);
        Assert.False(p.InZone);
        var trail = w.Scene.Find("TrailCollider_1")!.GetComponent<EdgeCollider2D>()!.Points.ToArray();
        var pos = p.Transform.Position;
        // Below the first leg, straight under the player: the direct way crosses the trail.
        var target = new Vec3(pos.X - 6f, -6f, 0);
        brain.Autopilot = true;
        brain.AvoidOwnTrail = avoid;
        brain.FindPath(target);
        PathFinder.Of(w.Scene).ProcessPending();
        var route = brain.WaypointsPath.ToList();
        Assert.NotEmpty(route);
        bool crosses = false;
        for (int k = 1; k < trail.Length; k++) crosses |= Crosses(route, trail[k - 1], trail[k]);
        Assert.Equal(!avoid, crosses);
    }

    [Theory]
    [InlineData(2, false, true)] // a bot hunts the local player's trail it sees to its side
    [InlineData(1, true, false)] // the local player driven by the autoplay does not hunt its own
    public void TheSideLookHuntsOnlyTheLocalPlayersTrailAndNeverOnesOwn(int owner, bool isPlayer, bool hunted)
    {
        using var w = new MatchWorld();
        var p = w.Zone(owner, Vec2.Zero, isPlayer).Owner!;
        var brain = p.GetComponent<Ko_IA>()!;
        brain.Autopilot = isPlayer;
        brain.Enabled = true;
        w.Step();
        p.Transform.Rotation = Quat.Identity; // heading +y; the right side look runs along (1, 1)
        var go = new GameObject(w.Scene, "TrailCollider_1") { Tag = Ko_Player.TRAIL_TAG };
        var e = go.AddComponent<EdgeCollider2D>();
        e.EdgeRadius = 0.5f;
        e.SetPoints(new[] { new Vec2(9, 3), new Vec2(3, 9) });
        go.AddComponent<Ko_TrailCollider>().OwnerID = 1;
        w.Step();
        Assert.Equal(hunted, brain.Hunting);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TripsOutAndBurnsOnOnesOwnTrailAreCounted(bool byItself)
    {
        using var w = new MatchWorld();
        var p = StraightBot(w);
        var rival = w.Zone(3, new Vec2(-40, -40)).Owner!;
        rival.Enabled = false; // stays at home
        while (p.LineRenderer!.PositionCount < 20) w.Step();
        Assert.Equal(1, w.Registry.Excursions);
        p.Hit(w.Scene.Find("TrailCollider_2")!.GetComponent<Ko_TrailCollider>()!, byItself ? p : rival);
        Assert.True(p.IsBurning);
        Assert.Equal(byItself ? 1 : 0, w.Registry.SelfBurns);
    }
}
