namespace Territory.Engine;

/// <summary>A triangle mesh: vertices, triangle indices (three per triangle), normals, texture coordinates and
/// bounds. The renderer reads it; <see cref="Version"/> changes whenever the geometry does.</summary>
/// <remarks>An array handed to a setter is taken as it is and never written to. The span setters
/// (<see cref="SetVertices"/> …) and <see cref="RecalculateNormals"/> copy into arrays the mesh keeps from one
/// change to the next, so a mesh rebuilt every few frames (a zone) needs no new memory; the span getters read
/// them as they are, and the array getters hand out an exact-length array.</remarks>
public sealed class Mesh
{
    private Channel<Vec3> _vertices = Channel<Vec3>.Empty;
    private Channel<int> _triangles = Channel<int>.Empty;
    private Channel<Vec3> _normals = Channel<Vec3>.Empty;
    private Channel<Vec2> _uv = Channel<Vec2>.Empty;

    public string Name { get; set; } = "Mesh";

    /// <summary>Bumped by every change, so a renderer knows when to upload again.</summary>
    public int Version { get; private set; }

    public bool IsReleased { get; private set; }

    public Vec3[] Vertices
    {
        get => _vertices.Array;
        set { _vertices.Adopt(value); Version++; }
    }

    public int[] Triangles
    {
        get => _triangles.Array;
        set { _triangles.Adopt(value); Version++; }
    }

    public Vec3[] Normals
    {
        get => _normals.Array;
        set { _normals.Adopt(value); Version++; }
    }

    public Vec2[] Uv
    {
        get => _uv.Array;
        set { _uv.Adopt(value); Version++; }
    }

    public ReadOnlySpan<Vec3> VertexSpan => _vertices.Span;
    public ReadOnlySpan<int> TriangleSpan => _triangles.Span;
    public ReadOnlySpan<Vec3> NormalSpan => _normals.Span;
    public ReadOnlySpan<Vec2> UvSpan => _uv.Span;

    /// <summary>Sets the vertices (copied into the mesh's own array).</summary>
    public void SetVertices(ReadOnlySpan<Vec3> vertices)
    {
        vertices.CopyTo(_vertices.Write(vertices.Length));
        Version++;
    }

    /// <summary>Sets the triangle indices (copied into the mesh's own array).</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        triangles.CopyTo(_triangles.Write(triangles.Length));
        Version++;
    }

    /// <summary>Sets the texture coordinates (copied into the mesh's own array).</summary>
    public void SetUv(ReadOnlySpan<Vec2> uv)
    {
        uv.CopyTo(_uv.Write(uv.Length));
        Version++;
    }

    public Vec3 BoundsMin { get; private set; }
    public Vec3 BoundsMax { get; private set; }

    public int VertexCount => _vertices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _triangles.Clear();
        _normals.Clear();
        _uv.Clear();
        BoundsMin = BoundsMax = Vec3.Zero;
        Version++;
    }

    public void RecalculateBounds()
    {
        var vertices = _vertices.Span;
        if (vertices.Length == 0) { BoundsMin = BoundsMax = Vec3.Zero; return; }
        Vec3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vec3.Min(min, v);
            max = Vec3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Per-vertex normals from the area-weighted face normals, written into the mesh's own array.</summary>
    public void RecalculateNormals()
    {
        var vertices = _vertices.Span;
        var triangles = _triangles.Span;
        var n = _normals.Write(vertices.Length);
        n.Clear();
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            var f = Vec3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vec3.Zero; // a vertex of no triangle has no normal
        }
        Version++;
    }

    /// <summary>Frees the mesh: the renderer drops what it uploaded and the mesh is empty from now on.</summary>
    public void Release()
    {
        _vertices = Channel<Vec3>.Empty;
        _triangles = Channel<int>.Empty;
        _normals = Channel<Vec3>.Empty;
        _uv = Channel<Vec2>.Empty;
        Clear();
        IsReleased = true;
    }

    /// <summary>One kind of per-vertex (or per-corner) data: its items are the first <see cref="Count"/> of the
    /// store.</summary>
    private struct Channel<T>
    {
        private T[] _store;
        // The store was made by the mesh and never handed out whole, so it may be written over. An array a caller
        // gave, or one the array getter gave out, is theirs from then on: the next change writes a new one.
        private bool _owned;
        // An exact-length copy given out by the array getter while the store is longer, until the next change.
        private T[]? _exact;
        public int Count;

        public static Channel<T> Empty => new() { _store = System.Array.Empty<T>() };

        public T[] Array
        {
            get
            {
                if (Count == _store.Length)
                {
                    _owned = false;
                    return _store;
                }
                return _exact ??= Count == 0 ? System.Array.Empty<T>() : _store.AsSpan(0, Count).ToArray();
            }
        }

        public readonly ReadOnlySpan<T> Span => new(_store, 0, Count);

        public void Adopt(T[]? array)
        {
            _store = array ?? System.Array.Empty<T>();
            _owned = false;
            _exact = null;
            Count = _store.Length;
        }

        /// <summary>Room for <paramref name="count"/> items in the mesh's own store, which now holds that many.
        /// A store of its own grows by half again at least; a fresh one is made to the exact length, so that
        /// whoever reads it as an array gets it without a copy.</summary>
        public Span<T> Write(int count)
        {
            if (!_owned || _store.Length < count)
            {
                int size = _owned ? Math.Max(count, _store.Length + _store.Length / 2) : count;
                _store = size == 0 ? System.Array.Empty<T>() : new T[size];
                _owned = size > 0;
            }
            _exact = null;
            Count = count;
            return _store.AsSpan(0, count);
        }

        /// <summary>Empty; the mesh's own store is kept for the next change, an array given out or in let go.</summary>
        public void Clear()
        {
            if (!_owned) _store = System.Array.Empty<T>();
            _exact = null;
            Count = 0;
        }
    }
}
