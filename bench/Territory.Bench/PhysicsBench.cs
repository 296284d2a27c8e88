/*
 * Sets up two synthetic worlds from fixed random seeds and measures the physics and the route
 * finder on them. In the first, Frame chains Grow, a physics step and Rays, while StepOnly and
 * RaysOnly time parts of that chain; the bodies, trails and frame counter carry over from call to
 * call. In the second, the arena is scanned into the grid before routes are asked for, and the
 * route benchmarks walk through a shared ring of start points.
 */
using BenchmarkDotNet.Attributes;
using Territory.Engine;
using Territory.Tests.Geometry;

namespace Territory.Bench;

/// <summary>
/// A crowded arena: 100 moving bodies (with contact listeners), 100 trails of 500 points, 100 zones of
/// 1,000 vertices, the arena frame; per frame the physics step, three rays per body, and a tenth of the
/// trails growing by one point (as trails do while competitors draw).
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private sealed class Listener : Component
    {
        /// <summary>
        /// Goes up on enter and down on exit, so it holds the current number of overlaps, not a
        /// running total.
        /// </summary>
        public int Contacts;
        protected internal override void OnTriggerEnter2D(Collider2D other) => Contacts++;
        protected internal override void OnTriggerExit2D(Collider2D other) => Contacts--;
    }

    private Scene _scene = null!;
    private Physics2D _physics = null!;
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<(EdgeCollider2D Collider, List<Vec2> Points)> _trails = new();
    private readonly RaycastHit2D[] _hits = new RaycastHit2D[5];
    private readonly List<RaycastHit2D> _all = new();
    private Random _random = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _random = new Random(2);
        _scene = new Scene(1);
        _physics = Physics2D.Of(_scene);
        var r = _random;
        // The square root spreads points evenly over the disc: a draw of 0.25 gives half the
        // radius, and that inner disc holds a quarter of the area.
        Vec2 RandomPoint(float radius) { var a = r.NextSingle() * MathF.Tau; var d = MathF.Sqrt(r.NextSingle()) * radius; return new Vec2(MathF.Cos(a), MathF.Sin(a)) * d; }

        var frame = new GameObject(_scene, "frame") { Layer = GridGraph.ARENA_LAYER, Tag = "DeathCollider" };
        var fp = frame.AddComponent<PolygonCollider2D>();
        fp.SetPath(0, new Vec2[] { new(-120, -120), new(-120, 120), new(120, 120), new(120, -120) });
        fp.SetPath(1, Outlines.NoisyCircle(667, r, 100f, 0f));

        for (int i = 0; i < 100; i++)
        {
            var zone = new GameObject(_scene, "Zone_" + i) { Tag = "Zone" };
            var c = RandomPoint(85);
            zone.AddComponent<PolygonCollider2D>().SetPath(0, Outlines.NoisyCircle(1000, r, 8f).Select(p => p + c).ToArray());
        }
        for (int i = 0; i < 100; i++)
        {
            var trail = new GameObject(_scene, "TrailCollider_" + i) { Tag = "TrailCollider", Layer = 9 };
            var e = trail.AddComponent<EdgeCollider2D>();
            e.EdgeRadius = 0.5f;
            var pts = new List<Vec2>();
            var p = RandomPoint(80);
            float heading = r.NextSingle() * MathF.Tau;
            for (int k = 0; k < 500; k++)
            {
                // The heading turns by at most 0.15 radians per half-unit step, which gives a
                // smooth wandering line.
                heading += (r.NextSingle() - 0.5f) * 0.3f;
                p += new Vec2(MathF.Cos(heading), MathF.Sin(heading)) * 0.5f;
                pts.Add(p);
            }
            e.SetPoints(pts);
            // The list is kept beside its collider because Grow edits it in place and sets it
            // again.
            _trails.Add((e, pts));
        }
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject(_scene, "Player_" + i);
            go.Transform.Position = new Vec3(RandomPoint(90), 0);
            var body = go.AddComponent<Rigidbody2D>();
            go.AddComponent<CircleCollider2D>().Radius = 0.5f;
            go.AddComponent<Listener>();
            body.Velocity = new Vec2(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f) * 30f;
            _bodies.Add(body);
        }
        // Two simulated seconds, so that the bodies have moved and met things before timing
        // starts.
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        Grow();
        _physics.Step(1f / 60f);
        return Rays();
    }

    /// <summary>The physics step alone (bodies, sub-steps, contacts), with the trails growing.</summary>
    [Benchmark]
    public void StepOnly()
    {
        Grow();
        _physics.Step(1f / 60f);
    }

    /// <summary>The bots' three looks alone.</summary>
    [Benchmark]
    public int RaysOnly() => Rays();

    private void Grow()
    {
        // The remainder picks the trails: frame 7 moves trails 7, 17 and so on up to 97, so each
        // trail changes once in ten calls.
        _frame++;
        // A tenth of the trails grow by one point.
        for (int i = _frame % 10; i < _trails.Count; i += 10)
        {
            // The oldest point goes as a new one is added half a unit on, by (0.3, 0.4), so a
            // trail stays at 500 points and the load stays level however long the benchmark runs.
            var (c, pts) = _trails[i];
            var last = pts[^1];
            pts.RemoveAt(0);
            pts.Add(last + new Vec2(0.3f, 0.4f));
            c.SetPoints(pts);
        }
        // Bodies bounce back inside the arena.
        foreach (var b in _bodies)
        {
            var p = b.Transform.Position;
            if (new Vec2(p.X, p.Y).Length() > 95f) b.Velocity = -b.Velocity;
        }
    }

    private int Rays()
    {
        int hits = 0;
        foreach (var b in _bodies)
        {
            var p = b.Transform.Position;
            var o = new Vec2(p.X, p.Y);
            var dir = Vec2.Normalize(b.Velocity);
            // Perpendicular to dir: for (1, 0) it is (0, -1), so dir + side and dir - side look 45
            // degrees to either side.
            var side = new Vec2(dir.Y, -dir.X);
            hits += _physics.Raycast(o, dir, 10f, Physics2D.ALL_LAYERS, _hits);
            hits += _physics.RaycastAll(o, dir + side, 15f, Physics2D.ALL_LAYERS, _all);
            hits += _physics.RaycastAll(o, dir - side, 15f, Physics2D.ALL_LAYERS, _all);
        }
        return hits;
    }
}

