/*
 * Runs one seeded world in two ways, or asks it in two ways, and demands equal results. Churn is
 * the shared test bed: its constructor builds the world, Frame changes it and steps it once, and
 * Queries turns a set of answers into text. Two worlds stay alike only while they draw the same
 * random numbers in the same order, so no draw may depend on whether the collider grid is in use.
 * The later tests hold a GridGraph scanned again and again against a fresh one, circle queries and
 * its count of tested nodes; the last plays a match both ways.
 */
namespace Territory.Tests.Physics;

/// <summary>
/// The grid of colliders must change nothing but speed: the same world stepped with it and with the walk over
/// every collider gives the same contacts in the same order and the same query answers, and a path grid that
/// catches up from the change log equals one scanned whole.
/// </summary>
public class SpatialIndexTests
{
    private sealed class Listener : Component
    {
        /// <summary>
        /// Set by the owner right after AddComponent; a contact before that would fail on null. The
        /// listeners of a world share one list, so the order between objects is checked too.
        /// </summary>
        public List<string>? Log;
        protected internal override void OnTriggerEnter2D(Collider2D other) => Log!.Add($"{Time.FrameCount}:{Name}+{other.Name}");
        protected internal override void OnTriggerExit2D(Collider2D other) => Log!.Add($"{Time.FrameCount}:{Name}-{other.Name}");
    }

    private const string TRAIL = "trail";

    /// <summary>A world of moving balls (some on child objects), long trails, zones and boxes, some far
    /// apart and some crowded, changed each frame by a seeded script.</summary>
    private sealed class Churn
    {
        public readonly Scene Scene = new();
        public readonly Physics2D Physics;
        public readonly List<string> Log = new();
        private readonly List<GameObject> _balls = new();
        private readonly List<EdgeCollider2D> _trails = new();
        private readonly List<GameObject> _others = new();
        private readonly Random _rng;

        public Churn(bool index, int seed)
        {
            Physics = Physics2D.Of(Scene);
            Physics.UseSpatialIndex = index;
            _rng = new Random(seed);
            for (int i = 0; i < 40; i++)
            {
                var go = new GameObject(Scene, "ball" + i) { Layer = i % 3, Tag = i % 5 == 0 ? TRAIL : GameObject.UNTAGGED };
                go.Transform.Position = new Vec3(P(60), 0);
                go.AddComponent<Rigidbody2D>().Velocity = P(30);
                var holder = go;
                // Every fourth ball carries its circle on a child, 0.7 to the side, so turning the
                // ball moves the circle while the ball's position stays. The listener stays on the
                // ball.
                if (i % 4 == 0) { holder = new GameObject(Scene, "part" + i, go.Transform); holder.Transform.LocalPosition = new Vec3(0.7f, 0, 0); }
                holder.AddComponent<CircleCollider2D>().Radius = 0.3f + (float)_rng.NextDouble();
                go.AddComponent<Listener>().Log = Log;
                _balls.Add(go);
            }
            for (int i = 0; i < 12; i++)
            {
                var go = new GameObject(Scene, "trail" + i) { Layer = i % 2, Tag = TRAIL };
                var e = go.AddComponent<EdgeCollider2D>();
                e.EdgeRadius = 0.5f;
                e.SetPoints(new[] { P(60), P(60) });
                go.AddComponent<Listener>().Log = Log;
                _trails.Add(e);
            }
            for (int i = 0; i < 10; i++)
            {
                // Even zones are on layer 0, odd ones on the arena layer, where they also block
                // the path grid.
                var go = new GameObject(Scene, "zone" + i) { Layer = GridGraph.ARENA_LAYER * (i % 2) };
                var c = P(50);
                float r = i == 0 ? 400f : 2f + 10f * (float)_rng.NextDouble(); // one spans everything
                go.AddComponent<PolygonCollider2D>().SetPath(0, new Vec2[] { c + new Vec2(-r, -r), c + new Vec2(r, -r), c + new Vec2(0, r) });
                if (i % 3 == 0) go.AddComponent<Listener>().Log = Log;
                _others.Add(go);
            }
            for (int i = 0; i < 6; i++)
            {
                var go = new GameObject(Scene, "box" + i) { Layer = GridGraph.ARENA_LAYER };
                go.Transform.Position = new Vec3(P(50), 0);
                go.AddComponent<BoxCollider2D>().Size = new Vec2(1 + 6 * (float)_rng.NextDouble(), 2);
                _others.Add(go);
            }
        }

