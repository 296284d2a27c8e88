/*
 * Checks the arena of a match: its outline, death frame, drawn floor, walkable grid, area shares
 * and random positions, and how bad map files are refused. Most tests build a MatchWorld, either
 * with the classic circle or with the ten by ten SquareMap, and read the finished Arena. Map
 * loading is tested separately, by pointing Ko_MapDatas.LoadAll at a temporary folder. Log capture
 * replaces a process-wide sink, so the class runs in the non-parallel collection.
 */
using System.Text.Json;
using Territory.Match;

namespace Territory.Tests.Match;

[Collection(GlobalState.NAME)]
public class ArenaTests
{
    [Fact]
    public void TheClassicArenaIsACircleOf667VerticesWithItsFrameOneUnitOutside()
    {
        using var w = new MatchWorld();
        var a = w.Arena;
        Assert.Equal(667, a.zonePoints.Count);
        float first = MathF.Atan2(a.zonePoints[0].Y, a.zonePoints[0].X);
        // The first vertex sits one step past angle zero. A step is 0.15 hundredths of a turn,
        // about 0.00942 rad, and 100 / 0.15 = 666.7 explains the 667 vertices.
        Assert.Equal(0.15f * MathF.Tau / 100f, first, 5);
        Assert.All(a.zonePoints, p => Assert.Equal(100f, p.Length(), 3));
        // Path 1 is the death line, one unit beyond the playable edge; path 0 starts at the corner
        // of a box further out.
        var death = a.FrameCollider!.GetPath(1);
        Assert.Equal(667, death.Length);
        Assert.All(death, p => Assert.Equal(101f, p.Length(), 3));
        Assert.Equal(new Vec2(-120, -120), a.FrameCollider.GetPath(0)[0], new Vec2Comparer(0.01f));
        Assert.Equal(Ko_Playground.DEATH_TAG, a.GameObject.Tag);
        Assert.Equal("shadow", a.Shadow!.Name);
        Assert.Equal(0.8f, a.Shadow.Transform.LocalPosition.Z);
        Assert.Equal(2001, a.Shadow.GetComponent<MeshRenderer>()!.DrawOrder);
        var grid = PathFinder.Of(w.Scene).Graph;
        // The cast drops the fraction before doubling: an extent of 99.99 gives 2 * 99 = 198,
        // which is why 198 to 200 is accepted below.
        int width = 2 * (int)MathF.Max(MathF.Abs(a.minX), MathF.Abs(a.maxX));
        int depth = 2 * (int)MathF.Max(MathF.Abs(a.minY), MathF.Abs(a.maxY));
        Assert.Equal((width, depth, 2f), (grid.Width, grid.Depth, grid.NodeSize));
        Assert.InRange(width, 198, 200);
        var (bx, by) = grid.NodeAt(new Vec2(110, 0)); // in the band just outside the arena
        Assert.False(grid.IsWalkable(bx, by));
        var (cx, cy) = grid.NodeAt(new Vec2(50, 20));
        Assert.True(grid.IsWalkable(cx, cy));
        // A polygon with its corners on the circle covers slightly less than the circle, so the
        // check allows 0.1 percent.
        Assert.Equal(MathF.PI * 100 * 100, a.aera, MathF.PI * 100 * 100 * 0.001f);
        Assert.Equal(0f, a.GetScaleFactor());
    }

    [Fact]
    public void TheFloorIsDrawnOnceByItsRimWhichCoversItInTheSameMaterial()
    {
        using var w = new MatchWorld();
        var floor = w.Arena.GetComponent<MeshRenderer>()!;
        var rim = w.Arena.Transform.Find("rim floor")!.GameObject.GetComponent<MeshRenderer>()!;
        // Floor and rim share a material and the rim covers the floor, so drawing both would paint
        // the same surface twice.
        Assert.False(floor.IsDrawn);
        Assert.True(rim.IsDrawn);
        Assert.Same(floor.Material, rim.Material);
        Assert.Equal(floor.Mesh!.VertexCount, rim.Mesh!.VertexCount);
        Assert.All(rim.Mesh.Vertices, v => Assert.Equal(100f + Ko_Playground.RIM_MARGIN, new Vec2(v.X, v.Y).Length(), 2));
        // Regenerated (another map), the new floor is hidden again.
        w.Arena.GenerateLevel();
        Assert.False(w.Arena.GetComponent<MeshRenderer>()!.IsDrawn);
    }

