/*
 * Builds repeatable outlines for the triangulator tests. The random generators draw from the
 * caller's Random, so adding, removing or reordering a draw changes the shapes that follow. Round
 * shapes are sampled counter-clockwise at equal angles about the origin, and other generators
 * rework them by rounding, repeating, joining or negating points. Mixed cycles through the kinds
 * from one seed.
 */
namespace Territory.Tests.Geometry;

/// <summary>Outlines of the kinds zones take: noisy circles, stars, blobs, grid-snapped shapes, with repeated and
/// collinear vertices and self-touching lobes.</summary>
public static class Outlines
{
    public static Vec2[] NoisyCircle(int n, Random r, float radius = 30f, float noise = 0.15f)
    {
        var p = new Vec2[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            // The noise value is the full width of the band, since the random term runs from -0.5
            // to 0.5: 0.15 on radius 30 gives 27.75 to 32.25.
            float rr = radius * (1f + noise * ((float)r.NextDouble() - 0.5f));
            p[i] = new Vec2(MathF.Cos(a) * rr, MathF.Sin(a) * rr);
        }
        return p;
    }

    public static Vec2[] Star(int n, Random r, float outer = 40f, float inner = 15f)
    {
        var p = new Vec2[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            float rr = (i % 2 == 0 ? outer : inner) * (1f + 0.05f * (float)r.NextDouble());
            p[i] = new Vec2(MathF.Cos(a) * rr, MathF.Sin(a) * rr);
        }
        return p;
    }

    public static Vec2[] Blob(int n, Random r, float radius = 40f)
    {
        int k = 3 + r.Next(5);
        var phase = new float[k];
        var amp = new float[k];
        // Amplitudes stay below 0.3 / (j + 1), so even seven waves sum to under 0.78. The radius
        // factor therefore stays positive and the ring cannot cross itself.
        for (int j = 0; j < k; j++) { phase[j] = (float)r.NextDouble() * MathF.Tau; amp[j] = 0.3f * (float)r.NextDouble() / (j + 1); }
        var p = new Vec2[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n, rr = 1f;
            for (int j = 0; j < k; j++) rr += amp[j] * MathF.Sin((j + 2) * a + phase[j]);
            p[i] = new Vec2(MathF.Cos(a), MathF.Sin(a)) * radius * MathF.Max(rr, 0.2f);
        }
        return p;
    }

    public static Vec2[] Snapped(Vec2[] p, float step)
    {
        var q = new Vec2[p.Length];
        // Rounding to a grid can merge neighbours into repeated vertices and line others up.
        for (int i = 0; i < p.Length; i++) q[i] = new Vec2(MathF.Round(p[i].X / step) * step, MathF.Round(p[i].Y / step) * step);
        return q;
    }

    public static Vec2[] WithRepeatsAndCollinear(Vec2[] p, Random r)
    {
        var list = new List<Vec2>();
        for (int i = 0; i < p.Length; i++)
        {
            list.Add(p[i]);
            int roll = r.Next(10);
            // One vertex in ten, on average, is repeated and one in ten is followed by the
            // midpoint of its edge; the modulo closes the last edge to the first vertex.
            if (roll == 0) list.Add(p[i]);
            else if (roll == 1) list.Add((p[i] + p[(i + 1) % p.Length]) * 0.5f);
        }
        return list.ToArray();
    }

    /// <summary>Two lobes that touch at one vertex, like a zone pinched by a capture.</summary>
    public static Vec2[] TouchingLobes(int n, Random r)
    {
        var a = NoisyCircle(n / 2, r, 10f, 0.1f).Select(v => v + new Vec2(10, 0)).ToArray();
        var b = NoisyCircle(n / 2, r, 10f, 0.1f).Select(v => v - new Vec2(10, 0)).ToArray();
        // Rotate each ring so that it starts at the point nearest to the origin and pin that point at the origin.
        static Vec2[] FromNearest(Vec2[] ring)
        {
            int k = Array.IndexOf(ring, ring.MinBy(v => v.LengthSquared()));
            var o = ring.Skip(k).Concat(ring.Take(k)).ToArray();
            o[0] = Vec2.Zero;
            return o;
        }
        // The origin ends up in the ring twice: with n = 20 it is at indices 0 and 10.
        return FromNearest(a).Concat(FromNearest(b)).ToArray();
    }

    public static Vec2[] SelfIntersecting(int n, Random r)
    {
        var p = NoisyCircle(n, r);
        // Negated points jump to the opposite side of the centre, which makes the ring cross
        // itself. With n below 4 nothing is negated.
        for (int i = 0; i < n / 4; i++) p[i] = -p[i];
        return p;
    }

    public static IEnumerable<(string Kind, Vec2[] Points)> Mixed(int count, int seed)
    {
        // Creating the Random inside the iterator restarts the sequence on each enumeration.
        var r = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            // Sizes reach 1502 on every fifth outline and 202 otherwise. Five and eight share no
            // factor, so within 40 outlines each kind gets a draw from the large range.
            int n = 3 + r.Next(i % 5 == 0 ? 1500 : 200);
            yield return (i % 8) switch
            {
                0 => ("circle", NoisyCircle(n, r)),
                1 => ("star", Star(Math.Max(4, n), r)),
                2 => ("blob", Blob(n, r)),
                3 => ("snapped", Snapped(Blob(n, r), 1f)),
                4 => ("repeats", WithRepeatsAndCollinear(NoisyCircle(n, r), r)),
                5 => ("lobes", TouchingLobes(Math.Max(8, n), r)),
                6 => ("crossing", SelfIntersecting(n, r)),
                _ => ("reversed", NoisyCircle(n, r).Reverse().ToArray()),
            };
        }
    }
}
