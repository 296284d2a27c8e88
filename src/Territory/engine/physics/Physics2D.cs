using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Territory.Engine;

/// <summary>What a ray or segment query found.</summary>
public struct RaycastHit2D
{
    public Collider2D? Collider;
    public Vec2 Point;
    /// <summary>Distance from the origin along the ray.</summary>
    public float Distance;

    public readonly bool Hit => Collider != null;
}

/// <summary>
/// The trigger-only 2D physics of one world. At its step (after the start steps, before the per-frame work)
/// it moves the kinematic bodies in sub-steps of at most <see cref="MAX_SUBSTEP_DISTANCE"/> units, so that a
/// long frame cannot carry a body through a trail or an edge, and delivers the contacts that began or ended:
/// every pair of overlapping colliders of which one is a trigger and whose layers touch, once when the
/// overlap starts and once when it stops. Shapes that touch count as overlapping. A collider switched off or
/// destroyed ends its contacts at once. Pairs whose objects have no component that listens for contacts are
/// not tracked: nothing would receive their calls.
/// Queries (rays, segments, circles, points) see trigger colliders too, and take a layer mask.
/// Contacts and queries look only at the colliders filed near them in a uniform grid (<see cref="ColliderGrid"/>),
/// kept up to date as colliders move; they walk those in registration order, so results, their order and the
/// order of contact calls are those of a walk over every collider (<see cref="UseSpatialIndex"/> off). A look-up
/// for a tag that few colliders carry walks just those.
/// </summary>
public sealed partial class Physics2D : Scene.ISystem
{
    public const float MAX_SUBSTEP_DISTANCE = 0.25f;
    public const int ALL_LAYERS = ~0;
    private const int MAX_SUBSTEPS = 256;

    private readonly Scene _scene;
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly int[] _layerMasks = new int[32];
    private readonly Dictionary<long, (Collider2D A, Collider2D B)> _contacts = new();
    // Pairs whose begin has reached the game: an end is sent only for these, so every end follows its begin.
    private readonly Dictionary<long, (Collider2D A, Collider2D B)> _delivered = new();
    private readonly List<(Collider2D A, Collider2D B, bool Begin)> _events = new();
    private readonly List<(Collider2D A, Collider2D B, bool Begin)> _delivering = new();
    private readonly ListPool<long> _keyLists = new();
    // Lists of colliders that left the world (their partners, their transform's colliders), for the next
    // colliders that need one.
    private readonly ListPool<Collider2D> _partnerLists = new();
    private readonly ListPool<(Collider2D A, Collider2D B)> _pairLists = new();
    private readonly ListPool<Component> _receiverLists = new();
    private readonly List<Collider2D> _changed = new();
    private readonly ColliderGrid _grid = new();
    // Colliders whose object moved or whose settings changed since they were last brought up to date.
    private readonly List<Collider2D> _dirty = new();
    private readonly List<Collider2D> _near = new();
    private readonly List<Collider2D> _found = new();
    private int _nextId;
    private int _nextOrder;
    // Where colliders of the watched layers changed: boxes and the layers concerned, numbered from _logBase.
    private readonly List<(Aabb Box, int Layers)> _changeLog = new();
    private long _logBase;
    private int _watched;
    private const int MAX_LOG = 4096;
    private bool _stepping;
    private int _seenTransforms = -1;

    /// <summary>Some collider's settings changed since the colliders were last brought up to date.</summary>
    internal bool AnyShapeDirty;

    private Physics2D(Scene scene)
    {
        _scene = scene;
        Array.Fill(_layerMasks, ALL_LAYERS);
        UseSpatialIndex = UseSpatialIndexByDefault;
    }

    /// <summary>Contacts and queries go through the grid of colliders (else they walk every collider; the
    /// answers are the same, only slower: kept to compare against).</summary>
    public bool UseSpatialIndex { get; set; }

    /// <summary>The setting new worlds start with.</summary>
    public static bool UseSpatialIndexByDefault { get; set; } = true;

    /// <summary>The physics of a world, made on first use.</summary>
    public static Physics2D Of(Scene scene) => scene.GetOrAddSystem(static s => new Physics2D(s));

