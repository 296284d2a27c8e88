/*
 * Compares the two ways of filling a Mesh, whole arrays and copied spans, and checks what the
 * copying way promises: the same geometry and normals, no writes to arrays that callers hold, and
 * no allocation when a mesh is rebuilt no larger than before. The geometry is a flat polygon fan
 * whose size is easy to vary.
 */
namespace Territory.Tests.Engine;

public class MeshTests
{
    private static Vec3[] Fan(int n)
    {
        var v = new Vec3[n];
        for (int i = 0; i < n; i++)
            v[i] = new Vec3(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n), 0f);
        return v;
    }

    /// <summary>
    /// A fan of n points has n - 2 triangles, all sharing point 0: n = 5 gives 0,1,2, then 0,2,3,
    /// then 0,3,4. With n below 2 the array length would be negative and throw.
    /// </summary>
    private static int[] FanTriangles(int n)
    {
        var t = new int[(n - 2) * 3];
        for (int i = 0; i < n - 2; i++) { t[3 * i] = 0; t[3 * i + 1] = i + 1; t[3 * i + 2] = i + 2; }
        return t;
    }

    [Theory]
    [InlineData(12, 8)]   // shrinking: the kept arrays are longer than the mesh
    [InlineData(8, 12)]   // growing
    [InlineData(10, 10)]
    public void TheSpanSettersGiveTheSameMeshAsTheArraySetters(int first, int second)
    {
        var byArrays = new Mesh();
        var bySpans = new Mesh();
        // Both meshes are built twice, so the second build meets what the first left: after 12
        // points, a build of 8 must show no trace of the last four.
        foreach (int n in new[] { first, second })
        {
            byArrays.Clear();
            byArrays.Vertices = Fan(n);
            byArrays.Triangles = FanTriangles(n);
            byArrays.RecalculateNormals();
            bySpans.Clear();
            bySpans.SetVertices(Fan(n));
            bySpans.SetTriangles(FanTriangles(n));
            bySpans.RecalculateNormals();
        }
        Assert.Equal(second, bySpans.VertexCount);
        Assert.Equal(byArrays.Vertices, bySpans.Vertices);
        Assert.Equal(byArrays.Triangles, bySpans.Triangles);
        Assert.Equal(byArrays.Normals, bySpans.Normals);
        Assert.Equal(bySpans.Normals, bySpans.NormalSpan.ToArray());
        // The fan lies in the XY plane and runs counter-clockwise, so each normal must point along
        // +Z.
        Assert.All(bySpans.Normals, n => Assert.Equal(1f, n.Z, 4));
    }

    [Fact]
    public void AnArrayGivenOutOrInIsNeverWrittenOver()
    {
        var m = new Mesh();
        var mine = Fan(6);
        m.Vertices = mine;
        m.Triangles = FanTriangles(6);
        m.RecalculateNormals();
        var normals = m.Normals;
        // A copy is needed: comparing the handed-out array with itself would hide an overwrite.
        var before = normals.ToArray();
        // The new points differ from the old in all but their count, so point 0 goes from (1, 0,
        // 0) to (2, 0, 1).
        m.SetVertices(Fan(6).Select(v => v * 2f + new Vec3(0, 0, 1)).ToArray());
        m.RecalculateNormals();
        Assert.Equal(Fan(6), mine);            // the vertices handed in are the caller's
        Assert.Equal(before, normals);         // so are the normals handed out
        Assert.Equal(new Vec3(2, 0, 1), m.Vertices[0]);
    }

    [Fact]
    public void ARebuiltMeshReusesItsArrays()
    {
        var m = new Mesh();
        var v = Fan(40);
        var t = FanTriangles(40);
        m.SetVertices(v);
        m.SetTriangles(t);
        m.RecalculateNormals();
        // Counting starts after one full-size build has grown the storage, and the source arrays
        // exist already, so only the rebuilds are measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 10; k++)
        {
            m.Clear();
            m.SetVertices(v.AsSpan(0, 40 - k));
            // Keeps the indices in step with the points: 40 - k points need 38 - k triangles. The
            // last round, k = 9, has 31 points and 87 indices.
            m.SetTriangles(t.AsSpan(0, (38 - k) * 3));
            m.RecalculateNormals();
            m.RecalculateBounds();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(31, m.VertexCount);
        Assert.Equal(31, m.Normals.Length);
    }
}
