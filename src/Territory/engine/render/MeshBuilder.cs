/*
 * Builds meshes from formulas and outlines. A shape method fills a private Builder with vertices,
 * passes the returned indices to Tri or Quad with a rough outward direction, and ends in Build,
 * which copies the lists into a Mesh. Because Tri settles the winding from that direction, the
 * shape code need not list corners in a fixed turning order. Cylinder and Cone are Frustum with
 * special radii, and Extrude first makes its outline counter-clockwise, then gets its face
 * triangles from EarClip. No state outlives a call.
 */
namespace Territory.Engine;

/// <summary>
/// Solid meshes made in code for shaded models, in a modelling frame with y up and the front towards +z. Each
/// is centred on its local origin (x, z) and stands on y = 0 unless said otherwise; normals point outwards and
/// texture coordinates run 0..1 around and up. Flat faces get their own vertices so edges stay sharp.
/// </summary>
public static class MeshBuilder
{
    /// <summary>
    /// Vertices must be added before the triangles that use them, because Tri reads their positions
    /// back to find the winding.
    /// </summary>
    private sealed class Builder
    {
        /// <summary>
        /// V, N and Uv run in parallel: one index means the same vertex in all three, so they grow
        /// only together, through Add. T holds indices into them, three per triangle.
        /// </summary>
        public readonly List<Vec3> V = new(), N = new();
        public readonly List<Vec2> Uv = new();
        public readonly List<int> T = new();

        public int Add(Vec3 p, Vec3 n, Vec2 uv)
        {
            V.Add(p); N.Add(n); Uv.Add(uv);
            return V.Count - 1;
        }

        /// <summary>A triangle; its winding is fixed so that it faces along <paramref name="outward"/>.</summary>
        public void Tri(int a, int b, int c, Vec3 outward)
        {
            // With a, b, c counter-clockwise as seen from outside, this cross product points
            // outwards. A negative dot product means the order is clockwise, and swapping two
            // corners turns it round. The direction may therefore be approximate and of any
            // length, as long as it lies on the outer side.
            var f = Vec3.Cross(V[b] - V[a], V[c] - V[a]);
            if (Vec3.Dot(f, outward) < 0f) (b, c) = (c, b);
            T.Add(a); T.Add(b); T.Add(c);
        }

        /// <summary>
        /// Corners must follow one another around the rim, in either direction, since the split
        /// runs along the diagonal a to c. Each half gets its winding on its own.
        /// </summary>
        public void Quad(int a, int b, int c, int d, Vec3 outward)
        {
            Tri(a, b, c, outward);
            Tri(a, c, d, outward);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { Name = name, Vertices = V.ToArray(), Triangles = T.ToArray(), Normals = N.ToArray(), Uv = Uv.ToArray() };
            m.RecalculateBounds();
            return m;
        }
    }

    /// <summary>A box of the given size centred on the origin.</summary>
    public static Mesh Box(Vec3 size)
    {
        var b = new Builder();
        var h = size / 2f;
        Span<Vec3> axes = stackalloc Vec3[] { Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY, Vec3.UnitZ, -Vec3.UnitZ };
        foreach (var n in axes)
        {
            // The helper axis must not be parallel to the normal, or the cross product below would
            // be zero; the top and bottom faces therefore use x and the others y.
            var u = MathF.Abs(n.Y) > 0.5f ? Vec3.UnitX : Vec3.UnitY;
            var v = Vec3.Cross(n, u);
            // For size (2, 4, 6) the half size is (1, 2, 3), so the +x face has centre (1, 0, 0),
            // du (0, 2, 0) and dv (0, 0, 3), and its first corner is (1, -2, -3).
            var c = n * h;
            Vec3 du = u * h, dv = v * h;
            int i0 = b.Add(c - du - dv, n, new Vec2(0, 0)), i1 = b.Add(c + du - dv, n, new Vec2(1, 0));
            int i2 = b.Add(c + du + dv, n, new Vec2(1, 1)), i3 = b.Add(c - du + dv, n, new Vec2(0, 1));
            b.Quad(i0, i1, i2, i3, n);
        }
        return b.Build("box");
    }

