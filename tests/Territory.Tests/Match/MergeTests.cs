using Territory.Match;

namespace Territory.Tests.Match;

[Collection(GlobalState.NAME)]
public class MergeTests
{
    /// <summary>A trail of 10 points leaving the disc at vertex e and coming back at vertex i, bulging out to
    /// 2 units beyond the disc, going the short way or the long way round.</summary>
    public static List<Vec2> Bulge(Ko_Zone z, int e, int i, bool longWay = false)
    {
        var c = z.Offset;
        float ae = Angle(z.zonePoints[e] - c), ai = Angle(z.zonePoints[i] - c);
        float sweep = MathX.DeltaAngle(ae * MathX.RAD_TO_DEG, ai * MathX.RAD_TO_DEG) * MathX.DEG_TO_RAD;
        if (longWay) sweep = sweep > 0 ? sweep - MathF.Tau : sweep + MathF.Tau;
        var t = new List<Vec2>();
        for (int k = 0; k < 10; k++)
        {
            float f = k / 9f;
            float r = z.Radius + 2f * MathF.Sin(MathF.PI * f) + 0.2f;
            float a = ae + sweep * f;
            t.Add(c + r * new Vec2(MathF.Cos(a), MathF.Sin(a)));
        }
        return t;
    }

    private static float Angle(Vec2 v) => MathF.Atan2(v.Y, v.X);

    private static (MatchWorld W, Ko_Zone Z) Disc(bool newCut = false)
    {
        var w = new MatchWorld(newCut);
        return (w, w.Zone(1, new Vec2(20, 10), isPlayer: true));
    }

    [Fact]
    public void ExitAtZeroEntryAtFiveReplacesTheInnerArc()
    {
        var (w, z) = Disc();
        using (w)
        {
            var disc = z.zonePoints;
            z.SetPlayerExitPosition(new Vec3(disc[0], 0));
            var trail = Bulge(z, 0, 5);
            z.DrawZone(trail);
            Assert.Equal(5, z.IndexEnter);
            // S = forward trail + vertices 6 … 37: 42 vertices, nothing close enough to thin.
            Assert.Equal(trail.Concat(disc.Skip(6)).ToList(), z.zonePoints);
            Assert.Equal(16, z.LastCapturedRegion.Count);
            Assert.Equal(Vec3.Zero, z.PlayerExitPosition);
            // The region starts near the trail's end.
            Assert.Equal(disc[5], z.LastCapturedRegion[0]);
            Assert.Equal(trail, z.LastCapturedRegion.Skip(6).ToList());
        }
    }

    [Fact]
    public void ExitAtTenEntryAtThirtyKeepsTheLargerCandidate()
    {
        var (w, z) = Disc();
        using (w)
        {
            var disc = z.zonePoints;
            z.SetPlayerExitPosition(new Vec3(disc[10], 0));
            var trail = Bulge(z, 10, 30, longWay: true); // along the inner arc 10 … 30 (b = 20, the longer one)
            z.DrawZone(trail);
            // L replaces the inner arc with the forward trail and is larger (the disc plus the bulge).
            var expected = disc.Take(10).Concat(trail).Concat(disc.Skip(31)).ToList();
            Assert.Equal(expected, z.zonePoints);
            Assert.Equal(21 + 10, z.LastCapturedRegion.Count);
        }
    }

    [Fact]
    public void WhenBIsHalfTheCountBothCandidatesAreTheSameAndTheFirstIsTaken()
    {
        var (w, z) = Disc();
        using (w)
        {
            var disc = z.zonePoints;
            z.SetPlayerExitPosition(new Vec3(disc[22], 0));
            var trail = Bulge(z, 22, 3, longWay: true);
            z.DrawZone(trail);
            var reversed = Enumerable.Reverse(trail).ToList();
            Assert.Equal(disc.Take(3).Concat(reversed).Concat(disc.Skip(23)).ToList(), z.zonePoints);
        }
    }

