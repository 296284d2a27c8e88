namespace Territory.Tests.Physics;

public class PathFinderTests
{
    /// <summary>A 20 × 20 grid of unit nodes centred on the origin, with a wall of layer 11 boxes.</summary>
    private static (Scene, PathFinder) World(params (Vec2 Centre, Vec2 Size)[] walls)
    {
        var s = new Scene();
        foreach (var (c, size) in walls)
        {
            var go = new GameObject(s, "wall") { Layer = GridGraph.ARENA_LAYER };
            go.Transform.Position = new Vec3(c, 0);
            go.AddComponent<BoxCollider2D>().Size = size;
        }
        var pf = PathFinder.Of(s);
        pf.Graph.SetDimensions(20, 20, 1f, Vec3.Zero);
        pf.Scan();
        return (s, pf);
    }

    [Fact]
    public void NearestWalkableNodeOfAPointInsideAWall()
    {
        var (_, pf) = World((new Vec2(0, 0), new Vec2(3.8f, 3.8f)));
        Assert.False(pf.Graph.IsWalkable(10, 10));
        var n = pf.Graph.GetNearestWalkable(new Vec3(0.4f, 0.2f, 0))!.Value;
        Assert.Equal(new Vec3(2.5f, 0.5f, 0), n);
        Assert.Equal(new Vec3(-9.5f, 9.5f, 0), pf.Graph.GetNearestWalkable(new Vec3(-100, 100, 0)));
    }

    [Fact]
    public void ARouteGoesAroundAWallAndAnswersAtTheNextFrame()
    {
        // A wall from y = -10 to y = 6 at x = 0: the route must pass above it.
        var (s, pf) = World((new Vec2(0, -2), new Vec2(1, 16)));
        PathResult? got = null;
        int frame = -1;
        pf.StartPath(new Vec3(-5, 0, 0), new Vec3(5, 0, 0), r => { got = r; frame = s.Time.FrameCount; });
        Assert.Null(got);
        s.Step(1f / 60);
        Assert.Equal(1, frame);
        Assert.False(got!.Error, got.ErrorMessage);
        var path = got.VectorPath;
        Assert.Equal(new Vec3(-5, 0, 0), path[0]);
        Assert.Equal(new Vec3(5, 0, 0), path[^1]);
        Assert.Contains(path, p => p.Y > 6);
        for (int i = 1; i < path.Count; i++)
        {
            // Neighbouring nodes, or an exact end within its node.
            Assert.True(Vec3.Distance(path[i - 1], path[i]) < 2.2f, "consecutive route points are neighbours");
            var (x, y) = pf.Graph.NodeAt(new Vec2(path[i].X, path[i].Y));
            Assert.True(pf.Graph.IsWalkable(x, y));
        }
    }

    [Fact]
    public void AnUnreachableGoalReportsAnError()
    {
        // A closed ring of walls around (6, 6).
        var (s, pf) = World((new Vec2(6, 3), new Vec2(7, 1)), (new Vec2(6, 9), new Vec2(7, 1)),
            (new Vec2(3, 6), new Vec2(1, 7)), (new Vec2(9, 6), new Vec2(1, 7)));
        PathResult? got = null;
        pf.StartPath(new Vec3(-6, -6, 0), new Vec3(6, 6, 0), r => got = r);
        s.Step(1f / 60);
        Assert.True(got!.Error);
        Assert.False(string.IsNullOrEmpty(got.ErrorMessage));
    }

    [Fact]
    public void AGraphUpdateRescansOnlyTheBox()
    {
        var (s, pf) = World();
        var go = new GameObject(s, "new wall") { Layer = GridGraph.ARENA_LAYER };
        go.AddComponent<BoxCollider2D>().Size = new Vec2(19, 1);
        pf.UpdateGraphs(new Vec3(-5, 0, 0), new Vec3(2, 2, 2));
        Assert.False(pf.Graph.IsWalkable(5, 10)); // (-4.5, 0.5) inside the box
        Assert.True(pf.Graph.IsWalkable(15, 10)); // (5.5, 0.5) outside it, not rescanned yet
        pf.Scan();
        Assert.False(pf.Graph.IsWalkable(15, 10));
    }

    [Fact]
    public void RequestsOfADestroyedOwnerAreDropped()
    {
        var (s, pf) = World();
        var owner = new GameObject(s, "bot").AddComponent<Rigidbody2D>();
        bool called = false;
        pf.StartPath(Vec3.Zero, new Vec3(3, 3, 0), _ => called = true, owner);
        s.DestroyImmediate(owner.GameObject);
        s.Step(1f / 60);
        Assert.False(called);
    }

    [Fact]
    public void ARouteCanKeepOffALineTheGridDoesNotHold()
    {
        var (_, pf) = World();
        var line = new[] { new Vec2(0, -10), new Vec2(0, 0), new Vec2(0, 6) };
        var route = pf.FindPath(new Vec3(-5, 0, 0), new Vec3(5, 0, 0), line, 0.5f);
        Assert.False(route.Error);
        Assert.Contains(route.VectorPath, p => p.Y > 6f); // over the top of the line
        Assert.DoesNotContain(route.VectorPath, p => MathF.Abs(p.X) < 1.5f && p.Y <= 6f);
        // The grid itself is untouched: the next plain route goes straight across.
        Assert.All(pf.FindPath(new Vec3(-5, 0, 0), new Vec3(5, 0, 0)).VectorPath, p => Assert.InRange(p.Y, -1f, 1f));
        // An empty grid answers with an error, line or not.
        pf.Graph.SetDimensions(0, 0, 1f, Vec3.Zero);
        Assert.True(pf.FindPath(new Vec3(-5, 0, 0), new Vec3(5, 0, 0), line, 0.5f).Error);
    }

