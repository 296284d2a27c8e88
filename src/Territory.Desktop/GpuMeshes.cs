using System.Numerics;
using Raylib_cs;
using Territory.Engine;
using Mesh = Territory.Engine.Mesh;
using Material = Raylib_cs.Material;
using Color = Raylib_cs.Color;

namespace Territory.Desktop;

/// <summary>
/// The game's textured meshes held on the GPU (a skin's patterned zone): each is uploaded once, again only when
/// its geometry changes (a zone's new outline), and drawn with one call. Plain meshes go through the
/// <see cref="FlatBatch"/> instead, many to a call. Vertices are stored already mirrored in z (see
/// <see cref="WorldRenderer"/>). Meshes not drawn for a while are released.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private const int FORGET_AFTER_FRAMES = 120;

    private sealed class Entry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version = -1;
        public int LastUsed;
        public bool Loaded;
        public bool Textured;
    }

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _forget = new();
    private Material _material;
    private bool _materialLoaded;
    private int _frame;
    private Texture2D _blank;
    private Shader _defaultShader;

    /// <summary>Uploads since the start (the window reports them).</summary>
    public int Uploads { get; private set; }

    /// <summary>True when the mesh can be drawn from the GPU (16-bit indices reach it).</summary>
    public static bool Fits(Mesh mesh) => mesh.VertexCount is > 0 and <= ushort.MaxValue && mesh.TriangleSpan.Length >= 3;

    /// <summary>Draws the mesh with the transform (game space, row vectors) and a flat colour. The caller has
    /// flushed the immediate batch, so the painter's order holds.</summary>
    public void Draw(Mesh mesh, in Matrix4x4 localToWorld, Color color, Texture2D? texture)
    {
        bool textured = texture != null && mesh.UvSpan.Length == mesh.VertexCount;
        var e = Upload(mesh, textured);
        if (!e.Loaded) return;
        if (!_materialLoaded)
        {
            _material = Raylib.LoadMaterialDefault();
            _materialLoaded = true;
            _defaultShader = _material.Shader;
            unsafe { _blank = _material.Maps[0].Texture; }
        }
        unsafe
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = textured ? texture!.Value : _blank;
        }
        _material.Shader = textured ? _defaultShader : FlatShader.Get();
        // Mirror z, apply the game transform, mirror back: the vertices were uploaded mirrored.
        var flip = Matrix4x4.CreateScale(1f, 1f, -1f);
        var m = flip * localToWorld * flip;
        Raylib.DrawMesh(e.Gpu, _material, Matrix4x4.Transpose(m));
    }

    private Entry Upload(Mesh mesh, bool textured)
    {
        if (!_entries.TryGetValue(mesh, out var e)) _entries[mesh] = e = new Entry();
        e.LastUsed = _frame;
        if (e.Version == mesh.Version && e.Textured == textured) return e;
        Unload(e);
        e.Version = mesh.Version;
        e.Textured = textured;
        var v = mesh.VertexSpan;
        var tri = mesh.TriangleSpan;
        int triangles = tri.Length / 3;
        var gpu = new Raylib_cs.Mesh(v.Length, triangles);
        gpu.AllocVertices();
        gpu.AllocIndices();
        if (textured) gpu.AllocTexCoords();
        unsafe
        {
            var dst = new Span<float>(gpu.Vertices, v.Length * 3);
            for (int i = 0; i < v.Length; i++)
            {
                dst[3 * i] = v[i].X;
                dst[3 * i + 1] = v[i].Y;
                dst[3 * i + 2] = -v[i].Z;
            }
            if (textured)
            {
                var uv = mesh.UvSpan;
                var tc = new Span<float>(gpu.TexCoords, v.Length * 2);
                for (int i = 0; i < v.Length; i++) { tc[2 * i] = uv[i].X; tc[2 * i + 1] = 1f - uv[i].Y; }
            }
            var idx = new Span<ushort>(gpu.Indices, triangles * 3);
            for (int i = 0; i < triangles * 3; i++)
                idx[i] = (uint)tri[i] < (uint)v.Length ? (ushort)tri[i] : (ushort)0;
        }
        Raylib.UploadMesh(ref gpu, false);
        e.Gpu = gpu;
        e.Loaded = true;
        Uploads++;
        return e;
    }

    /// <summary>Ends a frame: meshes left undrawn long enough give their GPU memory back.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        _forget.Clear();
        foreach (var (mesh, e) in _entries)
            if (_frame - e.LastUsed > FORGET_AFTER_FRAMES) _forget.Add(mesh);
        foreach (var mesh in _forget)
        {
            Unload(_entries[mesh]);
            _entries.Remove(mesh);
        }
    }

    private static void Unload(Entry e)
    {
        if (!e.Loaded) return;
        Raylib.UnloadMesh(e.Gpu);
        e.Loaded = false;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Unload(e);
        _entries.Clear();
        // The default material's texture is raylib's own: only the maps array is ours to free.
        // UnloadMaterial frees a shader that is not raylib's default one: hand it the default back first.
        if (_materialLoaded) { unsafe { _material.Maps[0].Texture = _blank; } _material.Shader = _defaultShader; Raylib.UnloadMaterial(_material); }
        _materialLoaded = false;
    }
}