    [Fact]
    public void LeavingAndComingBackAtTheSameVertexAddsTheLoop()
    {
        var (w, z) = Disc();
        using (w)
        {
            var disc = z.zonePoints;
            var c = z.Offset;
            var dir = Vector(disc[5] - c);
            var side = new Vec2(-dir.Y, dir.X);
            var loop = new List<Vec2>();
            for (int k = 0; k < 8; k++)
            {
                float a = MathF.PI * k / 7f;
                loop.Add(disc[5] + dir * (0.2f + 2.5f * MathF.Sin(a)) + side * (1.2f * MathF.Sin(2 * a)));
            }
            z.SetPlayerExitPosition(new Vec3(disc[5], 0));
            z.DrawZone(loop);
            Assert.Equal(6, z.IndexExit); // moved past the entry
            var reversed = Enumerable.Reverse(loop).ToList();
            // S (vertex 5 replaced by the reversed loop) holds the disc and the loop: it is taken.
            Assert.Equal(disc.Take(5).Concat(reversed).Concat(disc.Skip(6)).ToList(), z.zonePoints);
        }
    }

    private static Vec2 Vector(Vec2 v) => Vec2.Normalize(v);

    [Theory]
    [InlineData(true, 3.7f)]   // a small loop, counter-clockwise
    [InlineData(false, 3.7f)]  // its clockwise twin
    [InlineData(true, 96f)]    // a loop larger than the zone
    [InlineData(false, 96f)]
    public void ALoopBackToTheExitVertexAddsItselfWhicheverWayRound(bool counterClockwise, float loopArea)
    {
        var (w, z) = Disc();
        using (w)
        {
            var disc = z.zonePoints;
            float discArea = Ko_MathUtils.GetPolygonSurface(disc);
            var c = z.Offset;
            var dir = Vector(disc[5] - c);
            var side = new Vec2(dir.Y, -dir.X) * (counterClockwise ? 1f : -1f); // to the right, looking out
            // A round loop just outside vertex 5, starting and ending 0.2 units out from it.
            float radius = MathF.Sqrt(loopArea / MathF.PI);
            int m = Math.Max(12, (int)(MathF.Tau * radius / 0.6f));
            var start = disc[5] + dir * 0.2f;
            var centre = start + dir * radius;
            var loop = new List<Vec2>();
            for (int k = 0; k <= m; k++)
            {
                float a = MathF.Tau * k / m;
                loop.Add(centre - dir * (radius * MathF.Cos(a)) + side * (radius * MathF.Sin(a)));
            }
            float drawn = Ko_MathUtils.GetPolygonSurface(loop);
            Assert.Equal(counterClockwise, Ko_MathUtils.GetSignedPolygonSurface(loop) > 0f);
            Assert.True(Ko_MathUtils.GetSignedPolygonSurface(disc) > 0f);
            z.SetPlayerExitPosition(new Vec3(disc[5], 0));
            z.DrawZone(loop);
            Assert.Equal(5, z.IndexEnter);
            var outline = z.zonePoints;
            // The zone gains the loop: both the old centre and the loop's centre are inside, and the surface is
            // the sum (no crossing outline whose shoelace sum is the difference).
            Assert.True(Ko_MeshUtils.IsPointInside(new Vec3(c, 0), outline), "the old zone's centre was lost");
            Assert.True(Ko_MeshUtils.IsPointInside(new Vec3(centre, 0), outline), "the loop was not added");
            Assert.Equal(discArea + drawn, Ko_MathUtils.GetPolygonSurface(outline), 0.03f * (discArea + drawn));
            // The captured region is the loop.
            Assert.Equal(drawn, Ko_MathUtils.GetPolygonSurface(z.LastCapturedRegion), 0.03f * drawn);
        }
    }

    public static TheoryData<float[], float[]> ThinCases => new()
    {
        // Of two vertices closer than 0.3 the earlier one goes.
        { new float[] { 0, 0, 0.2f, 0, 1, 0 }, new float[] { 0.2f, 0, 1, 0 } },
        // A gap of 6 eats backwards until the neighbour is within 5 …
        { new float[] { 7, 4, 0, 0, 6, 0 }, new float[] { 7, 4, 6, 0 } },
        // … or until nothing is left behind the gap.
        { new float[] { 0, 0, 1, 0, 2, 0, 8, 0, 9, 0 }, new float[] { 8, 0, 9, 0 } },
        // The closing edge (last to first) is not looked at.
        { new float[] { 0, 0, 1, 0, 0.1f, 0.1f }, new float[] { 0, 0, 1, 0, 0.1f, 0.1f } },
    };