    /// <summary>A sphere of the given radius centred on the origin.</summary>
    public static Mesh Sphere(float radius, int rings = 12, int segments = 18)
    {
        var b = new Builder();
        rings = Math.Max(3, rings);
        segments = Math.Max(3, segments);
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The last column repeats the first one's positions with u = 1 instead of 0; sharing
            // them would squeeze the whole texture backwards into the last segment.
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vec3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(n * radius, n, new Vec2((float)s / segments, 1f - (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // Rows are segments + 1 vertices long, so c lies right below a. With 18 segments,
                // r = 1 and s = 2 give a = 21 and c = 40.
                int a = r * (segments + 1) + s, c = a + segments + 1;
                // The sphere is centred on the origin, so the midpoint of the cell's diagonal also
                // serves as its outward direction.
                var mid = (b.V[a] + b.V[c + 1]) * 0.5f;
                // At a pole a whole row falls on one point, so one of the cell's two triangles has
                // no area there and is left out.
                if (r > 0) b.Tri(a, c, a + 1, mid);
                if (r < rings - 1) b.Tri(a + 1, c, c + 1, mid);
            }
        return b.Build("sphere");
    }

    /// <summary>A closed frustum standing on y = 0: bottom radius, top radius (0 for a cone), height; with
    /// few segments it is a prism or a pyramid.</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 20, float turn = 0f)
    {
        var b = new Builder();
        segments = Math.Max(3, segments);
        // From 10 segments up the sides are shaded as round, with a normal per rim point; below
        // that both edges of a side share its face normal, which keeps the prism's edges sharp.
        bool smooth = segments >= 10;
        // Upward part of the side normal for a radial part of 1. Radii 2 and 1 with height 1 give
        // slope 1, a normal tilted up by 45 degrees.
        float slope = (bottomRadius - topRadius) / MathF.Max(1e-4f, height);
        Vec3 Rim(int s, float r, float y)
        {
            float th = MathF.Tau * s / segments + turn;
            return new Vec3(MathF.Cos(th) * r, y, MathF.Sin(th) * r);
        }
        for (int s = 0; s < segments; s++)
        {
            Vec3 b0 = Rim(s, bottomRadius, 0), b1 = Rim(s + 1, bottomRadius, 0);
            Vec3 t0 = Rim(s, topRadius, height), t1 = Rim(s + 1, topRadius, height);
            // A point on the axis has no radial direction, so +x stands in rather than normalising
            // a zero vector. The normals are taken from the bottom rim and reused at the top,
            // which gives a cone's tip usable ones.
            Vec3 Side(Vec3 p) => Vec3.Normalize(new Vec3(p.X, 0, p.Z) == Vec3.Zero ? Vec3.UnitX : Vector(p, slope));
            Vec3 face = Vec3.Normalize(Side(b0) + Side(b1));
            Vec3 n0 = smooth ? Side(b0) : face, n1 = smooth ? Side(b1) : face;
            float u0 = (float)s / segments, u1 = (float)(s + 1) / segments;
            int i0 = b.Add(b0, n0, new Vec2(u0, 0)), i1 = b.Add(b1, n1, new Vec2(u1, 0));
            int i2 = b.Add(t1, n1, new Vec2(u1, 1)), i3 = b.Add(t0, n0, new Vec2(u0, 1));
            // When the top shrinks to a point, t0 and t1 coincide and one triangle covers the
            // side; the top cap is dropped for the same reason.
            if (topRadius > 1e-4f) b.Quad(i0, i1, i2, i3, face);
            else b.Tri(i0, i1, i2, face);
        }
        Cap(b, segments, bottomRadius, 0f, -Vec3.UnitY, turn);
        if (topRadius > 1e-4f) Cap(b, segments, topRadius, height, Vec3.UnitY, turn);
        return b.Build("frustum");
    }

    /// <summary>
    /// Adds the slope to the unit radial direction. The sum is not of unit length; Side normalises
    /// it.
    /// </summary>
    private static Vec3 Vector(Vec3 rim, float slope)
    {
        var radial = Vec3.Normalize(new Vec3(rim.X, 0, rim.Z));
        return radial + new Vec3(0, slope, 0);
    }

    /// <summary>
    /// Fans triangles out from a centre vertex. It makes its own rim vertices, since the cap's
    /// normal differs from the sides', and needs the same segments and turn as the sides for the
    /// rims to meet.
    /// </summary>
    private static void Cap(Builder b, int segments, float r, float y, Vec3 n, float turn)
    {
        int c = b.Add(new Vec3(0, y, 0), n, new Vec2(0.5f, 0.5f));
        int first = b.V.Count;
        for (int s = 0; s < segments; s++)
        {
            float th = MathF.Tau * s / segments + turn;
            b.Add(new Vec3(MathF.Cos(th) * r, y, MathF.Sin(th) * r), n, new Vec2(0.5f + 0.5f * MathF.Cos(th), 0.5f + 0.5f * MathF.Sin(th)));
        }
        // The rim wraps to its first vertex by the modulo: the texture is laid flat over the disc,
        // so there is no seam to duplicate.
        for (int s = 0; s < segments; s++) b.Tri(c, first + s, first + (s + 1) % segments, n);
    }

    public static Mesh Cylinder(float radius, float height, int segments = 20) => Frustum(radius, radius, height, segments);

    /// <summary>
    /// The zero top radius makes Frustum leave out the upper cap and close each side with a single
    /// triangle.
    /// </summary>
    public static Mesh Cone(float radius, float height, int segments = 20) => Frustum(radius, 0f, height, segments);

    /// <summary>A ring lying in the x-z plane around the origin.</summary>
    public static Mesh Torus(float radius, float tube, int segments = 24, int sides = 10)
    {
        // The radius runs to the middle of the tube, so the ring reaches radius + tube outwards
        // and from -tube to +tube in y; it does not stand on y = 0.
        var b = new Builder();
        for (int s = 0; s <= segments; s++)
        {
            float th = MathF.Tau * s / segments;
            var dir = new Vec3(MathF.Cos(th), 0, MathF.Sin(th));
            for (int k = 0; k <= sides; k++)
            {
                float ph = MathF.Tau * k / sides;
                var n = dir * MathF.Cos(ph) + Vec3.UnitY * MathF.Sin(ph);
                b.Add(dir * radius + n * tube, n, new Vec2((float)s / segments, (float)k / sides));
            }
        }
        for (int s = 0; s < segments; s++)
            for (int k = 0; k < sides; k++)
            {
                int a = s * (sides + 1) + k, c = a + sides + 1;
                // The normals of two opposite corners add up to a direction out of the tube.
                // Positions would not do, as the inner side faces the axis.
                b.Quad(a, c, c + 1, a + 1, b.N[a] + b.N[c + 1]);
            }
        return b.Build("torus");
    }

    /// <summary>A capsule standing on y = 0: a cylinder of the given radius with half-spheres at both ends,
    /// <paramref name="height"/> tall in all.</summary>
    public static Mesh Capsule(float radius, float height, int rings = 6, int segments = 18)
    {
        var b = new Builder();
        // Length of the straight part. Below twice the radius it is 0, and the result is a sphere
        // 2 * radius tall, whatever the height asked for.
        float mid = MathF.Max(0f, height - 2f * radius);
        // The equator is laid twice, once per half-sphere, and the band between the two copies is
        // the cylinder wall. With 6 rings, rows 6 and 7 both have phi = 90 degrees but lie the
        // straight part's length apart.
        int rows = 2 * rings + 1;
        for (int r = 0; r <= rows; r++)
        {
            // Rings 0..rings: the top half-sphere; rings+1..: the bottom one, shifted down by the middle part.
            float phi = r <= rings ? MathF.PI / 2f * r / rings : MathF.PI / 2f * (1f + (float)(r - rings - 1) / rings);
            float yOff = r <= rings ? radius + mid : radius;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vec3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                var p = n * radius + new Vec3(0, yOff, 0);
                b.Add(p, n, new Vec2((float)s / segments, p.Y / MathF.Max(1e-4f, height)));
            }
        }
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, c = a + segments + 1;
                var outward = b.N[a] + b.N[c + 1] + b.N[a + 1] + b.N[c];
                // Opposite normals can cancel out; the direction from the capsule's middle to a
                // corner then decides the winding.
                if (outward.LengthSquared() < 1e-8f) outward = b.V[a] - new Vec3(0, height / 2f, 0);
                if (r > 0) b.Tri(a, c, a + 1, outward);
                if (r < rows - 1) b.Tri(a + 1, c, c + 1, outward);
            }
        return b.Build("capsule");
    }

