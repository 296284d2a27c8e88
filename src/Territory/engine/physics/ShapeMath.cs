/*
 * Answers how far apart points and segments lie, and where a ray first meets a circle, a segment
 * or a capsule. Distances come back squared, so callers compare them with a squared limit and no
 * root is taken. RayCapsule builds on the other tests: it checks the origin's distance, then keeps
 * the smallest hit among two end circles and two offset sides. Nothing is stored between calls,
 * and ray directions must have unit length for t to be a distance.
 */
namespace Territory.Engine;

/// <summary>Distance and ray tests on the plane shared by the colliders.</summary>
internal static class ShapeMath
{
    public static float Cross(Vec2 a, Vec2 b) => a.X * b.Y - a.Y * b.X;

    public static float PointSegmentDistanceSq(Vec2 p, Vec2 a, Vec2 b)
    {
        Vec2 ab = b - a;
        float len = ab.LengthSquared();
        // Clamping keeps the nearest point between the ends; a segment of zero length takes t = 0
        // and is measured as the point a.
        float t = len > 0f ? Math.Clamp(Vec2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vec2.DistanceSquared(p, a + ab * t);
    }

    public static bool SegmentsIntersect(Vec2 a, Vec2 b, Vec2 c, Vec2 d)
    {
        float d1 = Cross(b - a, c - a), d2 = Cross(b - a, d - a);
        float d3 = Cross(d - c, a - c), d4 = Cross(d - c, b - c);
        // A proper crossing needs the ends of each segment strictly on opposite sides of the
        // other; touching and collinear cases have a zero product and fall to the next test.
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(a, b, c)) || (d2 == 0 && OnSegment(a, b, d)) ||
               (d3 == 0 && OnSegment(c, d, a)) || (d4 == 0 && OnSegment(c, d, b));
    }

    /// <summary>
    /// Only a box test, so it is right only for a p already known to be collinear with ab.
    /// </summary>
    private static bool OnSegment(Vec2 a, Vec2 b, Vec2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    public static float SegmentSegmentDistanceSq(Vec2 a, Vec2 b, Vec2 c, Vec2 d)
    {
        if (SegmentsIntersect(a, b, c, d)) return 0f;
        // Segments that do not meet are closest at an end of one of them, so four point distances
        // suffice.
        return MathF.Min(MathF.Min(PointSegmentDistanceSq(a, c, d), PointSegmentDistanceSq(b, c, d)),
            MathF.Min(PointSegmentDistanceSq(c, a, b), PointSegmentDistanceSq(d, a, b)));
    }

    /// <summary>Smallest t ≥ 0 at which origin + t·dir (dir of unit length) meets the circle; origins inside give 0.</summary>
    public static bool RayCircle(Vec2 origin, Vec2 dir, Vec2 centre, float radius, out float t)
    {
        Vec2 m = origin - centre;
        float c = m.LengthSquared() - radius * radius;
        if (c <= 0f) { t = 0f; return true; }
        // With unit dir, t solves t² + 2bt + c = 0. From (0,0) along (1,0) to centre (5,0), radius
        // 2: c = 21, b = -5, disc = 4, t = 5 - 2 = 3.
        float b = Vec2.Dot(m, dir);
        if (b > 0f) { t = 0f; return false; }
        float disc = b * b - c;
        if (disc < 0f) { t = 0f; return false; }
        t = -b - MathF.Sqrt(disc);
        return true;
    }

    /// <summary>Smallest t ≥ 0 at which the ray crosses segment ab.</summary>
    public static bool RaySegment(Vec2 origin, Vec2 dir, Vec2 a, Vec2 b, out float t)
    {
        t = 0f;
        Vec2 e = b - a;
        float denom = Cross(dir, e);
        Vec2 ao = a - origin;
        if (MathF.Abs(denom) < 1e-12f)
        {
            // Parallel: a hit only when collinear, at the nearer end ahead of the origin.
            if (MathF.Abs(Cross(ao, dir)) > 1e-6f) return false;
            float ta = Vec2.Dot(a - origin, dir), tb = Vec2.Dot(b - origin, dir);
            if (ta > tb) (ta, tb) = (tb, ta);
            if (tb < 0f) return false;
            t = MathF.Max(ta, 0f);
            return true;
        }
        float s = Cross(ao, e) / denom;   // along the ray
        float u = Cross(ao, dir) / denom; // along the segment
        if (s < 0f || u < 0f || u > 1f) return false;
        t = s;
        return true;
    }

    /// <summary>Ray against a segment thickened by a radius (a capsule).</summary>
    public static bool RayCapsule(Vec2 origin, Vec2 dir, Vec2 a, Vec2 b, float radius, out float t)
    {
        if (radius <= 0f) return RaySegment(origin, dir, a, b, out t);
        if (PointSegmentDistanceSq(origin, a, b) <= radius * radius) { t = 0f; return true; }
        bool hit = false;
        // Lets the first hit win every comparison; after a miss t keeps this value, so check the
        // result first.
        t = float.MaxValue;
        if (RayCircle(origin, dir, a, radius, out float ta)) { hit = true; t = ta; }
        if (RayCircle(origin, dir, b, radius, out float tb) && tb < t) { hit = true; t = tb; }
        Vec2 e = b - a;
        float len = e.Length();
        if (len > 0f)
        {
            // Sideways offset of length radius; the length check above prevents division by zero.
            Vec2 n = new Vec2(-e.Y, e.X) / len * radius;
            if (RaySegment(origin, dir, a + n, b + n, out float t1) && t1 < t) { hit = true; t = t1; }
            if (RaySegment(origin, dir, a - n, b - n, out float t2) && t2 < t) { hit = true; t = t2; }
        }
        return hit;
    }
}
