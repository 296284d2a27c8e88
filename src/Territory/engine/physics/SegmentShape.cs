namespace Territory.Engine;

/// <summary>
/// The world-space geometry of an edge chain (open, thickened by a radius) or a polygon (one or more closed
/// paths, solid by the even-odd rule). Segment look-ups go through a uniform grid and, for containment,
/// horizontal bands, both built lazily after a change, so a query touches only the segments near it. An open
/// chain that only grows at its end (a trail) keeps its grid: the few segments added since are looked at one by
/// one, and the grid is built again once they are many. Its
/// arrays are rented from the bins and handed back by <see cref="Release"/> (the collider's end), so the
/// shapes of competitors that come and go reuse each other's memory.
/// </summary>
internal sealed class SegmentShape
{
    private const int BRUTE_FORCE_BELOW = 24;
    /// <summary>Segments added after the grid was built are looked at one by one, up to this many or an eighth
    /// of those in the grid; past that, the grid is built again.</summary>
    private const int MAX_TAIL = 24;

    // Segment k runs from A[k] to B[k]. For a polygon path, A is the later vertex (i) and B the earlier one
    // (j = i − 1), the order in which the game's point-in-polygon test reads its edges, so that containment here
    // gives the very same answers.
    public Vec2[] A = Array.Empty<Vec2>();
    public Vec2[] B = Array.Empty<Vec2>();
    public int Count;
    public bool Solid;
    public float Radius;
    public Aabb Bounds = Aabb.Empty;

    private bool _indexed;
    // The grid covers the first _indexedCount segments, over the bounds they had then (_indexBounds).
    private int _indexedCount;
    private Aabb _indexBounds;
    private float _cell;
    private int _gw, _gh;
    private int[] _cellStart = Array.Empty<int>();
    private int[] _cellItems = Array.Empty<int>();
    private int[] _bandStart = Array.Empty<int>();
    private int[] _bandItems = Array.Empty<int>();
    private int[] _stamp = Array.Empty<int>();
    private int _stampValue;
    private int[] _cellStamp = Array.Empty<int>();
    private float[] _rowCrossings = Array.Empty<float>();
    // The last containment answer: a body's look-ahead rays and its contacts ask about the same point in turn.
    private long _version;
    private long _askedVersion = -1;
    private bool _askedSolid, _answer;
    private long _askedAt;

    public void Clear()
    {
        Count = 0;
        Bounds = Aabb.Empty;
        _indexed = false;
        _version++;
    }

    /// <summary>Hands every array back to the pool; the shape is empty from now on.</summary>
    public void Release()
    {
        Clear();
        Return(ref A);
        Return(ref B);
        Return(ref _cellStart);
        Return(ref _cellItems);
        Return(ref _bandStart);
        Return(ref _bandItems);
        Return(ref _stamp);
        Return(ref _cellStamp);
        Return(ref _rowCrossings);
    }

    public void AddSegment(Vec2 a, Vec2 b)
    {
        if (Count == A.Length)
        {
            int size = Math.Max(16, A.Length * 2);
            Grow(ref A, size, Count);
            Grow(ref B, size, Count);
        }
        A[Count] = a;
        B[Count] = b;
        Count++;
        Bounds.Add(a);
        Bounds.Add(b);
        _version++;
    }

    public Aabb InflatedBounds => Count == 0 ? Aabb.Empty : Bounds.Expanded(Radius);

    // ----- index -----

