namespace Territory.Engine;

public sealed partial class Physics2D
{
    private const int SOLID_ITERATIONS = 4;
    private readonly List<SegmentCollider2D> _solids = new();
    private readonly List<(int Order, Rigidbody2D Body, CircleCollider2D Circle)> _held = new();
    private int _heldStamp;

    /// <summary>
    /// Holds every dynamic body's solid circles out of the solid shapes that do not move by themselves
    /// (colliders that are not triggers, without a body or on a kinematic one), after each sub-step. A circle
    /// that went in is put back on the nearest boundary at its radius and loses the part of its velocity that
    /// points into the shape, so that it slides along a wall instead of pressing into it. Sub-steps are at most
    /// <see cref="MAX_SUBSTEP_DISTANCE"/> long, shorter than a circle of the game, so a circle cannot cross a
    /// boundary between two checks. A few passes settle a circle pressed into a corner by two walls at once.
    /// Dynamic bodies do not push each other.
    /// </summary>
    private void ResolveSolids()
    {
        if (_solids.Count == 0) return;
        foreach (var (_, body, circle) in _held) HoldOut(body, circle);
    }

    /// <summary>The solid shapes, and the solid circles of dynamic bodies body by body (in the order of the
    /// bodies, then of the colliders), for the sub-steps of one step: nothing changes them in between.</summary>
    private void PrepareSolids()
    {
        _solids.Clear();
        _held.Clear();
        foreach (var c in _colliders)
            if (!c.IsTrigger && c is SegmentCollider2D s && (c.Body == null || c.Body.IsKinematic)) _solids.Add(s);
        if (_solids.Count == 0) return;
        int stamp = ++_heldStamp;
        for (int i = 0; i < _bodies.Count; i++)
            if (!_bodies[i].IsKinematic) { _bodies[i].HeldOrder = i; _bodies[i].HeldStamp = stamp; }
        foreach (var c in _colliders)
            if (!c.IsTrigger && c is CircleCollider2D circle && c.Body is { } b && b.HeldStamp == stamp)
            {
                // Kept sorted by body, stably: colliders mostly come in the order of their bodies already.
                int i = _held.Count;
                _held.Add((b.HeldOrder, b, circle));
                while (i > 0 && _held[i - 1].Order > b.HeldOrder) { _held[i] = _held[i - 1]; i--; }
                _held[i] = (b.HeldOrder, b, circle);
            }
    }

    private void HoldOut(Rigidbody2D body, CircleCollider2D circle)
    {
        for (int pass = 0; pass < SOLID_ITERATIONS; pass++)
        {
            Peek(circle);
            Vec2 centre = circle.WorldCentre;
            float r = circle.WorldRadius;
            Vec2 push = Vec2.Zero;
            foreach (var s in _solids)
            {
                if (!GetLayerCollision(s.Layer, circle.Layer)) continue;
                Peek(s);
                if (!s.WorldBounds.Overlaps(circle.WorldBounds) && !s.Shape.Contains(centre)) continue;
                if (PushOut(s.Shape, centre, r, out var p)) { push = p; break; }
            }
            if (push == Vec2.Zero) return;
            body.Transform.Position += new Vec3(push, 0f);
            var n = Vec2.Normalize(push);
            float into = Vec2.Dot(body.Velocity, n);
            if (into < 0f) body.Velocity -= n * into;
        }
    }

    /// <summary>Brings a shape up to date for a look, leaving the contact step to see it as changed.</summary>
    private void Peek(Collider2D c)
    {
        if (Refresh(c)) c.TransformStamp = -1;
    }

    /// <summary>How far a circle must move to leave a solid shape and sit on its boundary at its radius.</summary>
    internal static bool PushOut(SegmentShape shape, Vec2 centre, float radius, out Vec2 push)
    {
        push = Vec2.Zero;
        bool inside = shape.Contains(centre);
        // Inside, the boundary is searched farther: the circle may have gone in by up to a sub-step.
        float reach = inside ? radius + 4f * MAX_SUBSTEP_DISTANCE + 1f : radius;
        if (!shape.NearestWithin(centre, reach, out var q, out int k)) return false;
        Vec2 d = q - centre;
        float len = d.Length();
        if (!inside && len >= radius) return false;
        Vec2 n;
        if (len > 1e-6f) n = inside ? d / len : -d / len;
        else
        {
            // On the boundary itself: leave along the segment's normal, on the side away from the solid.
            var e = shape.B[k] - shape.A[k];
            n = Vec2.Normalize(new Vec2(-e.Y, e.X));
            if (shape.Contains(centre + n * 1e-3f)) n = -n;
        }
        var target = q + n * (radius + 1e-4f);
        push = target - centre;
        return push.LengthSquared() > 1e-12f;
    }
}