    /// <summary>
    /// Shares come out above the plain ratio: 25 of 100 becomes 25 * 1.02 = 25.5, and with mapsGame
    /// a further 1.01 makes 25.755. The full area stays at 100, not 102.
    /// </summary>
    [Theory]
    [InlineData(false, 25f, 25.5f)]
    [InlineData(true, 25f, 25.755f)]
    [InlineData(false, 100f, 100f)]
    [InlineData(true, 100f, 100f)]
    public void TheSquareMapMeasuresShares(bool mapsGame, float area, float expected)
    {
        using var w = new MatchWorld(map: MatchWorld.SquareMap(), mapsGame: mapsGame);
        Assert.Equal(100f, w.Arena.aera, 3);
        Assert.Equal(expected, w.Arena.GetPercent(area), 3);
        Assert.Equal(1f, w.Arena.GetScaleFactor());
    }

    [Fact]
    public void ADirectionAlongXPutsTheDeathPointOneUnitUp()
    {
        var map = MatchWorld.SquareMap();
        // The direction has to be changed before the MatchWorld is built, because the arena is
        // generated from the map at that point.
        map.m_Directions[0] = new Vec3(1, 0, 0);
        using var w = new MatchWorld(map: map);
        // Corner 0 is at (-5, -5). Direction (1, 0) moves its death point by (0, 1), a quarter
        // turn from the direction itself, while the bounds still follow the corners.
        Assert.Equal(new Vec2(-5, -4), w.Arena.FrameCollider!.GetPath(1)[0], new Vec2Comparer(1e-5f));
        Assert.Equal((-5f, -5f, 5f, 5f), (w.Arena.minX, w.Arena.minY, w.Arena.maxX, w.Arena.maxY));
    }

    [Fact]
    public void RandomFreePointsAreInsideTheArena()
    {
        using var w = new MatchWorld(map: MatchWorld.SquareMap());
        for (int k = 0; k < 500; k++)
        {
            var p = w.Arena.GetAvailablePosition();
            // IsPointInside is half-open, so a position exactly on the right or top edge would
            // fail.
            Assert.True(p == Vec2.Zero || Ko_MeshUtils.IsPointInside(new Vec3(p, 0), w.Arena.zonePoints));
        }
    }

    /// <summary>
    /// Each row damages one field of a valid map. The fault text picks the damage in the switch,
    /// except in the last row, where it reaches the default case and becomes the bad value itself.
    /// </summary>
    [Theory]
    [InlineData("m_Directions", "missing", "is missing")]
    [InlineData("m_Points", "nan", "finite")]
    [InlineData("m_Directions", "short", "entries for")]
    [InlineData("m_Order", "text", "whole number")]
    [InlineData("m_LevelIcon", "../../etc/passwd", "file name")]
    public void ABadMapFileIsLeftOutWithItsFileAndField(string field, string fault, string message)
    {
        using var dir = new TempDir();
        var good = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "test_square.json"));
        File.WriteAllText(Path.Combine(dir.Path, "a_good.json"), good);
        var doc = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(good)!;
        // Copying the parsed fields keeps the rest of the map valid, so the reported problem can
        // come from the damaged field alone.
        var bad = doc.ToDictionary(kv => kv.Key, kv => (object?)kv.Value);
        switch (fault)
        {
            case "missing": bad.Remove(field); break;
            // JSON has no literal for NaN or infinity; 1e999 is legal syntax but too large for a
            // finite float.
            case "nan": bad[field] = JsonDocument.Parse("[[1, 2, 3], [4, 1e999, 6], [7, 8, 9]]").RootElement; break;
            case "short": bad[field] = JsonDocument.Parse("[[1, 0, 0]]").RootElement; break;
            case "text": bad[field] = "first"; break;
            default: bad[field] = fault; break;
        }
        File.WriteAllText(Path.Combine(dir.Path, "b_broken.json"), JsonSerializer.Serialize(bad));
        var problems = new List<string>();
        using (new LogCapture())
        {
            var maps = Ko_MapDatas.LoadAll(dir.Path, problems);
            // The good map must still load, which shows that a broken neighbour does not stop the
            // folder.
            Assert.Single(maps);
        }
        var p = Assert.Single(problems);
        Assert.Contains("b_broken.json", p);
        Assert.Contains(field, p);
        Assert.Contains(message, p);
    }
}

/// <summary>Compares vectors within a tolerance.</summary>
public sealed class Vec2Comparer(float tolerance) : IEqualityComparer<Vec2>
{
    /// <summary>
    /// A NaN coordinate makes the distance NaN and the comparison false, so such vectors are
    /// unequal even to themselves.
    /// </summary>
    public bool Equals(Vec2 a, Vec2 b) => Vec2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and must share a hash code; a constant is the
    /// simple way to guarantee that, at the cost of slow hash lookups.
    /// </summary>
    public int GetHashCode(Vec2 v) => 0;
}
