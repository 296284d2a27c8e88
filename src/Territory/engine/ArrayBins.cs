namespace Territory.Engine;

/// <summary>
/// Arrays rented by length class (powers of two from 16) and handed back when their owner no longer needs them:
/// the shapes of trails and zones that come and go reuse each other's storage. Unlike the shared array pool,
/// nothing handed back is dropped or trimmed, so once the game has reached the most storage it holds at once,
/// renting allocates nothing. One set of bins per thread (shapes are built on the scene's thread).
/// </summary>
public static class ArrayBins<T>
{
    private const int SMALLEST_BIN = 4; // 2^4 = 16 elements
    private const int BINS = 31 - SMALLEST_BIN;

    [ThreadStatic] private static Stack<T[]>[]? _bins;

    /// <summary>An array of at least <paramref name="minLength"/> elements (a power of two, 16 or more), its
    /// contents as the last user left them.</summary>
    public static T[] Rent(int minLength)
    {
        if (minLength <= 0) return Array.Empty<T>();
        int bin = BinOf(minLength);
        var stack = Bins()[bin];
        return stack.Count > 0 ? stack.Pop() : new T[1 << (bin + SMALLEST_BIN)];
    }

    /// <summary>Keeps an array for the next <see cref="Rent"/>. Arrays that did not come from here (their length
    /// is not one of the classes) are left to the collector.</summary>
    public static void Return(T[]? array)
    {
        if (array == null || array.Length < 1 << SMALLEST_BIN || !IsPowerOfTwo(array.Length)) return;
        Bins()[BinOf(array.Length)].Push(array);
    }

    /// <summary>Arrays kept on this thread (for tests and figures).</summary>
    public static int Kept
    {
        get
        {
            int n = 0;
            if (_bins != null) foreach (var b in _bins) n += b.Count;
            return n;
        }
    }

    private static bool IsPowerOfTwo(int n) => (n & (n - 1)) == 0;

    private static int BinOf(int length) =>
        Math.Max(0, System.Numerics.BitOperations.Log2((uint)Math.Max(1, length - 1)) + 1 - SMALLEST_BIN);

    private static Stack<T[]>[] Bins()
    {
        if (_bins != null) return _bins;
        var bins = new Stack<T[]>[BINS];
        for (int i = 0; i < BINS; i++) bins[i] = new Stack<T[]>();
        return _bins = bins;
    }
}
