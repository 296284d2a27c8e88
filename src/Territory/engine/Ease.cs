/*
 * Maps linear progress to eased progress by pure arithmetic, with no state kept between calls.
 * Evaluate settles the two ends first, then picks a formula by the Ease value; OutBounce alone
 * goes on to a helper. Between the ends the Back and Elastic curves leave 0..1, so a caller must
 * accept such values.
 */
namespace Territory.Engine;

/// <summary>
/// OutQuad must stay first: as value 0 it is what default(Ease) gives, matching Easing.DEFAULT.
/// </summary>
public enum Ease
{
    /// <summary>The default of every tween that names none.</summary>
    OutQuad,
    Linear,
    InQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    InOutBack,
    OutBounce,
    OutElastic,
}

public static class Easing
{
    public const Ease DEFAULT = Ease.OutQuad;
    private const float BACK = 1.70158f;

    /// <summary>Eased progress for t in 0..1 (0 maps to 0 and 1 to 1 for every ease).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        // Also pins the end exactly: the OutElastic formula alone would give about 1.0005 at t =
        // 1.
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f + 4f * (t - 1f) * (t - 1f) * (t - 1f);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            // Dips below 0 before rising: t = 0.5 gives about -0.088.
            case Ease.InBack: return t * t * ((BACK + 1f) * t - BACK);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((BACK + 1f) * u + BACK) + 1f; }
            case Ease.InOutBack:
            {
                const float s = BACK * 1.525f;
                // Each half covers one unit of u, and both give 0.5 where they meet at u = 1.
                float u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case Ease.OutBounce: return Bounce(t);
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        // n is d squared, so the first arc reaches 1 at t = 1/d; each later arc starts at 1 and
        // dips less, to 0.75, 0.9375, then 0.984375.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
