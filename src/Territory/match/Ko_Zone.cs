namespace Territory.Match;

/// <summary>
/// One competitor's territory: its outline, the mesh drawn from it (through a background triangulation), a
/// darker shadow copy one unit behind it, and the capture animation shown when it grows. The zone object
/// stands at the world origin, so outline points serve as mesh vertices and collider points unchanged.
/// </summary>
public partial class Ko_Zone : Component
{
    public const string CUBE_SKIN = "CUBE";

    public List<Vec2> zonePoints = new();
    private MeshRenderer? _mesh;
    private Vec3 _playerExitPosition;
    internal int _indexEnter;
    internal int _indexExit = -1;
    private PolygonCollider2D? _zone2DCollider;

    public MeshRenderer? ShadowMesh;
    public MeshRenderer? MaskMesh;
    public MeshRenderer? CreatedMesh;
    public MeshRenderer? ShadowStartRenderer;
    public MeshRenderer? Renderer;

    public Ko_Player? Owner;
    public int OwnerID;
    public Vec2 Offset;
    public float Radius = 10f;
    public int IndexColor;
    public Rgba Color = Rgba.White;
    public Rgba ShadowColor = Rgba.Black;
    public Rgba ScoreColor = Rgba.Black;
    public MaterialPropertyBlock? propBlock;
    public new bool IsDestroyed;
    public Sequence? createdTween;
    public bool IsPlayer;

    private readonly List<Ko_Player> _playersInZone = new();
    private readonly Ko_Triangulator _meshTriangulator;
    private readonly Ko_Triangulator _animMeshTriangulator;

    // Storage the zone keeps from capture to capture, grown only when larger (and handed on in OnDestroy), so
    // that a merge or a cut allocates nothing once the zone has grown: the vertices of the outline and of the
    // captured region being triangulated (their working lists are shared: Ko_CaptureScratch).
    private Vec3[] _meshVertices = Array.Empty<Vec3>();
    private int _meshVertexCount;
    private Vec3[] _animMeshVertices = Array.Empty<Vec3>();
    private int _animMeshVertexCount;
    // The outline before the last change: the next change refills it and makes it the outline, so that the
    // outline is always a fresh list while the previous one stays as it was.
    private List<Vec2>? _spareOutline;

    public Ko_Zone() : this(null) { }

    /// <summary>A zone whose triangulations run on the given runner (tests); the game's by default.</summary>
    public Ko_Zone(IJobRunner? runner)
    {
        _meshTriangulator = new Ko_Triangulator(runner);
        _animMeshTriangulator = new Ko_Triangulator(runner);
    }

    public Vec3 PlayerExitPosition => _playerExitPosition;
    public int IndexExit => _indexExit;
    public int IndexEnter => _indexEnter;
    public IReadOnlyList<Ko_Player> PlayersInZone => _playersInZone;
    public PolygonCollider2D? Collider => _zone2DCollider;
    public Mesh? TerritoryMesh => _mesh?.Mesh;
    public bool IsTriangulating => _meshTriangulator.isTriangulating;
    public bool IsAnimTriangulating => _animMeshTriangulator.isTriangulating;

    // ----- start -----

    protected internal override void Start()
    {
        GameObject.Name = "Zone_" + OwnerID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Ko_ZoneManager.instance?.RegisterZone(this, IsPlayer);
        _mesh = GetComponent<MeshRenderer>();
        if (_mesh != null) _mesh.Mesh ??= new Mesh { Name = "territory" };
        if (Ko_GameManager.NewCutAlgo)
        {
            _zone2DCollider = GameObject.AddComponent<PolygonCollider2D>();
            _zone2DCollider.IsTrigger = true;
            var body = GameObject.AddComponent<Rigidbody2D>();
            body.IsKinematic = true;
            body.GravityScale = 0f;
        }
        foreach (var c in GameObject.Components)
            if (c is Renderer r) r.Material.RenderQueue = 3002;
        // The zone's meshes are rebuilt at every capture and released in OnDestroy: their storage is handed on.
        RecycleStorage(_mesh);
        RecycleStorage(ShadowMesh);
        RecycleStorage(MaskMesh);
        RecycleStorage(CreatedMesh);

        var scratch = Ko_CaptureScratch.Current;
        var disc = Scratch(ref scratch.Disc, StartingDiscCount(Radius));
        FillStartingDisc(Offset, Radius, disc);
        GenerateZoneMesh(disc, ReadOnlySpan<Vec2>.Empty);

        // Renderers copy a block they are given: one working block serves the zone's own and shadow colours.
        var own = scratch.Block;
        own.Clear();
        own.SetColor(Material.COLOR, Color);
        Renderer?.SetPropertyBlock(own);
        propBlock = new MaterialPropertyBlock();
        propBlock.SetColor(Material.COLOR, ShadowColor);
        CreatedMesh?.SetPropertyBlock(propBlock);
        var shadowBlock = scratch.Block;
        shadowBlock.Clear();
        shadowBlock.SetColor(Material.COLOR, ShadowColor);
        if (ShadowMesh != null)
        {
            ShadowMesh.Material.RenderQueue = 2000;
            ShadowMesh.Transform.LocalPosition = new Vec3(0f, 0f, 1f);
            ShadowMesh.SetPropertyBlock(shadowBlock);
        }
        if (ShadowStartRenderer != null)
        {
            ShadowStartRenderer.GameObject.SetActive(true);
            ShadowStartRenderer.SetPropertyBlock(shadowBlock);
            ShadowStartRenderer.Transform.Position = new Vec3(Offset.X, Offset.Y, 0.49f);
        }
        CreatedMesh?.GameObject.SetActive(false);
        MaskMesh?.GameObject.SetActive(false);
    }

