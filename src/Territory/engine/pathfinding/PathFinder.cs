namespace Territory.Engine;

/// <summary>A route found by <see cref="PathFinder"/>: points from start to end, or an error.</summary>
public sealed class PathResult
{
    public bool Error { get; init; }
    public string? ErrorMessage { get; init; }
    public List<Vec3> VectorPath { get; init; } = new();
}

/// <summary>
/// Route requests over a <see cref="GridGraph"/>: A* with eight neighbours (a diagonal step only where both
/// sides are walkable). A request is answered at the start of the next frame, on the main thread, through its
/// callback; so the frame of an answer never depends on thread timing and a seed replays exactly. The start
/// and the end are moved to their nearest walkable nodes; a route is the start, the node centres between and
/// the end; an end that cannot be reached gives an error.
/// </summary>
public sealed class PathFinder : Scene.ISystem
{
    private readonly struct Request(Vec3 start, Vec3 end, Action<PathResult> callback, Component? owner)
    {
        public readonly Vec3 Start = start;
        public readonly Vec3 End = end;
        public readonly Action<PathResult> Callback = callback;
        public readonly Component? Owner = owner;
    }

    private readonly Scene _scene;
    private readonly Queue<Request> _queue = new();
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int _stamp;
    private readonly PriorityQueue<int, float> _open = new();

    private PathFinder(Scene scene) => _scene = scene;

    public static PathFinder Of(Scene scene) => scene.GetOrAddSystem(static s => new PathFinder(s));

    public GridGraph Graph { get; } = new();

    public int PendingCount => _queue.Count;

    /// <summary>Routes answered so far; the benchmark reads it.</summary>
    public int Answered { get; private set; }

    public void Scan() => Graph.Scan(Physics2D.Of(_scene));

    public void UpdateGraphs(Vec3 boxCenter, Vec3 boxSize) => Graph.UpdateGraphs(Physics2D.Of(_scene), boxCenter, boxSize);

    /// <summary>Asks for a route; the callback runs at the start of the next frame, unless the owner is gone.</summary>
    public void StartPath(Vec3 start, Vec3 end, Action<PathResult> callback, Component? owner = null) =>
        _queue.Enqueue(new Request(start, end, callback, owner));

    void Scene.ISystem.FrameStart(Scene scene) => ProcessPending();

    /// <summary>Answers every request made before this call.</summary>
    public void ProcessPending()
    {
        int n = _queue.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _queue.Dequeue();
            if (r.Owner != null && r.Owner.IsDestroyed) continue;
            var result = FindPath(r.Start, r.End);
            Answered++;
            try { r.Callback(result); }
            catch (Exception e) { _scene.ReportException("Route callback", e); }
        }
    }

    /// <summary>Finds a route now.</summary>
    public PathResult FindPath(Vec3 start, Vec3 end)
    {
        var g = Graph;
        if (g.NodeCount == 0) return Fail("the path-finding grid is empty");
        if (!IsFinite(start) || !IsFinite(end)) return Fail("start or end is not a finite point");
        var s = g.GetNearestWalkable(start);
        var e = g.GetNearestWalkable(end);
        if (s == null || e == null) return Fail("no walkable node");
        var (sx, sy) = g.NodeAt(new Vec2(s.Value.X, s.Value.Y));
        var (ex, ey) = g.NodeAt(new Vec2(e.Value.X, e.Value.Y));
        int w = g.Width, startNode = sy * w + sx, endNode = ey * w + ex;
        // The goal must be the node under the end point itself when that node is walkable; a goal moved onto
        // another node means the end lies in an obstacle, which is fine, but it has to be reachable.
        if (!Search(startNode, endNode, ex, ey)) return Fail("the end cannot be reached");

        var path = new List<Vec3>();
        for (int k = endNode; k != startNode; k = _parent[k]) path.Add(g.NodePosition(k % w, k / w));
        path.Add(g.NodePosition(sx, sy));
        path.Reverse();
        // Exact ends where they are walkable.
        var (ux, uy) = g.NodeAt(new Vec2(start.X, start.Y));
        if (g.IsWalkable(ux, uy) && g.Contains(new Vec2(start.X, start.Y))) path[0] = start with { Z = 0f };
        var (vx, vy) = g.NodeAt(new Vec2(end.X, end.Y));
        if (g.IsWalkable(vx, vy) && g.Contains(new Vec2(end.X, end.Y)))
        {
            if (path.Count == 1) path.Add(end with { Z = 0f });
            else path[^1] = end with { Z = 0f };
        }
        return new PathResult { VectorPath = path };
    }

    private static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static PathResult Fail(string why) => new() { Error = true, ErrorMessage = why };

    private bool Search(int start, int goal, int gx, int gy)
    {
        var g = Graph;
        int n = g.NodeCount, w = g.Width, d = g.Depth;
        if (_g.Length < n)
        {
            _g = new float[n];
            _parent = new int[n];
            _seen = new int[n];
            _closed = new int[n];
            _stamp = 0;
        }
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); _stamp = 1; }
        _open.Clear();
        _g[start] = 0f;
        _parent[start] = start;
        _seen[start] = _stamp;
        _open.Enqueue(start, Heuristic(start % w, start / w, gx, gy));
        const float DIAG = 1.41421356f;
        while (_open.TryDequeue(out int cur, out _))
        {
            if (_closed[cur] == _stamp) continue;
            _closed[cur] = _stamp;
            if (cur == goal) return true;
            int cx = cur % w, cy = cur / w;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dy == 0) continue;
                    int nx = cx + dx, ny = cy + dy;
                    if ((uint)nx >= (uint)w || (uint)ny >= (uint)d) continue;
                    int nb = ny * w + nx;
                    if (!g.IsWalkable(nb) || _closed[nb] == _stamp) continue;
                    bool diagonal = dx != 0 && dy != 0;
                    if (diagonal && (!g.IsWalkable(cy * w + nx) || !g.IsWalkable(ny * w + cx))) continue;
                    float cost = _g[cur] + (diagonal ? DIAG : 1f);
                    if (_seen[nb] == _stamp && cost >= _g[nb]) continue;
                    _seen[nb] = _stamp;
                    _g[nb] = cost;
                    _parent[nb] = cur;
                    _open.Enqueue(nb, cost + Heuristic(nx, ny, gx, gy));
                }
        }
        return false;
    }

    private static float Heuristic(int x, int y, int gx, int gy)
    {
        int dx = Math.Abs(x - gx), dy = Math.Abs(y - gy);
        return Math.Max(dx, dy) + 0.41421356f * Math.Min(dx, dy);
    }
}
