using System.Runtime.InteropServices;

namespace Territory.Geometry;

/// <summary>Point-in-polygon tests and mesh areas. Pure functions; nothing is kept or allocated.</summary>
public static class Ko_MeshUtils
{
    /// <summary>
    /// Crossing-number test with a half-open rule: an edge takes part when the point's height lies in
    /// [lower end, upper end); the point is inside when an odd number of taking-part edges cross strictly to
    /// its right. So the left and bottom edges of a square count as inside, the right and top ones do not.
    /// The z of the point is ignored.
    /// </summary>
    public static bool IsPointInside(Vec3 aLocalPoint, ReadOnlySpan<Vec2> list) =>
        IsPointInside(new Vec2(aLocalPoint.X, aLocalPoint.Y), list);

    public static bool IsPointInside(Vec3 aLocalPoint, List<Vec2> list) =>
        IsPointInside(new Vec2(aLocalPoint.X, aLocalPoint.Y), CollectionsMarshal.AsSpan(list));

    public static bool IsPointInside(Vec2 p, ReadOnlySpan<Vec2> list)
    {
        int n = list.Length;
        bool inside = false;
        float x = p.X, y = p.Y;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            Vec2 pi = list[i], pj = list[j];
            if ((pi.Y <= y && y < pj.Y) || (pj.Y <= y && y < pi.Y))
            {
                float xc = (pj.X - pi.X) * (y - pi.Y) / (pj.Y - pi.Y) + pi.X;
                if (x < xc) inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>True when every point is inside; with <paramref name="skipEdges"/> and at least three points,
    /// the first and the last point are not tested. An empty list is true.</summary>
    public static bool IsPointInsideSkipEdges(ReadOnlySpan<Vec2> aLocalPoints, ReadOnlySpan<Vec2> list, bool skipEdges)
    {
        bool result = true;
        int count = aLocalPoints.Length;
        for (int k = 0; k < count; k++)
        {
            if (skipEdges && count >= 3 && (k == 0 || k == count - 1)) continue;
            result = result && IsPointInside(aLocalPoints[k], list);
        }
        return result;
    }

    public static bool IsPointInsideSkipEdges(List<Vec2> aLocalPoints, List<Vec2> list, bool skipEdges) =>
        IsPointInsideSkipEdges(CollectionsMarshal.AsSpan(aLocalPoints), CollectionsMarshal.AsSpan(list), skipEdges);

    /// <summary>The single-point form: one point is never skipped, so this equals <see cref="IsPointInside(Vec3, ReadOnlySpan{Vec2})"/>.</summary>
    public static bool IsPointInsideSkipEdges(Vec3 aLocalPoint, ReadOnlySpan<Vec2> list, bool skipEdges)
    {
        Span<Vec2> one = stackalloc Vec2[1];
        one[0] = new Vec2(aLocalPoint.X, aLocalPoint.Y);
        return IsPointInsideSkipEdges(one, list, skipEdges);
    }

    public static bool IsPointInsideSkipEdges(Vec3 aLocalPoint, List<Vec2> list, bool skipEdges) =>
        IsPointInsideSkipEdges(aLocalPoint, CollectionsMarshal.AsSpan(list), skipEdges);

    /// <summary>Sum of the triangle areas, measured in 3D, whatever their winding.</summary>
    public static float GetMeshArea(ReadOnlySpan<Vec3> vertices, ReadOnlySpan<int> triangles)
    {
        float area = 0f;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                continue;
            Vec3 va = vertices[a];
            area += Vec3.Cross(vertices[b] - va, vertices[c] - va).Length() * 0.5f;
        }
        return area;
    }

    public static float GetMeshArea(Mesh mesh) => GetMeshArea(mesh.VertexSpan, mesh.TriangleSpan);
}
