/*
 * Checks what is left of a zone once a path has crossed it. The path tests take a 10 × 10 square
 * from Square and a line, usually sampled by Vertical, count the runs GetIntersections finds, then
 * call CutZone and inspect zonePoints. Two further tests cover the mode without the new cut and
 * the static helpers that split and rejoin point lists. A MatchWorld swaps process-wide state, so
 * each test disposes its own.
 */
using Territory.Match;

namespace Territory.Tests.Match;

[Collection(GlobalState.NAME)]
public class CutTests
{
    /// <summary>A 10 × 10 zone (its owner id 2) whose owner stands at a chosen point, in the new cutting mode.</summary>
    private static (MatchWorld W, Ko_Zone Z) Square(Vec2 owner)
    {
        var w = new MatchWorld(newCut: true);
        var z = w.Zone(2, new Vec2(0, 0));
        var outline = new List<Vec2>();
        // Each side has 40 points 0.25 apart and stops one step short of its corner, where the
        // next side starts, so the 160 points hold no duplicate.
        for (int k = 0; k < 40; k++) outline.Add(new Vec2(-5 + k * 0.25f, -5));
        for (int k = 0; k < 40; k++) outline.Add(new Vec2(5, -5 + k * 0.25f));
        for (int k = 0; k < 40; k++) outline.Add(new Vec2(5 - k * 0.25f, 5));
        for (int k = 0; k < 40; k++) outline.Add(new Vec2(-5, 5 - k * 0.25f));
        z.GenerateZoneMesh(outline.ToArray());
        w.Step(5);
        z.Owner!.Transform.Position = new Vec3(owner, 0);
        z.Owner.GetComponent<Rigidbody2D>()!.Velocity = Vec2.Zero;
        z.Owner.Enabled = false; // stands still
        return (w, z);
    }

    /// <summary>A vertical cutting path at x, from y = −9 to 9, one sample per 0.5 units.</summary>
    private static List<Vec2> Vertical(float x, float from = -9, float to = 9, float step = 0.5f)
    {
        var path = new List<Vec2>();
        // Rounding guards against a quotient just under a whole number. A falling path needs a
        // negative step: 9 to −9 by −0.5 gives 36 steps, so 37 points.
        int n = (int)MathF.Round((to - from) / step);
        for (int k = 0; k <= n; k++) path.Add(new Vec2(x, from + k * step));
        return path;
    }

    [Fact]
    public void ASingleSegmentCrossingCutsNothing()
    {
        var (w, z) = Square(new Vec2(-3, 0));
        using (w)
        {
            // Both samples lie outside the square, so the run is a single crossing point and gives
            // nothing to split the outline along.
            var runs = z.GetIntersections(new List<Vec2> { new(2, -9), new(2, 9) });
            Assert.Single(runs);
            Assert.Single(runs[0]);
            var before = z.zonePoints.ToList();
            z.CutZone(z, new List<Vec2> { new(2, -9), new(2, 9) });
            Assert.Equal(before, z.zonePoints);
            Assert.Equal(0, z.GameObject.Layer);
        }
    }

    [Fact]
    public void EntryAndStayMakeOneRunThatSplitsTheZoneAndTheOwnerKeepsItsPiece()
    {
        var (w, z) = Square(new Vec2(-3, 0)); // at home, left of the cut
        using (w)
        {
            var path = Vertical(2f);
            var runs = z.GetIntersections(path);
            var run = Assert.Single(runs);
            Assert.Equal(new Vec2(2, -5), run[0]); // the entry point on the outline
            Assert.True(run.Count > 3);
            z.CutZone(z, path);
            Assert.All(z.zonePoints, p => Assert.True(p.X <= 2.001f, $"{p} should be left of the cut"));
            Assert.True(z.IsPointInside(new Vec3(-3, 0, 0)));
            Assert.False(z.IsPointInside(new Vec3(4, 0, 0)));
        }
    }

