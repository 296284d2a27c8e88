// Writes the game's authored maps: one JSON file per map in the folder given (the game's assets/maps).
// Run from the repository: dotnet run tools/make_maps.cs -- src/Territory/assets/maps
// Each outline is drawn here in plain numbers, turned counter-clockwise, centred, scaled to an area that grows
// with its competitor count, and checked: a simple polygon, and a death outline (one unit outside every
// vertex) that is simple too and never meets the outline. A map that fails the checks is not written.
using System.Globalization;
using System.Numerics;
using System.Text;

string folder = args.Length > 0 ? args[0] : "src/Territory/assets/maps";
Directory.CreateDirectory(folder);
var maps = Shapes.All();
int failures = 0;
for (int order = 0; order < maps.Count; order++)
{
    var (name, raw, players) = maps[order];
    var outline = Geometry.Prepare(raw, 900f * players);
    var death = Geometry.DeathOutline(outline);
    string? problem = Geometry.Check(outline, death);
    if (problem != null)
    {
        Console.Error.WriteLine($"{name}: {problem}");
        failures++;
        continue;
    }
    string file = Path.Combine(folder, $"{order:00}_{name}.json");
    File.WriteAllText(file, Json.Map(order, players, outline, death));
    Console.WriteLine($"{file}: {outline.Count} points, area {Geometry.Area(outline):0}, extent {Geometry.Extent(outline):0.0}");
}
return failures == 0 ? 0 : 1;

static class Shapes
{
    /// <summary>The maps in order of difficulty: name, outline, competitor count.</summary>
    public static List<(string Name, List<Vector2> Outline, int Players)> All() => new()
    {
        ("square", Poly(-30, -30, 30, -30, 30, 30, -30, 30), 4),
        ("triangle", Regular(3, 50, 90), 4),
        ("hexagon", Regular(6, 40, 0), 5),
        ("diamond", Poly(0, -50, 36, 0, 0, 50, -36, 0), 5),
        ("cross", Poly(-12, -40, 12, -40, 12, -12, 40, -12, 40, 12, 12, 12, 12, 40, -12, 40, -12, 12, -40, 12, -40, -12, -12, -12), 6),
        ("star", Star(5, 48, 22), 6),
        ("heart", Heart(), 7),
        ("crescent", Crescent(), 7),
        ("arrow", Poly(-45, -10, 5, -10, 5, -28, 45, 0, 5, 28, 5, 10, -45, 10), 8),
        ("letter_l", Poly(-25, -40, 30, -40, 30, -20, -5, -20, -5, 40, -25, 40), 8),
        ("letter_t", Poly(-10, -40, 10, -40, 10, 20, 40, 20, 40, 40, -40, 40, -40, 20, -10, 20), 9),
        ("dumbbell", Dumbbell(), 9),
        ("letter_h", Poly(-35, -40, -15, -40, -15, -8, 15, -8, 15, -40, 35, -40, 35, 40, 15, 40, 15, 8, -15, 8, -15, 40, -35, 40), 10),
        ("lightning", Poly(-8, -50, 22, -2, 6, -2, 22, 50, -20, 2, -4, 2, -24, -50), 10),
        ("islands", Islands(), 11),
        ("gear", Gear(10, 40, 30), 11),
        ("letter_e", Poly(-30, -40, 30, -40, 30, -24, -12, -24, -12, -8, 20, -8, 20, 8, -12, 8, -12, 24, 30, 24, 30, 40, -30, 40), 12),
        ("fish", Fish(), 12),
        ("comb", Comb(), 13),
        ("cat", Cat(), 13),
        ("letter_c", Ring(), 14),
        ("zigzag", Zigzag(), 14),
    };

    private static List<Vector2> Poly(params float[] xy)
    {
        var l = new List<Vector2>();
        for (int i = 0; i + 1 < xy.Length; i += 2) l.Add(new Vector2(xy[i], xy[i + 1]));
        return l;
    }