    /// <summary>Builds the grid when there is none, or when too many segments were added since; with
    /// <paramref name="whole"/>, also when any was (for answers that depend on the order of the look).</summary>
    private void EnsureIndex(bool whole = false)
    {
        if (Count < BRUTE_FORCE_BELOW) return;
        int tail = Count - _indexedCount;
        if (_indexed && (tail == 0 || (!whole && !Solid && tail <= Math.Max(MAX_TAIL, _indexedCount / 8)))) return;
        _indexed = true;
        _indexedCount = Count;
        _indexBounds = Bounds;
        float w = MathF.Max(Bounds.Max.X - Bounds.Min.X, 1e-6f), h = MathF.Max(Bounds.Max.Y - Bounds.Min.Y, 1e-6f);
        double len = 0;
        for (int k = 0; k < Count; k++) len += Vec2.Distance(A[k], B[k]);
        double byEdges = len / Count * 2.0;
        double byArea = Math.Sqrt((double)w * h / Count) * 2.0;
        float cell = (float)Math.Max(Math.Min(byEdges, byArea), Math.Max(w, h) / 512.0);
        if (!(cell > 0f) || !float.IsFinite(cell)) cell = MathF.Max(w, h);
        while ((double)(w / cell + 1) * (h / cell + 1) > 4.0 * Count + 16) cell *= 1.5f;
        _cell = cell;
        _gw = Math.Max(1, (int)(w / cell) + 1);
        _gh = Math.Max(1, (int)(h / cell) + 1);

        // Grid, in two passes (count, then fill). Counts go two places up, so that after the running sum
        // _cellStart[c + 1] is where cell c starts; filling moves it to where c ends, which is where c + 1
        // starts, and _cellStart[c] is then the start of c.
        int cells = _gw * _gh;
        Reserve(ref _cellStart, cells + 2);
        Array.Clear(_cellStart, 0, cells + 2);
        for (int k = 0; k < Count; k++)
        {
            CellRange(Aabb.Of(A[k], B[k]), out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) _cellStart[y * _gw + x + 2]++;
        }
        for (int c = 0; c < cells; c++) _cellStart[c + 2] += _cellStart[c + 1];
        Reserve(ref _cellItems, _cellStart[cells + 1]);
        for (int k = 0; k < Count; k++)
        {
            CellRange(Aabb.Of(A[k], B[k]), out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) _cellItems[_cellStart[y * _gw + x + 1]++] = k;
        }

        // Bands: every segment in each band its height range touches (filled the same way).
        if (Solid)
        {
            Reserve(ref _bandStart, _gh + 2);
            Array.Clear(_bandStart, 0, _gh + 2);
            for (int k = 0; k < Count; k++)
            {
                BandRange(A[k].Y, B[k].Y, out int b0, out int b1);
                for (int b = b0; b <= b1; b++) _bandStart[b + 2]++;
            }
            for (int b = 0; b < _gh; b++) _bandStart[b + 2] += _bandStart[b + 1];
            Reserve(ref _bandItems, _bandStart[_gh + 1]);
            for (int k = 0; k < Count; k++)
            {
                BandRange(A[k].Y, B[k].Y, out int b0, out int b1);
                for (int b = b0; b <= b1; b++) _bandItems[_bandStart[b + 1]++] = k;
            }
        }
        // Marks of earlier queries stay below the current one, whatever the layout; a fresh array must hold
        // none at all.
        if (_stamp.Length < Count)
        {
            Reserve(ref _stamp, A.Length);
            Array.Clear(_stamp);
        }
        if (_cellStamp.Length < cells)
        {
            Reserve(ref _cellStamp, cells);
            Array.Clear(_cellStamp);
        }
    }

    /// <summary>Makes a rented array hold at least <paramref name="size"/> items, growing it by at least half
    /// again, so that a shape which grows a little at a time (a trail) changes arrays only now and then. The
    /// contents are not kept: each user fills or clears what it reads.</summary>
    internal static void Reserve<T>(ref T[] array, int size)
    {
        if (array.Length >= size) return;
        int want = Math.Max(size, array.Length + array.Length / 2);
        Return(ref array);
        array = ArrayBins<T>.Rent(want);
    }

    /// <summary>Makes a segment array hold at least <paramref name="size"/> items, keeping the first
    /// <paramref name="keep"/>.</summary>
    private static void Grow(ref Vec2[] array, int size, int keep)
    {
        var next = ArrayBins<Vec2>.Rent(size);
        Array.Copy(array, next, keep);
        Return(ref array);
        array = next;
    }

    /// <summary>Hands a rented array back to the bins and leaves an empty one in its place.</summary>
    internal static void Return<T>(ref T[] array)
    {
        ArrayBins<T>.Return(array);
        array = Array.Empty<T>();
    }

    private void CellRange(in Aabb box, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Clamp((int)MathF.Floor((box.Min.X - _indexBounds.Min.X) / _cell), 0, _gw - 1);
        x1 = Math.Clamp((int)MathF.Floor((box.Max.X - _indexBounds.Min.X) / _cell), 0, _gw - 1);
        y0 = Math.Clamp((int)MathF.Floor((box.Min.Y - _indexBounds.Min.Y) / _cell), 0, _gh - 1);
        y1 = Math.Clamp((int)MathF.Floor((box.Max.Y - _indexBounds.Min.Y) / _cell), 0, _gh - 1);
    }