    /// <summary>The starting disc: one vertex about every half unit of circumference, counter-clockwise, the
    /// first one step past angle 0 (the angle accumulates in single precision).</summary>
    public static Vec2[] StartingDisc(Vec2 offset, float radius)
    {
        var disc = new Vec2[StartingDiscCount(radius)];
        FillStartingDisc(offset, radius, disc);
        return disc;
    }

    private static int StartingDiscCount(float radius) => (int)(1f / (0.08f / radius) + 1f);

    private static void FillStartingDisc(Vec2 offset, float radius, Span<Vec2> disc)
    {
        float a = 0.08f / radius;
        float theta = 0f;
        for (int k = 0; k < disc.Length; k++)
        {
            theta += a * MathF.Tau;
            disc[k] = offset + radius * new Vec2(MathF.Cos(theta), MathF.Sin(theta));
        }
    }

    private static void RecycleStorage(MeshRenderer? r)
    {
        if (r?.Mesh != null) r.Mesh.RecyclesStorage = true;
    }

    // ----- mesh pipeline -----

    public int GenerateZoneMesh(Vec2[] vertices) => GenerateZoneMesh(vertices, ReadOnlySpan<Vec2>.Empty);

    /// <summary>Takes the candidate with the larger surface (the first on a tie) as the new outline and
    /// schedules its triangulation. Returns 1 or 2, the candidate taken; an empty winner changes nothing.</summary>
    public int GenerateZoneMesh(Vec2[] vertices2DShort, Vec2[] vertices2DLong) =>
        GenerateZoneMesh((ReadOnlySpan<Vec2>)vertices2DShort, vertices2DLong);

    /// <summary>The same, from candidates the caller keeps (both are copied).</summary>
    public int GenerateZoneMesh(ReadOnlySpan<Vec2> vertices2DShort, ReadOnlySpan<Vec2> vertices2DLong)
    {
        if (_meshTriangulator.isTriangulating && _meshTriangulator.UpdateJobStatus(true))
            PopulateMesh(_meshTriangulator.IndexSpan);
        float s1 = Ko_MathUtils.GetPolygonSurface(vertices2DShort);
        float s2 = Ko_MathUtils.GetPolygonSurface(vertices2DLong);
        int result;
        ReadOnlySpan<Vec2> chosen;
        if (s1 >= s2) { result = 1; chosen = vertices2DShort; }
        else { result = 2; chosen = vertices2DLong; }
        if (chosen.Length == 0) return result;
        var outline = _spareOutline ?? Ko_CaptureScratch.Current.TakeList();
        // A list that never held anything (the zone's first) is not worth keeping: a spare one is taken instead.
        _spareOutline = zonePoints.Capacity > 0 ? zonePoints : null;
        outline.Clear();
        outline.AddRange(chosen);
        zonePoints = outline;
        ToVec3(chosen, ref _meshVertices);
        _meshVertexCount = chosen.Length;
        _meshTriangulator.TriangulateWithJob(chosen);
        _zone2DCollider?.SetPath(0, zonePoints);
        return result;
    }

    /// <summary>The points at z = 0 into <paramref name="into"/>, grown when too small.</summary>
    private static void ToVec3(ReadOnlySpan<Vec2> v, ref Vec3[] into)
    {
        SpareArrays<Vec3>.Grow(ref into, v.Length);
        for (int i = 0; i < v.Length; i++) into[i] = new Vec3(v[i], 0f);
    }

