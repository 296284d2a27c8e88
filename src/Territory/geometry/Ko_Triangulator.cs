using System.Buffers;

namespace Territory.Geometry;

/// <summary>
/// Turns a polygon outline (either orientation, not necessarily convex) into triangle indices over the same
/// vertices, by ear clipping. Each triangle is listed clockwise in an x-right, y-up plane, and triangles come
/// in the reverse of their clipping order. A non-simple or degenerate outline gives the triangles found before
/// the clipper got stuck; fewer than three vertices give none.
///
/// Two modes: synchronous (<see cref="Ko_Triangulator(Vec2[])"/> then <see cref="Triangulate"/>), and
/// background job (<see cref="Ko_Triangulator()"/>, <see cref="TriangulateWithJob"/>, then
/// <see cref="UpdateJobStatus"/> once per frame; a result is collected at the latest at the fourth poll).
/// </summary>
public sealed class Ko_Triangulator
{
    /// <summary>The work item of the job mode: it touches only its four buffers.</summary>
    public struct TriangulationJob : IJob
    {
        public Vec2[] m_points;
        public int[] indices;
        public int[] points;
        public int[] nbIndicesArray;
        public int count;

        public void Execute()
        {
            nbIndicesArray[0] = 0;
            if (count < 3) return;
            var p = new ReadOnlySpan<Vec2>(m_points, 0, count);
            EarClipper.InitRing(p, points.AsSpan(0, count));
            nbIndicesArray[0] = EarClipper.Clip(p, points.AsSpan(0, count), indices.AsSpan(0, 3 * count));
        }

        public readonly float Area() => EarClipper.Area(new ReadOnlySpan<Vec2>(m_points, 0, count));

        public static bool InsideTriangle(Vec2 a, Vec2 b, Vec2 c, Vec2 p) => EarClipper.InsideTriangle(a, b, c, p);
    }

    private readonly IJobRunner? _runner;

    // Synchronous mode: the outline given to the constructor.
    private readonly Vec2[]? _syncPoints;

    internal Vec2[]? m_points;
    internal int[]? indices;
    internal int[]? points;
    internal int[]? nbIndicesArray;
    internal JobHandle triangulateHandle;
    internal TriangulationJob currentJob;
    private int _frameCounter;

    // The latest collected result of the job mode, in storage kept from job to job (grown when larger).
    private int[] _result = Array.Empty<int>();
    private int _resultCount = -1;
    private int[]? _resultArray;

    /// <summary>The latest collected result of the job mode, or null before the first (a copy of
    /// <see cref="IndexSpan"/>, made when asked for and kept until the next result).</summary>
    public int[]? indexes => _resultCount < 0 ? null : _resultArray ??= IndexSpan.ToArray();

    /// <summary>The latest collected result of the job mode without a copy (empty before the first); valid
    /// until the next result is collected.</summary>
    public ReadOnlySpan<int> IndexSpan => _resultCount <= 0 ? default : new(_result, 0, _resultCount);

    /// <summary>A job is scheduled and its result not yet collected.</summary>
    public bool isTriangulating;

    /// <summary>Synchronous mode: indices written by the calls of this instance.</summary>
    public int nbIndices;

    /// <summary>Synchronous mode: copies the outline.</summary>
    public Ko_Triangulator(Vec2[] points)
    {
        _syncPoints = points == null ? Array.Empty<Vec2>() : (Vec2[])points.Clone();
    }

    /// <summary>Job mode, with no outline yet. Tests may hand it their own job runner.</summary>
    public Ko_Triangulator(IJobRunner? runner = null) => _runner = runner;

    public int FrameCounter => _frameCounter;

    /// <summary>Synchronous triangulation.</summary>
    public int[] Triangulate()
    {
        var src = _syncPoints ?? Array.Empty<Vec2>();
        int n = src.Length;
        if (n < 3) return Array.Empty<int>();
        var ring = ArrayPool<int>.Shared.Rent(n);
        var output = ArrayPool<int>.Shared.Rent(3 * n);
        try
        {
            EarClipper.InitRing(src, ring.AsSpan(0, n));
            int written = EarClipper.Clip(src, ring.AsSpan(0, n), output.AsSpan(0, 3 * n));
            nbIndices += written;
            return Reversed(output, written);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(ring);
            ArrayPool<int>.Shared.Return(output);
        }
    }