    [Fact]
    public void AnOwnerOutOnATrailKeepsThePieceNearestToWhereItLeft()
    {
        var (w, z) = Square(new Vec2(30, 30)); // far away
        using (w)
        {
            // The cut at x = −2 leaves pieces 3 and 7 wide. The exit (5, 3) lies on the edge of
            // the right one, which therefore stays although the owner stands in neither.
            z.SetPlayerExitPosition(new Vec3(5, 3, 0)); // it left from the right side
            var path = Vertical(-2f);
            z.CutZone(z, path);
            Assert.All(z.zonePoints, p => Assert.True(p.X >= -2.001f));
            Assert.Equal(z.zonePoints[z.IndexExit], z.GetExitPosition());
            Assert.True(Vec2.Distance(z.GetExitPosition(), new Vec2(5, 3)) < 0.3f, "the exit index is found again on the new outline");
        }
    }

    [Fact]
    public void ASecondCrossingCutsOnlyWhatIsLeft()
    {
        var (w, z) = Square(new Vec2(0, 0));
        using (w)
        {
            // Down at x = 3, across below the zone, up at x = −3: two runs, the owner between them.
            var path = Vertical(3f, 9, -9, -0.5f);
            for (float x = 2.5f; x >= -2.5f; x -= 0.5f) path.Add(new Vec2(x, -9));
            path.AddRange(Vertical(-3f));
            Assert.Equal(2, z.GetIntersections(path).Count);
            // Both runs must take effect: one removes x > 3, the other x < −3, and the owner at
            // the centre keeps the strip between.
            z.CutZone(z, path);
            Assert.All(z.zonePoints, p => Assert.InRange(p.X, -3.001f, 3.001f));
            Assert.True(z.IsPointInside(Vec3.Zero));
        }
    }

    [Fact]
    public void TheOldCuttingModeReappliesTheOutlineAndRefreshesTheShare()
    {
        using var w = new MatchWorld(newCut: false);
        var z = w.Zone(2, new Vec2(0, 0));
        z.SetPlayerExitPosition(new Vec3(3, 0, 0));
        // This holds the list itself, not a copy, because the checks below want a new list object
        // with equal points.
        var before = z.zonePoints;
        z.CutZone(z, new List<Vec2>());
        Assert.NotSame(before, z.zonePoints);
        Assert.Equal(before, z.zonePoints);
        Assert.Equal(z.zonePoints[z.IndexExit], z.GetExitPosition());
    }

    [Fact]
    public void PiecesAndMerging()
    {
        var square = new List<Vec2> { new(0, 0), new(1, 0), new(2, 0), new(2, 2), new(0, 2) };
        // The cut points snap to their nearest vertices, 2 and 1. Though given in falling order,
        // they yield vertices 1 to 2 first and the remaining 0, 3 and 4 second.
        var pieces = Ko_Zone.GetSegmentCutted(square, new Vec2(2.1f, 0), new Vec2(0.9f, 0));
        Assert.Equal(new List<Vec2> { new(1, 0), new(2, 0) }, pieces[0]);
        Assert.Equal(new List<Vec2> { new(0, 0), new(2, 2), new(0, 2) }, pieces[1]);
        Assert.Equal(0, Ko_Zone.GetNearestIndex(new List<Vec2>(), Vec2.One));
        var one = Ko_Zone.GetSegmentCutted(square, new Vec2(2, 2), new Vec2(2, 2.1f));
        Assert.Single(one[0]);
        Assert.True(Ko_Zone.ManualPointsContain(square, new Vec2(2, 2)));
        Assert.False(Ko_Zone.ManualPointsContain(square, new Vec2(2, 2.01f)));
        // Closing a piece walks towards the nearer neighbour and reverses the run when needed.
        var run = new List<Vec2> { new(0.5f, 2.5f), new(1.5f, 2.5f) };
        // The three piece vertices come first, then the two run points. The list passed as the run
        // is itself changed, so a caller can't rely on its old order.
        var merged = Ko_Zone.MergeSegmentsForNewZone(run, new List<Vec2> { new(0, 2), new(0, 1), new(0, 0) }, new Vec2(0, 2));
        Assert.Equal(new Vec2(0, 2), merged[0]);
        Assert.Equal(new Vec2(1.5f, 2.5f), merged[3]); // the run was reversed in place
        Assert.Equal(new Vec2(1.5f, 2.5f), run[0]);
    }
}