/// <summary>Route requests on the 200 × 200 grid of the classic arena (node size 2, radius-100 circle).</summary>
[MemoryDiagnoser]
public class PathBench
{
    private PathFinder _finder = null!;
    private Vec3[] _points = Array.Empty<Vec3>();
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene(1);
        var r = new Random(4);
        var frame = new GameObject(scene, "frame") { Layer = GridGraph.ARENA_LAYER };
        var fp = frame.AddComponent<PolygonCollider2D>();
        fp.SetPath(0, new Vec2[] { new(-120, -120), new(-120, 120), new(120, 120), new(120, -120) });
        fp.SetPath(1, Outlines.NoisyCircle(667, r, 100f, 0f));
        _finder = PathFinder.Of(scene);
        // 200 nodes of size 2 span 400 units a side, more than the 240 of the outer square.
        _finder.Graph.SetDimensions(200, 200, 2f, Vec3.Zero);
        _finder.Scan();
        _points = Enumerable.Range(0, 256).Select(_ =>
        {
            var a = r.NextSingle() * MathF.Tau;
            var d = MathF.Sqrt(r.NextSingle()) * 95f;
            return new Vec3(MathF.Cos(a) * d, MathF.Sin(a) * d, 0);
        }).ToArray();
    }

    /// <summary>A bot's excursion: a route of 5 to 30 units.</summary>
    [Benchmark]
    public int ShortRoute()
    {
        // The mask keeps the index within 0 to 255, so after 255 comes 0. It relies on there being
        // 256 points.
        var s = _points[_next++ & 255];
        var e = s + new Vec3(12f, -9f, 0);
        return _finder.FindPath(s, e).VectorPath.Count;
    }

    /// <summary>Across the whole arena: the worst case.</summary>
    [Benchmark]
    public int LongRoute()
    {
        // The goal is the start mirrored through the centre, so the straight distance is twice the
        // start's radius, at most 190.
        var s = _points[_next++ & 255];
        return _finder.FindPath(s, -s).VectorPath.Count;
    }

    [Benchmark]
    public void FullScan() => _finder.Scan();
}
