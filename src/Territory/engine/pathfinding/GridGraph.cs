namespace Territory.Engine;

/// <summary>
/// A grid of square nodes on the arena plane, each walkable or not. A node is blocked when a collider on one
/// of the <see cref="ObstacleMask"/> layers overlaps the circle of half a node size around its centre. By
/// default the only obstacle layer is <see cref="ARENA_LAYER"/> (11), where the arena's frame lies, so routes
/// stay inside the arena; the game adds the layer of bots' trails. Moving obstacles are followed through
/// <see cref="UpdateGraphs"/> boxes.
/// A scan after the first rescans only where colliders of the obstacle layers changed since (the physics
/// logs those places), so a new match on an unchanged arena costs nothing; every scan answers as a scan of the
/// whole grid would. Each rescan asks the physics once for the obstacles over its box, then tests each node
/// against those alone.
/// </summary>
public sealed class GridGraph
{
    public const int ARENA_LAYER = 11;

    private bool[] _walkable = Array.Empty<bool>();

    public int Width { get; private set; }
    public int Depth { get; private set; }
    public float NodeSize { get; private set; } = 1f;
    public Vec3 Center { get; private set; }
    public int ObstacleMask
    {
        get => _obstacleMask;
        set { _obstacleMask = value; _scannedWith = null; }
    }
    private int _obstacleMask = 1 << ARENA_LAYER;

    /// <summary>When set, nodes whose centres lie outside this box are not walkable (the arena's frame only
    /// covers a band around the arena; beyond it the grid would offer unreachable islands).</summary>
    public Aabb? WalkableBounds
    {
        get => _walkableBounds;
        set { _walkableBounds = value; _scannedWith = null; }
    }
    private Aabb? _walkableBounds;

    // The physics and its change count at the last scan: a later scan catches up from there.
    private Physics2D? _scannedWith;
    private long _scannedAt;
    private readonly List<Aabb> _changes = new();
    private readonly List<Collider2D> _obstacles = new();
    private float[] _colX = Array.Empty<float>();
    private float[] _rowXs = Array.Empty<float>();
    private int[] _rowNodes = Array.Empty<int>();
    private bool[] _rowHits = Array.Empty<bool>();

    /// <summary>Nodes tested by scans and updates so far (the benchmark reads it).</summary>
    public long NodesScanned { get; private set; }
    public int NodeCount => Width * Depth;

    public void SetDimensions(int width, int depth, float nodeSize, Vec3 center)
    {
        Width = Math.Max(0, width);
        Depth = Math.Max(0, depth);
        NodeSize = nodeSize > 0f && float.IsFinite(nodeSize) ? nodeSize : 1f;
        Center = center;
        _walkable = new bool[Width * Depth];
        Array.Fill(_walkable, true);
        _scannedWith = null;
    }

