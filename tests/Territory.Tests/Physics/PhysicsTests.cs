/*
 * Checks the contacts and queries of the 2D physics on small worlds built by hand. Each test makes
 * its own Scene and fills it, mostly through Ball, Trail and Zone. Contact tests move the world
 * with Step and then compare the Listener's log, where an entry such as 2:+zone means that the
 * zone was entered in frame 2. Query tests ask Physics2D, the collider or its Shape directly,
 * without a step in between. Distances matter throughout: balls and trails have a radius, zones
 * have none.
 */
using Territory.Geometry;

namespace Territory.Tests.Physics;

public class PhysicsTests
{
    /// <summary>Writes the contacts its object receives.</summary>
    private sealed class Listener : Component
    {
        public readonly List<string> Log = new();
        protected internal override void OnTriggerEnter2D(Collider2D other) => Log.Add($"{Time.FrameCount}:+{other.Name}");
        protected internal override void OnTriggerExit2D(Collider2D other) => Log.Add($"{Time.FrameCount}:-{other.Name}");
    }

    private static (GameObject Go, Rigidbody2D Body, Listener Listener, CircleCollider2D Circle) Ball(Scene s, Vec2 at, float radius = 0.5f)
    {
        var go = new GameObject(s, "ball");
        go.Transform.Position = new Vec3(at, 0);
        var body = go.AddComponent<Rigidbody2D>();
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        return (go, body, go.AddComponent<Listener>(), c);
    }

    /// <summary>
    /// The radius gives the line a thickness of half a unit to each side, so a ball of radius 0.5
    /// touches it from 1 unit away.
    /// </summary>
    private static EdgeCollider2D Trail(Scene s, string name, params Vec2[] points)
    {
        var go = new GameObject(s, name) { Tag = "TrailCollider" };
        var e = go.AddComponent<EdgeCollider2D>();
        e.EdgeRadius = 0.5f;
        e.SetPoints(points);
        return e;
    }

    /// <summary>
    /// Paths combine by even-odd: a point inside two of them is outside the zone, so a second path
    /// within the first cuts a hole.
    /// </summary>
    private static PolygonCollider2D Zone(Scene s, string name, params Vec2[][] paths)
    {
        var go = new GameObject(s, name) { Tag = "Zone" };
        var p = go.AddComponent<PolygonCollider2D>();
        for (int i = 0; i < paths.Length; i++) p.SetPath(i, paths[i]);
        return p;
    }

    private static Vec2[] Square(float x0, float y0, float size) =>
        new Vec2[] { new(x0, y0), new(x0 + size, y0), new(x0 + size, y0 + size), new(x0, y0 + size) };

    /// <summary>
    /// The limit is the sum of the radii, and touching exactly counts: 0.5 + 0.5 = 1 for the circle
    /// and the edge, 0.5 + 0 for the polygon. Each limit has a row on it and a row just past it.
    /// </summary>
    public static TheoryData<string, float, bool> Touching => new()
    {
        // A ball of radius 0.5 at x, against a shape whose nearest boundary is at x = 0.
        { "circle r=0.5 at 0", 1.0f, true },
        { "circle r=0.5 at 0", 1.01f, false },
        { "edge radius 0.5 along x=0", 1.0f, true },
        { "edge radius 0.5 along x=0", 1.02f, false },
        { "polygon edge at x=0", 0.5f, true },
        { "polygon edge at x=0", 0.51f, false },
        { "polygon edge at x=0", -3f, true }, // centre inside, far from every edge
    };

