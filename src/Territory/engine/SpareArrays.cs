namespace Territory.Engine;

/// <summary>
/// Arrays given back by objects that no longer need them (a released mesh, a zone that is gone), for others to
/// grow into without allocating: a new zone takes the storage an old one had grown. One store per thread and
/// element type (a scene runs on one thread); it keeps at most <see cref="MAX_KEPT"/> arrays, the largest.
/// </summary>
public static class SpareArrays<T>
{
    public const int MAX_KEPT = 256;

    [ThreadStatic] private static List<T[]>? _spare;

    /// <summary>The smallest spare array of at least <paramref name="minLength"/> elements (its contents are
    /// left as they were), or a new one.</summary>
    public static T[] Take(int minLength)
    {
        var spare = _spare;
        if (spare != null && minLength > 0)
        {
            int best = -1;
            for (int i = 0; i < spare.Count; i++)
                if (spare[i].Length >= minLength && (best < 0 || spare[i].Length < spare[best].Length)) best = i;
            if (best >= 0)
            {
                var a = spare[best];
                spare[best] = spare[^1];
                spare.RemoveAt(spare.Count - 1);
                return a;
            }
        }
        return minLength <= 0 ? Array.Empty<T>() : new T[minLength];
    }

    /// <summary>Keeps an array nobody uses any more. When the store is full, the smallest array kept goes.</summary>
    public static void Give(T[]? array)
    {
        if (array == null || array.Length == 0) return;
        var spare = _spare ??= new List<T[]>(MAX_KEPT);
        if (spare.Count < MAX_KEPT) { spare.Add(array); return; }
        int smallest = 0;
        for (int i = 1; i < spare.Count; i++)
            if (spare[i].Length < spare[smallest].Length) smallest = i;
        if (spare[smallest].Length < array.Length) spare[smallest] = array;
    }

    /// <summary>Makes <paramref name="array"/> hold at least <paramref name="minLength"/> elements: a smaller
    /// one is given back and replaced by one at least twice its length (contents not kept).</summary>
    public static void Grow(ref T[] array, int minLength)
    {
        if (array.Length >= minLength) return;
        var old = array;
        array = Take(Math.Max(minLength, 2 * old.Length));
        Give(old);
    }

    /// <summary>Arrays kept on this thread (for tests and figures).</summary>
    public static int Count => _spare?.Count ?? 0;
}
