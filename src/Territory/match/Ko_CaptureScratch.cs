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

    // Flipped triangles and texture coordinates on their way into a mesh.
    public int[] Flipped = Array.Empty<int>();
    public Vec2[] Uv = Array.Empty<Vec2>();

    private const int MAX_SPARE_LISTS = 256;
    private readonly List<List<Vec2>> _spareLists = new();

    /// <summary>An empty list, with the storage a gone zone had grown when there is one.</summary>
    public List<Vec2> TakeList()
    {
        if (_spareLists.Count == 0) return new List<Vec2>();
        var l = _spareLists[^1];
        _spareLists.RemoveAt(_spareLists.Count - 1);
        return l;
    }

    /// <summary>Keeps a list nobody reads any more (emptied).</summary>
    public void GiveList(List<Vec2>? list)
    {
        if (list == null || list.Capacity == 0 || _spareLists.Count >= MAX_SPARE_LISTS) return;
        list.Clear();
        _spareLists.Add(list);
    }
}
