namespace Territory.Bots;

/// <summary>
/// The brain of a bot: it keeps the point the bot drives towards. It plans excursions of four waypoints (out
/// from its outline, two points beyond, back to its outline), follows routes to them from the path-finder,
/// and hunts the local player's trail when it sees it ahead or to the side. It does nothing for the local
/// player.
/// </summary>
public sealed class Ko_IA : Component
{
    public const int OBSTACLE_MASK = 1 << GridGraph.ARENA_LAYER; // 2048
    /// <summary>The owner id of the local player, whose trail bots hunt.</summary>
    private const int LOCAL_OWNER = 1;
    private const float FORWARD_LOOK = 10f;
    private const float SIDE_LOOK = 15f;
    private const float REACHED = 2f;

    public Template? Dot;
    private Ko_Player? _player;
    private Ko_Zone? _zone;
    public Vec3 _pointToReach;
    private List<Vec3> _waypoints = new();
    // The route being followed: its points from _pathHead on are still ahead.
    private List<Vec3> _waypointsPath = new();
    private int _pathHead;
    private readonly List<GameObject> dots = new();
    public Vec2 _wanderDistance = new(3f, 15f);
    private bool _hunting;
    private bool _computingPath;
    private int _request; // the latest route request; older answers are stale
    // The requests on their way, oldest first: the path-finder answers a brain's requests in the order they
    // were made (or not at all once the brain is gone), so each answer is matched to the oldest one.
    private readonly Queue<int> _sent = new();
    private Action<PathResult>? _answer;

    /// <summary>Lets the brain plan for the local player too (the autoplay drives the joystick with it).</summary>
    public bool Autopilot;

    /// <summary>Routes also keep off the competitor's own trail. Bots' trails are obstacles of the grid already;
    /// the local player's is not (bots must reach it), so the autoplay asks for this.</summary>
    public bool AvoidOwnTrail;
    // What the rays ahead and to the side met: only ever read inside one brain's frame, so all brains share them.
    [ThreadStatic] private static RaycastHit2D[]? _forwardHits, _nearestTrail;
    [ThreadStatic] private static List<RaycastHit2D>? _sideHits;

    public IReadOnlyList<Vec3> Waypoints => _waypoints;
    public IReadOnlyList<Vec3> WaypointsPath => _waypointsPath.GetRange(_pathHead, _waypointsPath.Count - _pathHead);
    public bool Hunting => _hunting;
    public bool ComputingPath => _computingPath;

    protected internal override void Start()
    {
        _player = GetComponent<Ko_Player>();
        _zone = _player?.Zone?.GetComponent<Ko_Zone>();
        // The route lists start with the storage of brains that are gone (given back in OnDestroy).
        var scratch = Ko_CaptureScratch.Current;
        if (_waypoints.Capacity == 0) _waypoints = scratch.Lines.Take();
        if (_waypointsPath.Capacity == 0) _waypointsPath = scratch.Lines.Take();
    }

    protected internal override void OnDestroy()
    {
        var scratch = Ko_CaptureScratch.Current;
        scratch.Lines.Give(_waypoints);
        scratch.Lines.Give(_waypointsPath);
        _waypoints = new List<Vec3>();
        _waypointsPath = new List<Vec3>();
        _pathHead = 0;
    }

    public Vec3 GetCurrentDestination() => _pointToReach;

    /// <summary>A new excursion: a point of the outline, two points beyond it, another point of the outline.</summary>
    public void ChooseDestinations()
    {
        _waypoints.Clear();
        var z1 = RandomZonePoint();
        var z2 = RandomZonePoint();
        var w1 = RandomOuterPoint(z1);
        var w2 = RandomOuterPoint(w1);
        _waypoints.Add(new Vec3(z1, 0f));
        _waypoints.Add(new Vec3(w1, 0f));
        _waypoints.Add(new Vec3(w2, 0f));
        _waypoints.Add(new Vec3(z2, 0f));
        ClearPath();
        // A new plan asks for its own route, whatever became of the last request.
        _computingPath = false;
        _request++;
        var physics = Physics2D.Of(Scene);
        var graph = PathFinder.Of(Scene).Graph;
        for (int k = 0; k < _waypoints.Count; k++)
        {
            var w = _waypoints[k];
            if (physics.OverlapCircle(new Vec2(w.X, w.Y), 1f, OBSTACLE_MASK) == null) continue;
            var nearest = graph.GetNearestWalkable(w);
            if (nearest != null) _waypoints[k] = nearest.Value;
        }
    }

    private Vec2 RandomZonePoint()
    {
        var points = (_zone ??= _player?.Zone?.GetComponent<Ko_Zone>())?.zonePoints;
        if (points is { Count: > 0 }) return points[Random.Range(0, points.Count)];
        var p = Transform.Position;
        return new Vec2(p.X + Sign() * Random.Range(0f, 5f), p.Y + Sign() * Random.Range(0f, 5f));
    }

    private Vec2 RandomOuterPoint(Vec2 p) =>
        p + new Vec2(Sign() * Random.Range(_wanderDistance.X, _wanderDistance.Y),
            Sign() * Random.Range(_wanderDistance.X, _wanderDistance.Y));

    private float Sign() => Random.Value() < 0.5f ? -1f : 1f;