    [Theory]
    [MemberData(nameof(Touching))]
    public void OverlapAtAndAroundTheTouchingDistance(string shape, float x, bool overlap)
    {
        var s = new Scene();
        var (_, _, listener, _) = Ball(s, new Vec2(x, 0));
        // Only the first word of the case picks the shape. The square spans x from -10 to 0, so a
        // ball at x = -3 is 3 units from its nearest edge and is found by containment alone.
        if (shape.StartsWith("circle"))
        {
            var o = new GameObject(s, "other");
            o.AddComponent<CircleCollider2D>().Radius = 0.5f;
        }
        else if (shape.StartsWith("edge")) Trail(s, "other", new(0, -5), new(0, 5));
        else Zone(s, "other", Square(-10, -5, 10));
        s.Step(1f / 60);
        Assert.Equal(overlap ? new[] { "1:+other" } : Array.Empty<string>(), listener.Log);
    }

    /// <summary>
    /// One unit a frame from x = -3 puts the ball at -2, -1, 0, 1, 2, 3. With its radius of 0.5 it
    /// first reaches the zone, -1 to 1, in frame 2 and has left it at x = 2 in frame 5. On the way
    /// back it stands at 2, 1, 0, so it enters again in frame 8.
    /// </summary>
    [Fact]
    public void BeginAndEndComeOncePerOverlapAndWhenAColliderIsSwitchedOff()
    {
        var s = new Scene();
        var (_, body, listener, _) = Ball(s, new Vec2(-3, 0));
        var zone = Zone(s, "zone", Square(-1, -1, 2));
        body.Velocity = new Vec2(60, 0); // one unit per frame
        for (int i = 0; i < 6; i++) s.Step(1f / 60);
        Assert.Equal(new[] { "2:+zone", "5:-zone" }, listener.Log); // touching at x = 1 still counts

        body.Velocity = new Vec2(-60, 0);
        for (int i = 0; i < 3; i++) s.Step(1f / 60); // back inside
        Assert.Equal("8:+zone", listener.Log[^1]);
        // Switching the zone off tells the listener at once, without a step, hence still frame 9.
        // The step after it must not report that end a second time.
        zone.GameObject.SetActive(false);
        Assert.Equal("9:-zone", listener.Log[^1]);
        s.Step(1f / 60);
        Assert.Equal(4, listener.Log.Count);
        Assert.Equal(0, Physics2D.Of(s).ContactCount);
    }

    /// <summary>Switches an object off when its contact begins with a given collider.</summary>
    private sealed class SwitchOff : Component
    {
        public GameObject? Target;
        public string On = "";
        protected internal override void OnTriggerEnter2D(Collider2D other)
        {
            if (other.Name == On) Target?.SetActive(false);
        }
    }

    /// <summary>
    /// At x = 0.9 the ball overlaps the zone, which ends at 1, but is 1.1 from the trail, out of
    /// reach. A frame at speed 42 moves it 0.7 to 1.6: now 0.4 from the trail and 0.6 from the
    /// zone, so one contact begins and one ends in the same step. The trail's callback switches the
    /// zone off before that end is told, and it must still arrive, exactly once.
    /// </summary>
    [Fact]
    public void AnEndStillQueuedIsToldWhenACallbackSwitchesTheColliderOff()
    {
        var s = new Scene();
        var (ball, body, listener, _) = Ball(s, new Vec2(0.9f, 0));
        var zone = Zone(s, "zone", Square(-1, -1, 2));
        Trail(s, "trail", new(2, -5), new(2, 5));
        ball.AddComponent(new SwitchOff { Target = zone.GameObject, On = "trail" });
        s.Step(1f / 60);
        body.Velocity = new Vec2(42, 0); // one frame: the trail begins, then the zone ends
        s.Step(1f / 60);
        Assert.Equal(new[] { "1:+zone", "2:+trail", "2:-zone" }, listener.Log);
    }

