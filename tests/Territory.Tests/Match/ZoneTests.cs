/*
 * Follows a zone from its starting disc through new outlines, captures and the exit vertex to its
 * death. An accepted outline is in zonePoints as soon as GenerateZoneMesh returns, while the
 * meshes and their area follow once the triangulation is collected, so tests step the world before
 * they look at what is drawn. Zones come from MatchWorld, except in the test that hands Ko_Zone a
 * ManualJobRunner to keep a triangulation pending.
 */
using Territory.Match;

namespace Territory.Tests.Match;

[Collection(GlobalState.NAME)]
public class ZoneTests
{
    [Fact]
    public void AZoneStartsAsADiscOf38VerticesWithItsDropShadow()
    {
        using var w = new MatchWorld();
        var z = w.Zone(2, new Vec2(10, 5));
        Assert.Equal("Zone_2", z.Name);
        Assert.Equal(38, z.zonePoints.Count);
        Assert.All(z.zonePoints, p => Assert.Equal(3f, Vec2.Distance(p, new Vec2(10, 5)), 4));
        var first = z.zonePoints[0] - new Vec2(10, 5);
        // The first vertex lies off the x axis, at 2π × 0.08 / 3 ≈ 0.168 rad, or about 9.6°.
        Assert.Equal(MathF.Tau * 0.08f / 3f, MathF.Atan2(first.Y, first.X), 4);
        Assert.Equal(new Vec3(10, 5, 0.49f), z.ShadowStartRenderer!.Transform.Position);
        Assert.Equal(3002, z.Renderer!.DrawOrder);
        Assert.Equal(2000, z.ShadowMesh!.DrawOrder);
        Assert.Equal(1f, z.ShadowMesh.Transform.LocalPosition.Z);
        // A simple outline of n vertices gives n - 2 triangles: 38 vertices make 36, with three
        // indices each.
        Assert.Equal(36 * 3, z.TerritoryMesh!.Triangles.Length);
        Assert.All(z.TerritoryMesh.Normals, n => Assert.Equal(-1f, n.Z, 4)); // facing the viewer
        Assert.NotNull(z.Owner);
        Assert.Equal(Ko_ColorManager.GetColorForIndex(z.IndexColor), z.Color);
        // The owner's share follows the drawn disc.
        Assert.Equal(w.Arena.GetPercent(z.GetMeshArea()), z.Owner!.ZonePercent);
        // With its corners on a circle of radius 3 the polygon stays below 9π ≈ 28.27, which the
        // upper bound just clears.
        Assert.InRange(z.GetMeshArea(), 27.5f, 28.3f);
    }

    private static Vec2[] Square(float x, float y, float s) => new Vec2[] { new(x, y), new(x + s, y), new(x + s, y + s), new(x, y + s) };

    [Fact]
    public void NewOutlinesReplaceTheOldOneAndEmptyOrSmallerCandidatesAreRefused()
    {
        using var w = new MatchWorld();
        var z = w.Zone(2, new Vec2(10, 5));
        var list = z.zonePoints;
        // An empty candidate still returns 1, so the result alone does not tell whether the
        // outline changed; the untouched list does.
        Assert.Equal(1, z.GenerateZoneMesh(Array.Empty<Vec2>()));
        Assert.Same(list, z.zonePoints);
        // The square's 16 is less than the disc's 28 or so, yet it is taken: candidates are
        // compared with each other, not with the outline they replace.
        Assert.Equal(1, z.GenerateZoneMesh(Square(0, 0, 4)));
        Assert.Equal(4, z.zonePoints.Count);
        Assert.Equal(1, z.GenerateZoneMesh(Square(0, 0, 2), Square(5, 5, 2))); // equal surfaces: the first
        Assert.Equal(new Vec2(0, 0), z.zonePoints[0]);
        // The result is the 1-based number of the candidate with the larger surface, here 9
        // against 4.
        Assert.Equal(2, z.GenerateZoneMesh(Square(0, 0, 2), Square(5, 5, 3)));
        Assert.Equal(new Vec2(5, 5), z.zonePoints[0]);
        // Reversing the square makes it run clockwise, which would turn a signed area negative; 25
        // must still beat 4 whatever the direction.
        Assert.Equal(2, z.GenerateZoneMesh(Square(0, 0, 2), Array.Empty<Vec2>().Concat(Square(1, 1, 5).Reverse()).ToArray()));
    }