    /// <summary>Schedules the triangulation of a copy of <paramref name="pPoints"/>; the caller may change its
    /// array right away. A pending job is collected first (its result is then in <see cref="indexes"/>).</summary>
    public void TriangulateWithJob(Vec2[] pPoints) => TriangulateWithJob(new ReadOnlySpan<Vec2>(pPoints));

    public void TriangulateWithJob(ReadOnlySpan<Vec2> pPoints)
    {
        if (isTriangulating)
        {
            Log.Error("Ko_Triangulator: a job was scheduled over a pending one; the pending one is collected first.");
            UpdateJobStatus(true);
        }
        _frameCounter = 0;
        int n = pPoints.Length;
        // The job's buffers are kept from job to job (only one job runs at a time), grown when too small.
        SpareArrays<Vec2>.Grow(ref _jobPoints, Math.Max(1, n));
        SpareArrays<int>.Grow(ref _jobIndices, Math.Max(1, 3 * n));
        SpareArrays<int>.Grow(ref _jobRing, Math.Max(1, n));
        m_points = _jobPoints;
        indices = _jobIndices;
        points = _jobRing;
        nbIndicesArray = _jobCount;
        pPoints.CopyTo(m_points);
        Array.Clear(indices, 0, 3 * n);
        Array.Clear(points, 0, n);
        nbIndicesArray[0] = 0;
        isTriangulating = true;
        currentJob = new TriangulationJob
        {
            m_points = m_points, indices = indices, points = points, nbIndicesArray = nbIndicesArray, count = n,
        };
        triangulateHandle = (_runner ?? Jobs.Runner).Schedule(currentJob);
    }

    /// <summary>Polls the job; true exactly when its result has just been collected into <see cref="indexes"/>.
    /// An unfinished job is waited for at the fourth poll, or at once with <paramref name="forceComplete"/>.</summary>
    public bool UpdateJobStatus(bool forceComplete)
    {
        if (!isTriangulating) return false;
        _frameCounter++;
        if (!triangulateHandle.IsCompleted && _frameCounter <= 3 && !forceComplete) return false;
        triangulateHandle.Complete();
        isTriangulating = false;
        int count = Math.Max(0, nbIndicesArray![0]);
        SpareArrays<int>.Grow(ref _result, count);
        for (int i = 0; i < count; i++) _result[i] = indices![count - 1 - i];
        _resultCount = count;
        _resultArray = null;
        m_points = null;
        indices = points = nbIndicesArray = null;
        currentJob = default;
        _frameCounter = 0;
        return true;
    }

    private Vec2[] _jobPoints = Array.Empty<Vec2>();
    private int[] _jobIndices = Array.Empty<int>(), _jobRing = Array.Empty<int>();
    private readonly int[] _jobCount = new int[1];

    /// <summary>Gives the kept storage to <see cref="SpareArrays{T}"/> (the owner is gone); a pending job is
    /// collected first. The last result is dropped.</summary>
    public void ReleaseBuffers()
    {
        if (isTriangulating) UpdateJobStatus(true);
        SpareArrays<Vec2>.Give(_jobPoints);
        SpareArrays<int>.Give(_jobIndices);
        SpareArrays<int>.Give(_jobRing);
        SpareArrays<int>.Give(_result);
        _jobPoints = Array.Empty<Vec2>();
        _jobIndices = _jobRing = _result = Array.Empty<int>();
        _resultCount = -1;
        _resultArray = null;
    }

    private static int[] Reversed(int[] source, int count)
    {
        if (count <= 0) return Array.Empty<int>();
        var r = new int[count];
        for (int i = 0; i < count; i++) r[i] = source[count - 1 - i];
        return r;
    }
}
