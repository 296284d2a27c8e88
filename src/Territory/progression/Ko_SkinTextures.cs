namespace Territory.Progression;

/// <summary>Small repeating pictures made in code for textured zones and trails: stripes, checks, dots and a
/// gradient, in a skin's colour and a lighter shade of it. Made once per pattern and colour.</summary>
public static class Ko_SkinTextures
{
    public static readonly string[] Patterns = { "stripes", "checks", "dots", "gradient" };
    private static readonly Dictionary<(string, Rgba), Sprite> _made = new();
    private const int SIZE = 32;

    public static bool Has(string pattern) => Array.IndexOf(Patterns, pattern) >= 0;

    public static Sprite Make(string pattern, Rgba color)
    {
        lock (_made)
        {
            if (_made.TryGetValue((pattern, color), out var s)) return s;
            var light = Rgba.Lerp(color, Rgba.White, 0.35f);
            var px = new byte[SIZE * SIZE * 4];
            // Stripes, checks and dots take one of two shades; the gradient one shade per row. The shades are
            // worked out once (a burst of new competitors makes many of these pictures in one frame).
            int kind = Array.IndexOf(Patterns, pattern);
            Span<byte> dark = stackalloc byte[4], lit = stackalloc byte[4];
            Shade(color, light, 0f, dark);
            Shade(color, light, 1f, lit);
            for (int y = 0; y < SIZE; y++)
            {
                if (kind is < 0 or 3) Shade(color, light, MathF.Abs(y - (SIZE - 1) / 2f) / ((SIZE - 1) / 2f), dark); // a gradient that repeats without a seam
                for (int x = 0; x < SIZE; x++)
                {
                    bool on = kind switch
                    {
                        0 => ((x + y) / 8) % 2 == 1,
                        1 => ((x / 16) + (y / 16)) % 2 == 1,
                        2 => Dist(x % 16 - 7.5f, y % 16 - 7.5f) < 4.5f,
                        _ => false,
                    };
                    (on ? lit : dark).CopyTo(px.AsSpan((y * SIZE + x) * 4, 4));
                }
            }
            s = new Sprite(SIZE, SIZE, px, pattern);
            _made[(pattern, color)] = s;
            return s;
        }
    }

    private static void Shade(Rgba color, Rgba light, float t, Span<byte> into)
    {
        var c = Rgba.Lerp(color, light, t);
        into[0] = (byte)(c.R * 255f); into[1] = (byte)(c.G * 255f); into[2] = (byte)(c.B * 255f); into[3] = 255;
    }

    private static float Dist(float x, float y) => MathF.Sqrt(x * x + y * y);
}