    [Fact]
    public void QueuedRoutesKeepOffTheirOwnLinesAfterTheCallerChangedThem()
    {
        // Lines are copied when asked for: the caller may change its array at once. A request made from a
        // callback is answered a frame later, with its own line, after the store has moved it to the front.
        var (s, pf) = World();
        var a = new Vec3(-5, 0, 0);
        var b = new Vec3(5, 0, 0);
        var below = new[] { new Vec2(0, -10), new Vec2(0, 0), new Vec2(0, 6) }; // leaves the way over the top
        var above = new[] { new Vec2(0, 10), new Vec2(0, 0), new Vec2(0, -6) }; // leaves the way under it
        var expectedOver = pf.FindPath(a, b, below, 0.5f).VectorPath.ToArray();
        var expectedUnder = pf.FindPath(a, b, above, 0.5f).VectorPath.ToArray();
        Vec3[]? first = null, plain = null, second = null;
        var line = (Vec2[])below.Clone();
        pf.StartPath(a, b, r =>
        {
            first = r.VectorPath.ToArray();
            pf.StartPath(a, b, r2 => second = r2.VectorPath.ToArray(), null, above, 0.5f);
        }, null, line, 0.5f);
        pf.StartPath(a, b, r => plain = r.VectorPath.ToArray());
        Array.Copy(above, line, line.Length); // changed after asking: the queued route keeps the old line
        s.Step(1f / 60);
        Assert.Equal(expectedOver, first);
        Assert.All(plain!, p => Assert.InRange(p.Y, -1f, 1f));
        Assert.Null(second);
        s.Step(1f / 60);
        Assert.Equal(expectedUnder, second);
    }
}

/// <summary>The flood from the end that gives up early on walled-off ends must leave every answer as the plain
/// search gives it: the same routes, point for point, and the same failures.</summary>
public class PathFinderFloodTests
{
    /// <summary>A 60 × 40 grid with seeded walls: scattered boxes, closed rings (pockets of a few nodes or of
    /// hundreds) and one long wall with a gap, so that some ends are near, some far round, some out of reach.</summary>
    private static (Scene, PathFinder) Maze(int seed)
    {
        var s = new Scene();
        var rng = new Random(seed);
        void Wall(Vec2 c, Vec2 size)
        {
            var go = new GameObject(s, "wall") { Layer = GridGraph.ARENA_LAYER };
            go.Transform.Position = new Vec3(c, 0);
            go.AddComponent<BoxCollider2D>().Size = size;
        }
        Vec2 P(float w, float h) => new((float)(rng.NextDouble() - 0.5) * w, (float)(rng.NextDouble() - 0.5) * h);
        for (int i = 0; i < 25; i++) Wall(P(60, 40), new Vec2(1 + rng.Next(6), 1 + rng.Next(6)));
        for (int i = 0; i < 4; i++)
        {
            var c = P(50, 30);
            float r = 2 + rng.Next(8);
            Wall(c + new Vec2(0, r), new Vec2(2 * r + 1, 1));
            Wall(c - new Vec2(0, r), new Vec2(2 * r + 1, 1));
            Wall(c + new Vec2(r, 0), new Vec2(1, 2 * r + 1));
            Wall(c - new Vec2(r, 0), new Vec2(1, 2 * r + 1));
        }
        float gap = (float)(rng.NextDouble() - 0.5) * 30;
        Wall(new Vec2(8, (gap - 20) / 2 - 1.5f), new Vec2(1, gap + 20 - 3));
        Wall(new Vec2(8, (gap + 20) / 2 + 1.5f), new Vec2(1, 20 - gap - 3));
        var pf = PathFinder.Of(s);
        pf.Graph.SetDimensions(60, 40, 1f, Vec3.Zero);
        pf.Scan();
        return (s, pf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RoutesAndFailuresAreThoseOfThePlainSearch(int seed)
    {
        var (_, pf) = Maze(seed);
        var rng = new Random(seed * 7919);
        Vec3 P() => new((float)(rng.NextDouble() - 0.5) * 62, (float)(rng.NextDouble() - 0.5) * 42, 0);
        int failures = 0, routes = 0;
        for (int i = 0; i < 300; i++)
        {
            Vec3 a = P(), b = i % 5 == 0 ? a + new Vec3(rng.Next(-3, 4), rng.Next(-3, 4), 0) : P();
            var line = i % 3 == 0 ? new[] { new Vec2(a.X + 2, a.Y - 6), new Vec2(a.X + 2, a.Y + 6), new Vec2(a.X - 4, a.Y + 6) } : null;
            PathResult Find() => line == null ? pf.FindPath(a, b) : pf.FindPath(a, b, line, 0.5f);
            pf.FloodFromEnd = true;
            var quick = Find();
            pf.FloodFromEnd = false;
            var plain = Find();
            Assert.Equal(plain.Error, quick.Error);
            Assert.Equal(plain.ErrorMessage, quick.ErrorMessage);
            Assert.Equal(plain.VectorPath, quick.VectorPath);
            if (plain.Error) failures++; else routes++;
        }
        // The mazes give both kinds of answer.
        Assert.True(failures > 5 && routes > 100, $"{failures} failures, {routes} routes");
    }
}