    private static Vector2 At(float deg, float r, float cx = 0, float cy = 0) =>
        new(cx + r * MathF.Cos(deg * MathF.PI / 180f), cy + r * MathF.Sin(deg * MathF.PI / 180f));

    private static List<Vector2> Regular(int n, float r, float startDeg)
    {
        var l = new List<Vector2>();
        for (int i = 0; i < n; i++) l.Add(At(startDeg + 360f * i / n, r));
        return l;
    }

    private static List<Vector2> Star(int tips, float outer, float inner)
    {
        var l = new List<Vector2>();
        for (int i = 0; i < 2 * tips; i++) l.Add(At(90f + 180f * i / tips, i % 2 == 0 ? outer : inner));
        return l;
    }

    /// <summary>Points of a circle's arc, counter-clockwise from a to b (degrees), every few units.</summary>
    private static void Arc(List<Vector2> into, float cx, float cy, float r, float a, float b, float step = 4f)
    {
        while (b < a) b += 360f;
        int n = Math.Max(2, (int)MathF.Ceiling((b - a) * MathF.PI / 180f * r / step));
        for (int i = 0; i <= n; i++) into.Add(At(a + (b - a) * i / n, r, cx, cy));
    }

    private static List<Vector2> Heart()
    {
        // Two round lobes and the straight sides that meet below in the tip.
        var tip = new Vector2(0, -40);
        var c = new Vector2(15, 10);
        float r = 17f;
        float d = Vector2.Distance(c, tip), beta = MathF.Asin(r / d);
        var u = Vector2.Normalize(c - tip);
        var w = new Vector2(u.X * MathF.Cos(-beta) - u.Y * MathF.Sin(-beta), u.X * MathF.Sin(-beta) + u.Y * MathF.Cos(-beta));
        var t = tip + w * MathF.Sqrt(d * d - r * r);
        float a0 = MathF.Atan2(t.Y - c.Y, t.X - c.X) * 180f / MathF.PI;
        float yTop = c.Y + MathF.Sqrt(r * r - c.X * c.X);
        float aTop = MathF.Atan2(yTop - c.Y, -c.X) * 180f / MathF.PI;
        var right = new List<Vector2>();
        Arc(right, c.X, c.Y, r, a0, aTop);
        right.RemoveAt(right.Count - 1);
        var l = new List<Vector2> { tip };
        l.AddRange(right);
        l.Add(new Vector2(0, yTop));
        for (int i = right.Count - 1; i >= 0; i--) l.Add(new Vector2(-right[i].X, right[i].Y));
        return l;
    }

    private static List<Vector2> Crescent()
    {
        var l = new List<Vector2>();
        Arc(l, 0, 0, 40, 40, 320);
        var inner = new List<Vector2>();
        Arc(inner, 14, 0, 28, 70, 290);
        inner.Reverse();
        l.AddRange(inner);
        return l;
    }

    private static List<Vector2> Dumbbell()
    {
        float r = 24, cx = 38, h = 7;
        float a = MathF.Asin(h / r) * 180f / MathF.PI;
        var l = new List<Vector2>();
        Arc(l, -cx, 0, r, a, 360 - a);     // left bell, all but the bar's gap on its right
        Arc(l, cx, 0, r, 180 + a, 180 - a); // right bell, all but the gap on its left
        return l;
    }

    private static List<Vector2> Islands()
    {
        float r = 17, cx = 48, h = 4;
        float a = MathF.Asin(h / r) * 180f / MathF.PI;
        var l = new List<Vector2>();
        Arc(l, -cx, 0, r, a, 360 - a);        // west island
        Arc(l, 0, 0, r, 180 + a, 360 - a);    // middle island, lower half
        Arc(l, cx, 0, r, 180 + a, 180 - a);   // east island
        Arc(l, 0, 0, r, a, 180 - a);          // middle island, upper half
        return l;
    }

