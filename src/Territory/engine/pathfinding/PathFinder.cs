namespace Territory.Engine;

/// <summary>A route found by <see cref="PathFinder"/>: points from start to end, or an error.</summary>
public sealed class PathResult
{
    public bool Error { get; internal set; }
    public string? ErrorMessage { get; internal set; }
    public List<Vec3> VectorPath { get; internal set; } = new();
}

/// <summary>
/// Route requests over a <see cref="GridGraph"/>: A* with eight neighbours (a diagonal step only where both
/// sides are walkable). A request is answered at the start of the next frame, on the main thread, through its
/// callback; so the frame of an answer never depends on thread timing and a seed replays exactly. The start
/// and the end are moved to their nearest walkable nodes; a route is the start, the node centres between and
/// the end; an end that cannot be reached gives an error. The result handed to a callback is the finder's own,
/// refilled for the next answer: a callback copies what it keeps.
/// </summary>
public sealed class PathFinder : Scene.ISystem
{
    private readonly struct Request(Vec3 start, Vec3 end, Action<PathResult> callback, Component? owner, int avoidStart, int avoidCount, float avoidRadius)
    {
        public readonly Vec3 Start = start;
        public readonly Vec3 End = end;
        public readonly Action<PathResult> Callback = callback;
        public readonly Component? Owner = owner;
        // A line to keep off, copied into the finder's own store when asked for (-1: none).
        public readonly int AvoidStart = avoidStart;
        public readonly int AvoidCount = avoidCount;
        public readonly float AvoidRadius = avoidRadius;
    }

    private readonly Scene _scene;
    private readonly Queue<Request> _queue = new();
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int[] _avoided = Array.Empty<int>();
    private int[] _flooded = Array.Empty<int>();
    private int[] _floodQueue = Array.Empty<int>();
    private int _floodHead, _floodTail;
    // Flood steps from the end per node the search expands: a flood step costs a small part of a search step.
    private const int FLOOD_STEPS = 8;
    private int _stamp, _avoidStamp;
    private bool _avoiding;
    private readonly PriorityQueue<int, float> _open = new();
    // The lines the queued requests keep off, one after another; compacted once the queue has been answered.
    private Vec2[] _avoidStore = Array.Empty<Vec2>();
    private int _avoidUsed;
    private readonly PathResult _answer = new();
    private readonly Func<int, bool> _walkable;

    private PathFinder(Scene scene)
    {
        _scene = scene;
        _walkable = Walkable;
    }

    public static PathFinder Of(Scene scene) => scene.GetOrAddSystem(static s => new PathFinder(s));

    public GridGraph Graph { get; } = new();

    public int PendingCount => _queue.Count;

    /// <summary>A search runs a flood from the end beside it, to give up early on an end walled off from the
    /// start (off, it finds that out by visiting every node it can reach: the answers are the same).</summary>
    internal bool FloodFromEnd { get; set; } = true;

    /// <summary>Routes answered so far; the benchmark reads it.</summary>
    public int Answered { get; private set; }

    public void Scan() => Graph.Scan(Physics2D.Of(_scene));

    public void UpdateGraphs(Vec3 boxCenter, Vec3 boxSize) => Graph.UpdateGraphs(Physics2D.Of(_scene), boxCenter, boxSize);

    /// <summary>Asks for a route; the callback runs at the start of the next frame, unless the owner is gone.</summary>
    public void StartPath(Vec3 start, Vec3 end, Action<PathResult> callback, Component? owner = null) =>
        _queue.Enqueue(new Request(start, end, callback, owner, -1, 0, 0f));

    /// <summary>As <see cref="StartPath(Vec3, Vec3, Action{PathResult}, Component?)"/>, and the route also keeps
    /// off a line of points with a radius (a moving obstacle the grid does not hold), by the grid's own rule.</summary>
    public void StartPath(Vec3 start, Vec3 end, Action<PathResult> callback, Component? owner, ReadOnlySpan<Vec2> avoid, float avoidRadius)
    {
        if (_avoidStore.Length < _avoidUsed + avoid.Length)
            Array.Resize(ref _avoidStore, Math.Max(_avoidUsed + avoid.Length, _avoidStore.Length * 2));
        avoid.CopyTo(_avoidStore.AsSpan(_avoidUsed));
        _queue.Enqueue(new Request(start, end, callback, owner, _avoidUsed, avoid.Length, avoidRadius));
        _avoidUsed += avoid.Length;
    }

    void Scene.ISystem.FrameStart(Scene scene) => ProcessPending();

