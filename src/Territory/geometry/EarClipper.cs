namespace Territory.Geometry;

/// <summary>
/// The ear-clipping core shared by both modes of <see cref="Ko_Triangulator"/>.
///
/// It gives, index for index, the result of the plain algorithm (scan the whole ring in every ear test, shift
/// the ring array after every clip) while doing less work:
/// <list type="bullet">
/// <item>the ring is a circular linked list, so a clip is O(1) instead of a shift. The plain walk moves its
/// candidate to the vertex after the middle one after a failure, and to the vertex that followed the clipped
/// one after a clip; with wrap-around at the end of the array this is exactly "next" in a circular list;</item>
/// <item>the vertices still in the ring sit in a uniform grid, and an ear test only looks at the vertices in
/// the cells around the candidate triangle, each still tested with the exact containment rule. A vertex far
/// outside a well-shaped triangle can never pass that rule in single precision, so it could not block the ear
/// in the plain scan either. Thin triangles (smallest angle below about 0.006°), and outlines with huge or
/// non-finite coordinates, where rounding could let a far vertex pass, are scanned in full as before.</item>
/// </list>
/// </summary>
internal static class EarClipper
{
    // Below this, sin(smallest angle) is too small to bound the rounding of the containment test.
    private const float THIN_RATIO = 1e-4f;
    // How far outside a triangle's bounding box a vertex is still fetched and tested exactly.
    private const float MARGIN_RATIO = 0.05f;
    // Coordinates beyond this could overflow the products of the tests.
    private const float MAX_GRID_COORD = 1e15f;
    private const int MIN_GRID_VERTICES = 24;

    private sealed class Scratch
    {
        public int[] Next = Array.Empty<int>();
        public int[] Prev = Array.Empty<int>();
        public int[] CellNext = Array.Empty<int>();
        public int[] CellPrev = Array.Empty<int>();
        public int[] CellOf = Array.Empty<int>();
        public int[] CellHead = Array.Empty<int>();

        public void Ensure(int n, int cells)
        {
            if (Next.Length < n)
            {
                int size = Math.Max(n, Next.Length * 2);
                Next = new int[size];
                Prev = new int[size];
                CellNext = new int[size];
                CellPrev = new int[size];
                CellOf = new int[size];
            }
            if (CellHead.Length < cells) CellHead = new int[Math.Max(cells, CellHead.Length * 2)];
        }
    }

    // Buffers shared by the threads that triangulate, each set used by one at a time: the worker threads come
    // and go, and a re-triangulation on a new one reuses the buffers an old one grew.
    private static readonly Stack<Scratch> _scratches = new();

    private static Scratch TakeScratch()
    {
        lock (_scratches) return _scratches.Count > 0 ? _scratches.Pop() : new Scratch();
    }

    private static void GiveScratch(Scratch s)
    {
        lock (_scratches) _scratches.Push(s);
    }

    /// <summary>Signed area, ½ Σ (prev.x · cur.y − prev.y · cur.x), prev starting at the last vertex.</summary>
    public static float Area(ReadOnlySpan<Vec2> p)
    {
        int n = p.Length;
        float a = 0f;
        for (int prev = n - 1, cur = 0; cur < n; prev = cur++)
            a += p[prev].X * p[cur].Y - p[prev].Y * p[cur].X;
        return a * 0.5f;
    }

    /// <summary>Fills the working ring: 0 … n−1 when the area is positive, else n−1 … 0.</summary>
    public static void InitRing(ReadOnlySpan<Vec2> p, Span<int> ring)
    {
        int n = p.Length;
        if (Area(p) > 0f)
            for (int v = 0; v < n; v++) ring[v] = v;
        else
            for (int v = 0; v < n; v++) ring[v] = n - 1 - v;
    }

    /// <summary>A point on an edge or a corner of the triangle counts as inside.</summary>
    public static bool InsideTriangle(Vec2 a, Vec2 b, Vec2 c, Vec2 p)
    {
        float ax = c.X - b.X, ay = c.Y - b.Y;
        float bx = a.X - c.X, by = a.Y - c.Y;
        float cx = b.X - a.X, cy = b.Y - a.Y;
        float apx = p.X - a.X, apy = p.Y - a.Y;
        float bpx = p.X - b.X, bpy = p.Y - b.Y;
        float cpx = p.X - c.X, cpy = p.Y - c.Y;
        float aCrossBp = ax * bpy - ay * bpx;
        float cCrossAp = cx * apy - cy * apx;
        float bCrossCp = bx * cpy - by * cpx;
        return aCrossBp >= 0f && bCrossCp >= 0f && cCrossAp >= 0f;
    }

    /// <summary>Clips ears off the ring and writes the triangles in clipping order, three indices each
    /// (V[u], V[v], V[w]). Returns the number of indices written.</summary>
    public static int Clip(ReadOnlySpan<Vec2> pts, ReadOnlySpan<int> ring, Span<int> output)
    {
        if (pts.Length < 3) return 0;
        var s = TakeScratch();
        try { return Clip(pts, ring, output, s); }
        finally { GiveScratch(s); }
    }

