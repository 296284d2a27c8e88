namespace Territory.Bots;

/// <summary>
/// The brain of a bot: it keeps the point the bot drives towards. For now it plans straight excursions:
/// out to a random point near its zone, then back to a random vertex of its own outline; route finding and
/// hunting come with the bots work.
/// </summary>
public sealed partial class Ko_IA : Component
{
    public Vec3 _pointToReach;
    private Ko_Player? _player;
    private readonly List<Vec3> _waypoints = new();
    public Vec2 _wanderDistance = new(3f, 15f);

    public IReadOnlyList<Vec3> Waypoints => _waypoints;

    protected internal override void Start()
    {
        _player = GetComponent<Ko_Player>();
        ChooseDestinations();
    }

    /// <summary>A new plan: one point out, one back home.</summary>
    public void ChooseDestinations()
    {
        _waypoints.Clear();
        var zone = _player?.PlayerZone;
        var pos = Transform.Position;
        var points = zone?.zonePoints;
        Vec2 home = points is { Count: > 0 } ? points[Random.Range(0, points.Count)] : new Vec2(pos.X, pos.Y);
        Vec2 Out(Vec2 p) => p + new Vec2(Sign() * Random.Range(_wanderDistance.X, _wanderDistance.Y),
            Sign() * Random.Range(_wanderDistance.X, _wanderDistance.Y));
        _waypoints.Add(new Vec3(Out(home), 0f));
        _waypoints.Add(new Vec3(points is { Count: > 0 } ? points[Random.Range(0, points.Count)] : home, 0f));
        _pointToReach = _waypoints[0];
    }

    private float Sign() => Random.Value() < 0.5f ? -1f : 1f;

    protected internal override void Update()
    {
        if (_player == null || !_player.IsIA) return;
        if (_waypoints.Count == 0) ChooseDestinations();
        var pos = Transform.Position;
        if (Vec2.Distance(new Vec2(pos.X, pos.Y), new Vec2(_waypoints[0].X, _waypoints[0].Y)) < 2f)
        {
            _waypoints.RemoveAt(0);
            if (_waypoints.Count == 0) ChooseDestinations();
        }
        _pointToReach = _waypoints[0];
    }
}
