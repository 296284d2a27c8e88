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
            for (int y = 0; y < SIZE; y++)
                for (int x = 0; x < SIZE; x++)
                {
                    float t = pattern switch
                    {
                        "stripes" => ((x + y) / 8) % 2,
                        "checks" => ((x / 16) + (y / 16)) % 2,
                        "dots" => Dist(x % 16 - 7.5f, y % 16 - 7.5f) < 4.5f ? 1f : 0f,
                        _ => MathF.Abs(y - (SIZE - 1) / 2f) / ((SIZE - 1) / 2f), // a gradient that repeats without a seam
                    };
                    var c = Rgba.Lerp(color, light, t);
                    int i = (y * SIZE + x) * 4;
                    px[i] = (byte)(c.R * 255f); px[i + 1] = (byte)(c.G * 255f); px[i + 2] = (byte)(c.B * 255f); px[i + 3] = 255;
                }
            s = new Sprite(SIZE, SIZE, px, pattern);
            _made[(pattern, color)] = s;
            return s;
        }
    }

    private static float Dist(float x, float y) => MathF.Sqrt(x * x + y * y);
}
