using Territory.Geometry;
using Territory.Match;

namespace Territory.Tests.Match;

/// <summary>Zones and competitors hand the storage they grew to the ones that come after them: what comes after
/// must start clean and capture exactly as a zone of its own would.</summary>
[Collection(GlobalState.NAME)]
public class StorageReuseTests
{
    [Fact]
    public void AZoneOnTheStorageOfAGoneZoneCapturesCleanly()
    {
        using var w = new MatchWorld();
        // A zone grows big through captures, then dies and is removed.
        var big = w.Zone(2, new Vec2(-30, 0));
        for (int k = 0; k < 4; k++)
        {
            big.SetPlayerExitPosition(new Vec3(big.zonePoints[0], 0));
            big.DrawZone(MergeTests.Bulge(big, 0, big.zonePoints.Count / 3));
            w.Step(5);
        }
        big.Die();
        w.Step(30);
        Assert.True(big.GameObject.IsDestroyed);
        // A small zone then captures once: its outline, its meshes and its region are its own.
        var z = w.Zone(3, new Vec2(30, 0));
        Assert.Equal(38, z.zonePoints.Count);
        z.SetPlayerExitPosition(new Vec3(z.zonePoints[0], 0));
        var trail = MergeTests.Bulge(z, 0, 5);
        z.DrawZone(trail);
        w.Step(5);
        var outline = z.zonePoints;
        var mesh = z.TerritoryMesh!;
        Assert.Equal(outline.Select(p => new Vec3(p, 0)).ToArray(), mesh.Vertices);
        Assert.Equal(Ko_MathUtils.GetPolygonSurface(outline), Ko_MeshUtils.GetMeshArea(mesh), 3);
        Assert.Equal(3 * (outline.Count - 2), mesh.Triangles.Length);
        Assert.Equal(outline.Count, mesh.Normals.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(-1f, n.Z, 4)); // facing the viewer, nothing stale
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, outline.Count - 1));
        Assert.Equal(mesh.Triangles, z.ShadowMesh!.Mesh!.Triangles);
        Assert.Equal(16, z.LastCapturedRegion.Count);
        Assert.All(z.LastCapturedRegion, p => Assert.True(Vec2.Distance(p, new Vec2(30, 0)) < 6f));
    }

    [Fact]
    public void ACompetitorAfterADeadOneStartsWithNoTrail()
    {
        using var w = new MatchWorld();
        var first = w.Zone(2, new Vec2(-30, 0)).Owner!;
        for (int k = 0; k < 20; k++)
        {
            first._points.Add(new Vec2(k, 1));
            first._cuttingPoints.Add(new Vec2(k, 2));
            first.LineRenderer!.AddPosition(new Vec3(k, 3, 0));
        }
        first.Die(true);
        w.Step(30);
        Assert.True(first.GameObject.IsDestroyed);
        var next = w.Zone(3, new Vec2(30, 0)).Owner!;
        Assert.Empty(next._points);
        Assert.Empty(next._cuttingPoints);
        Assert.Equal(0, next.LineRenderer!.PositionCount);
        Assert.Equal(0, next.LineRendererForBurning!.PositionCount);
    }
}