    /// <summary>
    /// The ball meets the trail only within 0.25 + 0.5 = 0.75 of x = 0, and the frame takes it from
    /// -5 to 5. Testing the end position alone would miss the trail, so the way there has to be
    /// checked too; both entries then carry frame 1.
    /// </summary>
    [Fact]
    public void ALongFrameCannotCarryABodyThroughATrail()
    {
        var s = new Scene();
        s.Time.TimeScale = 5f; // 0.1 s cap × 5 = a frame of 0.5 s
        var (_, body, listener, _) = Ball(s, new Vec2(-5, 0), 0.25f);
        Trail(s, "trail", new(0, -5), new(0, 5));
        body.Velocity = new Vec2(20, 0); // 10 units in one frame
        s.Step(1f);
        Assert.Equal(0.5f, s.Time.DeltaTime);
        Assert.Equal(new[] { "1:+trail", "1:-trail" }, listener.Log);
        Assert.Equal(5f, body.Transform.Position.X, 3);
    }

    /// <summary>
    /// The collider sits on the child while the body and the listener sit on the parent, so the
    /// contact has to be handed up to the body's object.
    /// </summary>
    [Fact]
    public void ContactsReachTheBodyObjectThroughAChildCollider()
    {
        var s = new Scene();
        var player = new GameObject(s, "player");
        player.AddComponent<Rigidbody2D>();
        var listener = player.AddComponent<Listener>();
        var child = new GameObject(s, "bodyCollider", player.Transform);
        child.AddComponent<CircleCollider2D>();
        Zone(s, "zone", Square(-1, -1, 2));
        s.Step(1f / 60);
        Assert.Equal(new[] { "1:+zone" }, listener.Log);
    }

    [Fact]
    public void LayersThatDoNotTouchGetNoContacts()
    {
        var s = new Scene();
        var (ball, _, listener, _) = Ball(s, Vec2.Zero);
        ball.Layer = 9;
        Zone(s, "zone", Square(-1, -1, 2)).GameObject.Layer = 9;
        // Without this the ball would begin a contact in frame 1, since its centre lies in the
        // zone and both are on layer 9.
        Physics2D.Of(s).SetLayerCollision(9, 9, false);
        s.Step(1f / 60);
        Assert.Empty(listener.Log);
    }

    [Fact]
    public void RayHitsComeNearestFirstAndAreCapped()
    {
        var s = new Scene();
        for (int i = 5; i >= 1; i--) Trail(s, "t" + i, new(i * 2f, -3), new(i * 2f, 3));
        var p = Physics2D.Of(s);
        // The trails were made farthest first, and there is room for three of the five: the cap
        // must keep the nearest three, not the first three made.
        Span<RaycastHit2D> hits = new RaycastHit2D[3];
        int n = p.Raycast(Vec2.Zero, new Vec2(1, 0), 100f, Physics2D.ALL_LAYERS, hits);
        Assert.Equal(3, n);
        Assert.Equal(new[] { "t1", "t2", "t3" }, hits.ToArray().Select(h => h.Collider!.Name));
        Assert.Equal(1.5f, hits[0].Distance, 4); // edge radius 0.5 before x = 2
        var all = new List<RaycastHit2D>();
        // The near sides lie at 1.5, 3.5, 5.5, 7.5 and 9.5, so a ray of 8.5 meets four.
        Assert.Equal(4, p.RaycastAll(Vec2.Zero, new Vec2(1, 0), 8.5f, Physics2D.ALL_LAYERS, all));
        Assert.Equal(0, p.RaycastAll(Vec2.Zero, new Vec2(-1, 0), 100f, Physics2D.ALL_LAYERS, all));
        Assert.Equal(0, p.Raycast(Vec2.Zero, Vec2.Zero, 100f, Physics2D.ALL_LAYERS, hits));
    }

