namespace Territory.Engine;

/// <summary>Base of what the host draws in the world. Render layers (0..31) let a camera choose what it shows.</summary>
public abstract class Renderer : Component
{
    private readonly MaterialPropertyBlock _block = new();

    // Made when first read: most renderers are given their material at once.
    private Material? _material;

    public Material Material
    {
        get => _material ??= new();
        set => _material = value;
    }

    /// <summary>Whether it is drawn at all (its object must be active as well).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>
    /// The flat layer it belongs to, drawn in this order: ground (the arena and its shadow), zone shadows,
    /// zones (with their capture animation), trails, effects. Within a layer farther things (larger z) are
    /// drawn first, then by draw order, then by <see cref="SortingOrder"/>.
    /// </summary>
    public int SortingLayer { get; set; }

    public const int LAYER_GROUND = 0, LAYER_ZONE_SHADOW = 1, LAYER_ZONE = 2, LAYER_TRAIL = 3, LAYER_EFFECT = 4;

    /// <summary>Draw order among equals (larger later).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The render layer; 0 unless set (it does not change the physics layer).</summary>
    public int RenderLayer { get; set; }

    /// <summary>The draw order: the material's render queue.</summary>
    public int DrawOrder => Material.RenderQueue;

    public void GetPropertyBlock(MaterialPropertyBlock into) => into.CopyFrom(_block);

    public void SetPropertyBlock(MaterialPropertyBlock block) => _block.CopyFrom(block);

    /// <summary>The colour drawn: the "_Color" override if set, else the material's colour.</summary>
    public Rgba ResolvedColor => _block.TryGetColor(Material.COLOR, out var c) ? c : Material.Color;

    public bool IsDrawn => Visible && IsActiveAndEnabled && !Material.IsReleased;
}

/// <summary>Draws a mesh with its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>The host's handle of the uploaded mesh and the version it holds.</summary>
    public uint HostHandle { get; set; }
    public int HostVersion { get; set; } = -1;
}

/// <summary>A thick polyline (the trails), drawn as a strip of quads.</summary>
public sealed class LineRenderer : Renderer
{
    private List<Vec3> _positions = new();

    public LineRenderer() => SortingLayer = LAYER_TRAIL;

    /// <summary>Goes on with <paramref name="storage"/> as the list of positions (the positions so far are
    /// copied into it) and returns the list used until now, emptied: so a trail that is gone can hand the
    /// storage it grew to the next one.</summary>
    public List<Vec3> SwapStorage(List<Vec3> storage)
    {
        var old = _positions;
        if (ReferenceEquals(old, storage)) return new List<Vec3>();
        storage.Clear();
        storage.AddRange(old);
        old.Clear();
        _positions = storage;
        return old;
    }

    public float StartWidth { get; set; } = 0.5f;
    public float EndWidth { get; set; } = 0.5f;
    public Rgba StartColor { get; set; } = Rgba.White;
    public Rgba EndColor { get; set; } = Rgba.White;
    public bool UseWorldSpace { get; set; } = true;

    public int PositionCount => _positions.Count;
    public IReadOnlyList<Vec3> Positions => _positions;

    public Vec3 GetPosition(int i) => _positions[i];
    public void SetPosition(int i, Vec3 p) => _positions[i] = p;
    public void AddPosition(Vec3 p) => _positions.Add(p);
    public void Clear() => _positions.Clear();

    public void SetPositions(ReadOnlySpan<Vec3> points)
    {
        _positions.Clear();
        foreach (var p in points) _positions.Add(p);
    }

    public void RemoveRange(int index, int count) => _positions.RemoveRange(index, count);

    public void SetCount(int count)
    {
        if (count < _positions.Count) _positions.RemoveRange(count, _positions.Count - count);
        while (_positions.Count < count) _positions.Add(Vec3.Zero);
    }
}

public enum ModelShape { Cube, Sphere, Cylinder, Cone, Torus }

/// <summary>A shaded 3D model (competitor bodies, crowns), drawn with its object's transform and a tint.</summary>
public sealed class ModelRenderer : Renderer
{
    public ModelShape Shape { get; set; } = ModelShape.Cube;

    /// <summary>Model size in local units before the object's scale.</summary>
    public Vec3 Size { get; set; } = Vec3.One;

    /// <summary>A mesh of our own (see <see cref="MeshBuilder"/>) drawn instead of the shape, shaded by the
    /// lights of its render layer, textured when its material has a texture.</summary>
    public Mesh? Mesh { get; set; }
}

public static class RenderLayers
{
    /// <summary>Puts every renderer under an object (itself included) on one render layer.</summary>
    public static void SetRecursively(GameObject go, int layer)
    {
        var list = new List<Renderer>();
        go.GetComponentsInChildren(list, includeInactive: true);
        foreach (var r in list) r.RenderLayer = layer;
    }
}

/// <summary>A text in the world (name labels), drawn facing the viewer at its object's position.</summary>
public sealed class WorldLabel : Renderer
{
    public string Text { get; set; } = "";
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Height of the text in world units.</summary>
    public float Size { get; set; } = 1.2f;

    /// <summary>Use the CJK face (names in Chinese).</summary>
    public bool Cjk { get; set; }
}
