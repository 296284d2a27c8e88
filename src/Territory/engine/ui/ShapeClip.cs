using System.Numerics;

namespace Territory.Engine;

/// <summary>Cuts a convex outline down to its part inside an upright rectangle (the rounded head of a short bar
/// fill, for instance).</summary>
public static class ShapeClip
{
    /// <summary>Clips the convex outline held in the first <paramref name="count"/> points of
    /// <paramref name="points"/> to the rectangle, in place, and gives the new count of points (below 3: nothing
    /// is left). Each side of the rectangle can add one point, so <paramref name="points"/> needs room for
    /// <paramref name="count"/> + 4 of them.</summary>
    public static int ToRectangle(Span<Vector2> points, int count, float minX, float minY, float maxX, float maxY)
    {
        if (points.Length < count + 4) throw new ArgumentException("The outline needs room for four more points.", nameof(points));
        Span<Vector2> other = stackalloc Vector2[points.Length];
        count = Side(points, count, other, 0, minX, keepAbove: true);
        count = Side(other, count, points, 0, maxX, keepAbove: false);
        count = Side(points, count, other, 1, minY, keepAbove: true);
        count = Side(other, count, points, 1, maxY, keepAbove: false);
        return count;
    }

    // One side of the rectangle: the points with coordinate axis at or above (or at or below) the limit stay, and
    // each edge that crosses the limit gets its crossing point.
    private static int Side(ReadOnlySpan<Vector2> from, int count, Span<Vector2> into, int axis, float limit, bool keepAbove)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var a = from[i];
            var b = from[(i + 1) % count];
            float da = (axis == 0 ? a.X : a.Y) - limit, db = (axis == 0 ? b.X : b.Y) - limit;
            if (!keepAbove) { da = -da; db = -db; }
            if (da >= 0f) into[n++] = a;
            if ((da >= 0f) != (db >= 0f)) into[n++] = Vector2.Lerp(a, b, da / (da - db));
        }
        return n;
    }
}