        private Vec2 P(float extent) => new((float)(_rng.NextDouble() * 2 - 1) * extent, (float)(_rng.NextDouble() * 2 - 1) * extent);

        /// <summary>One frame of changes, then a step of the world.</summary>
        public void Frame()
        {
            foreach (var b in _balls)
            {
                var body = b.GetComponent<Rigidbody2D>()!;
                var p = b.Transform.Position;
                if (MathF.Abs(p.X) > 70 || MathF.Abs(p.Y) > 70) body.Velocity = -body.Velocity;
                if (_rng.NextDouble() < 0.05) body.Velocity = P(30);
                if (_rng.NextDouble() < 0.02) b.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, (float)_rng.NextDouble() * 6);
            }
            var t = _trails[_rng.Next(_trails.Count)];
            // Each frame one trail grows by a point near its end. Past 60 points, or now and then
            // by chance, it loses the older half: 61 points lose 30 and keep 31. As it starts with
            // two and gains one before any cut, it never falls below two.
            var pts = t.Points.ToArray().ToList();
            pts.Add(pts[^1] + P(3));
            if (pts.Count > 60 || _rng.NextDouble() < 0.02) pts.RemoveRange(0, pts.Count / 2);
            t.SetPoints(pts);
            // One roll picks at most one change: 5% switch an object on or off, 3% change its
            // layer, 12% move it, 2% set a ball active or inactive, 1% change a tag, 1% try a new
            // parent; in the other 76% of frames nothing more happens. The branches compare
            // against running totals, so widening one takes from the next.
            double roll = _rng.NextDouble();
            var o = _others[_rng.Next(_others.Count)];
            if (roll < 0.05) o.SetActive(!o.ActiveSelf);
            else if (roll < 0.08) o.Layer = o.Layer == 0 ? GridGraph.ARENA_LAYER : 0;
            else if (roll < 0.2) o.Transform.Position += new Vec3(P(4), 0);
            else if (roll < 0.22) _balls[_rng.Next(_balls.Count)].SetActive(_rng.NextDouble() < 0.7);
            else if (roll < 0.23)
            {
                var holder = _balls[_rng.Next(_balls.Count)].GetComponentInChildren<CircleCollider2D>(true)!.GameObject;
                holder.Tag = holder.Tag == TRAIL ? GameObject.UNTAGGED : TRAIL;
            }
            else if (roll < 0.24)
            {
                var child = _balls[_rng.Next(_balls.Count)];
                var parent = _balls[_rng.Next(_balls.Count)];
                // A ball must not go under itself or one of its descendants, which would close a
                // loop of parents and make walks up the tree endless. When the move is allowed,
                // half the time it goes to the root.
                if (child != parent && !IsAncestor(child.Transform, parent.Transform)) child.Transform.SetParent(_rng.NextDouble() < 0.5 ? parent.Transform : null);
            }
            Scene.Step(1f / 60);
        }

        /// <summary>
        /// Walks up from b and starts at b itself, so a transform counts as its own ancestor.
        /// </summary>
        private static bool IsAncestor(Transform a, Transform b)
        {
            for (var p = b; p != null; p = p.Parent) if (p == a) return true;
            return false;
        }

