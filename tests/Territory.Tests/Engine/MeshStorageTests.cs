namespace Territory.Tests.Engine;

/// <summary>Meshes that copy their geometry into storage they keep (and, recycling, hand it on when released)
/// must read back exactly what was set last, and never change an array they gave out.</summary>
public class MeshStorageTests
{
    private static Vec3[] Fan(int n, float z = 0f) =>
        Enumerable.Range(0, n).Select(i => new Vec3(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n), z)).ToArray();

    private static int[] FanTriangles(int n) =>
        Enumerable.Range(1, n - 2).SelectMany(i => new[] { 0, i, i + 1 }).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShrinkingGeometryReadsBackExactlyWithNothingLeftOver(bool recycles)
    {
        var m = new Mesh { RecyclesStorage = recycles };
        m.SetVertices(Fan(40, 1f));
        m.SetTriangles(FanTriangles(40));
        m.RecalculateNormals();
        m.SetVertices(Fan(6));
        m.SetTriangles(FanTriangles(6));
        m.RecalculateNormals();
        Assert.Equal(6, m.VertexCount);
        Assert.Equal(Fan(6), m.Vertices);
        Assert.Equal(FanTriangles(6), m.Triangles);
        // The same normals as a mesh given the arrays whole.
        var whole = new Mesh { Vertices = Fan(6), Triangles = FanTriangles(6) };
        whole.RecalculateNormals();
        Assert.Equal(whole.Normals, m.Normals);
        Assert.Equal(whole.Normals.Length, m.NormalSpan.Length);
    }

    [Fact]
    public void AnArrayHandedOverIsGivenBackItself()
    {
        var v = Fan(5);
        var m = new Mesh { Vertices = v };
        Assert.Same(v, m.Vertices);
        m.SetVertices(Fan(3));
        Assert.Equal(Fan(5), v); // the caller's array is never written to
        Assert.Equal(3, m.Vertices.Length);
    }

    [Fact]
    public void ArraysGivenOutStayAsTheyWereThroughChangesAndReleases()
    {
        var a = new Mesh { RecyclesStorage = true };
        a.SetVertices(Fan(30));
        var given = a.Vertices;
        a.SetVertices(Fan(30, 2f)); // same length: written over in place in the kept storage
        Assert.Equal(Fan(30), given);
        Assert.Equal(Fan(30, 2f), a.Vertices);
        var second = a.Vertices;
        a.Release();
        // Another mesh grows into the storage the first handed on.
        var b = new Mesh { RecyclesStorage = true };
        b.SetVertices(Fan(30, 3f));
        Assert.Equal(Fan(30, 2f), second);
        Assert.Empty(a.Vertices);
        Assert.True(a.IsReleased);
    }

    // An element type of this test alone: the store of spare arrays is per thread and type.
    private struct Cell { public int V = 0; public Cell() { } }

    [Fact]
    public void ASpareArrayTakenForGrowthIsNearTwiceTheOldLength()
    {
        var small = new Cell[10];
        SpareArrays<Cell>.Give(new Cell[12]);
        SpareArrays<Cell>.Give(new Cell[25]);
        SpareArrays<Cell>.Give(new Cell[1000]);
        SpareArrays<Cell>.Grow(ref small, 11);
        Assert.Equal(25, small.Length); // not the 12 (it would grow again soon), not the 1000
        SpareArrays<Cell>.Grow(ref small, 500);
        Assert.Equal(1000, small.Length); // nothing near 50: the largest that fits
        SpareArrays<Cell>.Grow(ref small, 5000);
        Assert.Equal(5000, small.Length); // none fits: a new one
        var none = Array.Empty<Cell>();
        SpareArrays<Cell>.Grow(ref none, 0);
        Assert.Empty(none);
    }
}