    private static int Clip(ReadOnlySpan<Vec2> pts, ReadOnlySpan<int> ring, Span<int> output, Scratch s)
    {
        int n = pts.Length;

        // Grid over the outline, or none when the outline is small or its coordinates are unsafe for it.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        bool safe = n >= MIN_GRID_VERTICES;
        double edgeSum = 0;
        for (int i = 0; i < n && safe; i++)
        {
            Vec2 p = pts[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || MathF.Abs(p.X) > MAX_GRID_COORD ||
                MathF.Abs(p.Y) > MAX_GRID_COORD)
            {
                safe = false;
                break;
            }
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
            edgeSum += Vec2.Distance(p, pts[i + 1 == n ? 0 : i + 1]);
        }
        int gw = 1, gh = 1;
        float cell = 1f;
        if (safe)
        {
            float w = maxX - minX, h = maxY - minY;
            // About an edge per cell along the outline, but never coarser than a few vertices per cell over
            // the box: long spikes (stars) have long edges and would otherwise fill a cell with half the ring.
            double byEdges = edgeSum / n * 2.0;
            double byArea = Math.Sqrt((double)Math.Max(w, 1e-30f) * Math.Max(h, 1e-30f) / n) * 2.0;
            cell = (float)Math.Max(Math.Min(byEdges, byArea), Math.Max(w, h) / 1024.0);
            if (!(cell > 0f) || !float.IsFinite(cell)) safe = false;
            else
            {
                // Keep the grid within about four cells per vertex.
                while ((double)(w / cell + 1) * (h / cell + 1) > 4.0 * n + 16) cell *= 1.5f;
                gw = Math.Max(1, (int)(w / cell) + 1);
                gh = Math.Max(1, (int)(h / cell) + 1);
            }
        }
        int cells = safe ? gw * gh : 0;
        s.Ensure(n, cells);
        var next = s.Next;
        var prev = s.Prev;
        for (int k = 0; k < n; k++)
        {
            next[k] = k + 1 == n ? 0 : k + 1;
            prev[k] = k == 0 ? n - 1 : k - 1;
        }
        if (safe)
        {
            var head = s.CellHead;
            Array.Fill(head, -1, 0, cells);
            for (int k = 0; k < n; k++)
            {
                Vec2 p = pts[ring[k]];
                int cx = Math.Min(gw - 1, (int)((p.X - minX) / cell));
                int cy = Math.Min(gh - 1, (int)((p.Y - minY) / cell));
                int c = cy * gw + cx;
                s.CellOf[k] = c;
                s.CellPrev[k] = -1;
                s.CellNext[k] = head[c];
                if (head[c] >= 0) s.CellPrev[head[c]] = k;
                head[c] = k;
            }
        }

        int written = 0;
        int nv = n;
        int count = 2 * nv;
        int u = n - 1; // the plain walk starts with v = nv − 1, so its first u is the last position
        while (true)
        {
            if (count <= 0) break;
            count--;
            if (nv <= 2) break;
            int v = next[u], w = next[v];
            if (Snip(pts, ring, s, u, v, w, safe, minX, minY, cell, gw, gh))
            {
                output[written++] = ring[u];
                output[written++] = ring[v];
                output[written++] = ring[w];
                next[u] = w;
                prev[w] = u;
                if (safe) RemoveFromCell(s, v);
                nv--;
                count = 2 * nv;
                u = w;
            }
            else u = v;
        }
        return written;
    }

    private static void RemoveFromCell(Scratch s, int k)
    {
        int p = s.CellPrev[k], q = s.CellNext[k];
        if (p >= 0) s.CellNext[p] = q;
        else s.CellHead[s.CellOf[k]] = q;
        if (q >= 0) s.CellPrev[q] = p;
    }

    private static bool Snip(ReadOnlySpan<Vec2> pts, ReadOnlySpan<int> ring, Scratch s, int u, int v, int w,
        bool grid, float minX, float minY, float cell, int gw, int gh)
    {
        Vec2 a = pts[ring[u]], b = pts[ring[v]], c = pts[ring[w]];
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < float.Epsilon) return false;

        if (grid)
        {
            float ab = Vec2.DistanceSquared(a, b), bc = Vec2.DistanceSquared(b, c), ca = Vec2.DistanceSquared(c, a);
            // The two longest edges: sin(smallest angle) = cross / (L1 · L2).
            float l1Sq = MathF.Max(ab, MathF.Max(bc, ca));
            float l2Sq = ab + bc + ca - l1Sq - MathF.Min(ab, MathF.Min(bc, ca));
            float l1l2 = MathF.Sqrt(l1Sq) * MathF.Sqrt(l2Sq);
            if (cross >= THIN_RATIO * l1l2 && l1l2 > 1e-20f)
            {
                float margin = MARGIN_RATIO * MathF.Sqrt(l1Sq);
                float x0 = MathF.Min(a.X, MathF.Min(b.X, c.X)) - margin;
                float x1 = MathF.Max(a.X, MathF.Max(b.X, c.X)) + margin;
                float y0 = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - margin;
                float y1 = MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + margin;
                int cx0 = Math.Clamp((int)MathF.Floor((x0 - minX) / cell), 0, gw - 1);
                int cx1 = Math.Clamp((int)MathF.Floor((x1 - minX) / cell), 0, gw - 1);
                int cy0 = Math.Clamp((int)MathF.Floor((y0 - minY) / cell), 0, gh - 1);
                int cy1 = Math.Clamp((int)MathF.Floor((y1 - minY) / cell), 0, gh - 1);
                var head = s.CellHead;
                var cellNext = s.CellNext;
                for (int cy = cy0; cy <= cy1; cy++)
                    for (int cx = cx0; cx <= cx1; cx++)
                        for (int k = head[cy * gw + cx]; k >= 0; k = cellNext[k])
                        {
                            if (k == u || k == v || k == w) continue;
                            if (InsideTriangle(a, b, c, pts[ring[k]])) return false;
                        }
                return true;
            }
        }

        // Full scan of the ring.
        var next = s.Next;
        for (int k = next[w]; k != u; k = next[k])
            if (InsideTriangle(a, b, c, pts[ring[k]])) return false;
        return true;
    }
}