        /// <summary>Every kind of query from a seeded set of places, written as text.</summary>
        public string Queries(int seed)
        {
            // A generator of its own, so asking takes no number from the world's script, and two
            // worlds given the same seed are asked at the same places.
            var rng = new Random(seed);
            Vec2 R(float e) => new((float)(rng.NextDouble() * 2 - 1) * e, (float)(rng.NextDouble() * 2 - 1) * e);
            var sb = new System.Text.StringBuilder();
            var hits = new RaycastHit2D[4];
            var all = new List<RaycastHit2D>();
            var cols = new List<Collider2D>();
            for (int k = 0; k < 30; k++)
            {
                var o = R(70);
                // A third of the rounds take every layer; the others a single one, k % 4: round 5
                // asks layer 1, round 7 layer 3.
                int mask = k % 3 == 0 ? Physics2D.ALL_LAYERS : 1 << (k % 4);
                float len = k % 7 == 0 ? 500f : 20f;
                int n = Physics.Raycast(o, R(1), len, mask, hits);
                // Names go down in the order the query gave them, so a right set in the wrong
                // order fails too. Distances are kept to four decimals.
                for (int i = 0; i < n; i++) sb.Append($"r{hits[i].Collider!.Name}@{hits[i].Distance:0.0000};");
                Physics.RaycastAll(o, R(1), len, mask, all);
                foreach (var h in all) sb.Append($"a{h.Collider!.Name}@{h.Distance:0.0000};");
                var l = Physics.Linecast(o, o + R(15), mask);
                sb.Append($"l{l.Collider?.Name}@{l.Distance:0.0000};");
                Physics.OverlapCircleAll(o, 1 + 5 * (float)rng.NextDouble(), mask, cols);
                foreach (var c in cols) sb.Append($"c{c.Name};");
                sb.Append($"o{Physics.OverlapCircle(o, 2f, mask)?.Name};p{Physics.OverlapPoint(o, mask)?.Name}\n");
            }
            return sb.ToString();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheGridGivesTheContactsAndAnswersOfAWalkOverEveryCollider(int seed)
    {
        var brute = new Churn(false, seed);
        var grid = new Churn(true, seed);
        for (int f = 0; f < 240; f++)
        {
            brute.Frame();
            grid.Frame();
            // The frame number is the seed: both worlds get the same questions, and each
            // comparison gets new places.
            if (f % 20 == 0) Assert.Equal(brute.Queries(f), grid.Queries(f));
        }
        Assert.Equal(brute.Log, grid.Log);
        Assert.Equal(brute.Physics.ContactCount, grid.Physics.ContactCount);
        Assert.True(grid.Log.Count > 100, $"only {grid.Log.Count} contact calls: the world does too little");
    }

    [Theory]
    [InlineData(true, 8)]
    [InlineData(false, 9)]
    public void ATaggedRayMeetsWhatTheUntaggedRayMeetsOfThatTagInTheSameOrder(bool index, int seed)
    {
        var w = new Churn(index, seed);
        var rng = new Random(seed);
        Vec2 R(float e) => new((float)(rng.NextDouble() * 2 - 1) * e, (float)(rng.NextDouble() * 2 - 1) * e);
        var all = new List<RaycastHit2D>();
        var tagged = new List<RaycastHit2D>();
        var first = new RaycastHit2D[2];
        int met = 0;
        for (int f = 0; f < 120; f++)
        {
            w.Frame();
            for (int k = 0; k < 10; k++)
            {
                var o = R(70);
                var d = R(1);
                int mask = k % 2 == 0 ? Physics2D.ALL_LAYERS : 1 << (k % 3);
                float len = k % 5 == 0 ? 500f : 25f;
                w.Physics.RaycastAll(o, d, len, mask, all);
                // The untagged ray, filtered afterwards, is the reference. Both rays are asked of
                // the same world, so the distances are compared unrounded.
                var expected = all.Where(h => h.Collider!.Tag == TRAIL).Select(h => $"{h.Collider!.Name}@{h.Distance}").ToList();
                w.Physics.RaycastAll(o, d, len, mask, tagged, TRAIL);
                Assert.Equal(expected, tagged.Select(h => $"{h.Collider!.Name}@{h.Distance}"));
                int n = w.Physics.Raycast(o, d, len, mask, first, TRAIL);
                Assert.Equal(expected.Take(2), first.Take(n).Select(h => $"{h.Collider!.Name}@{h.Distance}"));
                met += expected.Count;
            }
        }
        Assert.True(met > 100, $"only {met} tagged hits: the rays meet too little");
    }

    /// <summary>
    /// No step lies between the calls: a new collider and a changed tag must show in the very next
    /// ray. The circle at x = 10 with radius 1 is met at 9, well within 20.
    /// </summary>
    [Fact]
    public void ATaggedRayFindsAColliderWhoseTagNoColliderCarriedWhenItLastAsked()
    {
        var scene = new Scene();
        var physics = Physics2D.Of(scene);
        var hits = new List<RaycastHit2D>();
        Assert.Equal(0, physics.RaycastAll(Vec2.Zero, Vec2.UnitX, 20f, Physics2D.ALL_LAYERS, hits, "rare"));
        var go = new GameObject(scene, "wall") { Tag = "rare" };
        go.Transform.Position = new Vec3(10, 0, 0);
        go.AddComponent<CircleCollider2D>().Radius = 1f;
        Assert.Equal(1, physics.RaycastAll(Vec2.Zero, Vec2.UnitX, 20f, Physics2D.ALL_LAYERS, hits, "rare"));
        go.Tag = "other";
        Assert.Equal(0, physics.RaycastAll(Vec2.Zero, Vec2.UnitX, 20f, Physics2D.ALL_LAYERS, hits, "rare"));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void APathGridThatCatchesUpEqualsOneScannedWhole(int seed)
    {
        var w = new Churn(true, seed);
        var graph = new GridGraph();
        graph.SetDimensions(80, 80, 2f, Vec3.Zero);
        // 80 nodes of 2 units reach from -80 to 80, so the bounds of 70 leave a rim that is never
        // walkable.
        graph.WalkableBounds = new Aabb(new Vec2(-70), new Vec2(70));
        graph.Scan(w.Physics);
        for (int f = 0; f < 200; f++)
        {
            w.Frame();
            // Nine frames in ten go by without a scan, so each catch-up has the changes of several
            // frames to take in.
            if (f % 10 != 0) continue;
            // NodesScanned is a running total, so the cost of one scan is a difference; the fresh
            // grid below scans once, and its total is that scan.
            long before = graph.NodesScanned;
            graph.Scan(w.Physics);
            var whole = new GridGraph();
            whole.SetDimensions(80, 80, 2f, Vec3.Zero);
            whole.WalkableBounds = graph.WalkableBounds;
            whole.Scan(w.Physics);
            for (int y = 0; y < 80; y++)
                for (int x = 0; x < 80; x++)
                    Assert.True(whole.IsWalkable(x, y) == graph.IsWalkable(x, y), $"frame {f}, node ({x}, {y})");
            Assert.True(graph.NodesScanned - before <= whole.NodesScanned, "a catch-up costs at most a whole scan");
        }
    }

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    public void ANodeIsFreeExactlyWhenNoObstacleReachesItsCircle(int seed)
    {
        var w = new Churn(true, seed);
        // An arena's frame: a box with a round hole of many vertices, some at the very heights of node rows.
        var frame = new GameObject(w.Scene, "frame") { Layer = GridGraph.ARENA_LAYER };
        var hole = new Vec2[400];
        for (int i = 0; i < hole.Length; i++)
        {
            float a = i * MathF.Tau / hole.Length;
            // Node rows lie at even heights here: row y is at 2y - 80. Every seventh vertex gets a
            // whole number as its height, so some land on a row exactly: for i = 7 the height 6.69
            // becomes 7 + 1 = 8, that of row 44.
            hole[i] = new Vec2(MathF.Cos(a) * 61f, i % 7 == 0 ? MathF.Round(MathF.Sin(a) * 61f) + 1f : MathF.Sin(a) * 61f);
        }
        var poly = frame.AddComponent<PolygonCollider2D>();
        poly.SetPath(0, new[] { new Vec2(-75, -75), new Vec2(-75, 75), new Vec2(75, 75), new Vec2(75, -75) });
        poly.SetPath(1, hole);
        // Layer 1 adds balls and trails to the obstacles, so they move and change shape between
        // scans.
        int mask = (1 << GridGraph.ARENA_LAYER) | (1 << 1);
        var graph = new GridGraph { ObstacleMask = mask, WalkableBounds = new Aabb(new Vec2(-70), new Vec2(70)) };
        graph.SetDimensions(90, 80, 2f, new Vec3(1, -1, 0));
        for (int f = 0; f < 120; f++)
        {
            w.Frame();
            if (f % 8 != 0) continue;
            graph.Scan(w.Physics);
            for (int y = 0; y < graph.Depth; y++)
                for (int x = 0; x < graph.Width; x++)
                {
                    var p = graph.NodePosition(x, y);
                    var q = new Vec2(p.X, p.Y);
                    // The reference asks for each node on its own: its centre must lie in the
                    // bounds, and no obstacle may reach within 1 unit of it, half a node's size.
                    bool free = graph.WalkableBounds!.Value.Contains(q) && w.Physics.OverlapCircle(q, 1f, mask) == null;
                    Assert.True(free == graph.IsWalkable(x, y), $"frame {f}, node ({x}, {y})");
                }
        }
    }

    /// <summary>A 4 × 4 wall on the arena layer at the origin, and a 300 × 300 grid scanned over it.</summary>
    private static (Scene, GameObject, GridGraph) ScannedWall()
    {
        // The grid has 90,000 nodes and the wall covers a handful, so the cost of a catch-up
        // stands out clearly from that of a whole scan.
        var s = new Scene();
        var go = new GameObject(s, "wall") { Layer = GridGraph.ARENA_LAYER };
        go.AddComponent<BoxCollider2D>().Size = new Vec2(4, 4);
        var g = new GridGraph();
        g.SetDimensions(300, 300, 2f, Vec3.Zero);
        g.Scan(Physics2D.Of(s));
        return (s, go, g);
    }

    [Fact]
    public void ChangesPiledOnOnePlaceAreCaughtUpOnceEach()
    {
        var (s, go, g) = ScannedWall();
        long whole = g.NodesScanned;
        // The wall shuffles back and forth 40 times between two scans: 80 logged boxes over the same spot.
        for (int i = 0; i < 40; i++)
        {
            go.Transform.Position = new Vec3(0.5f, 0, 0);
            s.Step(1f / 60);
            go.Transform.Position = Vec3.Zero;
            s.Step(1f / 60);
        }
        g.Scan(Physics2D.Of(s));
        // Taking up the 80 boxes one by one would fail: at only four nodes each they come to 320.
        // The lower bound shows that the scan did look again.
        Assert.InRange(g.NodesScanned - whole, 1, 100);
        var fresh = new GridGraph();
        fresh.SetDimensions(300, 300, 2f, Vec3.Zero);
        fresh.Scan(Physics2D.Of(s));
        for (int y = 140; y < 160; y++)
            for (int x = 140; x < 160; x++)
                Assert.Equal(fresh.IsWalkable(x, y), g.IsWalkable(x, y));
    }

    [Fact]
    public void AScanOfAnUnchangedArenaTestsNoNode()
    {
        var (s, go, g) = ScannedWall();
        long whole = g.NodesScanned;
        // A ball on another layer moving about does not concern the grid.
        var ball = new GameObject(s, "ball");
        ball.AddComponent<CircleCollider2D>();
        ball.AddComponent<Rigidbody2D>().Velocity = new Vec2(10, 0);
        s.Step(1f / 60);
        g.Scan(Physics2D.Of(s));
        Assert.Equal(whole, g.NodesScanned);
        // The wall is moved without a step, and the scan must still see it: the nodes it left and
        // the ones it reached are tested, few beside 90,000.
        go.Transform.Position = new Vec3(10, 0, 0);
        g.Scan(Physics2D.Of(s));
        Assert.InRange(g.NodesScanned - whole, 1, 200);
        Assert.False(g.IsWalkable(g.NodeAt(new Vec2(10, 0)).X, g.NodeAt(new Vec2(10, 0)).Y));
        Assert.True(g.IsWalkable(g.NodeAt(Vec2.Zero).X, g.NodeAt(Vec2.Zero).Y));
    }
}

/// <summary>A whole seeded match with and without the grid of colliders.</summary>
[Collection(GlobalState.NAME)]
public class SpatialIndexMatchTests
{
    [Fact]
    public void ASeededMatchPlaysTheSameWithAndWithoutTheGrid()
    {
        // The choice goes through the static default, as the run is given only command-line style
        // arguments. The finally puts the old value back even when the run throws, so later tests
        // are not affected.
        RunReport Run(bool index)
        {
            bool before = Physics2D.UseSpatialIndexByDefault;
            Physics2D.UseSpatialIndexByDefault = index;
            try { return HeadlessRuns.Run(90f, "--autoplay", "--seed", "5", "--competitors", "40"); }
            finally { Physics2D.UseSpatialIndexByDefault = before; }
        }
        var brute = Run(false);
        var grid = Run(true);
        Assert.Equal(brute.Extra, grid.Extra);
        Assert.Equal(brute.Frames, grid.Frames);
        Assert.Equal(0, grid.Exceptions);
        // Two matches in which nothing happens would be equal as well.
        Assert.True(grid.Extra["captures"] > 0);
    }
}