    [Fact]
    public void ASegmentCastReportsItsStartInsideAndTheEntryPointOtherwise()
    {
        var s = new Scene();
        var zone = Zone(s, "zone", Square(0, 0, 4));
        zone.GameObject.Layer = 31;
        var p = Physics2D.Of(s);
        // A start inside the zone is itself the hit point; the far side at x = 4 is not reported.
        var inside = p.Linecast(new Vec2(1, 1), new Vec2(10, 1), 1 << 31);
        Assert.Equal(new Vec2(1, 1), inside.Point);
        var entering = p.Linecast(new Vec2(-2, 2), new Vec2(2, 2), 1 << 31);
        Assert.Same(zone, entering.Collider);
        Assert.Equal(0f, Vec2.Distance(new Vec2(0, 2), entering.Point), 4);
        Assert.False(p.Linecast(new Vec2(-2, 2), new Vec2(-1, 2), 1 << 31).Hit);
        Assert.False(p.Linecast(new Vec2(-2, 2), new Vec2(2, 2), 1 << 0).Hit);
    }

    [Fact]
    public void CircleOverlapsFindTheTaggedColliders()
    {
        var s = new Scene();
        Zone(s, "zone", Square(0, 0, 4));
        Trail(s, "trail", new(-10, 6), new(10, 6));
        var death = Zone(s, "frame", Square(-50, -50, 100), Square(-20, -20, 40));
        death.GameObject.Tag = "DeathCollider";
        death.GameObject.Layer = GridGraph.ARENA_LAYER;
        var p = Physics2D.Of(s);
        var found = new List<Collider2D>();
        // The centre lies in the zone, and the trail at y = 6 is 3 away less its radius of 0.5, so
        // within reach. The frame is left out, as the whole circle lies in its hole, -20 to 20.
        p.OverlapCircleAll(new Vec2(2, 3), 3f, Physics2D.ALL_LAYERS, found);
        Assert.Equal(new[] { "Zone", "TrailCollider" }, found.Select(c => c.Tag));
        p.OverlapCircleAll(new Vec2(30, 0), 1f, Physics2D.ALL_LAYERS, found);
        Assert.Equal(new[] { "DeathCollider" }, found.Select(c => c.Tag)); // in the band between the paths
        Assert.Null(p.OverlapCircle(new Vec2(2, 3), 1f, 1 << GridGraph.ARENA_LAYER));
        Assert.True(death.OverlapPoint(new Vec2(25, 0)));
        Assert.False(death.OverlapPoint(new Vec2(0, 0)));
    }

    [Fact]
    public void PolygonContainmentAgreesWithThePointInPolygonTest()
    {
        var r = new Random(11);
        var s = new Scene();
        var outline = Geometry.Outlines.Star(300, r);
        var zone = Zone(s, "zone", outline);
        for (int i = 0; i < 4000; i++)
        {
            // Include vertex heights and coordinates exactly, where the half-open rule matters.
            var v = outline[r.Next(outline.Length)];
            // A third of the points fall anywhere, a third at the height of a vertex, where edges
            // meet, and a third on a vertex itself.
            var q = (i % 3) switch
            {
                0 => new Vec2(r.NextSingle() * 100 - 50, r.NextSingle() * 100 - 50),
                1 => new Vec2(r.NextSingle() * 100 - 50, v.Y),
                _ => v,
            };
            Assert.Equal(Ko_MeshUtils.IsPointInside(new Vec3(q, 0), outline), zone.OverlapPoint(q));
        }
    }