    /// <summary>Answers every request made before this call.</summary>
    public void ProcessPending()
    {
        int n = _queue.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _queue.Dequeue();
            if (r.Owner != null && r.Owner.IsDestroyed) continue;
            if (r.AvoidStart < 0) FindPath(r.Start, r.End, _answer);
            else FindPathAvoiding(r.Start, r.End, new ReadOnlySpan<Vec2>(_avoidStore, r.AvoidStart, r.AvoidCount), r.AvoidRadius, _answer);
            Answered++;
            try { r.Callback(_answer); }
            catch (Exception e) { _scene.ReportException("Route callback", e); }
        }
        KeepQueuedLines();
    }

    /// <summary>Requests made by the callbacks stay queued: their lines move to the front of the store.</summary>
    private void KeepQueuedLines()
    {
        int from = _avoidUsed;
        foreach (var r in _queue) if (r.AvoidStart >= 0) { from = r.AvoidStart; break; }
        if (from == 0) return;
        Array.Copy(_avoidStore, from, _avoidStore, 0, _avoidUsed - from);
        _avoidUsed -= from;
        for (int i = 0, n = _queue.Count; i < n; i++)
        {
            var r = _queue.Dequeue();
            _queue.Enqueue(r.AvoidStart < 0 ? r : new Request(r.Start, r.End, r.Callback, r.Owner, r.AvoidStart - from, r.AvoidCount, r.AvoidRadius));
        }
    }

    /// <summary>Finds a route now, keeping off a line of points with a radius as well as the grid's obstacles.</summary>
    public PathResult FindPath(Vec3 start, Vec3 end, ReadOnlySpan<Vec2> avoid, float avoidRadius) =>
        FindPathAvoiding(start, end, avoid, avoidRadius, new PathResult());

    private PathResult FindPathAvoiding(Vec3 start, Vec3 end, ReadOnlySpan<Vec2> avoid, float avoidRadius, PathResult into)
    {
        MarkAvoided(avoid, avoidRadius);
        _avoiding = true;
        try { return FindPath(start, end, into); }
        finally { _avoiding = false; }
    }

    /// <summary>Stamps the nodes that a circle of half a node around their centre would make touch the line.</summary>
    private void MarkAvoided(ReadOnlySpan<Vec2> line, float radius)
    {
        var g = Graph;
        if (g.NodeCount == 0) return;
        if (_avoided.Length < g.NodeCount) { _avoided = new int[g.NodeCount]; _avoidStamp = 0; }
        if (++_avoidStamp == int.MaxValue) { Array.Clear(_avoided); _avoidStamp = 1; }
        float reach = radius + g.NodeSize * 0.5f;
        for (int k = 0; k < line.Length; k++)
        {
            Vec2 a = line[k], b = line[k + 1 < line.Length ? k + 1 : k];
            var (x0, y0) = g.NodeAt(Vec2.Min(a, b) - new Vec2(reach));
            var (x1, y1) = g.NodeAt(Vec2.Max(a, b) + new Vec2(reach));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var c = g.NodePosition(x, y);
                    if (DistanceToSegment(new Vec2(c.X, c.Y), a, b) <= reach) _avoided[y * g.Width + x] = _avoidStamp;
                }
        }
    }

    private static float DistanceToSegment(Vec2 p, Vec2 a, Vec2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len > 0f ? Math.Clamp(Vec2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vec2.Distance(p, a + ab * t);
    }

    private bool Walkable(int node) => Graph.IsWalkable(node) && !(_avoiding && _avoided[node] == _avoidStamp);

    /// <summary>Finds a route now.</summary>
    public PathResult FindPath(Vec3 start, Vec3 end) => FindPath(start, end, new PathResult());

    /// <summary>Finds a route into <paramref name="into"/>, whose route list is refilled.</summary>
    private PathResult FindPath(Vec3 start, Vec3 end, PathResult into)
    {
        var path = into.VectorPath;
        path.Clear();
        into.Error = false;
        into.ErrorMessage = null;
        var g = Graph;
        if (g.NodeCount == 0) return Fail(into, "the path-finding grid is empty");
        if (!IsFinite(start) || !IsFinite(end)) return Fail(into, "start or end is not a finite point");
        Func<int, bool>? walkable = _avoiding ? _walkable : null;
        var s = g.GetNearestWalkable(start, walkable);
        var e = g.GetNearestWalkable(end, walkable);
        if (s == null || e == null) return Fail(into, "no walkable node");
        var (sx, sy) = g.NodeAt(new Vec2(s.Value.X, s.Value.Y));
        var (ex, ey) = g.NodeAt(new Vec2(e.Value.X, e.Value.Y));
        int w = g.Width, startNode = sy * w + sx, endNode = ey * w + ex;
        // The goal must be the node under the end point itself when that node is walkable; a goal moved onto
        // another node means the end lies in an obstacle, which is fine, but it has to be reachable.
        if (!Search(startNode, endNode, ex, ey)) return Fail(into, "the end cannot be reached");

        for (int k = endNode; k != startNode; k = _parent[k]) path.Add(g.NodePosition(k % w, k / w));
        path.Add(g.NodePosition(sx, sy));
        path.Reverse();
        // Exact ends where they are walkable.
        var (ux, uy) = g.NodeAt(new Vec2(start.X, start.Y));
        if (Walkable(uy * w + ux) && g.Contains(new Vec2(start.X, start.Y))) path[0] = start with { Z = 0f };
        var (vx, vy) = g.NodeAt(new Vec2(end.X, end.Y));
        if (Walkable(vy * w + vx) && g.Contains(new Vec2(end.X, end.Y)))
        {
            if (path.Count == 1) path.Add(end with { Z = 0f });
            else path[^1] = end with { Z = 0f };
        }
        return into;
    }

    private static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static PathResult Fail(PathResult into, string why)
    {
        into.Error = true;
        into.ErrorMessage = why;
        return into;
    }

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
            _flooded = new int[n];
            _floodQueue = new int[n];
            _stamp = 0;
        }
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); Array.Clear(_flooded); _stamp = 1; }
        _open.Clear();
        _g[start] = 0f;
        _parent[start] = start;
        _seen[start] = _stamp;
        _open.Enqueue(start, Heuristic(start % w, start / w, gx, gy));
        // An end walled off from the start would have the search visit every node it can reach before it
        // fails. A plain flood from the end runs alongside: once it has filled the end's whole region without
        // meeting the search, the end cannot be reached. The search itself, and so every route, is unchanged.
        _floodHead = _floodTail = 0;
        _flooded[goal] = _stamp;
        _floodQueue[_floodTail++] = goal;
        bool flooding = FloodFromEnd && goal != start;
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
                    if (!Walkable(nb) || _closed[nb] == _stamp) continue;
                    bool diagonal = dx != 0 && dy != 0;
                    if (diagonal && (!Walkable(cy * w + nx) || !Walkable(ny * w + cx))) continue;
                    float cost = _g[cur] + (diagonal ? DIAG : 1f);
                    if (_seen[nb] == _stamp && cost >= _g[nb]) continue;
                    _seen[nb] = _stamp;
                    if (_flooded[nb] == _stamp) flooding = false; // the two have met: the end is reachable
                    _g[nb] = cost;
                    _parent[nb] = cur;
                    _open.Enqueue(nb, cost + Heuristic(nx, ny, gx, gy));
                }
            if (flooding && !Flood(ref flooding)) return false;
        }
        return false;
    }

    /// <summary>Some steps of the flood from the end, over the nodes the search may use, joined side to side
    /// (a diagonal step of the search needs both sides free, so it joins no region this flood would not).
    /// The flood stops at the first node the search has seen (the start is seen before anything else), clearing
    /// <paramref name="flooding"/>; it returns false once it has filled the end's region without meeting the
    /// search: the end is out of reach.</summary>
    private bool Flood(ref bool flooding)
    {
        var g = Graph;
        int w = g.Width, d = g.Depth;
        for (int step = 0; step < FLOOD_STEPS; step++)
        {
            if (_floodHead == _floodTail)
            {
                // The region is whole and the flood never met the search (the start was seen first of all).
                flooding = false;
                return false;
            }
            int cur = _floodQueue[_floodHead++];
            int cx = cur % w, cy = cur / w;
            for (int k = 0; k < 4; k++)
            {
                int nx = cx + (k == 0 ? 1 : k == 1 ? -1 : 0), ny = cy + (k == 2 ? 1 : k == 3 ? -1 : 0);
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)d) continue;
                int nb = ny * w + nx;
                if (_flooded[nb] == _stamp || !Walkable(nb)) continue;
                if (_seen[nb] == _stamp) { flooding = false; return true; }
                _flooded[nb] = _stamp;
                _floodQueue[_floodTail++] = nb;
            }
        }
        return true;
    }

    private static float Heuristic(int x, int y, int gx, int gy)
    {
        int dx = Math.Abs(x - gx), dy = Math.Abs(y - gy);
        return Math.Max(dx, dy) + 0.41421356f * Math.Min(dx, dy);
    }
}
