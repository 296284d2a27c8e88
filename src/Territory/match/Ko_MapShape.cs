namespace Territory.Match;

/// <summary>
/// What a map's outline and counts may be, checked when a map file is read: a simple polygon (no edge
/// crosses or touches another, no point repeats) with an area of at least <see cref="MIN_AREA"/>, from 3 to
/// <see cref="MAX_POINTS"/> points, every coordinate within ±<see cref="MAX_EXTENT"/>; 1 to
/// <see cref="MAX_PLAYERS"/> competitors; a scale factor above 0 and at most <see cref="MAX_SCALE"/>. The
/// limits are far beyond what an authored map needs (the classic arena is a circle of radius 100 with 667
/// points) and keep the path-finding grid and the meshing of a map small.
/// </summary>
public static class Ko_MapShape
{
    public const int MAX_POINTS = 2000;
    public const float MAX_EXTENT = 500f;
    public const float MIN_AREA = 25f;
    public const int MAX_PLAYERS = 64;
    public const float MAX_SCALE = 100f;
    public const int MAX_ORDER = 9999;

    /// <summary>Null when the map is fine; else the field at fault and why.</summary>
    public static (string Field, string Reason)? Problem(Ko_MapDatas m)
    {
        if (m.m_Order is < 0 or > MAX_ORDER) return ("m_Order", $"must be from 0 to {MAX_ORDER}");
        if (m.m_PlayerCount is < 1 or > MAX_PLAYERS) return ("m_PlayerCount", $"must be from 1 to {MAX_PLAYERS}");
        if (!(m.m_ScaleFactor > 0f && m.m_ScaleFactor <= MAX_SCALE)) return ("m_ScaleFactor", $"must be above 0 and at most {MAX_SCALE}");
        if (!(m.m_ScreenSize >= 0f && m.m_ScreenSize <= 2f * MAX_EXTENT)) return ("m_ScreenSize", $"must be from 0 to {2f * MAX_EXTENT}");
        if (!(m.m_UnlockValue >= 0f && m.m_UnlockValue <= 100f)) return ("m_UnlockValue", "must be a share from 0 to 100");
        int n = m.m_Points.Count;
        if (n < 3) return ("m_Points", "needs at least 3 points");
        if (n > MAX_POINTS) return ("m_Points", $"has {n} points; at most {MAX_POINTS} are allowed");
        var pts = new Vec2[n];
        for (int i = 0; i < n; i++)
        {
            var p = m.m_Points[i];
            if (MathF.Abs(p.X) > MAX_EXTENT || MathF.Abs(p.Z) > MAX_EXTENT)
                return ("m_Points", $"point {i} lies beyond ±{MAX_EXTENT} units");
            pts[i] = new Vec2(p.X, p.Z);
        }
        double area = 0;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            area += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        area = Math.Abs(area) / 2;
        if (!(area >= MIN_AREA)) return ("m_Points", $"encloses an area of {area:0.##}; at least {MIN_AREA} is needed");
        if (FirstCrossing(pts) is { } at) return ("m_Points", $"is not a simple outline: edges {at.A} and {at.B} cross or touch");
        return null;
    }

    /// <summary>Two edges that meet other than at their shared end, or null. Edge i runs from point i to i+1.</summary>
    private static (int A, int B)? FirstCrossing(Vec2[] p)
    {
        int n = p.Length;
        for (int i = 0; i < n; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % n];
            if (a == b) return (i, i);
            for (int j = i + 1; j < n; j++)
            {
                var c = p[j];
                var d = p[(j + 1) % n];
                bool nextTo = j == i + 1 || (i == 0 && j == n - 1);
                if (nextTo)
                {
                    // Neighbours share one end; they fault only by folding back over each other.
                    var shared = j == i + 1 ? b : a;
                    var u = (j == i + 1 ? a : b) - shared;
                    var v = (j == i + 1 ? d : c) - shared;
                    if (Cross(u, v) == 0 && Vec2.Dot(u, v) > 0) return (i, j);
                    continue;
                }
                if (SegmentsMeet(a, b, c, d)) return (i, j);
            }
        }
        return null;
    }

    private static double Cross(Vec2 u, Vec2 v) => (double)u.X * v.Y - (double)u.Y * v.X;

    private static int Side(Vec2 a, Vec2 b, Vec2 c) => Math.Sign(Cross(b - a, c - a));

    private static bool Within(Vec2 a, Vec2 b, Vec2 c) =>
        MathF.Min(a.X, b.X) <= c.X && c.X <= MathF.Max(a.X, b.X) && MathF.Min(a.Y, b.Y) <= c.Y && c.Y <= MathF.Max(a.Y, b.Y);

    private static bool SegmentsMeet(Vec2 a, Vec2 b, Vec2 c, Vec2 d)
    {
        int d1 = Side(c, d, a), d2 = Side(c, d, b), d3 = Side(a, b, c), d4 = Side(a, b, d);
        if (d1 * d2 < 0 && d3 * d4 < 0) return true;
        return (d1 == 0 && Within(c, d, a)) || (d2 == 0 && Within(c, d, b)) ||
               (d3 == 0 && Within(a, b, c)) || (d4 == 0 && Within(a, b, d));
    }
}