    private static Vec3[] ToVec3(Vec2[] v)
    {
        var r = new Vec3[v.Length];
        for (int i = 0; i < v.Length; i++) r[i] = new Vec3(v[i], 0f);
        return r;
    }

    /// <summary>Scratch of at least <paramref name="size"/> elements, grown when too small.</summary>
    private static Span<T> Scratch<T>(ref T[] buffer, int size)
    {
        SpareArrays<T>.Grow(ref buffer, size);
        return new Span<T>(buffer, 0, size);
    }

    protected internal override void Update()
    {
        if (_meshTriangulator.isTriangulating && _meshTriangulator.UpdateJobStatus(false))
            PopulateMesh(_meshTriangulator.IndexSpan);
        if (_animMeshTriangulator.isTriangulating && _animMeshTriangulator.UpdateJobStatus(false))
            PopulateMeshAnimated(_animMeshTriangulator.IndexSpan);
    }

    /// <summary>Applies a territory triangulation to the territory and shadow meshes.</summary>
    public void PopulateMesh(int[] indices) => PopulateMesh((ReadOnlySpan<int>)indices);

    /// <summary>The same, from indices the caller keeps (copied into the meshes).</summary>
    public void PopulateMesh(ReadOnlySpan<int> indices)
    {
        var mesh = _mesh?.Mesh;
        if (mesh == null) return;
        var vertices = new ReadOnlySpan<Vec3>(_meshVertices, 0, _meshVertexCount);
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices);
        var shadow = ShadowMesh?.Mesh;
        if (shadow != null)
        {
            shadow.Clear();
            shadow.SetVertices(vertices);
            shadow.SetTriangles(indices);
        }
        mesh.RecalculateNormals();
        var normals = mesh.NormalSpan;
        float nz = normals.Length > 0 ? MathX.Round(normals[0].Z) : 0f;
        if (nz > -1f)
        {
            // The mesh does not face the viewer: flip every triangle.
            var flipped = Scratch(ref Ko_CaptureScratch.Current.Flipped, indices.Length);
            indices.CopyTo(flipped);
            flipped.Reverse();
            mesh.SetTriangles(flipped);
            mesh.RecalculateNormals();
            shadow?.SetTriangles(flipped);
        }
        mesh.RecalculateBounds();
        shadow?.RecalculateBounds();
        mesh.SetUv(TextureCoordinates(vertices));
        Owner?.SetPercent();
    }

    /// <summary>The zone's texture coordinates of vertices (the texture spans 75 units), into scratch.</summary>
    private Span<Vec2> TextureCoordinates(ReadOnlySpan<Vec3> vertices)
    {
        var uv = Scratch(ref Ko_CaptureScratch.Current.Uv, vertices.Length);
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vec2(vertices[i].X / 75f, vertices[i].Y / 75f);
        return uv;
    }

    /// <summary>Applies a captured-region triangulation and starts the capture animation.</summary>
    public void PopulateMeshAnimated(int[] indexes) => PopulateMeshAnimated((ReadOnlySpan<int>)indexes);

    /// <summary>The same, from indices the caller keeps (copied into the meshes).</summary>
    public void PopulateMeshAnimated(ReadOnlySpan<int> indexes)
    {
        ApplyRegion(MaskMesh, indexes);
        ApplyRegion(CreatedMesh, indexes);
        CreatedAnim();
    }

    private void ApplyRegion(MeshRenderer? r, ReadOnlySpan<int> indexes)
    {
        var m = r?.Mesh;
        if (m == null) return;
        m.Clear();
        m.SetVertices(new ReadOnlySpan<Vec3>(_animMeshVertices, 0, _animMeshVertexCount));
        m.SetTriangles(indexes);
        m.RecalculateNormals();
        m.RecalculateBounds();
    }

    private void CreatedAnim()
    {
        CreatedMesh?.GameObject.SetActive(true);
        if (MaskMesh != null)
        {
            MaskMesh.GameObject.SetActive(true);
            var ground = Ko_Playground.Instance?.Color ?? Rgba.White;
            var mb = _maskBlock ??= new MaterialPropertyBlock();
            mb.Clear();
            mb.SetColor(Material.COLOR, ground);
            MaskMesh.SetPropertyBlock(mb);
        }
        createdTween?.Kill();
        createdTween = Scene.Tweens.Sequence();
        createdTween.SetLink(GameObject);
        if (CreatedMesh == null) return;
        var created = CreatedMesh;
        created.Transform.LocalPosition = new Vec3(0f, 0f, 1f);
        createdTween.Join(created.Transform.DoLocalMoveZ(-0.05f, 0.35f));
        _createdColor = ShadowColor;
        _endCreatedAnim ??= EndCreatedAnim;
        if (Owner != null && !Owner.IsDestroyed && Owner.SkinId == CUBE_SKIN)
        {
            // The colour's tween works on fields of the zone, through delegates made once: the previous
            // animation was killed above, so nothing else moves them.
            _createdTarget = created;
            _createdBlock ??= new MaterialPropertyBlock();
            _getCreatedColor ??= () => _createdColor;
            _setCreatedColor ??= v => _createdColor = v;
            _paintCreated ??= PaintCreated;
            createdTween.Join(Scene.Tweens.To(_getCreatedColor, _setCreatedColor, Color, 0.5f)
                .OnUpdate(_paintCreated)
                .OnComplete(_endCreatedAnim));
        }
        else
        {
            var m = created.Mesh;
            if (m != null)
            {
                m.SetUv(TextureCoordinates(m.VertexSpan));
                m.RecalculateNormals();
                m.RecalculateBounds();
            }
            MaskMesh?.GameObject.SetActive(false);
            Invoke(_endCreatedAnim, 0.5f);
        }
    }

    // The capture animation's state (see CreatedAnim).
    private MaterialPropertyBlock? _maskBlock, _createdBlock;
    private MeshRenderer? _createdTarget;
    private Rgba _createdColor;
    private Func<Rgba>? _getCreatedColor;
    private Action<Rgba>? _setCreatedColor;
    private Action? _paintCreated, _endCreatedAnim;

    private void PaintCreated()
    {
        var created = _createdTarget!;
        var block = _createdBlock!;
        created.GetPropertyBlock(block);
        block.SetColor(Material.COLOR, _createdColor);
        block.SetColor(Material.COLOR_CONSTANT, _createdColor);
        created.SetPropertyBlock(block);
    }

    public void EndCreatedAnim()
    {
        CreatedMesh?.GameObject.SetActive(false);
        MaskMesh?.GameObject.SetActive(false);
    }

    // ----- exit bookkeeping -----

    public List<Vec2> GetPoints() => zonePoints;

    public void SetIndexExit(Vec3 position)
    {
        if (zonePoints.Count == 0) return;
        _indexExit = GetNearestVertex(zonePoints, new Vec2(position.X, position.Y));
    }

    /// <summary>The index of the vertex nearest to p, the first of equals (best distance starts at 10000000).</summary>
    public static int GetNearestVertex(List<Vec2> points, Vec2 p) => NearestIndex(points, p, 10000000f);

    /// <summary>The index of the vertex nearest to p, the first of equals, 0 when none is nearer than
    /// <paramref name="startBest"/>.</summary>
    internal static int NearestIndex(List<Vec2> points, Vec2 p, float startBest)
    {
        int best = 0;
        float bestD = startBest;
        for (int k = 0; k < points.Count; k++)
        {
            float d = Vec2.Distance(points[k], p);
            if (d < bestD) { bestD = d; best = k; }
        }
        return best;
    }

    public void SetPlayerExitPosition(Vec3 position)
    {
        SetIndexExit(position);
        if (zonePoints.Count > 0 && _indexExit >= 0 && _indexExit < zonePoints.Count)
            _playerExitPosition = new Vec3(zonePoints[_indexExit], 0f);
    }

    public void ReinitPlayerExitPosition()
    {
        _indexExit = -1;
        _playerExitPosition = Vec3.Zero;
    }

    public Vec2 GetExitPosition() =>
        _indexExit >= 0 && _indexExit < zonePoints.Count ? zonePoints[_indexExit] : Vec2.Zero;

    // ----- tests of points and area -----

    public bool IsPointInside(Vec3 aLocalPoint) =>
        Ko_GameManager.NewCutAlgo && _zone2DCollider != null
            ? IsPointInside2DCollider(aLocalPoint)
            : Ko_MeshUtils.IsPointInside(aLocalPoint, zonePoints);

    public bool IsPointInside2DCollider(Vec3 aLocalPoint) =>
        _zone2DCollider != null && _zone2DCollider.OverlapPoint(new Vec2(aLocalPoint.X, aLocalPoint.Y));

    public float GetMeshArea() => _mesh?.Mesh is { } m ? Ko_MeshUtils.GetMeshArea(m) : 0f;

    public void OnPlayerEnter(Ko_Player p) => _playersInZone.Add(p);

    public void OnPlayerExit(Ko_Player p) => _playersInZone.Remove(p);

    public void SetPlayerStartShadow(bool active) => ShadowStartRenderer?.GameObject.SetActive(active);

    // ----- death -----

    public void Die()
    {
        Ko_ZoneManager.instance?.DeregisterZone(this);
        IsDestroyed = true;
        createdTween?.Kill();
        createdTween = Scene.Tweens.Sequence();
        createdTween.SetLink(GameObject);
        Rgba c = Color;
        var block = new MaterialPropertyBlock();
        var renderer = Renderer;
        createdTween.Join(Scene.Tweens.To(() => c, v => c = v, ShadowColor, 0.22f).OnUpdate(() =>
        {
            if (renderer == null) return;
            renderer.GetPropertyBlock(block);
            block.SetColor(Material.COLOR, c);
            block.SetColor(Material.COLOR_CONSTANT, c);
            renderer.SetPropertyBlock(block);
        }));
        Transform.DoMoveZ(1f, 0.25f).OnComplete(Destroy);
        ShadowMesh?.Transform.DoLocalMoveZ(0f, 0.25f);
        foreach (var p in _playersInZone.ToArray())
            if (Alive.Is(p)) p.ForceZoneExit(this);
        _playersInZone.Clear();
        if (Ko_ZoneManager.instance is { } registry)
            foreach (var p in registry.Players)
                if (Alive.Is(p)) p.ForgetTrailLookIn(this);
    }

    /// <summary>Removes the zone's scene object (the end of the death fade).</summary>
    public void Destroy() => Scene.Destroy(GameObject);

    protected internal override void OnDestroy()
    {
        createdTween?.Kill();
        CreatedMesh?.Mesh?.Release();
        ShadowMesh?.Mesh?.Release();
        MaskMesh?.Mesh?.Release();
        _mesh?.Mesh?.Release();
        foreach (var r in new[] { Renderer, CreatedMesh, MaskMesh, ShadowMesh }) r?.Material.Release();
        if (_meshTriangulator.isTriangulating) _meshTriangulator.UpdateJobStatus(true);
        if (_animMeshTriangulator.isTriangulating) _animMeshTriangulator.UpdateJobStatus(true);
        // The storage this zone grew goes to the zones that come next.
        _meshTriangulator.ReleaseBuffers();
        _animMeshTriangulator.ReleaseBuffers();
        SpareArrays<Vec3>.Give(_meshVertices);
        SpareArrays<Vec3>.Give(_animMeshVertices);
        _meshVertices = _animMeshVertices = Array.Empty<Vec3>();
        _meshVertexCount = _animMeshVertexCount = 0;
        var scratch = Ko_CaptureScratch.Current;
        scratch.GiveList(_spareOutline);
        scratch.GiveList(zonePoints);
        scratch.GiveList(_region);
        _spareOutline = null;
        zonePoints = new List<Vec2>();
        _region = new List<Vec2>();
    }

    /// <summary>Triangulates an outline now into a mesh renderer's mesh (vertices at z = 0).</summary>
    public static void GenerateMesh(Vec2[] vertices2D, MeshRenderer holder)
    {
        var mesh = holder.Mesh ??= new Mesh();
        mesh.Clear();
        mesh.Vertices = ToVec3(vertices2D);
        mesh.Triangles = new Ko_Triangulator(vertices2D).Triangulate();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }
}

/// <summary>A zone kind that adds nothing to <see cref="Ko_Zone"/>.</summary>
public sealed class Ko_ZoneMulti : Ko_Zone { }

/// <summary>A stand-alone mesh from three arrays, applied to its object's mesh when it starts and every frame.</summary>
public sealed class Ko_MeshZone : Component
{
    public Vec3[] newVertices = Array.Empty<Vec3>();
    public Vec2[] newUV = Array.Empty<Vec2>();
    public int[] newTriangles = Array.Empty<int>();
    private Mesh? _mesh;

    protected internal override void Start()
    {
        var r = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        _mesh = r.Mesh = new Mesh { Name = "mesh zone" };
        Apply();
    }

    protected internal override void Update() => Apply();

    private void Apply()
    {
        if (_mesh == null) return;
        _mesh.Vertices = newVertices;
        _mesh.Uv = newUV;
        _mesh.Triangles = newTriangles;
    }
}