    private static List<Vector2> Gear(int teeth, float outer, float inner)
    {
        var l = new List<Vector2>();
        float step = 360f / teeth;
        for (int i = 0; i < teeth; i++)
        {
            float a = i * step;
            l.Add(At(a - step * 0.32f, inner));
            l.Add(At(a - step * 0.2f, outer));
            l.Add(At(a + step * 0.2f, outer));
            l.Add(At(a + step * 0.32f, inner));
        }
        return l;
    }

    private static List<Vector2> Fish()
    {
        var l = new List<Vector2>();
        // The body: an ellipse from the tail joint round the nose and back.
        int n = 40;
        for (int i = 0; i <= n; i++)
        {
            float a = -150f + 300f * i / n;
            if (a < -150f || a > 150f) continue;
            l.Add(new Vector2(10 + 32 * MathF.Cos(a * MathF.PI / 180f), 20 * MathF.Sin(a * MathF.PI / 180f)));
        }
        // The tail fin.
        l.Add(new Vector2(-30, 22));
        l.Add(new Vector2(-40, 24));
        l.Add(new Vector2(-34, 0));
        l.Add(new Vector2(-40, -24));
        l.Add(new Vector2(-30, -22));
        l.Reverse(); // the ellipse went clockwise seen from the tail; the checks orient it anyway
        return l;
    }

    private static List<Vector2> Comb()
    {
        var l = new List<Vector2> { new(-50, -40), new(50, -40) };
        float w = 11, gap = 11.25f;
        for (int k = 4; k >= 0; k--)
        {
            float x1 = -50 + k * (w + gap) + w, x0 = x1 - w;
            l.Add(new Vector2(x1, 40));
            l.Add(new Vector2(x0, 40));
            if (k > 0) { l.Add(new Vector2(x0, -24)); l.Add(new Vector2(x0 - gap, -24)); }
        }
        // Closing: the first tooth's left side runs down to the bar's corner.
        l.RemoveAt(1);
        l.Insert(1, new Vector2(50, -40));
        return l;
    }

    private static List<Vector2> Cat()
    {
        // A sitting cat seen from the front, with its tail curled to the right.
        return Poly(
            -24, -40, 22, -40, 34, -40, 44, -32, 48, -18, 44, -6, 38, -8, 41, -18, 37, -28, 28, -32, 24, -28,
            22, -5, 16, 6, 20, 14, 22, 26, 25, 44, 11, 34, 0, 36, -11, 34, -25, 44, -22, 26, -20, 14, -16, 6,
            -22, -5, -26, -25);
    }

    private static List<Vector2> Ring()
    {
        // A thick letter C: a ring with its right side open.
        var l = new List<Vector2>();
        Arc(l, 0, 0, 42, 40, 320);
        var inner = new List<Vector2>();
        Arc(inner, 0, 0, 22, 52, 308);
        inner.Reverse();
        l.AddRange(inner);
        return l;
    }

    private static List<Vector2> Zigzag()
    {
        // A corridor winding up in three bends, twelve units wide.
        return Poly(-45, -45, 45, -45, 45, -5, -21, -5, -21, 9, 45, 9, 45, 45, -45, 45, -45, 33, 33, 33, 33, 21,
            -33, 21, -33, -19, 33, -19, 33, -33, -45, -33);
    }
}

