using System.Runtime.InteropServices;

namespace Territory.Match;

public partial class Ko_Zone
{
    private const float THIN_MAX = 5f;
    private const float THIN_MIN = 0.3f;

    /// <summary>
    /// Merges the loop the owner's trail closed with the outline: the two arcs between where the owner left
    /// (exit index e) and where it came back (entry index i, nearest to the trail's last point) are each
    /// replaced by the trail, and the candidate with the larger surface becomes the outline. The arc that was
    /// replaced, closed by the trail, is the captured region: it is animated, and in the new cutting mode it
    /// kills every other competitor caught inside.
    /// </summary>
    public void DrawZone(List<Vec2> _points)
    {
        if (IsDestroyed || _points == null || _points.Count == 0) return;
        var outline = zonePoints;
        int n = outline.Count;
        int e = _indexExit;
        if (n == 0 || e < 0 || e >= n) return;
        int i = GetNearestVertex(outline, _points[^1]);
        _indexEnter = i;
        int b = Math.Abs(e - i), lo = Math.Min(e, i), hi = Math.Max(e, i);

        var scratch = Ko_CaptureScratch.Current;
        var forward = _points;
        var reversed = scratch.ReversedTrail;
        reversed.Clear();
        reversed.AddRange(_points);
        reversed.Reverse();

        List<Vec2> s = scratch.CandidateS, sRemoved = scratch.RemovedS, l = scratch.CandidateL, lRemoved = scratch.RemovedL;
        if (n * 0.5f < b)
        {
            ReplaceOuter(outline, lo, hi, e < i ? reversed : forward, s, sRemoved);
        }
        else
        {
            if (e == i)
            {
                e = i + 1;
                _indexExit = e;
                // The trail is a loop from vertex i back to it: inserted turning the same way as the outline,
                // it adds the loop to the zone whichever way round the owner drove it.
                bool sameTurn = MathF.Sign(Ko_MathUtils.GetSignedPolygonSurface(forward)) ==
                                MathF.Sign(Ko_MathUtils.GetSignedPolygonSurface(outline));
                ReplaceInner(outline, lo, hi, sameTurn ? forward : reversed, s, sRemoved);
            }
            else ReplaceInner(outline, lo, hi, e > i ? reversed : forward, s, sRemoved);
        }
        if (b < n * 0.5f)
        {
            int lo2 = Math.Min(e, i), hi2 = Math.Max(e, i);
            ReplaceOuter(outline, lo2, hi2, e < i ? reversed : forward, l, lRemoved);
        }
        else ReplaceInner(outline, lo, hi, e > i ? reversed : forward, l, lRemoved);

        Thin(s);
        Thin(l);
        int r = GenerateZoneMesh(CollectionsMarshal.AsSpan(s), CollectionsMarshal.AsSpan(l));
        _playerExitPosition = Vec3.Zero;

        var arc = r == 1 ? sRemoved : lRemoved;
        if (_region.Capacity == 0) _region = scratch.TakeList();
        var region = _region;
        region.Clear();
        if (arc.Count > 0)
        {
            if (Vec2.Distance(arc[0], _points[0]) < Vec2.Distance(arc[0], _points[^1])) arc.Reverse();
            region.AddRange(arc);
            region.AddRange(forward);
        }
        if (region.Count > 0)
        {
            if (_animMeshTriangulator.isTriangulating && _animMeshTriangulator.UpdateJobStatus(true))
                PopulateMeshAnimated(_animMeshTriangulator.IndexSpan);
            var regionSpan = CollectionsMarshal.AsSpan(region);
            _animMeshTriangulator.TriangulateWithJob(regionSpan);
            ToVec3(regionSpan, ref _animMeshVertices);
            _animMeshVertexCount = regionSpan.Length;
        }

        if (Ko_GameManager.NewCutAlgo && region.Count > 0)
        {
            var registry = Ko_ZoneManager.instance;
            if (registry == null) return;
            var players = scratch.Players;
            players.Clear();
            players.AddRange(registry.Players);
            foreach (var p in players)
                if (Alive.Is(p) && p.OwnerID != OwnerID && IsUserOverwhelmByCutter(p, region)) p.Die(true);
            players.Clear();
        }
    }

    /// <summary>The captured region of the last merge (empty when nothing was captured); the zone refills this
    /// list at every merge.</summary>
    public List<Vec2> LastCapturedRegion => _region;

    // The zone refills this list at every merge (the merge's other lists are shared: Ko_CaptureScratch).
    private List<Vec2> _region = new();

    /// <summary>Vertices lo … hi−1, then the trail: the outer arc hi … n−1, 0 … lo−1 is removed.</summary>
    private static void ReplaceOuter(List<Vec2> v, int lo, int hi, List<Vec2> trail, List<Vec2> c, List<Vec2> removed)
    {
        c.Clear();
        for (int k = lo; k < hi; k++) c.Add(v[k]);
        c.AddRange(trail);
        removed.Clear();
        for (int k = hi; k < v.Count; k++) removed.Add(v[k]);
        for (int k = 0; k < lo; k++) removed.Add(v[k]);
    }

    /// <summary>Vertices 0 … lo−1, the trail, then hi+1 … n−1: the inner arc lo … hi is removed.</summary>
    private static void ReplaceInner(List<Vec2> v, int lo, int hi, List<Vec2> trail, List<Vec2> c, List<Vec2> removed)
    {
        c.Clear();
        for (int k = 0; k < lo; k++) c.Add(v[k]);
        c.AddRange(trail);
        for (int k = hi + 1; k < v.Count; k++) c.Add(v[k]);
        removed.Clear();
        for (int k = lo; k <= hi && k < v.Count; k++) removed.Add(v[k]);
    }

    /// <summary>From the end backwards: a vertex farther than 5 or nearer than 0.3 from the next one is removed,
    /// and the next one is then compared with the vertex before it. The closing edge is not examined.</summary>
    internal static void Thin(List<Vec2> c)
    {
        for (int k = c.Count - 1; k >= 1; k--)
        {
            float d = Vec2.Distance(c[k - 1], c[k]);
            if (d > THIN_MAX || d < THIN_MIN) c.RemoveAt(k - 1);
        }
    }

    /// <summary>A competitor is overwhelmed by a captured region when, at home, it stands inside it, or, out on
    /// a trail, the vertex where it left its own zone lies inside it.</summary>
    public bool IsUserOverwhelmByCutter(Ko_Player p, List<Vec2> concurrentZone)
    {
        var zone = p.PlayerZone;
        if (zone == null) return false;
        var x = zone.GetExitPosition();
        if (MathX.ApproxEquals(x, Vec2.Zero)) return Ko_MeshUtils.IsPointInside(p.Transform.Position, concurrentZone);
        return Ko_MeshUtils.IsPointInside(new Vec3(x, 0f), concurrentZone);
    }
}
