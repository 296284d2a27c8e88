namespace Territory.Progression;

/// <summary>
/// Draws a map's picture for the maps list: its outline filled in the arena's colour over a darker slab a
/// little below it, on a clear square. Drawn in code at start, so every map has one without shipped pictures.
/// </summary>
public static class Ko_MapIcon
{
    public const int SIZE = 192;
    private const int SUB = 3;

    public static readonly Rgba DefaultColor = Rgba.FromHex(0xE9EDF2);
    public static readonly Rgba DefaultShadow = Rgba.FromHex(0xB5BDC8);

    public static Sprite Draw(Ko_MapDatas map, Rgba color, Rgba shadow, int size = SIZE)
    {
        var pts = new Vec2[map.m_Points.Count];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vec2(map.m_Points[i].X, map.m_Points[i].Z);
        return Draw(pts, color, shadow, size, "map " + map.m_Order);
    }

    public static Sprite Draw(ReadOnlySpan<Vec2> outline, Rgba color, Rgba shadow, int size, string name)
    {
        var px = new byte[size * size * 4];
        if (outline.Length >= 3)
        {
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var p in outline)
            {
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
            float extent = MathF.Max(maxX - minX, maxY - minY);
            if (extent > 0f)
            {
                // The shape fills 86 % of the square; the slab shows 4 % of the size below it.
                float scale = size * 0.86f / extent;
                float drop = size * 0.04f;
                var centre = new Vec2((minX + maxX) / 2f, (minY + maxY) / 2f);
                Vec2 ToPixel(Vec2 p) => new(size / 2f + (p.X - centre.X) * scale, size / 2f - drop / 2f - (p.Y - centre.Y) * scale);
                var pix = new Vec2[outline.Length];
                for (int i = 0; i < pix.Length; i++) pix[i] = ToPixel(outline[i]);
                Paint(px, size, Coverage(pix, size, new Vec2(0f, drop)), shadow);
                Paint(px, size, Coverage(pix, size, Vec2.Zero), color);
            }
        }
        return new Sprite(size, size, px, name);
    }

    /// <summary>How much of each pixel the polygon covers (even-odd), by sub-rows and exact spans.</summary>
    private static float[] Coverage(Vec2[] poly, int size, Vec2 offset)
    {
        var cover = new float[size * size];
        var xs = new List<float>();
        for (int sy = 0; sy < size * SUB; sy++)
        {
            float y = (sy + 0.5f) / SUB - offset.Y;
            xs.Clear();
            for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            {
                Vec2 a = poly[i], b = poly[j];
                if ((a.Y <= y && y < b.Y) || (b.Y <= y && y < a.Y))
                    xs.Add(a.X + (y - a.Y) * (b.X - a.X) / (b.Y - a.Y) + offset.X);
            }
            xs.Sort();
            int row = sy / SUB * size;
            for (int k = 0; k + 1 < xs.Count; k += 2)
            {
                float x0 = Math.Clamp(xs[k], 0f, size), x1 = Math.Clamp(xs[k + 1], 0f, size);
                for (int x = (int)x0; x < size && x < x1; x++)
                {
                    float part = MathF.Min(x + 1, x1) - MathF.Max(x, x0);
                    if (part > 0f) cover[row + x] += part / SUB;
                }
            }
        }
        return cover;
    }

    /// <summary>Lays a colour over the pixels by their coverage.</summary>
    private static void Paint(byte[] px, int size, float[] cover, Rgba c)
    {
        for (int i = 0; i < size * size; i++)
        {
            float a = MathX.Clamp01(cover[i]) * c.A;
            if (a <= 0f) continue;
            int o = i * 4;
            float da = px[o + 3] / 255f;
            float oa = a + da * (1f - a);
            float Mix(float s, byte d) => (s * a + d / 255f * da * (1f - a)) / oa;
            px[o] = (byte)(Mix(c.R, px[o]) * 255f + 0.5f);
            px[o + 1] = (byte)(Mix(c.G, px[o + 1]) * 255f + 0.5f);
            px[o + 2] = (byte)(Mix(c.B, px[o + 2]) * 255f + 0.5f);
            px[o + 3] = (byte)(oa * 255f + 0.5f);
        }
    }
}
