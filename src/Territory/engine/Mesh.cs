namespace Territory.Engine;

/// <summary>A triangle mesh: vertices, triangle indices (three per triangle), normals, texture coordinates and
/// bounds. The renderer reads it; <see cref="Version"/> changes whenever the geometry does.
///
/// Geometry comes either as arrays handed over whole (the array properties), or copied from spans into storage
/// the mesh keeps and grows only when larger (<see cref="SetVertices"/>, <see cref="SetTriangles"/>,
/// <see cref="SetUv"/>), so that a mesh rebuilt again and again allocates nothing once it has grown. The spans
/// (<see cref="VertexSpan"/> …) read either kind without a copy; the array properties always give arrays of the
/// exact length: a handed-over array itself, or a copy out of kept storage (kept until the next change).</summary>
public sealed class Mesh
{
    private Channel<Vec3> _vertices, _normals;
    private Channel<int> _triangles;
    private Channel<Vec2> _uv;

    public string Name { get; set; } = "Mesh";

    /// <summary>Bumped by every change, so a renderer knows when to upload again.</summary>
    public int Version { get; private set; }

    public bool IsReleased { get; private set; }

    /// <summary>Kept storage comes from <see cref="SpareArrays{T}"/> and goes back there at
    /// <see cref="Release"/>: for meshes rebuilt again and again and always released at their end (a zone's).
    /// Otherwise kept storage is the mesh's own, grown by doubling.</summary>
    public bool RecyclesStorage { get; set; }

    public Vec3[] Vertices
    {
        get => _vertices.Exact();
        set { _vertices.Hand(value); Version++; }
    }

    public int[] Triangles
    {
        get => _triangles.Exact();
        set { _triangles.Hand(value); Version++; }
    }

    public Vec3[] Normals
    {
        get => _normals.Exact();
        set { _normals.Hand(value); Version++; }
    }

    public Vec2[] Uv
    {
        get => _uv.Exact();
        set { _uv.Hand(value); Version++; }
    }

    public ReadOnlySpan<Vec3> VertexSpan => _vertices.Span;
    public ReadOnlySpan<int> TriangleSpan => _triangles.Span;
    public ReadOnlySpan<Vec3> NormalSpan => _normals.Span;
    public ReadOnlySpan<Vec2> UvSpan => _uv.Span;

    /// <summary>Copies the vertices into the mesh's own storage.</summary>
    public void SetVertices(ReadOnlySpan<Vec3> v) { _vertices.Copy(v, RecyclesStorage); Version++; }

    /// <summary>Copies the triangle indices into the mesh's own storage.</summary>
    public void SetTriangles(ReadOnlySpan<int> t) { _triangles.Copy(t, RecyclesStorage); Version++; }

    /// <summary>Copies the texture coordinates into the mesh's own storage.</summary>
    public void SetUv(ReadOnlySpan<Vec2> uv) { _uv.Copy(uv, RecyclesStorage); Version++; }

    public Vec3 BoundsMin { get; private set; }
    public Vec3 BoundsMax { get; private set; }

    public int VertexCount => _vertices.Count;

    /// <summary>Empties the mesh; storage it owns is kept for the next geometry.</summary>
    public void Clear()
    {
        _vertices.Empty();
        _triangles.Empty();
        _normals.Empty();
        _uv.Empty();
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

    /// <summary>Per-vertex normals from the area-weighted face normals (into storage the mesh owns).</summary>
    public void RecalculateNormals()
    {
        var vertices = _vertices.Span;
        var triangles = _triangles.Span;
        var n = _normals.Own(vertices.Length, RecyclesStorage);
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

    /// <summary>Frees the mesh: the renderer drops what it uploaded and the mesh is empty from now on. With
    /// <see cref="RecyclesStorage"/>, the storage it kept goes to <see cref="SpareArrays{T}"/>.</summary>
    public void Release()
    {
        Clear();
        _vertices.GiveBack(RecyclesStorage);
        _triangles.GiveBack(RecyclesStorage);
        _normals.GiveBack(RecyclesStorage);
        _uv.GiveBack(RecyclesStorage);
        IsReleased = true;
    }

    /// <summary>One kind of per-vertex or per-index data: an array handed over (used whole), or storage the mesh
    /// owns of which the first <see cref="Count"/> elements are in use.</summary>
    private struct Channel<T>
    {
        private T[]? _data;
        private int _count;
        private bool _owned;
        private T[]? _exact; // the exact-length copy given out of owned storage, until the next change

        public readonly int Count => _count;
        public readonly ReadOnlySpan<T> Span => _data == null ? default : new(_data, 0, _count);

        public void Hand(T[]? array)
        {
            _data = array ?? Array.Empty<T>();
            _count = _data.Length;
            _owned = false;
            _exact = null;
        }

        /// <summary>Owned storage of exactly <paramref name="count"/> elements in use, grown when too small.</summary>
        public Span<T> Own(int count, bool recycle)
        {
            if (!_owned || _data == null || _data.Length < count)
            {
                bool grow = _owned && _data != null;
                if (recycle)
                {
                    if (grow) SpareArrays<T>.Grow(ref _data!, count);
                    else _data = SpareArrays<T>.Take(count);
                }
                else _data = new T[grow ? Math.Max(count, 2 * _data!.Length) : count];
                _owned = true;
            }
            _count = count;
            _exact = null;
            return new Span<T>(_data, 0, count);
        }

        public void Copy(ReadOnlySpan<T> source, bool recycle) => source.CopyTo(Own(source.Length, recycle));

        public void GiveBack(bool recycle)
        {
            if (_owned && recycle) SpareArrays<T>.Give(_data);
            this = default;
        }

        public void Empty()
        {
            if (!_owned) _data = null;
            _count = 0;
            _exact = null;
        }

        public T[] Exact()
        {
            if (_data == null || _count == 0) return Array.Empty<T>();
            // Owned storage is never given out: it is reused by the next change, and by other meshes once
            // this one is released.
            if (!_owned) return _data;
            return _exact ??= new Span<T>(_data, 0, _count).ToArray();
        }
    }
}
