/*
 * Pins the rules of the point-in-polygon, area and triangulation helpers, first on shapes worked
 * out by hand, then against NetTopologySuite and the plain ear clipper. The comparisons draw
 * random polygons through CsCheck, most of them from the shared StarShaped generator. Areas are
 * compared within a tolerance because the library works in double and the helpers return float,
 * whereas index lists must match exactly.
 */
using CsCheck;
using NetTopologySuite.Algorithm.Locate;
using NetTopologySuite.Geometries;
using Territory.Geometry;

namespace Territory.Tests.Geometry;

public class PolygonUtilsTests
{
    private static readonly Vec2[] UnitSquare = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };

    /// <summary>
    /// Left and bottom edges belong to the square, right and top edges do not, so two squares
    /// sharing an edge do not both claim a point on it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0f, 0.5f, true)]   // left edge
    [InlineData(1f, 0.5f, false)]  // right edge
    [InlineData(0.5f, 0f, true)]   // bottom edge
    [InlineData(0.5f, 1f, false)]  // top edge
    [InlineData(-0.1f, 0.5f, false)]
    [InlineData(0.5f, 1.5f, false)]
    public void PointsOnTheUnitSquareFollowTheHalfOpenRule(float x, float y, bool inside)
    {
        // A height of 7 shows that Z is ignored, and the reversed ring below shows that winding
        // does not matter.
        Assert.Equal(inside, Ko_MeshUtils.IsPointInside(new Vec3(x, y, 7f), UnitSquare));
        Assert.Equal(inside, Ko_MeshUtils.IsPointInside(new Vec3(x, y, 0f), UnitSquare.Reverse().ToArray()));
        Assert.Equal(inside, Ko_MeshUtils.IsPointInsideSkipEdges(new Vec3(x, y, 0), UnitSquare, true));
    }

    [Fact]
    public void APointAtTheHeightOfAPassThroughVertexCountsOnce()
    {
        // A diamond: the ray from (0, 0) passes exactly through the vertex (1, 0).
        var diamond = new Vec2[] { new(0, -1), new(1, 0), new(0, 1), new(-1, 0) };
        // Two edges meet at (1, 0). Counting both would give an even number of crossings and put
        // the centre outside. From (-2, 0) the ray meets both side vertices, which makes two
        // crossings and a point outside.
        Assert.True(Ko_MeshUtils.IsPointInside(new Vec3(0, 0, 0), diamond));
        Assert.False(Ko_MeshUtils.IsPointInside(new Vec3(-2, 0, 0), diamond));
    }

    [Fact]
    public void EmptyInputs()
    {
        Assert.False(Ko_MeshUtils.IsPointInside(Vec3.Zero, ReadOnlySpan<Vec2>.Empty));
        // An empty run counts as inside because it has no point that could fail, while an empty
        // polygon contains nothing.
        Assert.True(Ko_MeshUtils.IsPointInsideSkipEdges(ReadOnlySpan<Vec2>.Empty, UnitSquare, false));
        Assert.Equal(0f, Ko_MathUtils.GetPolygonSurface(Array.Empty<Vec2>()));
        Assert.Equal(0f, Ko_MathUtils.GetPolygonSurface(new Vec2[] { new(0, 0), new(5, 5) }));
        Assert.Equal(0f, Ko_MeshUtils.GetMeshArea(new Mesh()));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void SkipEdgesIgnoresTheEndsOfARun(bool skipEdges, bool expected)
    {
        // The middle point alone lies in the square. Skipping leaves out the ends at x = -1 and x
        // = 2, so the run passes; without skipping they make it fail.
        var run = new Vec2[] { new(-1, 0.5f), new(0.5f, 0.5f), new(2, 0.5f) };
        Assert.Equal(expected, Ko_MeshUtils.IsPointInsideSkipEdges(run, UnitSquare, skipEdges));
        // With fewer than three points nothing is skipped.
        Assert.False(Ko_MeshUtils.IsPointInsideSkipEdges(run.AsSpan(0, 2), UnitSquare, true));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SurfacesAndMeshAreasIgnoreOrientation(bool reversed)
    {
        var sq = reversed ? UnitSquare.Reverse().ToArray() : UnitSquare;
        Assert.Equal(1f, Ko_MathUtils.GetPolygonSurface(sq));
        var mesh = new Mesh { Vertices = UnitSquare.Select(v => new Vec3(v, 0)).ToArray() };
        // Swapping two indices of a triangle flips its winding, and the two halves of 0.5 must
        // still add up to 1 instead of cancelling.
        mesh.Triangles = reversed ? new[] { 0, 2, 1, 0, 3, 2 } : new[] { 0, 1, 2, 0, 2, 3 };
        Assert.Equal(1f, Ko_MeshUtils.GetMeshArea(mesh));
    }

    [Fact]
    public void MeshAreaIsMeasuredIn3D()
    {
        // This triangle stands in the xz plane with legs 1 and 2. Its area is 1, though its
        // projection on the xy plane has none.
        var v = new Vec3[] { new(0, 0, 0), new(1, 0, 0), new(0, 0, 2) };
        Assert.Equal(1f, Ko_MeshUtils.GetMeshArea(v, new[] { 0, 1, 2 }));
    }

    // ----- against a well-kept geometry library, on random simple (star-shaped) polygons -----

    private static readonly Gen<Vec2[]> StarShaped =
        Gen.Int[3, 120].SelectMany(n => Gen.Float[2f, 50f].Array[n].SelectMany(radii => Gen.Float[0f, 1f].Array[n].Select(jitter =>
        {
            var p = new Vec2[n];
            for (int i = 0; i < n; i++)
            {
                // Jitter shifts a vertex by at most 0.8 of the slot to its neighbour, leaving a
                // gap of at least 0.2. The angles keep rising, so the ring stays simple whatever
                // the radii are.
                float a = MathF.Tau * (i + 0.8f * jitter[i]) / n;
                p[i] = new Vec2(MathF.Cos(a), MathF.Sin(a)) * radii[i];
            }
            return p;
        })));

    private static Polygon ToNts(Vec2[] p)
    {
        // NetTopologySuite wants a closed ring, so the first point is added again at the end; the
        // game's helpers take the ring open.
        var coords = p.Select(v => new Coordinate(v.X, v.Y)).Append(new Coordinate(p[0].X, p[0].Y)).ToArray();
        return new GeometryFactory().CreatePolygon(coords);
    }

    [Fact]
    public void SurfaceAgreesWithNetTopologySuite()
    {
        StarShaped.Sample(p =>
        {
            var ring = p.Select(v => new Coordinate(v.X, v.Y)).Append(new Coordinate(p[0].X, p[0].Y)).ToArray();
            double expected = Math.Abs(NetTopologySuite.Algorithm.Area.OfRingSigned(ring));
            // The relative part covers rounding on large areas and the absolute part covers tiny
            // ones: an area of 1000 may differ by 0.101.
            Assert.Equal(expected, Ko_MathUtils.GetPolygonSurface(p), expected * 1e-4 + 1e-3);
        }, iter: 300, seed: "0N0XIzNsQ0O2");
    }

    [Fact]
    public void PointInPolygonAgreesWithNetTopologySuiteAwayFromTheBoundary()
    {
        // Queries span -60 to 60 while radii stop at 50, so points beyond the polygon's reach are
        // drawn too.
        var gen = StarShaped.SelectMany(p => Gen.Float[-60f, 60f].Array[2].Array[40].Select(q => (p, q)));
        gen.Sample(t =>
        {
            var (p, q) = t;
            var nts = ToNts(p);
            var locator = new IndexedPointInAreaLocator(nts);
            foreach (var xy in q)
            {
                var c = new Coordinate(xy[0], xy[1]);
                // On the boundary the library has a separate answer and the helper applies its
                // half-open rule, so points within 0.001 of it are not comparable.
                if (nts.Boundary.Distance(new Point(c)) < 1e-3) continue;
                bool expected = locator.Locate(c) == Location.Interior;
                Assert.Equal(expected, Ko_MeshUtils.IsPointInside(new Vec2(xy[0], xy[1]), p));
            }
        }, iter: 150, seed: "0N0XIzNsQ0O2");
    }

    [Fact]
    public void TrianglesOfSimplePolygonsSumToTheSurfaceAndEqualThePlainClipper()
    {
        StarShaped.Sample(p =>
        {
            var tri = new Ko_Triangulator(p).Triangulate();
            // Index order is compared as well, so a different clipping order fails even if it
            // covers the same area.
            Assert.Equal(ReferenceTriangulator.Triangulate(p), tri);
            float surface = Ko_MathUtils.GetPolygonSurface(p);
            Assert.Equal(surface, TriangulatorTests.Area(p, tri), surface * 1e-3f);
        }, iter: 300, seed: "0N0XIzNsQ0O2");
    }

    [Fact]
    public void DegenerateInputsFinish()
    {
        // Whole numbers from -3 to 3 give 49 grid positions for up to 60 points, which makes
        // repeats, collinear runs and crossings common. Lengths 0 to 2 are drawn too.
        Gen.Float[-3f, 3f].Select(MathF.Round).Array[2].Array[0, 60].Sample(raw =>
        {
            var p = raw.Select(a => new Vec2(a[0], a[1])).ToArray();
            Assert.Equal(ReferenceTriangulator.Triangulate(p), new Ko_Triangulator(p).Triangulate());
        }, iter: 500, seed: "0N0XIzNsQ0O2");
    }
}
