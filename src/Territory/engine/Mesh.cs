namespace Territory.Engine;

/// <summary>A triangle mesh: vertices, triangle indices (three per triangle), normals, texture coordinates and
/// bounds. The renderer reads it; <see cref="Version"/> changes whenever the geometry does.</summary>
public sealed class Mesh
{
    private Vec3[] _vertices = Array.Empty<Vec3>();
    private int[] _triangles = Array.Empty<int>();
    private Vec3[] _normals = Array.Empty<Vec3>();
    private Vec2[] _uv = Array.Empty<Vec2>();
    // The normals array was made here (by RecalculateNormals), so a recalculation may write over it; one
    // handed in through Normals belongs to its caller and is never written to.
    private bool _ownNormals;

    public string Name { get; set; } = "Mesh";

    /// <summary>Bumped by every change, so a renderer knows when to upload again.</summary>
    public int Version { get; private set; }

    public bool IsReleased { get; private set; }

    public Vec3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vec3>(); Version++; }
    }

    public int[] Triangles
    {
        get => _triangles;
        set { _triangles = value ?? Array.Empty<int>(); Version++; }
    }

    public Vec3[] Normals
    {
        get => _normals;
        set { _normals = value ?? Array.Empty<Vec3>(); _ownNormals = false; Version++; }
    }

    public Vec2[] Uv
    {
        get => _uv;
        set { _uv = value ?? Array.Empty<Vec2>(); Version++; }
    }

    public Vec3 BoundsMin { get; private set; }
    public Vec3 BoundsMax { get; private set; }

    public int VertexCount => _vertices.Length;

    public void Clear()
    {
        _vertices = Array.Empty<Vec3>();
        _triangles = Array.Empty<int>();
        _normals = Array.Empty<Vec3>();
        _ownNormals = false;
        _uv = Array.Empty<Vec2>();
        BoundsMin = BoundsMax = Vec3.Zero;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { BoundsMin = BoundsMax = Vec3.Zero; return; }
        Vec3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vec3.Min(min, v);
            max = Vec3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Per-vertex normals from the area-weighted face normals. The mesh's own array is written over
    /// when the vertex count is unchanged.</summary>
    public void RecalculateNormals()
    {
        var n = _ownNormals && _normals.Length == _vertices.Length ? _normals : new Vec3[_vertices.Length];
        Array.Clear(n);
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            var f = Vec3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vec3.Zero; // a vertex of no triangle has no normal
        }
        _normals = n;
        _ownNormals = true;
        Version++;
    }

    /// <summary>Frees the mesh: the renderer drops what it uploaded and the mesh is empty from now on.</summary>
    public void Release()
    {
        Clear();
        IsReleased = true;
    }
}
