/*
 * Cuts a polygon into triangles by plain ear clipping, as the yardstick for the game's
 * triangulator. Triangulate puts the ring in counter-clockwise order in V and walks it, removing
 * each corner that Snip accepts; Snip turns down flat or reflex corners and, through Inside, those
 * whose triangle holds another vertex. Scan order and float arithmetic decide the output, so
 * changing either changes what the tests expect.
 */
namespace Territory.Tests.Geometry;

/// <summary>The plain ear clipper, step for step as the game's design describes it: the whole ring scanned in
/// every ear test and the ring array shifted after every clip. The game's clipper must match it exactly.</summary>
internal static class ReferenceTriangulator
{
    public static int[] Triangulate(Vec2[] p)
    {
        int n = p.Length;
        if (n < 3) return Array.Empty<int>();
        var V = new int[n];
        float a = 0f;
        for (int prev = n - 1, cur = 0; cur < n; prev = cur++) a += p[prev].X * p[cur].Y - p[prev].Y * p[cur].X;
        a *= 0.5f;
        // A zero or NaN area fails this comparison and takes the reversed order.
        if (a > 0f) for (int i = 0; i < n; i++) V[i] = i;
        else for (int i = 0; i < n; i++) V[i] = n - 1 - i;

        var output = new List<int>();
        // Allows two rounds of tries per clip; a ring with no ear left then ends with the
        // triangles found so far instead of looping forever.
        int nv = n, count = 2 * nv;
        for (int v = nv - 1; ;)
        {
            if (count <= 0) break;
            count--;
            if (nv <= 2) break;
            int u = v < nv ? v : 0;
            v = u + 1 < nv ? u + 1 : 0;
            int w = v + 1 < nv ? v + 1 : 0;
            if (Snip(p, u, v, w, nv, V))
            {
                output.Add(V[u]);
                output.Add(V[v]);
                output.Add(V[w]);
                for (int s = v, t = v + 1; t < nv; s++, t++) V[s] = V[t];
                nv--;
                count = 2 * nv;
            }
        }
        // Reversing turns the triangles clockwise and puts the last ear first: a counter-clockwise
        // square clips 3, 0, 1 and 1, 2, 3, and returns 3, 2, 1, 1, 0, 3.
        output.Reverse();
        return output.ToArray();
    }

    private static bool Snip(Vec2[] p, int u, int v, int w, int n, int[] V)
    {
        Vec2 A = p[V[u]], B = p[V[v]], C = p[V[w]];
        // Epsilon is the smallest positive float, so this rejects zero and negative cross products
        // but lets NaN through.
        if ((B.X - A.X) * (C.Y - A.Y) - (B.Y - A.Y) * (C.X - A.X) < float.Epsilon) return false;
        for (int q = 0; q < n; q++)
        {
            if (q == u || q == v || q == w) continue;
            if (Inside(A, B, C, p[V[q]])) return false;
        }
        return true;
    }

    private static bool Inside(Vec2 A, Vec2 B, Vec2 C, Vec2 P)
    {
        float ax = C.X - B.X, ay = C.Y - B.Y, bx = A.X - C.X, by = A.Y - C.Y, cx = B.X - A.X, cy = B.Y - A.Y;
        float apx = P.X - A.X, apy = P.Y - A.Y, bpx = P.X - B.X, bpy = P.Y - B.Y, cpx = P.X - C.X, cpy = P.Y - C.Y;
        // Points on the border count as inside, so a repeated vertex blocks its ear; a NaN
        // coordinate gives false.
        return ax * bpy - ay * bpx >= 0f && bx * cpy - by * cpx >= 0f && cx * apy - cy * apx >= 0f;
    }
}
