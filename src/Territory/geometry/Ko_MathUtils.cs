namespace Territory.Geometry;

public static class Ko_MathUtils
{
    /// <summary>Surface of a closed outline by the shoelace formula, in either orientation. A self-intersecting
    /// outline gives the absolute value of its signed sum, not the covered area; fewer than 3 points give 0.</summary>
    public static float GetPolygonSurface(ReadOnlySpan<Vec2> path) => MathF.Abs(GetSignedPolygonSurface(path));

    /// <summary>The shoelace sum with its sign: positive when the outline turns counter-clockwise.</summary>
    public static float GetSignedPolygonSurface(ReadOnlySpan<Vec2> path)
    {
        int n = path.Length;
        if (n == 0) return 0f;
        float s = 0f;
        for (int i = 0; i < n; i++)
        {
            Vec2 p = path[i], q = path[i + 1 == n ? 0 : i + 1];
            s += p.X * q.Y - q.X * p.Y;
        }
        return s * 0.5f;
    }

    public static float GetSignedPolygonSurface(List<Vec2> path) =>
        GetSignedPolygonSurface(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(path));

    public static float GetPolygonSurface(List<Vec2> path) =>
        GetPolygonSurface(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(path));

    public static float GetPolygonSurface(Vec2[] path) => GetPolygonSurface((ReadOnlySpan<Vec2>)path);
}