    protected internal override void Update()
    {
        _player ??= GetComponent<Ko_Player>();
        if (_player == null || (!_player.IsIA && !Autopilot)) return;
        if (_waypoints.Count == 0) ChooseDestinations();
        if (_waypoints.Count == 0) return;

        var physics = Physics2D.Of(Scene);
        var pos3 = Transform.Position;
        var pos = new Vec2(pos3.X, pos3.Y);
        var up3 = Transform.Up;
        var right3 = Transform.Right;
        var up = new Vec2(up3.X, up3.Y);
        var right = new Vec2(right3.X, right3.Y);

        // The forward look hunts the local player's trail when it is the first trail among the five nearest
        // things ahead. Most looks meet no such trail: the nearest trail ahead is sought first, and the five
        // nearest things only when it is the local player's.
        if (!_hunting && _player.OwnerID != LOCAL_OWNER && NearestTrailIsLocal(physics, pos, up))
        {
            var forwardHits = _forwardHits ??= new RaycastHit2D[5];
            int n = physics.Raycast(pos, up, FORWARD_LOOK, Physics2D.ALL_LAYERS, forwardHits);
            for (int k = 0; k < n; k++)
            {
                var hit = forwardHits[k];
                if (hit.Collider!.Tag != Ko_Player.TRAIL_TAG) continue;
                var trail = hit.Collider.GetComponent<Ko_TrailCollider>();
                if (trail != null && trail.OwnerID == LOCAL_OWNER && !_hunting) Hunt(hit.Point);
                break;
            }
        }
        // The autopilot's brain drives the local player: it never hunts its own trail.
        if (!_hunting && _player.OwnerID != LOCAL_OWNER)
        {
            SideLook(physics, pos, right + up);
            SideLook(physics, pos, up - right);
        }

        if (_pathHead == _waypointsPath.Count)
        {
            if (!_computingPath) FindPath(_waypoints[0]);
            _pointToReach = _waypoints[0];
        }
        else
        {
            _pointToReach = _waypointsPath[_pathHead];
            if (Vec2.Distance(new Vec2(_pointToReach.X, _pointToReach.Y), pos) < REACHED) _pathHead++;
        }
        var w = _waypoints[0];
        if (Vec2.Distance(new Vec2(w.X, w.Y), pos) < REACHED)
        {
            _waypoints.RemoveAt(0);
            ClearPath();
            _hunting = false;
        }
    }

    private bool NearestTrailIsLocal(Physics2D physics, Vec2 pos, Vec2 up)
    {
        var first = _nearestTrail ??= new RaycastHit2D[1];
        // The local player's trail is the only trail on its layer: a ray that misses it there needs no more looks.
        if (physics.Raycast(pos, up, FORWARD_LOOK, 1 << Ko_Player.PLAYER_TRAIL_LAYER, first, Ko_Player.TRAIL_TAG) == 0)
            return false;
        if (physics.Raycast(pos, up, FORWARD_LOOK, Physics2D.ALL_LAYERS, first, Ko_Player.TRAIL_TAG) == 0) return false;
        return first[0].Collider!.GetComponent<Ko_TrailCollider>()?.OwnerID == LOCAL_OWNER;
    }

    /// <summary>Every hit of the local player's trail along a side ray re-targets the hunt; the last one wins.</summary>
    private void SideLook(Physics2D physics, Vec2 pos, Vec2 dir)
    {
        var sideHits = _sideHits ??= new List<RaycastHit2D>();
        // Only the local player's trail is hunted, and it lies on layer 0 (with the zones and the bodies): the ray
        // looks at trails on that layer alone, so zones, bodies, bots' trails and the arena's frame are never tested.
        physics.RaycastAll(pos, dir, SIDE_LOOK, 1 << Ko_Player.PLAYER_TRAIL_LAYER, sideHits, Ko_Player.TRAIL_TAG);
        foreach (var hit in sideHits)
        {
            var trail = hit.Collider!.GetComponent<Ko_TrailCollider>();
            if (trail != null && trail.OwnerID == LOCAL_OWNER) Hunt(hit.Point);
        }
    }

    private void Hunt(Vec2 h)
    {
        _waypoints[0] = new Vec3(h, 0f);
        FindPath(_waypoints[0]);
        _hunting = true;
    }

    /// <summary>Asks for a route from the bot to the destination; the answer replaces the route whole. Only the
    /// answer to the latest request counts (a new plan or hunt makes older ones stale).</summary>
    public void FindPath(Vec3 destination)
    {
        _computingPath = true;
        _sent.Enqueue(++_request);
        var answer = _answer ??= Answer;
        var finder = PathFinder.Of(Scene);
        var trail = AvoidOwnTrail && _player != null ? _player.TrailPoints() : default;
        if (trail.Length > 1)
            finder.StartPath(Transform.Position, destination, answer, this, trail, _player!.TrailRadius);
        else finder.StartPath(Transform.Position, destination, answer, this);
    }

    private void Answer(PathResult path)
    {
        if (_sent.TryDequeue(out int request) && request == _request) OnPathComplete(path);
    }

    /// <summary>A route ends the request; so does a failure, after which the bot steers straight at its
    /// waypoint and asks again on its next frame.</summary>
    public void OnPathComplete(PathResult path)
    {
        _computingPath = false;
        if (path.Error) return;
        ClearPath();
        _waypointsPath.AddRange(path.VectorPath);
    }

    private void ClearPath()
    {
        _waypointsPath.Clear();
        _pathHead = 0;
    }

    /// <summary>A debug marker at a position.</summary>
    public void CreateDots(Rgba color, int nameIndex, Vec2 position)
    {
        if (Dot == null) return;
        var d = Dot.Instantiate(Scene, new Vec3(position, 0f), Quat.Identity);
        d.Name = "Dot_" + nameIndex;
        foreach (var c in d.Components)
            if (c is Renderer r) r.Material.Color = color;
        dots.Add(d);
    }
}
