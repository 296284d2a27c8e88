using System.Numerics;

namespace Territory.Engine;

/// <summary>
/// Base of the 2D colliders. A collider lives in its world's <see cref="Physics2D"/> while it is active and
/// enabled. Trigger contacts with other colliders are delivered to the components of its object, and of the
/// object of the body it belongs to, as <see cref="Component.OnTriggerEnter2D"/> and
/// <see cref="Component.OnTriggerExit2D"/>. Layer and tag are those of its object.
/// </summary>
public abstract class Collider2D : Component
{
    internal int Id;
    internal Physics2D? World;
    internal Rigidbody2D? Body;
    internal int TransformStamp = -1;
    private bool _shapeDirty = true;

    /// <summary>Set when the shape's settings changed; the world rebuilds it before it is next used.</summary>
    internal bool ShapeDirty
    {
        get => _shapeDirty;
        set
        {
            _shapeDirty = value;
            if (value && World != null) World.ShapeChanged(this);
        }
    }
    internal Aabb WorldBounds = Aabb.Empty;
    internal bool Changed;
    internal int ContactCount;
    internal int ListenStamp = -1;
    internal bool ListensCached;

    // Broad phase: registration order (a walk over the world's colliders meets them by it), look-up mark,
    // the cells the collider is filed under, whether it waits to be brought up to date, and the colliders it
    // is in contact with.
    internal int Order;
    internal int Mark;
    internal int CellX0, CellY0, CellX1, CellY1;
    internal GridPlace Place;
    internal int GridLayer; // the layer it is filed under
    internal string? FiledTag; // the tag and layer its world files it under
    internal int FiledLayer;
    internal bool Dirty;
    internal List<Collider2D>? Partners;

    public bool IsTrigger { get; set; } = true;

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vec2 Offset
    {
        get => _offset;
        set { _offset = value; ShapeDirty = true; }
    }
    private Vec2 _offset;

    public int Layer => GameObject.Layer;

    /// <summary>The body this collider moves with: the nearest one on its object or a parent.</summary>
    public Rigidbody2D? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody2D>();

    public Aabb Bounds => WorldBounds;

    protected internal override void OnEnable() => Physics2D.Of(Scene).Add(this);

    protected internal override void OnDisable() => World?.Remove(this);

    /// <summary>True when the point lies in the collider (its outline for polygons, within the radius for
    /// circles and edge chains).</summary>
    public bool OverlapPoint(Vec2 p)
    {
        World?.Refresh(this);
        return ContainsPoint(p);
    }

    internal abstract void RebuildWorldShape(in Matrix4x4 m, bool identity);
    internal abstract bool ContainsPoint(Vec2 p);
    internal abstract bool OverlapsCircle(Vec2 centre, float radius);

    /// <summary><see cref="OverlapsCircle"/> for circles centred along one row: hits[i] for the centre (xs[i], y).</summary>
    internal virtual void OverlapsCircles(float y, ReadOnlySpan<float> xs, float radius, Span<bool> hits)
    {
        for (int i = 0; i < xs.Length; i++) hits[i] = OverlapsCircle(new Vec2(xs[i], y), radius);
    }
    internal abstract bool Raycast(Vec2 origin, Vec2 dir, float maxDistance, out float t);

    internal static Vec2 Apply(in Matrix4x4 m, Vec2 p, bool identity) =>
        identity ? p : Vec2.Transform(p, m);
}

/// <summary>A circle; its radius follows the object's scale (the larger of x and y).</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0f, value); ShapeDirty = true; }
    }

    internal Vec2 WorldCentre;
    internal float WorldRadius;

    internal override void RebuildWorldShape(in Matrix4x4 m, bool identity)
    {
        WorldCentre = Apply(m, Offset, identity);
        float sx = new Vec2(m.M11, m.M12).Length(), sy = new Vec2(m.M21, m.M22).Length();
        WorldRadius = _radius * (identity ? 1f : MathF.Max(sx, sy));
        WorldBounds = new Aabb(WorldCentre - new Vec2(WorldRadius), WorldCentre + new Vec2(WorldRadius));
    }

    internal override bool ContainsPoint(Vec2 p) => Vec2.DistanceSquared(p, WorldCentre) <= WorldRadius * WorldRadius;

    internal override bool OverlapsCircle(Vec2 centre, float radius)
    {
        float r = WorldRadius + radius;
        return Vec2.DistanceSquared(centre, WorldCentre) <= r * r;
    }

    internal override bool Raycast(Vec2 origin, Vec2 dir, float maxDistance, out float t) =>
        ShapeMath.RayCircle(origin, dir, WorldCentre, WorldRadius, out t) && t <= maxDistance;
}