    public int ColliderCount => _colliders.Count;
    public int ContactCount => _contacts.Count;

    // ----- layers -----

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a > 31 || (uint)b > 31) return;
        if (collide) { _layerMasks[a] |= 1 << b; _layerMasks[b] |= 1 << a; }
        else { _layerMasks[a] &= ~(1 << b); _layerMasks[b] &= ~(1 << a); }
    }

    public bool GetLayerCollision(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (_layerMasks[a] & (1 << b)) != 0;

    // ----- registration -----

    internal void Add(Collider2D c)
    {
        if (c.World == this) return;
        c.World = this;
        if (c.Id == 0) c.Id = ++_nextId;
        c.Order = ++_nextOrder;
        c.Body = c.AttachedRigidbody;
        var t = c.Transform;
        (t.Colliders ??= _partnerLists.Rent()).Add(c);
        t.CountColliders(1);
        c.ShapeDirty = true;
        c.TransformStamp = -1;
        _colliders.Add(c);
        File(c);
        if (!_stepping) return;
        // Made during the step: its contacts start at the next one.
    }

    internal void Remove(Collider2D c)
    {
        if (c.World != this) return;
        c.World = null;
        _colliders.Remove(c);
        _grid.Remove(c);
        Unfile(c);
        LogChange(c.WorldBounds, 1 << c.Layer);
        var t = c.Transform;
        if (t.Colliders != null && t.Colliders.Remove(c))
        {
            t.CountColliders(-1);
            if (t.Colliders.Count == 0) { _partnerLists.Return(t.Colliders); t.Colliders = null; }
        }
        if (c.Partners != null)
        {
            foreach (var o in c.Partners) o.Partners?.Remove(c);
            _partnerLists.Return(c.Partners);
            c.Partners = null;
        }
        // End every contact of the collider now: those the game was told of get their end, also when the
        // overlap already ended this step and its end is still queued; those not yet begun just go.
        var ended = _keyLists.Rent();
        foreach (var (key, pair) in _contacts)
            if (pair.A == c || pair.B == c) ended.Add(key);
        foreach (var key in ended)
        {
            var pair = _contacts[key];
            _contacts.Remove(key);
            pair.A.ContactCount--;
            pair.B.ContactCount--;
        }
        _keyLists.Return(ended);
        // The ends may run callbacks that remove other colliders, each with a list of its own.
        var told = _pairLists.Rent();
        foreach (var (key, pair) in _delivered)
            if (pair.A == c || pair.B == c) told.Add(pair);
        foreach (var pair in told)
        {
            _delivered.Remove(Key(pair.A, pair.B));
            Deliver(pair.A, pair.B, begin: false);
        }
        _pairLists.Return(told);
    }

    internal void AddBody(Rigidbody2D b)
    {
        if (!_bodies.Contains(b)) _bodies.Add(b);
        // Colliders below the body now move with it.
        foreach (var c in _colliders)
            if (c.Body == null && c.AttachedRigidbody == b) c.Body = b;
    }

    internal void RemoveBody(Rigidbody2D b)
    {
        _bodies.Remove(b);
        foreach (var c in _colliders)
            if (c.Body == b) c.Body = null;
    }

    /// <summary>Brings a collider's world shape up to date with its transform and settings.</summary>
    internal bool Refresh(Collider2D c)
    {
        int stamp = c.Transform.WorldStamp;
        if (!c.ShapeDirty && stamp == c.TransformStamp) return false;
        c.TransformStamp = stamp;
        c.ShapeDirty = false;
        var m = c.Transform.LocalToWorld;
        var before = c.WorldBounds;
        c.RebuildWorldShape(m, m.IsIdentity);
        if (c.World != this) return true;
        _grid.Update(c);
        if ((_watched & (1 << c.Layer)) != 0)
        {
            LogChange(before, 1 << c.Layer);
            LogChange(c.WorldBounds, 1 << c.Layer);
        }
        return true;
    }

    // ----- change log (for grids that avoid some layers) -----

    /// <summary>The number of changes logged so far.</summary>
    internal long ChangeVersion => _logBase + _changeLog.Count;

    /// <summary>From now on, changes of colliders on these layers are logged.</summary>
    internal void Watch(int layers) => _watched |= layers;

    internal bool IsWatching(int layers) => (_watched & layers) == layers;

    /// <summary>Adds to <paramref name="into"/> every box where colliders of the layers changed since
    /// <paramref name="since"/> (the colliders brought up to date first); false when the log no longer
    /// reaches back that far.</summary>
    internal bool ChangesSince(long since, int layers, List<Aabb> into)
    {
        EnsureFresh();
        if (since < _logBase || since > ChangeVersion) return false;
        for (long k = since - _logBase; k < _changeLog.Count; k++)
        {
            var (box, l) = _changeLog[(int)k];
            if ((l & layers) != 0) into.Add(box);
        }
        return true;
    }

    internal void LayerChanged(Collider2D c, int oldLayer)
    {
        if (c.World != this) return;
        // The grid files colliders by layer: it moves to its new layer's lists under the same box.
        if (c.Place != GridPlace.None) _grid.Update(c);
        Refile(c);
        LogChange(c.WorldBounds, (1 << oldLayer) | (1 << c.Layer));
    }

    private void LogChange(in Aabb box, int layers)
    {
        if ((_watched & layers) == 0 || box.IsEmpty) return;
        if (_changeLog.Count == MAX_LOG)
        {
            // Too much changed to follow: grids behind the log scan whole.
            _logBase += _changeLog.Count;
            _changeLog.Clear();
        }
        _changeLog.Add((box, layers));
    }

    /// <summary>Fills <paramref name="into"/> with the colliders of the layers whose box overlaps the box.</summary>
    internal void CollidersIn(in Aabb box, int layerMask, List<Collider2D> into)
    {
        EnsureFresh();
        into.Clear();
        foreach (var c in Near(box, layerMask))
            if (Candidate(c, layerMask) && c.WorldBounds.Overlaps(box)) into.Add(c);
    }

    /// <summary>The collider's object (or a parent) moved.</summary>
    internal void Moved(Collider2D c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        _dirty.Add(c);
    }

    internal void ShapeChanged(Collider2D c)
    {
        AnyShapeDirty = true;
        Moved(c);
    }

    /// <summary>Brings the colliders that moved or changed up to date; with <paramref name="changed"/>, lists
    /// those whose shape did change there, in registration order.</summary>
    private void RefreshDirty(List<Collider2D>? changed)
    {
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.Dirty = false;
            if (c.World == this && Refresh(c) && changed != null) { c.Changed = true; changed.Add(c); }
        }
        _dirty.Clear();
        if (changed != null) ColliderGrid.SortByOrder(changed);
    }

    // ----- step -----

    void Scene.ISystem.PhysicsStep(Scene scene, float deltaTime) => Step(deltaTime);

    /// <summary>Moves the bodies over <paramref name="deltaTime"/> and delivers the contacts.</summary>
    public void Step(float deltaTime)
    {
        _stepping = true;
        try
        {
            float maxMove = 0f;
            foreach (var b in _bodies) maxMove = MathF.Max(maxMove, b.Velocity.Length() * deltaTime);
            int substeps = Math.Clamp((int)MathF.Ceiling(maxMove / MAX_SUBSTEP_DISTANCE), 1, MAX_SUBSTEPS);
            float h = deltaTime / substeps;
            PrepareSolids();
            for (int s = 0; s < substeps; s++)
            {
                if (deltaTime > 0f)
                    foreach (var b in _bodies)
                    {
                        if (b.Velocity == Vec2.Zero && b.AngularVelocity == 0f) continue;
                        var t = b.Transform;
                        t.Position += new Vec3(b.Velocity * h, 0f);
                        if (b.AngularVelocity != 0f)
                            t.Rotation = Quat.Concatenate(t.Rotation,
                                Quat.CreateFromAxisAngle(Vec3.UnitZ, b.AngularVelocity * h * MathX.DEG_TO_RAD));
                    }
                ResolveSolids();
                UpdateContacts();
            }
            if (_events.Count == 0) return;
            // Delivered from a second list, so that nothing a callback does can change the list being walked.
            var events = _delivering;
            events.Clear();
            events.AddRange(_events);
            _events.Clear();
            foreach (var (a, b, begin) in events)
            {
                long key = Key(a, b);
                if (begin)
                {
                    // A collider that a callback switched off meanwhile begins nothing.
                    if (a.World != this || b.World != this || !_delivered.TryAdd(key, (a, b))) continue;
                }
                else if (!_delivered.Remove(key)) continue;
                Deliver(a, b, begin);
            }
        }
        finally
        {
            _stepping = false;
        }
    }

    private void UpdateContacts()
    {
        _changed.Clear();
        if (UseSpatialIndex) RefreshDirty(_changed);
        else
        {
            foreach (var c in _colliders)
            {
                c.Changed = Refresh(c);
                if (c.Changed) _changed.Add(c);
            }
            ClearDirty();
        }
        foreach (var c in _changed)
        {
            // The colliders near it and those it touches: any other pair has nothing to begin or end.
            var others = UseSpatialIndex && _grid.Gather(c.WorldBounds, _near, c) ? _near : _colliders;
            foreach (var o in others)
            {
                if (o == c || (o.Changed && o.Id < c.Id)) continue; // a changed pair is looked at once
                long key = Key(c, o);
                bool boxes = c.WorldBounds.Overlaps(o.WorldBounds);
                // Apart, and one of them touches nothing: nothing to begin or end.
                if (!boxes && (c.ContactCount == 0 || o.ContactCount == 0)) continue;
                bool touching = _contacts.ContainsKey(key);
                bool overlap = boxes && CanTouch(c, o) && Overlaps(c, o);
                if (overlap == touching) continue;
                var pair = c.Id < o.Id ? (c, o) : (o, c);
                if (overlap) { _contacts[key] = pair; c.ContactCount++; o.ContactCount++; Link(c, o); }
                else { _contacts.Remove(key); c.ContactCount--; o.ContactCount--; Unlink(c, o); }
                _events.Add((pair.Item1, pair.Item2, overlap));
            }
        }
        foreach (var c in _changed) c.Changed = false;
    }

    private void ClearDirty()
    {
        foreach (var c in _dirty) c.Dirty = false;
        _dirty.Clear();
    }

    private void Link(Collider2D a, Collider2D b)
    {
        (a.Partners ??= _partnerLists.Rent()).Add(b);
        (b.Partners ??= _partnerLists.Rent()).Add(a);
    }

    private static void Unlink(Collider2D a, Collider2D b)
    {
        a.Partners?.Remove(b);
        b.Partners?.Remove(a);
    }

    private static long Key(Collider2D a, Collider2D b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private bool CanTouch(Collider2D a, Collider2D b) =>
        (a.IsTrigger || b.IsTrigger) && GetLayerCollision(a.Layer, b.Layer) &&
        (a.Body == null || a.Body != b.Body) && // the parts of one body do not touch each other
        (Listens(a) || Listens(b));

    internal static bool Overlaps(Collider2D a, Collider2D b)
    {
        if (!a.WorldBounds.Overlaps(b.WorldBounds)) return false;
        if (a is CircleCollider2D ca) return b.OverlapsCircle(ca.WorldCentre, ca.WorldRadius);
        if (b is CircleCollider2D cb) return a.OverlapsCircle(cb.WorldCentre, cb.WorldRadius);
        var sa = ((SegmentCollider2D)a).Shape;
        var sb = ((SegmentCollider2D)b).Shape;
        if (sa.Count == 0 || sb.Count == 0) return false;
        float r = sa.Radius + sb.Radius;
        for (int k = 0; k < sa.Count; k++)
            if (sb.AnySegmentNear(sa.A[k], sa.B[k], r)) return true;
        // Boundaries apart: one holds the other whole, or they are apart.
        return sb.Contains(sa.A[0]) || sa.Contains(sb.A[0]);
    }

    // ----- delivery -----

    private static readonly ConcurrentDictionary<Type, bool> _listenerTypes = new();

    private static bool IsListener(Component c) => _listenerTypes.GetOrAdd(c.GetType(), static t =>
    {
        const BindingFlags f = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        return t.GetMethod(nameof(Component.OnTriggerEnter2D), f)!.DeclaringType != typeof(Component) ||
               t.GetMethod(nameof(Component.OnTriggerExit2D), f)!.DeclaringType != typeof(Component);
    });

    private static bool Listens(Collider2D c)
    {
        var go = c.GameObject;
        var body = c.Body?.GameObject;
        int stamp = go.ComponentVersion * 397 + (body == null || body == go ? 0 : body.ComponentVersion + 1);
        if (stamp == c.ListenStamp) return c.ListensCached;
        c.ListenStamp = stamp;
        c.ListensCached = AnyListener(go) || (body != null && body != go && AnyListener(body));
        return c.ListensCached;
    }

    private static bool AnyListener(GameObject go)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (IsListener(list[i])) return true;
        return false;
    }

    private void Deliver(Collider2D a, Collider2D b, bool begin)
    {
        Send(a, b, begin);
        Send(b, a, begin);
    }

    /// <summary>Calls the contact step on the components of <paramref name="self"/>'s object and of its body's
    /// object.</summary>
    private void Send(Collider2D self, Collider2D other, bool begin)
    {
        if (self.IsDestroyed) return;
        var receivers = _receiverLists.Rent();
        Collect(self.GameObject, receivers);
        var body = self.Body?.GameObject;
        if (body != null && body != self.GameObject) Collect(body, receivers);
        foreach (var r in receivers)
        {
            if (!r.IsActiveAndEnabled) continue;
            try
            {
                if (begin) r.OnTriggerEnter2D(other);
                else r.OnTriggerExit2D(other);
            }
            catch (Exception e)
            {
                _scene.ReportException($"{(begin ? "Contact begin" : "Contact end")} of {r}", e);
            }
        }
        _receiverLists.Return(receivers);
    }

    private static void Collect(GameObject go, List<Component> into)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (IsListener(list[i])) into.Add(list[i]);
    }

    // ----- queries -----

    /// <summary>Brings every collider up to date, unless nothing moved or changed since the last time.</summary>
    private void EnsureFresh()
    {
        if (!AnyShapeDirty && _seenTransforms == Transform.GlobalVersion) return;
        if (UseSpatialIndex) RefreshDirty(null);
        else
        {
            foreach (var c in _colliders) Refresh(c);
            ClearDirty();
        }
        AnyShapeDirty = false;
        _seenTransforms = Transform.GlobalVersion;
    }

    /// <summary>The colliders a query over the box must look at, in registration order: those of the tag and
    /// layers when they are few, else the grid's gathering for the layers (and tag) when it is used, else all of
    /// them (the queries still test each one's layer and tag).</summary>
    private List<Collider2D> Near(in Aabb box, int layerMask, string? tag = null)
    {
        if (!UseSpatialIndex) return _colliders;
        if (tag != null && FewTagged(tag, layerMask)) return _found;
        return _grid.Gather(box, _found, null, layerMask, tag) ? _found : _colliders;
    }

    private static bool Candidate(Collider2D c, int layerMask, string? tag = null) =>
        (layerMask & (1 << c.Layer)) != 0 && (tag == null || c.GameObject.Tag == tag);

    /// <summary>Hits of a ray within a distance, nearest first, at most results.Length of them (one per
    /// collider). With a tag, only the colliders of objects so tagged are tested: the hits are those of the
    /// untagged query with the others left out, in the same order. Returns the count.</summary>
    public int Raycast(Vec2 origin, Vec2 direction, float distance, int layerMask, Span<RaycastHit2D> results,
        string? tag = null)
    {
        EnsureFresh();
        if (results.Length == 0 || !TryDirection(direction, out var dir) || !(distance >= 0f)) return 0;
        int count = 0;
        var box = Aabb.Of(origin, origin + dir * distance);
        foreach (var c in Near(box, layerMask, tag))
        {
            if (!Candidate(c, layerMask, tag) || !c.WorldBounds.Overlaps(box) || !c.Raycast(origin, dir, distance, out float t)) continue;
            var hit = new RaycastHit2D { Collider = c, Point = origin + dir * t, Distance = t };
            // Insert in order; a later collider at the same distance stays after the earlier one.
            int i = count < results.Length ? count : results.Length - 1;
            if (count == results.Length && results[i].Distance <= t) continue;
            while (i > 0 && results[i - 1].Distance > t) { results[i] = results[i - 1]; i--; }
            results[i] = hit;
            if (count < results.Length) count++;
        }
        return count;
    }

    /// <summary>Every hit of a ray within a distance, nearest first (one per collider); with a tag, only those
    /// of objects so tagged.</summary>
    public int RaycastAll(Vec2 origin, Vec2 direction, float distance, int layerMask, List<RaycastHit2D> results,
        string? tag = null)
    {
        EnsureFresh();
        results.Clear();
        if (!TryDirection(direction, out var dir) || !(distance >= 0f)) return 0;
        var box = Aabb.Of(origin, origin + dir * distance);
        foreach (var c in Near(box, layerMask, tag))
            if (Candidate(c, layerMask, tag) && c.WorldBounds.Overlaps(box) && c.Raycast(origin, dir, distance, out float t))
                results.Add(new RaycastHit2D { Collider = c, Point = origin + dir * t, Distance = t });
        // A stable sort keeps registration order among equal distances.
        for (int i = 1; i < results.Count; i++)
        {
            var h = results[i];
            int j = i;
            while (j > 0 && results[j - 1].Distance > h.Distance) { results[j] = results[j - 1]; j--; }
            results[j] = h;
        }
        return results.Count;
    }

    /// <summary>The first contact of the segment from a to b: its start when the start lies in a collider,
    /// else the first point where it meets one.</summary>
    public RaycastHit2D Linecast(Vec2 a, Vec2 b, int layerMask)
    {
        EnsureFresh();
        float len = Vec2.Distance(a, b);
        RaycastHit2D best = default;
        best.Distance = float.MaxValue;
        Vec2 dir = len > 0f ? (b - a) / len : Vec2.UnitX;
        var box = Aabb.Of(a, b);
        foreach (var c in Near(box, layerMask))
        {
            if (!Candidate(c, layerMask) || !c.WorldBounds.Overlaps(box)) continue;
            float t;
            if (len > 0f) { if (!c.Raycast(a, dir, len, out t)) continue; }
            else if (c.ContainsPoint(a)) t = 0f;
            else continue;
            if (t < best.Distance) best = new RaycastHit2D { Collider = c, Point = a + dir * t, Distance = t };
        }
        if (best.Collider == null) best.Distance = 0f;
        return best;
    }

    /// <summary>Every collider overlapping the circle, in registration order. Returns the count.</summary>
    public int OverlapCircleAll(Vec2 centre, float radius, int layerMask, List<Collider2D> results)
    {
        EnsureFresh();
        results.Clear();
        var box = new Aabb(centre - new Vec2(radius), centre + new Vec2(radius));
        foreach (var c in Near(box, layerMask))
            if (Candidate(c, layerMask) && c.WorldBounds.Overlaps(box) && c.OverlapsCircle(centre, radius))
                results.Add(c);
        return results.Count;
    }

    /// <summary>The first collider overlapping the circle, or null.</summary>
    public Collider2D? OverlapCircle(Vec2 centre, float radius, int layerMask)
    {
        EnsureFresh();
        var box = new Aabb(centre - new Vec2(radius), centre + new Vec2(radius));
        foreach (var c in Near(box, layerMask))
            if (Candidate(c, layerMask) && c.WorldBounds.Overlaps(box) && c.OverlapsCircle(centre, radius))
                return c;
        return null;
    }

    /// <summary>The first collider holding the point, or null.</summary>
    public Collider2D? OverlapPoint(Vec2 p, int layerMask)
    {
        EnsureFresh();
        foreach (var c in Near(new Aabb(p, p), layerMask))
            if (Candidate(c, layerMask) && c.WorldBounds.Contains(p) && c.ContainsPoint(p)) return c;
        return null;
    }

    private static bool TryDirection(Vec2 d, out Vec2 dir)
    {
        float len = d.Length();
        dir = len > 1e-12f && float.IsFinite(len) ? d / len : Vec2.Zero;
        return dir != Vec2.Zero;
    }
}
