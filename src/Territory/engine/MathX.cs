namespace Territory.Engine;

/// <summary>Small numeric helpers shared by the whole game.</summary>
public static class MathX
{
    public const float DEG_TO_RAD = MathF.PI / 180f;
    public const float RAD_TO_DEG = 180f / MathF.PI;

    /// <summary>Two vectors count as the same point when the squared length of their difference is below 1e-10.
    /// The (0, 0) that stands for "no position" is tested this way too.</summary>
    public static bool ApproxEquals(Vec2 a, Vec2 b) => (a - b).LengthSquared() < 1e-10f;

    public static bool ApproxEquals(Vec3 a, Vec3 b) => (a - b).LengthSquared() < 1e-10f;

    /// <summary>Rounds to the nearest integer, halves to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    public static float Round(float v) => MathF.Round(v, MidpointRounding.ToEven);

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Brings an angle in degrees into 0 ≤ a &lt; 360.</summary>
    public static float NormalizeAngle(float degrees)
    {
        float a = degrees % 360f;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>The signed difference target − current in degrees, brought into −180..180.</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = NormalizeAngle(target - current);
        return d > 180f ? d - 360f : d;
    }

    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static Vec2 Xy(this Vec3 v) => new(v.X, v.Y);

    public static Vec3 ToVec3(this Vec2 v, float z = 0f) => new(v.X, v.Y, z);

    public static Vec2 NormalizedOrZero(this Vec2 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vec2.Zero;
    }

    public static bool IsFinite(Vec2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