    [Fact]
    public void TwoOutlineChangesInOneFrameAreBothDrawnTheSecondWithinFourFrames()
    {
        using var w = new MatchWorld();
        var manual = new ManualJobRunner();
        var go = new GameObject(w.Scene, "Zone") { Tag = "Zone" };
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = new Mesh();
        var shadowGo = new GameObject(w.Scene, "ShadowMesh", go.Transform);
        var shadow = shadowGo.AddComponent<MeshRenderer>();
        shadow.Mesh = new Mesh();
        // Built by hand, the zone needs its renderer, shadow and empty meshes wired up before the
        // first step starts it.
        var z = go.AddComponent(new Ko_Zone(manual) { Renderer = r, ShadowMesh = shadow, Radius = 3, OwnerID = 5, Offset = new Vec2(20, 20) });
        w.Step();
        Assert.True(z.IsTriangulating); // the disc, pending
        z.GenerateZoneMesh(Square(0, 0, 4)); // collects and draws the disc first
        Assert.Equal(38, r.Mesh.VertexCount);
        Assert.Equal(36 * 3, shadow.Mesh!.Triangles.Length);
        z.GenerateZoneMesh(Square(0, 0, 6));
        Assert.Equal(4, r.Mesh.VertexCount); // the first square was drawn before the second was scheduled
        Assert.Equal(16f, z.GetMeshArea(), 4);
        // The second square stays pending for three steps and is collected in the fourth, which
        // lifts the area from 4 × 4 = 16 to 6 × 6 = 36.
        for (int f = 1; f <= 4; f++)
        {
            w.Step();
            if (f < 4) Assert.True(z.IsTriangulating, $"frame {f}");
        }
        Assert.False(z.IsTriangulating);
        Assert.Equal(36f, z.GetMeshArea(), 4);
    }

    [Fact]
    public void TheExitPositionSnapsToTheNearestVertex()
    {
        using var w = new MatchWorld();
        var z = w.Zone(2, new Vec2(10, 5));
        Assert.Equal(Vec2.Zero, z.GetExitPosition());
        z.SetPlayerExitPosition(new Vec3(10, 9, 0)); // straight up from the centre, 1 unit out
        int nearest = Ko_Zone.GetNearestVertex(z.zonePoints, new Vec2(10, 9));
        Assert.Equal(nearest, z.IndexExit);
        Assert.Equal(z.zonePoints[nearest], z.GetExitPosition());
        Assert.Equal(new Vec3(z.zonePoints[nearest], 0), z.PlayerExitPosition);
        z.ReinitPlayerExitPosition();
        Assert.Equal(Vec2.Zero, z.GetExitPosition());
        // Vec2.Zero is also a real place in the arena, so the index of -1 is what marks a missing
        // exit.
        Assert.Equal(-1, z.IndexExit);
    }

    [Fact]
    public void ACompetitorListedTwiceIsToldTwiceWhenTheZoneDiesAndTheZoneSinksAway()
    {
        using var w = new MatchWorld();
        var z = w.Zone(2, new Vec2(10, 5));
        var other = w.Zone(3, new Vec2(-20, 5)).Owner!;
        z.OnPlayerEnter(other);
        z.OnPlayerEnter(other);
        z.OnPlayerExit(w.Zone(4, new Vec2(30, 30)).Owner!); // not listed: nothing happens
        Assert.Equal(2, z.PlayersInZone.Count);
        int exits = 0;
        other.ZoneExitForced += zone => { if (zone == z) exits++; };
        // Die empties the list, leaves the registry and raises the forced exits before it returns;
        // the GameObject outlives it for the fade and the sink.
        z.Die();
        Assert.True(z.IsDestroyed);
        Assert.Empty(z.PlayersInZone);
        Assert.DoesNotContain(z, w.Registry.Zones);
        Assert.Equal(2, exits);
        w.Step(14); // 0.23 s: the fade is over, the sink nearly
        Assert.Equal(z.ShadowColor, z.Renderer!.ResolvedColor);
        Assert.False(z.GameObject.IsDestroyed);
        // Four more frames make 18, or 0.3 s, by which time the sunken object must be gone.
        w.Step(4);
        Assert.True(z.GameObject.IsDestroyed);
        Assert.True(z.TerritoryMesh == null || z.TerritoryMesh.IsReleased);
    }

    [Theory]
    [InlineData("CUBE")]
    [InlineData("SPHERE")]
    public void TheCaptureAnimationFadesTheRegionIntoTheZoneColour(string skin)
    {
        using var w = new MatchWorld();
        var z = w.Zone(2, new Vec2(10, 5));
        z.Owner!.SkinId = skin;
        // The exit goes on vertex 0 before the trail is drawn, matching the first index given to
        // Bulge.
        z.SetPlayerExitPosition(new Vec3(z.zonePoints[0], 0));
        z.DrawZone(MergeTests.Bulge(z, 0, 5));
        w.Step(); // both triangulations are collected: the animation starts
        Assert.True(z.CreatedMesh!.GameObject.ActiveSelf);
        // The mask takes part for the CUBE skin and stays inactive for SPHERE.
        Assert.Equal(skin == "CUBE", z.MaskMesh!.GameObject.ActiveSelf);
        w.Step(15); // 0.25 s
        Assert.True(z.CreatedMesh.GameObject.ActiveSelf);
        if (skin == "CUBE")
        {
            var c = z.CreatedMesh.ResolvedColor;
            // Halfway through, the colour must have left one end of the fade without having
            // reached the other.
            Assert.NotEqual(z.Color, c);
            Assert.NotEqual(z.ShadowColor, c);
        }
        // With the 15 frames before, this makes 32, about 0.53 s, just past the animation's end.
        w.Step(17); // past 0.5 s
        Assert.False(z.CreatedMesh.GameObject.ActiveSelf);
        Assert.False(z.MaskMesh.GameObject.ActiveSelf);
        Assert.Equal(-0.05f, z.CreatedMesh.Transform.LocalPosition.Z, 3);
    }
}
