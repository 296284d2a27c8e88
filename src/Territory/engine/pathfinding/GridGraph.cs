namespace Territory.Engine;

/// <summary>
/// A grid of square nodes on the arena plane, each walkable or not. A node is blocked when a collider on one
/// of the <see cref="ObstacleMask"/> layers overlaps the circle of half a node size around its centre. By
/// default the only obstacle layer is <see cref="ARENA_LAYER"/> (11), where the arena's frame lies, so routes
/// stay inside the arena; the game adds the layer of bots' trails. Moving obstacles are followed through
/// <see cref="UpdateGraphs"/> boxes.
/// </summary>
public sealed class GridGraph
{
    public const int ARENA_LAYER = 11;

    private bool[] _walkable = Array.Empty<bool>();

    public int Width { get; private set; }
    public int Depth { get; private set; }
    public float NodeSize { get; private set; } = 1f;
    public Vec3 Center { get; private set; }
    public int ObstacleMask { get; set; } = 1 << ARENA_LAYER;

    /// <summary>When set, nodes whose centres lie outside this box are not walkable (the arena's frame only
    /// covers a band around the arena; beyond it the grid would offer unreachable islands).</summary>
    public Aabb? WalkableBounds { get; set; }
    public int NodeCount => Width * Depth;

    public void SetDimensions(int width, int depth, float nodeSize, Vec3 center)
    {
        Width = Math.Max(0, width);
        Depth = Math.Max(0, depth);
        NodeSize = nodeSize > 0f && float.IsFinite(nodeSize) ? nodeSize : 1f;
        Center = center;
        _walkable = new bool[Width * Depth];
        Array.Fill(_walkable, true);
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
    public void Scan(Physics2D physics) => Rescan(physics, 0, 0, Width - 1, Depth - 1);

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
        float r = NodeSize * 0.5f;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = NodePosition(x, y);
                var q = new Vec2(p.X, p.Y);
                _walkable[y * Width + x] = (WalkableBounds is not { } b || b.Contains(q)) &&
                                           physics.OverlapCircle(q, r, ObstacleMask) == null;
            }
    }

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