/// <summary>Colliders made of segments: edge chains, polygons and boxes.</summary>
public abstract class SegmentCollider2D : Collider2D
{
    internal readonly SegmentShape Shape = new();

    internal override bool ContainsPoint(Vec2 p) =>
        Shape.Contains(p) || (Shape.Radius > 0f && Shape.AnySegmentWithin(p, Shape.Radius));

    internal override bool OverlapsCircle(Vec2 centre, float radius) =>
        Shape.Contains(centre) || Shape.AnySegmentWithin(centre, radius + Shape.Radius);

    internal override void OverlapsCircles(float y, ReadOnlySpan<float> xs, float radius, Span<bool> hits)
    {
        Shape.ContainsRow(y, xs, hits);
        Shape.AnySegmentWithinRow(y, xs, radius + Shape.Radius, hits);
    }

    internal override bool Raycast(Vec2 origin, Vec2 dir, float maxDistance, out float t) =>
        Shape.Raycast(origin, dir, maxDistance, out t);

    private protected void FinishShape() => WorldBounds = Shape.InflatedBounds;

    // Out of the world by now (disabled first): the shape's arrays go back to the pool for the next collider.
    protected internal override void OnDestroy() => Shape.Release();
}

/// <summary>An open polyline thickened by <see cref="EdgeRadius"/> (the trails).</summary>
public sealed class EdgeCollider2D : SegmentCollider2D
{
    private Vec2[] _points = Array.Empty<Vec2>();
    private int _count;
    private float _edgeRadius;

    public float EdgeRadius
    {
        get => _edgeRadius;
        set { _edgeRadius = MathF.Max(0f, value); ShapeDirty = true; }
    }

    public int PointCount => _count;

    public ReadOnlySpan<Vec2> Points => new(_points, 0, _count);

    // The world shape was built from the first _built points, with this pose and offset; _unchanged of the
    // points are the same since. A chain that only grew is brought up to date by adding its new segments.
    private int _built, _unchanged;
    private Matrix4x4 _builtPose;
    private Vec2 _builtOffset;

    /// <summary>Sets the polyline as a whole (copied).</summary>
    public void SetPoints(ReadOnlySpan<Vec2> points)
    {
        var old = System.Runtime.InteropServices.MemoryMarshal.Cast<Vec2, long>(new ReadOnlySpan<Vec2>(_points, 0, _count));
        var now = System.Runtime.InteropServices.MemoryMarshal.Cast<Vec2, long>(points);
        _unchanged = Math.Min(_unchanged, now.CommonPrefixLength(old)); // bit for bit
        SegmentShape.Reserve(ref _points, points.Length); // rented like the shape's arrays, and handed back with them
        points.CopyTo(_points);
        _count = points.Length;
        ShapeDirty = true;
    }

    public void SetPoints(List<Vec2> points) =>
        SetPoints(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        SegmentShape.Return(ref _points);
        _count = _built = _unchanged = 0;
    }

    internal override void RebuildWorldShape(in Matrix4x4 m, bool identity)
    {
        int from = 1;
        if (Grown(m)) from = _built;
        else
        {
            Shape.Clear();
            Shape.Solid = false;
            Shape.Radius = _edgeRadius;
            if (_count == 1)
            {
                var p = Apply(m, _points[0] + Offset, identity);
                Shape.AddSegment(p, p);
            }
        }
        for (int i = from; i < _count; i++)
            Shape.AddSegment(Apply(m, _points[i - 1] + Offset, identity), Apply(m, _points[i] + Offset, identity));
        _built = _unchanged = _count;
        _builtPose = m;
        _builtOffset = Offset;
        FinishShape();
    }

    /// <summary>True when the chain only gained points at its end since its shape was built, under the same pose,
    /// offset and radius (compared bit for bit): the shape then only needs the new segments.</summary>
    private bool Grown(in Matrix4x4 m)
    {
        if (_built < 2 || _unchanged < _built || _count < _built || Shape.Count != _built - 1) return false;
        float radius = Shape.Radius;
        var offset = Offset;
        return Same(radius, _edgeRadius) && Same(offset, _builtOffset) && Same(m, _builtPose);
    }