    private void BandRange(float ya, float yb, out int b0, out int b1)
    {
        float lo = MathF.Min(ya, yb), hi = MathF.Max(ya, yb);
        b0 = Math.Clamp((int)MathF.Floor((lo - _indexBounds.Min.Y) / _cell), 0, _gh - 1);
        b1 = Math.Clamp((int)MathF.Floor((hi - _indexBounds.Min.Y) / _cell), 0, _gh - 1);
    }

    // ----- queries -----

    /// <summary>Even-odd containment with the game's half-open crossing rule.</summary>
    public bool Contains(Vec2 p)
    {
        long at = ((long)BitConverter.SingleToInt32Bits(p.X) << 32) | (uint)BitConverter.SingleToInt32Bits(p.Y);
        if (_askedVersion == _version && _askedSolid == Solid && _askedAt == at) return _answer;
        bool inside = Containing(p);
        _askedVersion = _version;
        _askedSolid = Solid;
        _askedAt = at;
        _answer = inside;
        return inside;
    }

    private bool Containing(Vec2 p)
    {
        // Outside the height range no edge takes part; the x range is left to the crossing rule itself.
        if (!Solid || Count == 0 || p.Y < Bounds.Min.Y || p.Y >= Bounds.Max.Y) return false;
        EnsureIndex();
        bool inside = false;
        float x = p.X, y = p.Y;
        if (!_indexed)
        {
            for (int k = 0; k < Count; k++) Cross(A[k], B[k], x, y, ref inside);
            return inside;
        }
        // Solids keep no segments outside their grid.
        int band = Math.Clamp((int)MathF.Floor((y - _indexBounds.Min.Y) / _cell), 0, _gh - 1);
        for (int i = _bandStart[band]; i < _bandStart[band + 1]; i++)
        {
            int k = _bandItems[i];
            Cross(A[k], B[k], x, y, ref inside);
        }
        return inside;
    }