    [Theory]
    [InlineData(300)] // many edges: containment goes through the bands
    [InlineData(12)]  // few edges: every edge is looked at
    public void ARowsContainmentAndNearnessAreThoseOfEachOfItsPoints(int vertices)
    {
        var r = new Random(vertices);
        var s = new Scene();
        var outline = Geometry.Outlines.Star(vertices, r);
        var zone = Zone(s, "zone", outline, Square(-8, -8, 16)); // a square hole through the middle, by even-odd
        Assert.False(zone.OverlapPoint(new Vec2(1000, 1000))); // brings the shape up to date
        var xs = new float[200];
        var row = new bool[200];
        for (int i = 0; i < 300; i++)
        {
            // Rows at vertex heights and points at vertex coordinates too, where the half-open rule matters.
            var v = outline[r.Next(outline.Length)];
            float y = i % 2 == 0 ? v.Y : r.NextSingle() * 120 - 60;
            for (int k = 0; k < xs.Length; k++)
                xs[k] = k % 10 == 0 ? outline[r.Next(outline.Length)].X : k == 1 ? float.NaN : r.NextSingle() * 120 - 60;
            // The array still holds the answers of the previous row, so false has to be written as
            // well as true.
            zone.Shape.ContainsRow(y, xs, row);
            for (int k = 0; k < xs.Length; k++)
                Assert.True(zone.Shape.Contains(new Vec2(xs[k], y)) == row[k], $"row {y}, x {xs[k]}");
            // Nearness of an edge, for the points not yet answered (here: every other one).
            float d = i % 3 == 0 ? 1f : 0.05f + r.NextSingle() * 3;
            // Here the array is input too: a point already true must stay true, however far from
            // an edge, and only the false ones are tested.
            for (int k = 0; k < xs.Length; k++) row[k] = k % 2 == 0;
            zone.Shape.AnySegmentWithinRow(y, xs, d, row);
            for (int k = 0; k < xs.Length; k++)
                Assert.True((k % 2 == 0 || zone.Shape.AnySegmentWithin(new Vec2(xs[k], y), d)) == row[k], $"row {y}, x {xs[k]}, within {d}");
        }
    }

    [Fact]
    public void APointAskedAgainAfterTheOutlineChangedGetsTheNewAnswer()
    {
        // The same point, asked of one collider while its outline (and so its answer) changes under it.
        var s = new Scene();
        var zone = Zone(s, "zone", Square(0, 0, 10));
        var p = new Vec2(5, 5);
        Assert.True(zone.OverlapPoint(p));
        Assert.True(zone.OverlapPoint(p));
        zone.SetPath(0, Square(20, 20, 10));
        Assert.False(zone.OverlapPoint(p));
        zone.SetPath(0, Square(0, 0, 10));
        zone.PathCount = 2;
        zone.SetPath(1, Square(2, 2, 6)); // a hole around the point
        Assert.False(zone.OverlapPoint(p));
        // Moving changes the answer without any change of a path: the square now spans -4 to 6 and
        // the hole -2 to 4.
        zone.Transform.Position = new Vec3(-4, -4, 0); // the hole moves off the point; the square still holds it
        Assert.True(zone.OverlapPoint(p));
    }
    [Fact]
    public void PolygonPathsReadBackWhatWasSetWhileTheirStorageIsHandedOn()
    {
        // Path storage is rented and handed back when a path is dropped or its collider ends; the next user
        // must read only its own points, and a dropped path comes back empty.
        var s = new Scene();
        Vec2[] Ring(int n, float r) => Enumerable.Range(0, n)
            .Select(k => new Vec2(r * MathF.Cos(k * MathF.Tau / n), r * MathF.Sin(k * MathF.Tau / n))).ToArray();
        var first = Zone(s, "first", Ring(300, 40));
        first.PathCount = 2;
        first.SetPath(1, Ring(40, 5));
        // Dropping path 1 and asking for two paths again must not bring its 40 points back, and
        // path 0 must come through untouched.
        first.PathCount = 1;
        first.PathCount = 2;
        Assert.Empty(first.GetPath(1));
        Assert.Equal(Ring(300, 40), first.GetPath(0));
        s.DestroyImmediate(first.GameObject);

        // Seven points after three hundred: the path must know its own length, whatever the size
        // of the storage it was given.
        var second = Zone(s, "second", Ring(7, 3));
        Assert.Equal(Ring(7, 3), second.GetPath(0));
        second.SetPath(0, Ring(500, 50)); // grows past the first's storage
        Assert.Equal(Ring(500, 50), second.GetPath(0));
        Assert.True(second.OverlapPoint(new Vec2(45, 0)));
        Assert.False(second.OverlapPoint(new Vec2(55, 0)));
    }
}