    private static bool Same<T>(in T a, in T b) where T : unmanaged =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a))
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
}

/// <summary>A polygon of one or more closed paths, solid by the even-odd rule: a point is inside when it is
/// inside an odd number of paths. Containment follows the game's point-in-polygon rule exactly.</summary>
public sealed class PolygonCollider2D : SegmentCollider2D
{
    // Each path's points are the first Count of its array; the array is kept and grown as the outline changes.
    private readonly List<(Vec2[] Points, int Count)> _paths = new();

    public int PathCount
    {
        get => _paths.Count;
        set
        {
            while (_paths.Count < value) _paths.Add((Array.Empty<Vec2>(), 0));
            for (int i = value; i < _paths.Count; i++)
            {
                var gone = _paths[i].Points;
                SegmentShape.Return(ref gone);
            }
            if (_paths.Count > value) _paths.RemoveRange(value, _paths.Count - value);
            ShapeDirty = true;
        }
    }

    /// <summary>A copy of one path's points.</summary>
    public Vec2[] GetPath(int index) => _paths[index].Points.AsSpan(0, _paths[index].Count).ToArray();

    /// <summary>Sets one path (copied); the path count grows to fit.</summary>
    public void SetPath(int index, ReadOnlySpan<Vec2> points)
    {
        if (index >= _paths.Count) PathCount = index + 1;
        var array = _paths[index].Points;
        SegmentShape.Reserve(ref array, points.Length); // rented like the shape's arrays, and handed back with them
        points.CopyTo(array);
        _paths[index] = (array, points.Length);
        ShapeDirty = true;
    }

    public void SetPath(int index, List<Vec2> points) =>
        SetPath(index, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        PathCount = 0;
    }

    internal override void RebuildWorldShape(in Matrix4x4 m, bool identity)
    {
        Shape.Clear();
        Shape.Solid = true;
        Shape.Radius = 0f;
        foreach (var (path, n) in _paths)
        {
            for (int i = 0, j = n - 1; i < n; j = i++)
                Shape.AddSegment(Apply(m, path[i] + Offset, identity), Apply(m, path[j] + Offset, identity));
        }
        FinishShape();
    }
}

/// <summary>A rectangle of <see cref="Size"/> centred on the offset, turned with its object.</summary>
public sealed class BoxCollider2D : SegmentCollider2D
{
    private Vec2 _size = Vec2.One;

    public Vec2 Size
    {
        get => _size;
        set { _size = Vec2.Max(value, Vec2.Zero); ShapeDirty = true; }
    }

    internal override void RebuildWorldShape(in Matrix4x4 m, bool identity)
    {
        Shape.Clear();
        Shape.Solid = true;
        Shape.Radius = 0f;
        Vec2 h = _size * 0.5f;
        Span<Vec2> c = stackalloc Vec2[4];
        c[0] = Apply(m, Offset + new Vec2(-h.X, -h.Y), identity);
        c[1] = Apply(m, Offset + new Vec2(h.X, -h.Y), identity);
        c[2] = Apply(m, Offset + new Vec2(h.X, h.Y), identity);
        c[3] = Apply(m, Offset + new Vec2(-h.X, h.Y), identity);
        for (int i = 0, j = 3; i < 4; j = i++) Shape.AddSegment(c[i], c[j]);
        FinishShape();
    }
}

/// <summary>A body: the physics step moves its object by its velocity (units per second) and turns it by its
/// angular velocity (degrees per second about z). A kinematic body is pushed by nothing; a dynamic one
/// (<see cref="IsKinematic"/> false) is held out of solid colliders by its own solid circles and slides along
/// them. Gravity is not applied.</summary>
public sealed class Rigidbody2D : Component
{
    public Vec2 Velocity { get; set; }
    public float AngularVelocity { get; set; }
    public float GravityScale { get; set; }
    public bool IsKinematic { get; set; } = true;

    // Its place among the world's bodies at the current step, when dynamic (the step of that mark).
    internal int HeldOrder, HeldStamp;

    protected internal override void OnEnable() => Physics2D.Of(Scene).AddBody(this);

    protected internal override void OnDisable() => Physics2D.Of(Scene).RemoveBody(this);
}