    [Theory]
    [MemberData(nameof(ThinCases))]
    public void ThinningRules(float[] input, float[] expected)
    {
        var list = Pairs(input);
        Ko_Zone.Thin(list);
        Assert.Equal(Pairs(expected), list);
    }

    private static List<Vec2> Pairs(float[] xy) => Enumerable.Range(0, xy.Length / 2).Select(k => new Vec2(xy[2 * k], xy[2 * k + 1])).ToList();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CompetitorsCaughtInTheRegionDieOnlyInTheNewCuttingMode(bool newCut)
    {
        var (w, z) = Disc(newCut);
        using (w)
        {
            // Two bots right next to the capturer's zone, on its right side.
            var home = w.Zone(2, new Vec2(30, 10));
            var away = w.Zone(3, new Vec2(30, 30));
            var outside = w.Zone(4, new Vec2(-30, -30));
            // Bot 3 is out on a trail: it left its zone at its bottom vertex.
            away.SetPlayerExitPosition(new Vec3(30, 27, 0));
            away.Owner!.Transform.Position = new Vec3(-40, 40, 0);
            z.Owner!.Transform.Position = new Vec3(20, 10, 0);
            // A wide loop out to the right around both bots' relevant points.
            var disc = z.zonePoints;
            int e = Ko_Zone.GetNearestVertex(disc, new Vec2(20, 13)), i = Ko_Zone.GetNearestVertex(disc, new Vec2(20, 7));
            z.SetPlayerExitPosition(new Vec3(disc[e], 0));
            // Round the right side at one unit a step: up, right, down, left, and back in from below.
            var trail = new List<Vec2>();
            for (float y = 14; y < 38; y++) trail.Add(new Vec2(20, y));
            for (float x = 20; x < 36; x++) trail.Add(new Vec2(x, 38));
            for (float y = 38; y > -2; y--) trail.Add(new Vec2(36, y));
            for (float x = 36; x > 20; x--) trail.Add(new Vec2(x, -2));
            for (float y = -2; y <= 6; y++) trail.Add(new Vec2(20, y));
            z.DrawZone(trail);
            Assert.NotEmpty(z.LastCapturedRegion);
            Assert.Equal(newCut, home.Owner!.IsDead);
            Assert.Equal(newCut, away.Owner.IsDead);
            Assert.False(outside.Owner!.IsDead);
            Assert.False(z.Owner.IsDead);
        }
    }

    [Fact]
    public void DegenerateMergesFinishWithFiniteOutlines()
    {
        var (w, z) = Disc();
        using (w)
        {
            var disc = z.zonePoints;
            var cases = new List<List<Vec2>>
            {
                new() { disc[3] + new Vec2(0.5f, 0) },                                         // one point
                new() { disc[0] + new Vec2(2, 0), disc[0] + new Vec2(4, 0), disc[0] + new Vec2(2, 0.01f) }, // folds back
                Enumerable.Range(0, 20).Select(k => disc[0] + new Vec2(MathF.Sin(k) * 6, k % 2 * 3f)).ToList(),  // crosses itself
                new(),
            };
            foreach (var trail in cases)
            {
                z.SetPlayerExitPosition(new Vec3(z.zonePoints[0], 0));
                z.DrawZone(trail);
                w.Step(5);
                Assert.All(z.zonePoints, p => Assert.True(MathX.IsFinite(p)));
                Assert.NotEmpty(z.zonePoints);
            }
            // A dead zone refuses merges.
            var before = z.zonePoints;
            z.Die();
            z.DrawZone(Bulge(z, 0, 5));
            Assert.Same(before, z.zonePoints);
        }
    }
}
