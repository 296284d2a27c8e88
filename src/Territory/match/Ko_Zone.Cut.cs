using System.Runtime.InteropServices;

namespace Territory.Match;

/// <summary>A run of a cutting path through a zone (kept for the game's records; the game never makes one).</summary>
public sealed class Ko_ZoneCollisionInfo(List<Vec2> points, List<Vec2> startPoints, int startIndex, List<Vec2> endPoints, int endIndex)
{
    public List<Vec2> Points = points;
    public List<Vec2> StartPoints = startPoints;
    public List<Vec2> EndPoints = endPoints;
    public int StartIndex = startIndex;
    public int EndIndex = endIndex;
}

public partial class Ko_Zone
{
    public const int CUT_QUERY_LAYER = 31;
    private const float CUT_REACH = 5f;

    /// <summary>
    /// Cuts this zone along another competitor's cutting path: each run of the path through the zone splits
    /// the outline between the vertices nearest to its ends, and the piece that holds the owner (or lies
    /// nearest to where the owner left) is kept, closed by the run. The outline is re-applied even when
    /// nothing was cut.
    /// </summary>
    public void CutZone(Ko_Zone concurrentZone, List<Vec2> cuttingPoints)
    {
        if (IsDestroyed) return;
        var scratch = Ko_CaptureScratch.Current;
        var runs = scratch.CutRuns;
        int runCount = FillIntersections(cuttingPoints, runs);
        var P = scratch.CutOutline;
        P.Clear();
        P.AddRange(zonePoints);
        for (int r = 0; r < runCount; r++)
        {
            var run = runs[r];
            if (run.Count < 3) continue;
            Vec2 s = run[0], t = run[^1];
            if (P.Count == 0) break;
            if (Vec2.Distance(P[GetNearestIndex(P, s)], s) > CUT_REACH || Vec2.Distance(P[GetNearestIndex(P, t)], t) > CUT_REACH)
                continue;
            if (r >= 1 && !CuttingSegmentIsInCurrentZone(run, P, concurrentZone.zonePoints)) continue;
            FillSegmentCutted(P, s, t, scratch.CutInner, scratch.CutOuter);
            var keep = ZoneToKeep(scratch.CutInner, scratch.CutOuter, run, scratch.CutKeep1, scratch.CutKeep2);
            if (keep == null) P.Clear();
            else
            {
                P.Clear();
                P.AddRange(keep);
            }
            ThinCut(P);
            if (P.Count == 0) break;
        }
        if (P.Count == 0) return;
        GenerateZoneMesh(CollectionsMarshal.AsSpan(P), ReadOnlySpan<Vec2>.Empty);
        if (!MathX.ApproxEquals(_playerExitPosition, Vec3.Zero)) SetIndexExit(_playerExitPosition);
        Ko_ZoneManager.instance?.GetPlayerByID(OwnerID)?.SetPercent();
    }

    /// <summary>For k = 1, 2, … : a vertex k+1 farther than 5 or nearer than 0.1 from vertex k is removed; k
    /// advances after every comparison. The pair (0, 1) and the closing pair are not examined.</summary>
    internal static void ThinCut(List<Vec2> p)
    {
        for (int k = 1; k < p.Count - 1; k++)
        {
            float d = Vec2.Distance(p[k], p[k + 1]);
            if (d > CUT_REACH || d < 0.1f) p.RemoveAt(k + 1);
        }
    }

    /// <summary>The runs of a cutting path through this zone: for every segment that touches the zone, its
    /// first point inside the outline (its start when that lies inside).</summary>
    public List<List<Vec2>> GetIntersections(List<Vec2> cuttingPoints)
    {
        var runs = new List<List<Vec2>>();
        FillIntersections(cuttingPoints, runs);
        return runs;
    }

    /// <summary>The same runs into the first lists of <paramref name="runs"/> (refilled, and added when there
    /// are too few; lists past the returned count are left as they are).</summary>
    internal int FillIntersections(List<Vec2> cuttingPoints, List<List<Vec2>> runs)
    {
        int count = 0;
        if (cuttingPoints == null || cuttingPoints.Count < 2) return 0;
        GameObject.Layer = CUT_QUERY_LAYER;
        try
        {
            var physics = Physics2D.Of(Scene);
            List<Vec2>? current = null;
            for (int k = 1; k < cuttingPoints.Count; k++)
            {
                var hit = _zone2DCollider != null
                    ? physics.Linecast(cuttingPoints[k - 1], cuttingPoints[k], 1 << CUT_QUERY_LAYER)
                    : default;
                bool touches = hit.Collider != null && hit.Collider == _zone2DCollider;
                if (touches)
                {
                    if (current == null)
                    {
                        if (count == runs.Count) runs.Add(new List<Vec2>());
                        current = runs[count];
                        current.Clear();
                    }
                    current.Add(hit.Point);
                }
                else if (current != null)
                {
                    count++;
                    current = null;
                }
            }
            if (current != null) count++;
        }
        finally
        {
            GameObject.Layer = 0;
        }
        return count;
    }

    /// <summary>The index of the nearest vertex; the first of equals; 0 for an empty list.</summary>
    public static int GetNearestIndex(List<Vec2> points, Vec2 position) =>
        NearestIndex(points, position, float.PositiveInfinity);

    /// <summary>A later run still counts when it has two points or more, is not made only of outline vertices,
    /// and its inner points lie inside what is left of the outline.</summary>
    public static bool CuttingSegmentIsInCurrentZone(List<Vec2> segmentCutter, List<Vec2> currentPoints, List<Vec2>? concurrentZonePoints = null)
    {
        if (segmentCutter.Count < 2) return false;
        bool anyNew = false;
        foreach (var p in segmentCutter)
            if (!currentPoints.Contains(p)) { anyNew = true; break; }
        return anyNew && Ko_MeshUtils.IsPointInsideSkipEdges(segmentCutter, currentPoints, true);
    }