    /// <summary>A flat 2D outline (x, y) pushed out along z by <paramref name="depth"/>, centred on z = 0.
    /// The outline may be concave; either orientation.</summary>
    public static Mesh Extrude(IReadOnlyList<Vec2> outline, float depth)
    {
        var b = new Builder();
        int n = outline.Count;
        // Fewer than three points enclose nothing, so the mesh comes back empty.
        if (n < 3) return b.Build("extrusion");
        var pts = new List<Vec2>(outline);
        // EarClip and the side normals below both rely on counter-clockwise order. Reversing the
        // copy leaves the caller's outline as it was.
        if (SignedArea(pts) < 0f) pts.Reverse();
        float hz = depth / 2f;
        Vec2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in pts) { min = Vec2.Min(min, p); max = Vec2.Max(max, p); }
        Vec2 span = Vec2.Max(max - min, new Vec2(1e-4f));
        var tris = EarClip(pts);
        // Both faces use the same triangle list; Tri turns the winding round for the back one.
        foreach (float z in new[] { hz, -hz })
        {
            var nrm = new Vec3(0, 0, MathF.Sign(z));
            int first = b.V.Count;
            foreach (var p in pts) b.Add(new Vec3(p, z), nrm, (p - min) / span);
            for (int i = 0; i < tris.Count; i += 3) b.Tri(first + tris[i], first + tris[i + 1], first + tris[i + 2], nrm);
        }
        float perimeter = 0f, run = 0f;
        for (int i = 0; i < n; i++) perimeter += Vec2.Distance(pts[i], pts[(i + 1) % n]);
        for (int i = 0; i < n; i++)
        {
            Vec2 a = pts[i], c = pts[(i + 1) % n];
            var e = c - a;
            // An edge this short has no reliable direction to take a normal from, so it gets no
            // side.
            if (e.LengthSquared() < 1e-12f) continue;
            var nrm = Vec3.Normalize(new Vec3(e.Y, -e.X, 0)); // counter-clockwise outline: the right side is out
            // u follows the distance walked along the outline, so the texture is not stretched on
            // long edges. On a unit square the second side runs from 0.25 to 0.5.
            float u0 = run / perimeter;
            run += e.Length();
            float u1 = run / perimeter;
            int i0 = b.Add(new Vec3(a, -hz), nrm, new Vec2(u0, 0)), i1 = b.Add(new Vec3(c, -hz), nrm, new Vec2(u1, 0));
            int i2 = b.Add(new Vec3(c, hz), nrm, new Vec2(u1, 1)), i3 = b.Add(new Vec3(a, hz), nrm, new Vec2(u0, 1));
            b.Quad(i0, i1, i2, i3, nrm);
        }
        return b.Build("extrusion");
    }

    /// <summary>
    /// Shoelace sum: positive for a counter-clockwise outline, negative for a clockwise one. The
    /// points (0,0), (1,0), (0,1) give 0.5.
    /// </summary>
    private static float SignedArea(List<Vec2> p)
    {
        float a = 0f;
        for (int i = 0; i < p.Count; i++)
        {
            var q = p[(i + 1) % p.Count];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a / 2f;
    }

    /// <summary>Ear clipping of a small counter-clockwise outline (the models' few dozen points).</summary>
    private static List<int> EarClip(List<Vec2> p)
    {
        // Holds the points not yet cut off, as indices into p, so the triangles returned refer to
        // the caller's order. A simple outline of n points yields n - 2 triangles.
        var idx = Enumerable.Range(0, p.Count).ToList();
        var tris = new List<int>();
        int guard = p.Count * p.Count;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vec2 a = p[ia], b = p[ib], c = p[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue; // reflex or flat corner
                bool inside = false;
                // A corner is an ear only if no other remaining point lies in its triangle;
                // otherwise cutting it would cover ground outside a concave outline.
                foreach (int j in idx)
                    if (j != ia && j != ib && j != ic && InTriangle(p[j], a, b, c)) { inside = true; break; }
                if (inside) continue;
                tris.Add(ia); tris.Add(ib); tris.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // a degenerate outline: keep what was found
        }
        // The last three points form the final triangle. After an early stop more than three
        // remain, and only the ears found so far are returned.
        if (idx.Count == 3) { tris.Add(idx[0]); tris.Add(idx[1]); tris.Add(idx[2]); }
        return tris;
    }

    /// <summary>
    /// Positive when b turns counter-clockwise from a, zero when they are parallel.
    /// </summary>
    private static float Cross(Vec2 a, Vec2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Needs a, b, c counter-clockwise, which the convexity test in EarClip ensures. Points on an
    /// edge count as inside.
    /// </summary>
    private static bool InTriangle(Vec2 p, Vec2 a, Vec2 b, Vec2 c) =>
        Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f;
}