    /// <summary>Containment of points along one row, as <see cref="Contains"/> answers for each:
    /// <paramref name="inside"/>[i] for the point (xs[i], y). The row's crossings are worked out once and
    /// sorted, so each point costs a binary search instead of a walk over its band.</summary>
    public void ContainsRow(float y, ReadOnlySpan<float> xs, Span<bool> inside)
    {
        inside = inside[..xs.Length];
        inside.Clear();
        if (!Solid || Count == 0 || y < Bounds.Min.Y || y >= Bounds.Max.Y) return;
        EnsureIndex();
        int n = 0;
        if (!_indexed)
            for (int k = 0; k < Count; k++) Crossing(A[k], B[k], y, ref n);
        else
        {
            int band = Math.Clamp((int)MathF.Floor((y - _indexBounds.Min.Y) / _cell), 0, _gh - 1);
            for (int i = _bandStart[band]; i < _bandStart[band + 1]; i++)
            {
                int k = _bandItems[i];
                Crossing(A[k], B[k], y, ref n);
            }
        }
        var crossings = new Span<float>(_rowCrossings, 0, n);
        crossings.Sort();
        for (int i = 0; i < xs.Length; i++)
        {
            float x = xs[i];
            if (float.IsNaN(x)) continue; // x < xc holds for no crossing
            // The crossings to the right of x (x < xc) toggle the answer: count those past the last xc <= x.
            int lo = 0, hi = n;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (crossings[mid] > x) hi = mid; else lo = mid + 1;
            }
            inside[i] = ((n - lo) & 1) != 0;
        }
    }

    /// <summary>Where the edge crosses the row, by the crossing rule of <see cref="Cross"/>; a crossing that is
    /// not a number toggles nothing there and is left out.</summary>
    private void Crossing(Vec2 pi, Vec2 pj, float y, ref int n)
    {
        if ((pi.Y <= y && y < pj.Y) || (pj.Y <= y && y < pi.Y))
        {
            float xc = (pj.X - pi.X) * (y - pi.Y) / (pj.Y - pi.Y) + pi.X;
            if (float.IsNaN(xc)) return;
            if (n == _rowCrossings.Length)
            {
                var more = ArrayBins<float>.Rent(n + 1);
                Array.Copy(_rowCrossings, more, n);
                Return(ref _rowCrossings);
                _rowCrossings = more;
            }
            _rowCrossings[n++] = xc;
        }
    }

    private static void Cross(Vec2 pi, Vec2 pj, float x, float y, ref bool inside)
    {
        if ((pi.Y <= y && y < pj.Y) || (pj.Y <= y && y < pi.Y))
        {
            float xc = (pj.X - pi.X) * (y - pi.Y) / (pj.Y - pi.Y) + pi.X;
            if (x < xc) inside = !inside;
        }
    }

    /// <summary>True when some segment passes within <paramref name="distance"/> of p.</summary>
    public bool AnySegmentWithin(Vec2 p, float distance)
    {
        if (Count == 0) return false;
        var box = new Aabb(p - new Vec2(distance), p + new Vec2(distance));
        if (!Bounds.Overlaps(box)) return false;
        float d2 = distance * distance;
        EnsureIndex();
        if (!_indexed) return AnyWithinFrom(0, p, d2);
        CellRange(box, out int x0, out int y0, out int x1, out int y1);
        // The items of a row's cells x0..x1 lie side by side in the cell lists.
        for (int y = y0; y <= y1; y++)
            for (int i = _cellStart[y * _gw + x0], end = _cellStart[y * _gw + x1 + 1]; i < end; i++)
            {
                int k = _cellItems[i];
                if (ShapeMath.PointSegmentDistanceSq(p, A[k], B[k]) <= d2) return true;
            }
        return AnyWithinFrom(_indexedCount, p, d2);
    }

    // Segments from one on, one by one: all of them without a grid, those added since it was built with one.
    private bool AnyWithinFrom(int from, Vec2 p, float d2)
    {
        for (int k = from; k < Count; k++)
            if (ShapeMath.PointSegmentDistanceSq(p, A[k], B[k]) <= d2) return true;
        return false;
    }

    /// <summary><see cref="AnySegmentWithin"/> for points along one row, (xs[i], y), for those whose
    /// <paramref name="hits"/>[i] is still false: what depends only on the row is worked out once.</summary>
    public void AnySegmentWithinRow(float y, ReadOnlySpan<float> xs, float distance, Span<bool> hits)
    {
        if (Count == 0) return;
        // The row's part of the query box of each point (p − distance, p + distance) and of its cells.
        float lo = y - distance, hi = y + distance;
        if (!(Bounds.Min.Y <= hi && lo <= Bounds.Max.Y)) return;
        EnsureIndex();
        if (!_indexed)
        {
            for (int i = 0; i < xs.Length; i++)
                if (!hits[i]) hits[i] = AnySegmentWithin(new Vec2(xs[i], y), distance);
            return;
        }
        float d2 = distance * distance;
        var ib = _indexBounds;
        int y0 = Math.Clamp((int)MathF.Floor((lo - ib.Min.Y) / _cell), 0, _gh - 1);
        int y1 = Math.Clamp((int)MathF.Floor((hi - ib.Min.Y) / _cell), 0, _gh - 1);
        bool rowInGrid = ib.Min.Y <= hi && lo <= ib.Max.Y;
        for (int i = 0; i < xs.Length; i++)
        {
            if (hits[i]) continue;
            float x = xs[i], xlo = x - distance, xhi = x + distance;
            if (!(Bounds.Min.X <= xhi && xlo <= Bounds.Max.X)) continue;
            var p = new Vec2(x, y);
            if (rowInGrid && ib.Min.X <= xhi && xlo <= ib.Max.X)
            {
                int x0 = Math.Clamp((int)MathF.Floor((xlo - ib.Min.X) / _cell), 0, _gw - 1);
                int x1 = Math.Clamp((int)MathF.Floor((xhi - ib.Min.X) / _cell), 0, _gw - 1);
                for (int cy = y0; cy <= y1 && !hits[i]; cy++)
                    for (int j = _cellStart[cy * _gw + x0], end = _cellStart[cy * _gw + x1 + 1]; j < end; j++)
                    {
                        int k = _cellItems[j];
                        if (ShapeMath.PointSegmentDistanceSq(p, A[k], B[k]) <= d2) { hits[i] = true; break; }
                    }
            }
            if (!hits[i]) hits[i] = AnyWithinFrom(_indexedCount, p, d2);
        }
    }

    /// <summary>The segment point nearest to p among the segments within <paramref name="distance"/> of it;
    /// false when none is that close.</summary>
    public bool NearestWithin(Vec2 p, float distance, out Vec2 nearest, out int segment)
    {
        nearest = default;
        segment = -1;
        if (Count == 0) return false;
        var box = new Aabb(p - new Vec2(distance), p + new Vec2(distance));
        if (!Bounds.Overlaps(box)) return false;
        float best = distance * distance;
        // Among segments equally near, the first looked at wins: the look goes through the whole grid.
        EnsureIndex(whole: true);
        if (!_indexed)
        {
            for (int k = 0; k < Count; k++) Nearer(k, p, ref best, ref nearest, ref segment);
            return segment >= 0;
        }
        CellRange(box, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int i = _cellStart[y * _gw + x0], end = _cellStart[y * _gw + x1 + 1]; i < end; i++)
                Nearer(_cellItems[i], p, ref best, ref nearest, ref segment);
        return segment >= 0;
    }

    private void Nearer(int k, Vec2 p, ref float best, ref Vec2 nearest, ref int segment)
    {
        Vec2 a = A[k], ab = B[k] - a;
        float len = ab.LengthSquared();
        float t = len > 0f ? Math.Clamp(Vec2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        var q = a + ab * t;
        float d = Vec2.DistanceSquared(p, q);
        if (d > best || (d == best && segment >= 0)) return;
        best = d;
        nearest = q;
        segment = k;
    }

    /// <summary>True when segment ab passes within <paramref name="distance"/> of some segment of the shape.</summary>
    public bool AnySegmentNear(Vec2 a, Vec2 b, float distance)
    {
        if (Count == 0) return false;
        var box = Aabb.Of(a, b).Expanded(distance);
        if (!Bounds.Overlaps(box)) return false;
        float d2 = distance * distance;
        EnsureIndex();
        if (!_indexed) return AnyNearFrom(0, a, b, d2);
        CellRange(box, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int i = _cellStart[y * _gw + x0], end = _cellStart[y * _gw + x1 + 1]; i < end; i++)
            {
                int k = _cellItems[i];
                if (ShapeMath.SegmentSegmentDistanceSq(a, b, A[k], B[k]) <= d2) return true;
            }
        return AnyNearFrom(_indexedCount, a, b, d2);
    }

    private bool AnyNearFrom(int from, Vec2 a, Vec2 b, float d2)
    {
        for (int k = from; k < Count; k++)
            if (ShapeMath.SegmentSegmentDistanceSq(a, b, A[k], B[k]) <= d2) return true;
        return false;
    }

    private void TestCell(int c, Vec2 origin, Vec2 dir, float maxDistance, ref float best) =>
        TestItems(_cellStart[c], _cellStart[c + 1], origin, dir, maxDistance, ref best);

    private void TestItems(int from, int to, Vec2 origin, Vec2 dir, float maxDistance, ref float best)
    {
        for (int i = from; i < to; i++)
        {
            int k = _cellItems[i];
            if (_stamp[k] == _stampValue) continue;
            _stamp[k] = _stampValue;
            if (FarFromRay(k, origin, dir, maxDistance)) continue;
            if (ShapeMath.RayCapsule(origin, dir, A[k], B[k], Radius, out float tk) && tk < best) best = tk;
        }
    }

    /// <summary>Visits the cells along the ray (and those within the radius of it), nearest first, stopping once
    /// no farther cell can hold a nearer hit.</summary>
    private void WalkCells(Vec2 origin, Vec2 dir, float maxDistance, int reach, ref float best)
    {
        // Start where the ray enters the grid's box.
        var box = _indexBounds.Expanded(Radius + _cell);
        float t0 = 0f, t1 = maxDistance;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? origin.X : origin.Y, d = axis == 0 ? dir.X : dir.Y;
            float lo = axis == 0 ? box.Min.X : box.Min.Y, hi = axis == 0 ? box.Max.X : box.Max.Y;
            if (MathF.Abs(d) < 1e-12f) { if (o < lo || o > hi) return; continue; }
            float ta = (lo - o) / d, tb = (hi - o) / d;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
        }
        if (t0 > t1) return;
        Vec2 p = origin + dir * t0;
        float fx = (p.X - _indexBounds.Min.X) / _cell, fy = (p.Y - _indexBounds.Min.Y) / _cell;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        int stepX = dir.X >= 0 ? 1 : -1, stepY = dir.Y >= 0 ? 1 : -1;
        float dX = MathF.Abs(dir.X) > 1e-12f ? _cell / MathF.Abs(dir.X) : float.MaxValue;
        float dY = MathF.Abs(dir.Y) > 1e-12f ? _cell / MathF.Abs(dir.Y) : float.MaxValue;
        float nextX = MathF.Abs(dir.X) > 1e-12f ? t0 + ((stepX > 0 ? ix + 1 - fx : fx - ix) * _cell) / MathF.Abs(dir.X) : float.MaxValue;
        float nextY = MathF.Abs(dir.Y) > 1e-12f ? t0 + ((stepY > 0 ? iy + 1 - fy : fy - iy) * _cell) / MathF.Abs(dir.Y) : float.MaxValue;
        float t = t0;
        float slack = _cell * 1.5f + Radius;
        int guard = _gw + _gh + 4;
        while (t <= t1 && guard-- > 0)
        {
            if (best < t - slack) return;
            for (int y = iy - reach; y <= iy + reach; y++)
            {
                if ((uint)y >= (uint)_gh) continue;
                for (int x = ix - reach; x <= ix + reach; x++)
                {
                    if ((uint)x >= (uint)_gw) continue;
                    int c = y * _gw + x;
                    if (_cellStamp[c] == _stampValue) continue; // neighbourhoods of consecutive cells overlap
                    _cellStamp[c] = _stampValue;
                    TestCell(c, origin, dir, maxDistance, ref best);
                }
            }
            if (nextX < nextY) { t = nextX; nextX += dX; ix += stepX; }
            else { t = nextY; nextY += dY; iy += stepY; }
        }
    }

    /// <summary>A cheap test that segment k cannot come within the radius of the ray: both ends well to one
    /// side of its line, or both behind its start or beyond its end.</summary>
    private bool FarFromRay(int k, Vec2 origin, Vec2 dir, float maxDistance)
    {
        float r = Radius + 1e-4f;
        Vec2 a = A[k] - origin, b = B[k] - origin;
        float ca = ShapeMath.Cross(dir, a), cb = ShapeMath.Cross(dir, b);
        if ((ca > r && cb > r) || (ca < -r && cb < -r)) return true;
        float pa = Vec2.Dot(a, dir), pb = Vec2.Dot(b, dir);
        return (pa < -r && pb < -r) || (pa > maxDistance + r && pb > maxDistance + r);
    }

    /// <summary>First contact of the ray within maxDistance; 0 when the origin is already in the shape.</summary>
    public bool Raycast(Vec2 origin, Vec2 dir, float maxDistance, out float t)
    {
        t = 0f;
        if (Count == 0) return false;
        if (Contains(origin) || (Radius > 0f && AnySegmentWithin(origin, Radius))) return true;
        Vec2 end = origin + dir * maxDistance;
        var box = Aabb.Of(origin, end).Expanded(Radius);
        if (!InflatedBounds.Overlaps(box)) return false;
        EnsureIndex();
        float best = float.MaxValue;
        if (!_indexed) CastFrom(0, origin, dir, maxDistance, ref best);
        else
        {
            if (++_stampValue == int.MaxValue) { Array.Clear(_stamp); Array.Clear(_cellStamp); _stampValue = 1; }
            CellRange(box, out int x0, out int y0, out int x1, out int y1);
            int k = (int)MathF.Ceiling(Radius / _cell);
            long boxCells = (long)(x1 - x0 + 1) * (y1 - y0 + 1);
            long walkCells = (long)((maxDistance / _cell + 2) * 2) * (2 * k + 1);
            if (boxCells <= walkCells)
            {
                for (int y = y0; y <= y1; y++)
                    TestItems(_cellStart[y * _gw + x0], _cellStart[y * _gw + x1 + 1], origin, dir, maxDistance, ref best);
            }
            else WalkCells(origin, dir, maxDistance, k, ref best);
            CastFrom(_indexedCount, origin, dir, maxDistance, ref best);
        }
        if (best > maxDistance) return false;
        t = best;
        return true;
    }

    private void CastFrom(int from, Vec2 origin, Vec2 dir, float maxDistance, ref float best)
    {
        for (int k = from; k < Count; k++)
            if (!FarFromRay(k, origin, dir, maxDistance) &&
                ShapeMath.RayCapsule(origin, dir, A[k], B[k], Radius, out float tk) && tk < best) best = tk;
    }
}
