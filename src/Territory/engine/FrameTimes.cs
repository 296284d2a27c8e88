namespace Territory.Engine;

/// <summary>
/// Frame times of a run in a fixed-size histogram: buckets 1 % wide from 0.1 µs to 1000 s, so a run of any
/// length takes the same memory and adding a frame allocates nothing. Quantiles are read to within half a
/// percent (the middle of their bucket, kept between the smallest and largest time seen).
/// </summary>
public sealed class FrameTimes
{
    private const double MIN_MS = 1e-4;
    private const double MAX_MS = 1e6;
    private static readonly double LOG_RATIO = Math.Log(1.01);
    private static readonly int BUCKETS = (int)Math.Ceiling(Math.Log(MAX_MS / MIN_MS) / LOG_RATIO) + 2;

    private readonly long[] _counts = new long[BUCKETS];

    public long Count { get; private set; }
    public double Min { get; private set; } = double.PositiveInfinity;
    public double Max { get; private set; } = double.NegativeInfinity;

    public void Add(double ms)
    {
        if (!double.IsFinite(ms) || ms < 0) ms = 0;
        _counts[Bucket(ms)]++;
        Count++;
        if (ms < Min) Min = ms;
        if (ms > Max) Max = ms;
    }

    /// <summary>The time below or at which a share <paramref name="p"/> (0..1) of the frames fall; 0 with no frames.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(p * Count), 1, Count);
        long seen = 0;
        for (int b = 0; b < BUCKETS; b++)
        {
            seen += _counts[b];
            if (seen >= rank) return Math.Clamp(Middle(b), Min, Max);
        }
        return Max;
    }

    private static int Bucket(double ms) =>
        ms <= MIN_MS ? 0 : Math.Min(BUCKETS - 1, (int)(Math.Log(ms / MIN_MS) / LOG_RATIO) + 1);

    /// <summary>The geometric middle of a bucket (bucket 0 holds everything up to the smallest edge).</summary>
    private static double Middle(int b) => b == 0 ? MIN_MS : MIN_MS * Math.Exp((b - 0.5) * LOG_RATIO);
}
