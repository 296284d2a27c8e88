/*
 * Prepares one outline per combination of Vertices and Shape, then times triangulation, point
 * tests and area sums on that stored data. The triangles for the area benchmark are made in Setup,
 * so their cost is not part of it.
 */
using BenchmarkDotNet.Attributes;
using Territory.Geometry;
using Territory.Tests.Geometry;

namespace Territory.Bench;

/// <summary>The triangulator on zone-like outlines, point-in-polygon and mesh area.</summary>
[MemoryDiagnoser]
public class GeometryBench
{
    [Params(100, 500, 1000, 2000, 4000)]
    public int Vertices;

    [Params("circle", "star", "blob")]
    public string Shape = "circle";

    private Vec2[] _outline = Array.Empty<Vec2>();
    private Vec3[] _vertices = Array.Empty<Vec3>();
    private int[] _triangles = Array.Empty<int>();
    private Vec2[] _probes = Array.Empty<Vec2>();

    [GlobalSetup]
    public void Setup()
    {
        _outline = GeometryCompare.Make(Shape, Vertices);
        _triangles = new Ko_Triangulator(_outline).Triangulate();
        _vertices = _outline.Select(p => new Vec3(p, 0)).ToArray();
        // The fixed seed repeats the same 64 points, spread from -50 to 50 on both axes.
        var r = new Random(1);
        _probes = Enumerable.Range(0, 64).Select(_ => new Vec2(r.NextSingle() * 100 - 50, r.NextSingle() * 100 - 50)).ToArray();
    }

    [Benchmark]
    public int Triangulate() => new Ko_Triangulator(_outline).Triangulate().Length;

    /// <summary>
    /// One call tests 64 probes and the reported time is per probe, so this number must match the
    /// size of _probes.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 64)]
    public int IsPointInside()
    {
        int inside = 0;
        foreach (var p in _probes)
            if (Ko_MeshUtils.IsPointInside(p, _outline)) inside++;
        return inside;
    }

    [Benchmark]
    public float GetMeshArea() => Ko_MeshUtils.GetMeshArea(_vertices, _triangles);
}
