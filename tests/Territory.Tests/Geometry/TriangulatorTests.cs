/*
 * Checks the direct mode of Ko_Triangulator: known index lists, clockwise output, exact cover of
 * simple outlines, and an end to the work on repeated, non-finite or huge coordinates. Where a
 * list is impractical to work out by hand, ReferenceTriangulator supplies it and the match must be
 * exact. Area turns an index list back into a surface and is shared with PolygonUtilsTests.
 */
using Territory.Geometry;

namespace Territory.Tests.Geometry;

public class TriangulatorTests
{
    /// <summary>
    /// Takes x and y in turn; integer division drops an unpaired last value.
    /// </summary>
    private static Vec2[] P(params float[] xy)
    {
        var p = new Vec2[xy.Length / 2];
        for (int i = 0; i < p.Length; i++) p[i] = new Vec2(xy[2 * i], xy[2 * i + 1]);
        return p;
    }

    /// <summary>
    /// The clockwise square is walked as 3, 2, 1, 0, so its ears are 0, 3, 2 and 2, 1, 0, and
    /// reversing the list gives 0, 1, 2, 2, 3, 0. Collinear points have no corner with a positive
    /// cross product and give an empty list.
    /// </summary>
    public static TheoryData<string, Vec2[], int[]> Cases => new()
    {
        { "ccw unit square", P(0, 0, 1, 0, 1, 1, 0, 1), new[] { 3, 2, 1, 1, 0, 3 } },
        { "cw unit square", P(0, 0, 0, 1, 1, 1, 1, 0), new[] { 0, 1, 2, 2, 3, 0 } },
        { "three collinear points", P(0, 0, 1, 0, 2, 0), Array.Empty<int>() },
        { "two points", P(0, 0, 1, 0), Array.Empty<int>() },
        { "empty", Array.Empty<Vec2>(), Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void KnownOutlinesGiveTheirIndexLists(string name, Vec2[] outline, int[] expected)
    {
        Assert.Equal(expected, new Ko_Triangulator(outline).Triangulate());
        Assert.Equal(expected, ReferenceTriangulator.Triangulate(outline));
        _ = name;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnLShapeGivesFourClockwiseTrianglesOutsideTheNotch(bool reversed)
    {
        var l = P(0, 0, 2, 0, 2, 1, 1, 1, 1, 2, 0, 2);
        if (reversed) Array.Reverse(l);
        var tri = new Ko_Triangulator(l).Triangulate();
        // Six vertices give 6 - 2 = 4 triangles, hence 12 indices.
        Assert.Equal(12, tri.Length);
        for (int t = 0; t < tri.Length; t += 3)
        {
            Vec2 a = l[tri[t]], b = l[tri[t + 1]], c = l[tri[t + 2]];
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross < 0, "each triangle is listed clockwise");
            var centre = (a + b + c) / 3f;
            // The notch is the unit square beyond (1, 1), so a centre there would mean a triangle
            // outside the L.
            Assert.False(centre.X > 1 && centre.Y > 1, "no triangle covers the notch");
        }
        // The L is a 2 by 1 bar plus a unit square, 3 in all; overlapping triangles would raise
        // the sum.
        Assert.Equal(3f, Area(l, tri), 4);
    }

    [Fact]
    public void ARepeatedVertexBlocksEarsTouchingItAndStillReturns()
    {
        // A square whose corner (1,1) appears twice.
        var outline = P(0, 0, 1, 0, 1, 1, 1, 1, 0, 1);
        var tri = new Ko_Triangulator(outline).Triangulate();
        // The triangle count is left open here, because the copy of (1, 1) lies on the border of
        // ears at that corner and blocks them.
        Assert.Equal(ReferenceTriangulator.Triangulate(outline), tri);
        Assert.True(tri.Length % 3 == 0);
    }

    [Fact]
    public void NonFiniteAndHugeCoordinatesFinishAndMatchThePlainClipper()
    {
        var r = new Random(3);
        var bad = Outlines.NoisyCircle(60, r);
        bad[5] = new Vec2(float.NaN, 1);
        bad[17] = new Vec2(float.PositiveInfinity, 0);
        // Coordinates near 3e19 have products near 9e38, above the float limit of about 3.4e38, so
        // areas and cross products can become infinite or NaN.
        var huge = Outlines.NoisyCircle(60, r).Select(v => v * 1e18f).ToArray();
        foreach (var outline in new[] { bad, huge })
            Assert.Equal(ReferenceTriangulator.Triangulate(outline), new Ko_Triangulator(outline).Triangulate());
    }

    [Fact]
    public void TheGameClipperEqualsThePlainOneOnManyOutlines()
    {
        // 400 outlines over eight kinds make 50 of each, and the fixed seed lets a failure be
        // repeated.
        foreach (var (kind, outline) in Outlines.Mixed(400, seed: 12345))
        {
            var expected = ReferenceTriangulator.Triangulate(outline);
            var actual = new Ko_Triangulator(outline).Triangulate();
            if (!expected.AsSpan().SequenceEqual(actual))
                Assert.Fail($"{kind} with {outline.Length} vertices differs from the plain clipper");
        }
    }

    [Fact]
    public void SimpleOutlinesAreCoveredExactly()
    {
        var r = new Random(7);
        for (int i = 0; i < 60; i++)
        {
            var outline = (i % 3) switch { 0 => Outlines.NoisyCircle(50 + i * 7, r), 1 => Outlines.Star(40 + i * 2, r), _ => Outlines.Blob(80 + i, r) };
            var tri = new Ko_Triangulator(outline).Triangulate();
            // A simple ring of n vertices splits into n - 2 triangles; a lower count means that
            // clipping stopped early.
            Assert.Equal((outline.Length - 2) * 3, tri.Length);
            Assert.Equal(Ko_MathUtils.GetPolygonSurface(outline), Area(outline, tri), Ko_MathUtils.GetPolygonSurface(outline) * 1e-4f);
            // The sum alone could hide a triangle outside the outline that makes up for a gap, so
            // the centres are tested too.
            for (int t = 0; t < tri.Length; t += 3)
                Assert.True(Ko_MeshUtils.IsPointInside((outline[tri[t]] + outline[tri[t + 1]] + outline[tri[t + 2]]) / 3f, outline));
        }
    }

    /// <summary>
    /// Triangle areas are added without sign, so overlaps increase the total instead of cancelling
    /// out.
    /// </summary>
    internal static float Area(Vec2[] p, int[] tri)
    {
        var v = p.Select(q => new Vec3(q, 0)).ToArray();
        return Ko_MeshUtils.GetMeshArea(v, tri);
    }
}