    /// <summary>[inner piece, outer piece] between the vertices nearest to a and b; both ends belong to the
    /// inner piece only.</summary>
    public static List<List<Vec2>> GetSegmentCutted(List<Vec2> points, Vec2 pointA, Vec2 pointB)
    {
        var inner = new List<Vec2>();
        var outer = new List<Vec2>();
        FillSegmentCutted(points, pointA, pointB, inner, outer);
        return new List<List<Vec2>> { inner, outer };
    }

    /// <summary>The same two pieces into lists the caller keeps (refilled).</summary>
    internal static void FillSegmentCutted(List<Vec2> points, Vec2 pointA, Vec2 pointB, List<Vec2> inner, List<Vec2> outer)
    {
        int a = GetNearestIndex(points, pointA), b = GetNearestIndex(points, pointB);
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        inner.Clear();
        for (int k = lo; k <= hi && k < points.Count; k++) inner.Add(points[k]);
        outer.Clear();
        for (int k = 0; k < lo; k++) outer.Add(points[k]);
        for (int k = hi + 1; k < points.Count; k++) outer.Add(points[k]);
    }

    /// <summary>Closes a piece with the run: the piece from the vertex nearest to the run's start, walking
    /// towards its nearer neighbour, then the run (reversed in place when needed).</summary>
    public static List<Vec2> MergeSegmentsForNewZone(List<Vec2> cutterSegment, List<Vec2> segmentToKeep, Vec2 intersectionA)
    {
        var result = new List<Vec2>(segmentToKeep.Count + cutterSegment.Count);
        FillMergedSegments(cutterSegment, segmentToKeep, intersectionA, result);
        return result;
    }

    /// <summary>The same closed piece into a list the caller keeps (refilled).</summary>
    internal static void FillMergedSegments(List<Vec2> cutterSegment, List<Vec2> segmentToKeep, Vec2 intersectionA, List<Vec2> result)
    {
        result.Clear();
        int m = segmentToKeep.Count;
        if (m > 0)
        {
            int a = GetNearestIndex(segmentToKeep, intersectionA);
            var va = segmentToKeep[a];
            float toNext = Vec2.Distance(va, segmentToKeep[(a + 1) % m]);
            float toPrev = Vec2.Distance(va, segmentToKeep[(a - 1 + m) % m]);
            int d = toNext > toPrev ? -1 : 1;
            for (int k = 0, idx = a; k < m; k++, idx = ((idx + d) % m + m) % m) result.Add(segmentToKeep[idx]);
            if (cutterSegment.Count > 0 &&
                Vec2.Distance(cutterSegment[0], result[0]) < Vec2.Distance(cutterSegment[0], result[^1]))
                cutterSegment.Reverse();
        }
        result.AddRange(cutterSegment);
    }

    /// <summary>The closed piece to keep: the one holding the owner when it is at home, else the one nearest
    /// to the vertex where it left.</summary>
    public List<Vec2> GetZoneToKeep(List<List<Vec2>> segments, List<Vec2> cuttingPoints) =>
        ZoneToKeep(segments[0], segments[1], cuttingPoints, new List<Vec2>(), new List<Vec2>()) ?? new List<Vec2>();

    /// <summary>The same choice between the candidates built into <paramref name="k1"/> and <paramref name="k2"/>
    /// (refilled): one of them, or null when the owner is gone.</summary>
    private List<Vec2>? ZoneToKeep(List<Vec2> segment1, List<Vec2> segment2, List<Vec2> cuttingPoints, List<Vec2> k1, List<Vec2> k2)
    {
        var x = cuttingPoints[0];
        FillMergedSegments(cuttingPoints, segment1, x, k1);
        FillMergedSegments(cuttingPoints, segment2, x, k2);
        if (MathX.ApproxEquals(_playerExitPosition, Vec3.Zero))
        {
            var owner = Ko_ZoneManager.instance?.GetPlayerByID(OwnerID);
            if (owner == null) return null;
            var pos = owner.Transform.Position;
            if (Ko_MeshUtils.IsPointInsideSkipEdges(pos, k1, false)) return k1;
            if (Ko_MeshUtils.IsPointInsideSkipEdges(pos, k2, false)) return k2;
            float best = float.PositiveInfinity;
            bool fromK1 = false;
            var p2 = new Vec2(pos.X, pos.Y);
            foreach (var v in k1)
                if (Vec2.Distance(v, p2) < best) { best = Vec2.Distance(v, p2); fromK1 = true; }
            foreach (var v in k2)
                if (Vec2.Distance(v, p2) < best) { best = Vec2.Distance(v, p2); fromK1 = false; }
            return fromK1 ? k1 : k2;
        }
        var exit = new Vec2(_playerExitPosition.X, _playerExitPosition.Y);
        float d1 = float.PositiveInfinity, d2 = float.PositiveInfinity;
        foreach (var v in k1) d1 = MathF.Min(d1, Vec2.Distance(v, exit));
        foreach (var v in k2) d2 = MathF.Min(d2, Vec2.Distance(v, exit));
        return d1 < d2 ? k1 : k2;
    }

    /// <summary>True when some vertex lies at the point (squared distance below 1e-10).</summary>
    public static bool ManualPointsContain(List<Vec2> concurrentZonePoints, Vec2 pointToSearch)
    {
        foreach (var p in concurrentZonePoints)
            if (MathX.ApproxEquals(p, pointToSearch)) return true;
        return false;
    }
}
