using System.Numerics;
using Raylib_cs;
using Territory.Engine;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;
using Mesh = Territory.Engine.Mesh;

namespace Territory.Desktop;

/// <summary>
/// Plain meshes that follow each other in the flat layers (the zones' shadows, then the zones), put into one
/// draw: each is transformed here into a shared vertex buffer with its colour on every vertex, and a run is
/// drawn with one call when something else has to be drawn, when the buffer is full, or when the run turns
/// from opaque to see-through (opaque runs are drawn without blending, which a software renderer fills
/// without reading the pixels back). A draw costs far more than a zone's few hundred vertices, most of all
/// on a software renderer: the home screen with 60 competitors drew 120 zone meshes one call each.
/// </summary>
internal sealed class FlatBatch : IDisposable
{
    public const int MAX_VERTICES = ushort.MaxValue, MAX_INDICES = 3 * ushort.MaxValue;

    private readonly Vector3[] _vertices = new Vector3[MAX_VERTICES];
    private readonly Color[] _colors = new Color[MAX_VERTICES];
    private readonly ushort[] _indices = new ushort[MAX_INDICES];
    private int _vertexCount, _indexCount;
    private bool _opaque;
    private Raylib_cs.Mesh _gpu;
    private Material _material;
    private Shader _defaultShader;
    private bool _loaded;

    /// <summary>Adds the mesh, transformed by <paramref name="localToWorld"/> (game space, row vectors) and in one
    /// colour; false when it is too large for the buffer (the caller draws it otherwise).</summary>
    public bool Add(Mesh mesh, in Matrix4x4 localToWorld, Color color)
    {
        var v = mesh.VertexSpan;
        var tri = mesh.TriangleSpan;
        int triangles = tri.Length - tri.Length % 3;
        if (v.Length == 0 || triangles == 0 || v.Length > MAX_VERTICES || triangles > MAX_INDICES) return false;
        bool opaque = color.A == 255;
        if (opaque != _opaque || _vertexCount + v.Length > MAX_VERTICES || _indexCount + triangles > MAX_INDICES)
        {
            Flush();
            _opaque = opaque;
        }
        int first = _vertexCount;
        bool identity = localToWorld.IsIdentity;
        for (int i = 0; i < v.Length; i++)
        {
            var p = identity ? v[i] : Vector3.Transform(v[i], localToWorld);
            _vertices[first + i] = new Vector3(p.X, p.Y, -p.Z); // drawn mirrored in z (see WorldRenderer)
            _colors[first + i] = color;
        }
        for (int i = 0; i < triangles; i++)
            _indices[_indexCount + i] = (ushort)(first + ((uint)tri[i] < (uint)v.Length ? tri[i] : 0));
        _vertexCount += v.Length;
        _indexCount += triangles;
        return true;
    }

    /// <summary>Draws what was added, over what was drawn before it (the immediate batch is flushed first).</summary>
    public unsafe void Flush()
    {
        if (_indexCount == 0) { _vertexCount = 0; return; }
        Load();
        Rlgl.DrawRenderBatchActive();
        fixed (Vector3* pv = _vertices)
            Raylib.UpdateMeshBuffer(_gpu, Raylib_cs.Mesh.VboIdIndexVertices, pv, _vertexCount * sizeof(Vector3), 0);
        fixed (Color* pc = _colors)
            Raylib.UpdateMeshBuffer(_gpu, Raylib_cs.Mesh.VboIdIndexColors, pc, _vertexCount * sizeof(Color), 0);
        fixed (ushort* pi = _indices)
            Raylib.UpdateMeshBuffer(_gpu, Raylib_cs.Mesh.VboIdIndexIndices, pi, _indexCount * sizeof(ushort), 0);
        var draw = _gpu;
        draw.TriangleCount = _indexCount / 3;
        if (_opaque) Rlgl.DisableColorBlend();
        Raylib.DrawMesh(draw, _material, Matrix4x4.Identity);
        if (_opaque) Rlgl.EnableColorBlend();
        _vertexCount = _indexCount = 0;
    }

    private void Load()
    {
        if (_loaded) return;
        _gpu = new Raylib_cs.Mesh(MAX_VERTICES, MAX_INDICES / 3);
        _gpu.AllocVertices();
        _gpu.AllocColors();
        _gpu.AllocIndices();
        Raylib.UploadMesh(ref _gpu, true);
        _material = Raylib.LoadMaterialDefault();
        _defaultShader = _material.Shader;
        _material.Shader = FlatShader.Get();
        _loaded = true;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        Raylib.UnloadMesh(_gpu);
        // UnloadMaterial frees a shader that is not raylib's default one: the flat one is not ours to free here.
        _material.Shader = _defaultShader;
        Raylib.UnloadMaterial(_material);
        _loaded = false;
    }
}
