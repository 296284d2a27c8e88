namespace Territory.Engine;

/// <summary>
/// Arrays given back by objects that no longer need them (a released mesh, a zone that is gone), for others to
/// grow into without allocating: a new zone takes the storage an old one had grown. One store per thread and
/// element type (a scene runs on one thread); it keeps at most <see cref="MAX_KEPT"/> arrays, the largest.
/// Taking and giving walk the kept arrays, so they are for growth and endings, not for every frame.
/// </summary>
public static class SpareArrays<T>
{
    public const int MAX_KEPT = 2048;

    [ThreadStatic] private static List<T[]>? _spare;

    /// <summary>The smallest spare array of at least <paramref name="minLength"/> elements (its contents are
    /// left as they were), or a new one.</summary>
    public static T[] Take(int minLength) => Take(minLength, minLength);

    /// <summary>The smallest spare array of at least <paramref name="wantedLength"/> elements, else the largest
    /// of at least <paramref name="minLength"/>, else a new one of <paramref name="wantedLength"/>.</summary>
    public static T[] Take(int minLength, int wantedLength)
    {
        if (minLength <= 0) return Array.Empty<T>();
        wantedLength = Math.Max(minLength, wantedLength);
        var spare = _spare;
        if (spare != null)
        {
            int wanted = -1, fits = -1;
            for (int i = 0; i < spare.Count; i++)
            {
                int n = spare[i].Length;
                if (n >= wantedLength) { if (wanted < 0 || n < spare[wanted].Length) wanted = i; }
                else if (n >= minLength && (fits < 0 || n > spare[fits].Length)) fits = i;
            }
            int best = wanted >= 0 ? wanted : fits;
            if (best >= 0)
            {
                var a = spare[best];
                spare[best] = spare[^1];
                spare.RemoveAt(spare.Count - 1);
                return a;
            }
        }
        return NewArray(wantedLength);
    }

    /// <summary>Arrays handed round here live as long as the zones and meshes that hold them: those without
    /// references go to the pinned heap, which young collections never copy, so that they cost those
    /// collections nothing.</summary>
    private static T[] NewArray(int length) =>
        System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>()
            ? new T[length]
            : GC.AllocateArray<T>(length, pinned: true);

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
    /// one is given back and replaced by one of about twice its length, a spare one when there is one (contents
    /// not kept).</summary>
    public static void Grow(ref T[] array, int minLength)
    {
        if (array.Length >= minLength) return;
        var old = array;
        array = Take(minLength, 2 * old.Length);
        Give(old);
    }

    /// <summary>Arrays kept on this thread (for tests and figures).</summary>
    public static int Count => _spare?.Count ?? 0;
}
