namespace Territory.Match;

/// <summary>
/// Working lists of merges and cuts, shared by every zone on the thread (a scene runs on one thread, and a
/// merge or a cut never starts another while it works), so that they grow once for the whole game instead of
/// once per zone; and spare outline lists, handed from zones that are gone to new ones.
/// </summary>
internal sealed class Ko_CaptureScratch
{
    [ThreadStatic] private static Ko_CaptureScratch? _current;

    public static Ko_CaptureScratch Current => _current ??= new Ko_CaptureScratch();

    // A merge: the trail reversed, the two candidate outlines and the arcs they replace.
    public readonly List<Vec2> ReversedTrail = new(), CandidateS = new(), RemovedS = new(), CandidateL = new(), RemovedL = new();

    // A cut: the runs through the zone, the outline being cut, its two pieces and the two closed candidates.
    public readonly List<List<Vec2>> CutRuns = new();
    public readonly List<Vec2> CutOutline = new(), CutInner = new(), CutOuter = new(), CutKeep1 = new(), CutKeep2 = new();

    // Competitors a capture looks at, zones a competitor's capture cuts (copies: the originals can change).
    public readonly List<Ko_Player> Players = new();
    public readonly List<Ko_Zone> Zones = new();

    // A skin's renderers while a competitor tints them.
    public readonly List<Renderer> Renderers = new();

    // Flipped triangles and texture coordinates on their way into a mesh, a new zone's disc, and a colour block
    // on its way into a renderer (renderers copy the blocks they are given).
    public int[] Flipped = Array.Empty<int>();
    public Vec2[] Uv = Array.Empty<Vec2>();
    public Vec2[] Disc = Array.Empty<Vec2>();
    public readonly MaterialPropertyBlock Block = new();

    // Storage handed from zones and competitors that are gone to new ones (the point lists serve the trail
    // lines and the bots' routes alike).
    public readonly Shelf<List<Vec2>> Outlines = new(static l => l.Clear(), static l => l.Capacity);
    public readonly Shelf<List<Vec3>> Lines = new(static l => l.Clear(), static l => l.Capacity);
    public readonly Shelf<List<GameObject>> Masks = new(static l => l.Clear(), static l => l.Capacity);
    public readonly Shelf<Dictionary<GameObject, Ko_Zone>> MaskZones = new(static d => d.Clear(), static d => d.EnsureCapacity(0));

    /// <summary>An empty outline list, with the storage a gone zone had grown when there is one.</summary>
    public List<Vec2> TakeList() => Outlines.Take();

    /// <summary>Keeps an outline list nobody reads any more (emptied).</summary>
    public void GiveList(List<Vec2>? list) => Outlines.Give(list);

    /// <summary>Spare containers of one kind, emptied when given: at most 2048, the largest (by
    /// <paramref name="capacity"/>) handed out first, so that they seldom have to grow again.</summary>
    public sealed class Shelf<T>(Action<T> empty, Func<T, int> capacity) where T : class, new()
    {
        private const int MAX_KEPT = 2048;
        private readonly List<T> _kept = new();

        public T Take()
        {
            if (_kept.Count == 0) return new T();
            int best = 0;
            for (int i = 1; i < _kept.Count; i++)
                if (capacity(_kept[i]) > capacity(_kept[best])) best = i;
            var t = _kept[best];
            _kept[best] = _kept[^1];
            _kept.RemoveAt(_kept.Count - 1);
            return t;
        }

        public void Give(T? t)
        {
            if (t == null || _kept.Count >= MAX_KEPT || capacity(t) == 0) return;
            empty(t);
            _kept.Add(t);
        }
    }
}