static class Geometry
{
    public static float Area(List<Vector2> p)
    {
        double a = 0;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++) a += (double)p[j].X * p[i].Y - (double)p[i].X * p[j].Y;
        return (float)(a / 2);
    }

    public static float Extent(List<Vector2> p) => p.Max(v => MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)));

    /// <summary>Counter-clockwise, without repeated points, centred on its box, scaled to an area, rounded to
    /// thousandths.</summary>
    public static List<Vector2> Prepare(List<Vector2> raw, float area)
    {
        var p = new List<Vector2>();
        foreach (var v in raw)
            if (p.Count == 0 || Vector2.Distance(p[^1], v) > 1e-3f) p.Add(v);
        if (p.Count > 1 && Vector2.Distance(p[0], p[^1]) < 1e-3f) p.RemoveAt(p.Count - 1);
        if (Area(p) < 0) p.Reverse();
        var min = new Vector2(p.Min(v => v.X), p.Min(v => v.Y));
        var max = new Vector2(p.Max(v => v.X), p.Max(v => v.Y));
        var centre = (min + max) / 2;
        float s = MathF.Sqrt(area / Area(p));
        return p.Select(v => Round((v - centre) * s)).ToList();
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    /// <summary>The outward unit normal at each vertex: the mean of its two edges' outward normals.</summary>
    public static List<Vector2> Normals(List<Vector2> p)
    {
        var n = new List<Vector2>();
        for (int i = 0; i < p.Count; i++)
        {
            var a = p[(i + p.Count - 1) % p.Count];
            var b = p[i];
            var c = p[(i + 1) % p.Count];
            var e1 = Vector2.Normalize(b - a);
            var e2 = Vector2.Normalize(c - b);
            var m = new Vector2(e1.Y, -e1.X) + new Vector2(e2.Y, -e2.X);
            n.Add(m.LengthSquared() > 1e-8f ? Vector2.Normalize(m) : new Vector2(e1.Y, -e1.X));
        }
        return n;
    }

    public static List<Vector2> DeathOutline(List<Vector2> p) => p.Zip(Normals(p), (v, n) => v + n).ToList();

    public static string? Check(List<Vector2> outline, List<Vector2> death)
    {
        if (outline.Count < 3 || outline.Count > 400) return $"{outline.Count} points (3 to 400 allowed)";
        if (Extent(outline) > 250) return $"extent {Extent(outline)} beyond 250";
        if (!Simple(outline)) return "the outline crosses itself";
        if (!Simple(death)) return "the death outline crosses itself";
        for (int i = 0; i < outline.Count; i++)
            for (int j = 0; j < death.Count; j++)
                if (Cross(outline[i], outline[(i + 1) % outline.Count], death[j], death[(j + 1) % death.Count]))
                    return "the death outline meets the outline";
        return null;
    }

    private static bool Simple(List<Vector2> p)
    {
        int n = p.Count;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                if (j == i + 1 || (i == 0 && j == n - 1)) continue;
                if (Cross(p[i], p[(i + 1) % n], p[j], p[(j + 1) % n])) return false;
            }
        return true;
    }

    private static float Orient(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Orient(a, b, c), d2 = Orient(a, b, d), d3 = Orient(c, d, a), d4 = Orient(c, d, b);
        return ((d1 > 0) != (d2 > 0)) && ((d3 > 0) != (d4 > 0)) && d1 != 0 && d2 != 0 && d3 != 0 && d4 != 0;
    }
}

static class Json
{
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    public static string Map(int order, int players, List<Vector2> outline, List<Vector2> death)
    {
        var normals = Geometry.Normals(outline);
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"m_Order\": {order},\n  \"m_PlayerCount\": {players},\n  \"m_ScaleFactor\": 1,\n");
        sb.Append($"  \"m_PointCount\": {outline.Count},\n");
        // Authored in the x–z plane: a point (x, y) of the outline is stored as [x, 0, y].
        sb.Append("  \"m_Points\": [").AppendJoin(", ", outline.Select(v => $"[{F(v.X)}, 0, {F(v.Y)}]")).Append("],\n");
        // The stored direction turned a quarter counter-clockwise is the outward normal: (n.y, −n.x).
        sb.Append("  \"m_Directions\": [").AppendJoin(", ", normals.Select(n => $"[{F(n.Y)}, 0, {F(-n.X)}]")).Append("],\n");
        sb.Append("  \"m_Distances\": [").AppendJoin(", ", outline.Select((v, i) => F(Vector2.Distance(v, outline[(i + 1) % outline.Count])))).Append("],\n");
        sb.Append("  \"m_LevelIcon\": null,\n");
        float extent = Geometry.Extent(death);
        sb.Append($"  \"m_ScreenSize\": {F(MathF.Ceiling(extent * 1.1f + 2f))},\n");
        sb.Append("  \"m_Unlocked\": false,\n  \"m_UnlockValue\": 0\n}\n");
        return sb.ToString();
    }
}