    public bool IsWalkable(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Depth && _walkable[y * Width + x];

    internal bool IsWalkable(int node) => _walkable[node];

    public Vec3 NodePosition(int x, int y) =>
        new(Center.X + (x + 0.5f - Width * 0.5f) * NodeSize, Center.Y + (y + 0.5f - Depth * 0.5f) * NodeSize, 0f);

    /// <summary>The node under a point, clamped to the grid.</summary>
    public (int X, int Y) NodeAt(Vec2 p)
    {
        int x = (int)MathF.Floor((p.X - Center.X) / NodeSize + Width * 0.5f);
        int y = (int)MathF.Floor((p.Y - Center.Y) / NodeSize + Depth * 0.5f);
        return (Math.Clamp(x, 0, Math.Max(0, Width - 1)), Math.Clamp(y, 0, Math.Max(0, Depth - 1)));
    }

    public bool Contains(Vec2 p)
    {
        float x = (p.X - Center.X) / NodeSize + Width * 0.5f, y = (p.Y - Center.Y) / NodeSize + Depth * 0.5f;
        return x >= 0 && y >= 0 && x < Width && y < Depth;
    }

    /// <summary>Marks every node from the colliders on the obstacle layers.</summary>
    public void Scan(Physics2D physics)
    {
        if (NodeCount == 0) return;
        _changes.Clear();
        if (_scannedWith == physics && physics.IsWatching(ObstacleMask) &&
            physics.ChangesSince(_scannedAt, ObstacleMask, _changes) && CatchUpCost() <= NodeCount)
        {
            CatchUp(physics);
        }
        else
        {
            physics.Watch(ObstacleMask);
            Rescan(physics, 0, 0, Width - 1, Depth - 1);
        }
        _scannedWith = physics;
        _scannedAt = physics.ChangeVersion;
    }

    // Catching up: the nodes of the logged changes (marked with the pass's stamp), and the tiles holding them.
    private const int TILE = 8;
    private int[] _marks = Array.Empty<int>();
    private int _stamp;
    private bool[] _dirtyTiles = Array.Empty<bool>();
    private bool[] _kept = Array.Empty<bool>();

    /// <summary>Rescans every node whose circle may reach into one of the logged changes. Changes pile up over
    /// the same places (a trail grows over its own box again and again), so the nodes are marked first and the
    /// tiles holding marked nodes are rescanned once each, a run of tiles at a time; the other nodes of those
    /// tiles keep the value they had (a node's answer depends on the obstacles alone, not on the box it is
    /// rescanned in, so this answers exactly as rescanning each change's box would).</summary>
    private void CatchUp(Physics2D physics)
    {
        int n = NodeCount, tw = (Width + TILE - 1) / TILE, th = (Depth + TILE - 1) / TILE;
        if (_marks.Length < n) { _marks = new int[n]; _stamp = 0; }
        if (_dirtyTiles.Length < tw * th) _dirtyTiles = new bool[tw * th];
        if (++_stamp == int.MaxValue) { Array.Clear(_marks); _stamp = 1; }
        long marked = 0;
        foreach (var box in _changes)
        {
            if (!AreaNodes(box, out int x0, out int y0, out int x1, out int y1)) continue;
            for (int y = y0; y <= y1; y++)
            {
                var row = new Span<int>(_marks, y * Width + x0, x1 - x0 + 1);
                for (int i = 0; i < row.Length; i++)
                    if (row[i] != _stamp) { row[i] = _stamp; marked++; }
            }
            for (int ty = y0 / TILE; ty <= y1 / TILE; ty++)
                for (int tx = x0 / TILE; tx <= x1 / TILE; tx++) _dirtyTiles[ty * tw + tx] = true;
        }
        for (int ty = 0; ty < th; ty++)
            for (int tx = 0; tx < tw; tx++)
            {
                if (!_dirtyTiles[ty * tw + tx]) continue;
                int end = tx;
                while (end + 1 < tw && _dirtyTiles[ty * tw + end + 1]) end++;
                for (int k = tx; k <= end; k++) _dirtyTiles[ty * tw + k] = false;
                RescanMarked(physics, tx * TILE, ty * TILE, Math.Min(Width - 1, end * TILE + TILE - 1), Math.Min(Depth - 1, ty * TILE + TILE - 1));
                tx = end;
            }
        NodesScanned += marked;
    }

    /// <summary>Recomputes the box's marked nodes; the others keep their values.</summary>
    private void RescanMarked(Physics2D physics, int x0, int y0, int x1, int y1)
    {
        int row = x1 - x0 + 1, rows = y1 - y0 + 1;
        if (_kept.Length < row * rows) _kept = new bool[row * rows];
        for (int y = 0; y < rows; y++) Array.Copy(_walkable, (y0 + y) * Width + x0, _kept, y * row, row);
        Recompute(physics, x0, y0, x1, y1);
        for (int y = 0; y < rows; y++)
            for (int x = 0, node = (y0 + y) * Width + x0; x < row; x++, node++)
                if (_marks[node] != _stamp) _walkable[node] = _kept[y * row + x];
    }

    private bool AreaNodes(in Aabb box, out int x0, out int y0, out int x1, out int y1)
    {
        var lo = box.Min - new Vec2(NodeSize);
        var hi = box.Max + new Vec2(NodeSize);
        x0 = y0 = x1 = y1 = 0;
        if (!(lo.X <= hi.X && lo.Y <= hi.Y)) return false;
        (x0, y0) = NodeAt(lo);
        (x1, y1) = NodeAt(hi);
        return true;
    }

    /// <summary>Nodes the logged changes would rescan (overlaps counted twice): past the node count, one
    /// whole scan is cheaper.</summary>
    private long CatchUpCost()
    {
        long n = 0;
        foreach (var box in _changes)
            if (AreaNodes(box, out int x0, out int y0, out int x1, out int y1)) n += (long)(x1 - x0 + 1) * (y1 - y0 + 1);
        return n;
    }

    /// <summary>Rescans only the nodes whose centres lie in the box (centre and full size; z is ignored),
    /// widened by half a node.</summary>
    public void UpdateGraphs(Physics2D physics, Vec3 boxCenter, Vec3 boxSize)
    {
        if (NodeCount == 0) return;
        Vec2 half = new Vec2(MathF.Abs(boxSize.X), MathF.Abs(boxSize.Y)) * 0.5f + new Vec2(NodeSize * 0.5f);
        var (x0, y0) = NodeAt(new Vec2(boxCenter.X, boxCenter.Y) - half);
        var (x1, y1) = NodeAt(new Vec2(boxCenter.X, boxCenter.Y) + half);
        Rescan(physics, x0, y0, x1, y1);
    }

    private void Rescan(Physics2D physics, int x0, int y0, int x1, int y1)
    {
        if (x1 < x0 || y1 < y0) return;
        Recompute(physics, x0, y0, x1, y1);
        NodesScanned += (long)(x1 - x0 + 1) * (y1 - y0 + 1);
    }

    private void Recompute(Physics2D physics, int x0, int y0, int x1, int y1)
    {
        if (x1 < x0 || y1 < y0) return;
        float r = NodeSize * 0.5f;
        var first = NodePosition(x0, y0);
        var last = NodePosition(x1, y1);
        // The obstacles over the whole box, once. A node is free when none of them reaches its circle: every
        // node starts free (inside the walkable bounds), then each obstacle blocks the nodes it reaches, looking
        // only at the nodes under its own box, a row at a time.
        physics.CollidersIn(new Aabb(new Vec2(first.X - r, first.Y - r), new Vec2(last.X + r, last.Y + r)),
            ObstacleMask, _obstacles);
        // A node's centre has the x of its column and the y of its row: tests of the centre split the same way.
        int row = x1 - x0 + 1;
        if (_colX.Length < Width) _colX = new float[Width];
        if (_rowXs.Length < row) { _rowXs = new float[row]; _rowNodes = new int[row]; _rowHits = new bool[row]; }
        for (int x = x0; x <= x1; x++) _colX[x] = NodePosition(x, y0).X;
        var bounds = WalkableBounds;
        for (int y = y0; y <= y1; y++)
        {
            var line = new Span<bool>(_walkable, y * Width + x0, row);
            float py = NodePosition(x0, y).Y;
            if (bounds is not { } b) { line.Fill(true); continue; }
            if (!(py >= b.Min.Y && py <= b.Max.Y)) { line.Fill(false); continue; }
            for (int x = x0; x <= x1; x++) line[x - x0] = _colX[x] >= b.Min.X && _colX[x] <= b.Max.X;
        }
        for (int i = 0; i < _obstacles.Count; i++) Block(_obstacles[i], r, x0, y0, x1, y1);
    }

    /// <summary>Marks as blocked the nodes of the range whose circle the collider reaches (by the test of a
    /// node against each obstacle: the node's box overlaps the collider's and the shape meets the circle).</summary>
    private void Block(Collider2D c, float r, int x0, int y0, int x1, int y1)
    {
        var cb = c.WorldBounds;
        if (!(cb.Min.X <= cb.Max.X && cb.Min.Y <= cb.Max.Y)) return; // empty (or not a number): overlaps nothing
        // The nodes under the collider's box, one more on each side against rounding; the box test below decides.
        float m = r + NodeSize;
        int bx0 = Index(cb.Min.X - m, Center.X, Width, x0, x1), bx1 = Index(cb.Max.X + m, Center.X, Width, x0, x1);
        int by0 = Index(cb.Min.Y - m, Center.Y, Depth, y0, y1), by1 = Index(cb.Max.Y + m, Center.Y, Depth, y0, y1);
        // Columns whose node boxes overlap the collider's box across x.
        while (bx0 <= bx1 && !(cb.Min.X <= _colX[bx0] + r && _colX[bx0] - r <= cb.Max.X)) bx0++;
        while (bx1 >= bx0 && !(cb.Min.X <= _colX[bx1] + r && _colX[bx1] - r <= cb.Max.X)) bx1--;
        for (int y = by0; y <= by1; y++)
        {
            float py = NodePosition(x0, y).Y;
            if (!(cb.Min.Y <= py + r && py - r <= cb.Max.Y)) continue;
            // The free nodes of the row under the box go to the collider together.
            int n = 0;
            for (int x = bx0; x <= bx1; x++)
            {
                int node = y * Width + x;
                if (!_walkable[node] || !(cb.Min.X <= _colX[x] + r && _colX[x] - r <= cb.Max.X)) continue;
                _rowXs[n] = _colX[x];
                _rowNodes[n++] = node;
            }
            if (n == 0) continue;
            c.OverlapsCircles(py, new ReadOnlySpan<float>(_rowXs, 0, n), r, new Span<bool>(_rowHits, 0, n));
            for (int k = 0; k < n; k++)
                if (_rowHits[k]) _walkable[_rowNodes[k]] = false;
        }
    }

    /// <summary>The node column (or row) under a coordinate, kept within lo..hi.</summary>
    private int Index(float v, float centre, int count, int lo, int hi) =>
        (int)Math.Clamp(MathF.Floor((v - centre) / NodeSize + count * 0.5f), lo, hi);

    /// <summary>The centre of the walkable node nearest to a point (searching outwards ring by ring), or null
    /// when no node is walkable. <paramref name="walkable"/>, when given, replaces the grid's own test (by node
    /// index).</summary>
    public Vec3? GetNearestWalkable(Vec3 point, Func<int, bool>? walkable = null)
    {
        if (NodeCount == 0) return null;
        var p = new Vec2(point.X, point.Y);
        var (cx, cy) = NodeAt(p);
        int best = -1;
        float bestD = float.MaxValue;
        int maxRing = Math.Max(Width, Depth);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // Once a node is found, one more ring is enough to be sure of the nearest (by distance to the point).
            for (int y = cy - ring; y <= cy + ring; y++)
                for (int x = cx - ring; x <= cx + ring; x++)
                {
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(y - cy)) != ring || !IsWalkable(x, y)) continue;
                    if (walkable != null && !walkable(y * Width + x)) continue;
                    var q = NodePosition(x, y);
                    float d = Vec2.DistanceSquared(p, new Vec2(q.X, q.Y));
                    if (d < bestD) { bestD = d; best = y * Width + x; }
                }
            if (best >= 0 && (ring + 1) * NodeSize > MathF.Sqrt(bestD) + NodeSize) break;
        }
        return best < 0 ? null : NodePosition(best % Width, best / Width);
    }
}
