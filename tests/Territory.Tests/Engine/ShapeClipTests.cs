/*
 * Tests ShapeClip.ToRectangle, which cuts a convex outline in place to a rectangle and returns the
 * new point count. Results are judged by area and position, not point by point, so neither the
 * starting corner nor the winding matters.
 */
using System.Numerics;

namespace Territory.Tests.Engine;

public class ShapeClipTests
{
    /// <summary>
    /// Shoelace formula; the modulo joins the last point to the first. The 10 x 10 square sums to
    /// 200, halved to 100.
    /// </summary>
    private static float Area(ReadOnlySpan<Vector2> p, int n)
    {
        float a = 0f;
        for (int i = 0; i < n; i++) a += p[i].X * p[(i + 1) % n].Y - p[(i + 1) % n].X * p[i].Y;
        return MathF.Abs(a) / 2f;
    }

    [Theory]
    // A 10 x 10 square from (0, 0): kept whole, cut to its left fifth, to a corner, or gone.
    [InlineData(-5f, -5f, 20f, 20f, 100f)]
    [InlineData(-5f, -5f, 2f, 20f, 20f)]
    [InlineData(5f, 5f, 20f, 20f, 25f)]
    [InlineData(11f, 0f, 20f, 10f, 0f)]
    public void AConvexOutlineKeepsExactlyItsPartInsideTheRectangle(float minX, float minY, float maxX, float maxY, float area)
    {
        // Four corners plus one spare slot for each of the four cuts, since cutting a convex
        // outline along a line adds at most one point.
        Span<Vector2> p = stackalloc Vector2[8];
        p[0] = new(0, 0); p[1] = new(10, 0); p[2] = new(10, 10); p[3] = new(0, 10);
        int n = ShapeClip.ToRectangle(p, 4, minX, minY, maxX, maxY);
        // Fewer than three points enclose nothing, so this is how a vanished shape shows.
        if (area == 0f) { Assert.True(n < 3); return; }
        Assert.Equal(area, Area(p, n), 3);
        for (int i = 0; i < n; i++)
        {
            Assert.InRange(p[i].X, minX - 1e-4f, maxX + 1e-4f);
            Assert.InRange(p[i].Y, minY - 1e-4f, maxY + 1e-4f);
        }
    }

    [Fact]
    public void ACircleCutThroughItsMiddleKeepsHalfItsAreaAndItsRoundSide()
    {
        // The head of a short bar fill: a disc cut at its centre line.
        const int N = 64;
        Span<Vector2> p = stackalloc Vector2[N + 4];
        for (int i = 0; i < N; i++)
        {
            float a = MathF.Tau * i / N;
            p[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 5f;
        }
        float whole = Area(p, N);
        // Only the right edge, x = 0, meets the disc; the other three lie beyond its radius of 5.
        int n = ShapeClip.ToRectangle(p, N, -10f, -10f, 0f, 10f);
        Assert.Equal(whole / 2f, Area(p, n), 2);
        // Point 32 of 64 sits at x = -5, so losing the round side would raise this minimum.
        Assert.Equal(-5f, MathF.Round(Min(p, n), 3));
    }

    private static float Min(ReadOnlySpan<Vector2> p, int n)
    {
        float m = float.MaxValue;
        for (int i = 0; i < n; i++) m = MathF.Min(m, p[i].X);
        return m;
    }

    [Fact]
    public void AnOutlineWithoutRoomForTheCutsIsRefused()
    {
        // Four points with one spare slot: too little room for four cuts, so the call must throw.
        var p = new Vector2[5];
        Assert.Throws<ArgumentException>(() => ShapeClip.ToRectangle(p, 4, 0, 0, 1, 1));
    }
}
