namespace Territory.Match;

/// <summary>
/// The arena: the classic circle or the selected map's outline, meshed and coloured, with a darker shadow copy
/// 0.8 units behind it, a frame collider covering the band just outside it (tag "DeathCollider"), the
/// path-finding grid over it, and its area. The first instance created is the one the game uses.
/// </summary>
public sealed class Ko_Playground : Component
{
    public const string DEATH_TAG = "DeathCollider";

    public static Ko_Playground? Instance;

    private Ko_MapDatas? _currentLevel;
    private PolygonCollider2D? _frameCollider;
    private GameObject? _shadow;
    private MeshRenderer? _renderer;

    public List<Vec2> zonePoints = new();
    public float Radius = 100f;
    public Rgba Color = Rgba.FromHex(0xE9EDF2);
    public Rgba ShadowColor = Rgba.FromHex(0xB5BDC8);

    /// <summary>The helper object moved along the death outline; without it no frame, box or grid is built.</summary>
    public GameObject? DeathCollider;

    public float aera;
    public float minX, minY, maxX, maxY;

    public Ko_MapDatas? CurrentLevel => _currentLevel;
    public GameObject? Shadow => _shadow;
    public PolygonCollider2D? FrameCollider => _frameCollider;

    protected internal override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        _frameCollider = GetComponent<PolygonCollider2D>();
        _renderer = GetComponent<MeshRenderer>();
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected internal override void Start()
    {
        if (_renderer != null) _renderer.Material.RenderQueue = 2000;
        _currentLevel = Ko_MapsManager.CurrentLevel;
        GenerateLevel();
    }

    /// <summary>Rebuilds the arena for the newly selected map.</summary>
    public void GenerateNewLevel()
    {
        _currentLevel = Ko_MapsManager.CurrentLevel;
        if (_shadow != null)
        {
            _shadow.Transform.SetParent(null);
            Scene.Destroy(_shadow);
            _shadow = null;
        }
        _renderer?.Mesh?.Release();
        GenerateLevel();
    }

    public void GenerateLevel()
    {
        GenerateZoneMesh(BuildOutline());
        SetColor();
    }

    /// <summary>The outline of the current map, or the classic circle.</summary>
    public Vec2[] BuildOutline()
    {
        if (_currentLevel != null)
        {
            var pts = _currentLevel.m_Points;
            var map = new Vec2[pts.Count];
            for (int i = 0; i < map.Length; i++) map[i] = new Vec2(pts[i].X, pts[i].Z);
            return map;
        }
        float a = 0.15f / Radius;
        int n = (int)(1f / a + 1f);
        var circle = new Vec2[n];
        for (int i = 0; i < n; i++)
        {
            float t = (i + 1) * a * MathF.Tau;
            circle[i] = new Vec2(MathF.Cos(t) * Radius, MathF.Sin(t) * Radius);
        }
        return circle;
    }

    /// <summary>Meshes an outline; builds the shadow, the frame collider, the grid and the area.</summary>
    public void GenerateZoneMesh(Vec2[] vertices)
    {
        zonePoints = new List<Vec2>(vertices);
        var mesh = BuildMesh(vertices);
        _renderer ??= GameObject.AddComponent<MeshRenderer>();
        _renderer.Mesh = mesh;
        GenerateRimFloor(vertices);
        GenerateShadow();
        if (DeathCollider != null) GenerateWalls(vertices);
        aera = Ko_MeshUtils.GetMeshArea(mesh);
    }

    /// <summary>The arena mesh of an arbitrary outline (pictures of maps).</summary>
    public Mesh GenerateLevelIcon(Vec2[] points) => BuildMesh(points);

    private static Mesh BuildMesh(Vec2[] vertices)
    {
        var mesh = new Mesh { Name = "arena" };
        var v = new Vec3[vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = new Vec3(vertices[i], 0f);
        mesh.Vertices = v;
        mesh.Triangles = new Ko_Triangulator(vertices).Triangulate();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private void GenerateShadow()
    {
        if (_shadow != null) Scene.DestroyImmediate(_shadow);
        _shadow = new GameObject(Scene, "shadow", Transform) { Tag = GameObject.UNTAGGED, Layer = GameObject.Layer };
        _shadow.Transform.LocalPosition = new Vec3(0f, 0f, 0.8f);
        var r = _shadow.AddComponent<MeshRenderer>();
        r.Mesh = _rimFloor?.GetComponent<MeshRenderer>()?.Mesh ?? _renderer!.Mesh;
        r.Material = new Material("arena shadow", ShadowColor, 2001);
        SetShadowColor();
    }

    /// <summary>How far the floor is drawn beyond the outline: out to the frame's inner edge, 1 unit outside. A
    /// competitor clamped to the outline has half its body (0.65, and a little more for its top seen through the
    /// tilt) and half its trail beyond it, so the visible rim (and its shadow slab) sits that much further out.
    /// Only the picture grows: the outline, the area and the frame stay where they are.</summary>
    public const float RIM_MARGIN = 1f;

    private GameObject? _rimFloor;

    private void GenerateRimFloor(Vec2[] vertices)
    {
        if (_rimFloor != null) Scene.DestroyImmediate(_rimFloor);
        _rimFloor = new GameObject(Scene, "rim floor", Transform) { Tag = GameObject.UNTAGGED, Layer = GameObject.Layer };
        var r = _rimFloor.AddComponent<MeshRenderer>();
        r.SortingLayer = _renderer!.SortingLayer;
        r.Material = _renderer.Material; // the floor's own colour
        r.Mesh = BuildMesh(Grow(vertices, RIM_MARGIN));
        // The rim floor covers the floor in the floor's own material: drawing the floor too would fill the
        // same pixels twice with the same colour. The floor keeps its mesh (the arena's area, the maps' icons).
        _renderer.Visible = false;
    }

    /// <summary>The outline moved outwards by <paramref name="d"/> along each corner's bisector.</summary>
    public static Vec2[] Grow(Vec2[] v, float d)
    {
        int n = v.Length;
        var o = new Vec2[n];
        if (n < 3) { Array.Copy(v, o, n); return o; }
        float area = 0f;
        for (int i = 0; i < n; i++) area += v[i].X * v[(i + 1) % n].Y - v[(i + 1) % n].X * v[i].Y;
        float side = area > 0f ? 1f : -1f; // counter-clockwise outlines have their outside on the right
        for (int i = 0; i < n; i++)
        {
            Vec2 a = v[(i + n - 1) % n], b = v[i], c = v[(i + 1) % n];
            Vec2 e1 = Vec2.Normalize(b - a), e2 = Vec2.Normalize(c - b);
            Vec2 n1 = new Vec2(e1.Y, -e1.X) * side, n2 = new Vec2(e2.Y, -e2.X) * side;
            Vec2 m = n1 + n2;
            float len = m.Length();
            if (!float.IsFinite(len) || len < 1e-4f) { o[i] = b; continue; }
            m /= len;
            float cos = MathF.Max(0.35f, Vec2.Dot(m, n1));
            o[i] = b + m * (d / cos);
        }
        return o;
    }

    private void GenerateWalls(Vec2[] vertices)
    {
        minX = minY = 100000f;
        maxX = maxY = -100000f;
        int n = vertices.Length;
        var death = new Vec2[n];
        bool maps = _currentLevel != null;
        float b = 0.15f / (Radius + 0.5f) * MathF.Tau;
        for (int i = 0; i < n; i++)
        {
            if (maps)
            {
                var d = _currentLevel!.m_Directions[i];
                float phi = MathF.Atan2(d.Z, d.X);
                death[i] = vertices[i] + new Vec2(-MathF.Sin(phi), MathF.Cos(phi));
            }
            else death[i] = new Vec2(MathF.Cos((i + 1) * b) * (Radius + 1f), MathF.Sin((i + 1) * b) * (Radius + 1f));
            var v = vertices[i];
            minX = MathF.Min(minX, v.X);
            minY = MathF.Min(minY, v.Y);
            maxX = MathF.Max(maxX, v.X);
            maxY = MathF.Max(maxY, v.Y);
        }
        if (n > 0) DeathCollider!.Transform.Position = new Vec3(death[n - 1], 0f);
        _frameCollider ??= GameObject.AddComponent<PolygonCollider2D>();
        // Solid: competitors' bodies slide along it and never leave the arena (in classic mode they are
        // clamped to the radius before they reach it).
        _frameCollider.IsTrigger = false;
        _frameCollider.PathCount = 2;
        _frameCollider.SetPath(0, new Vec2[]
        {
            new(minX - 20f, minY - 20f), new(minX - 20f, maxY + 20f), new(maxX + 20f, maxY + 20f), new(maxX + 20f, minY - 20f),
        });
        _frameCollider.SetPath(1, death);

        var finder = PathFinder.Of(Scene);
        int width = 2 * (int)MathF.Max(MathF.Abs(minX), MathF.Abs(maxX));
        int depth = 2 * (int)MathF.Max(MathF.Abs(minY), MathF.Abs(maxY));
        finder.Graph.SetDimensions(width, depth, 2f, Vec3.Zero);
        finder.Graph.WalkableBounds = new Aabb(new Vec2(minX - 20f, minY - 20f), new Vec2(maxX + 20f, maxY + 20f));
        // Routes keep off the frame and off bots' trails, so a bot's way home bends around its own trail; the
        // local player's trail (layer 0) stays open, for bots to hunt it.
        finder.Graph.ObstacleMask = (1 << GridGraph.ARENA_LAYER) | (1 << Ko_Player.BOT_TRAIL_LAYER);
        finder.Scan();
    }

    public void SetColor()
    {
        if (_renderer != null) _renderer.Material.Color = Color;
    }

    public void SetShadowColor()
    {
        var r = _shadow?.GetComponent<MeshRenderer>();
        if (r != null) r.Material.Color = ShadowColor;
    }

    /// <summary>The share of the arena an area covers, 0..100 (half a point added; ×101 in maps mode). Always a
    /// finite number: an arena without area, or an area that is not a number, gives 0.</summary>
    public float GetPercent(float areaToCompare)
    {
        float f = Ko_GameManager.MapsGame ? 101f : 100f;
        float share = MathF.Min(100f, (areaToCompare / aera + 0.005f) * f);
        return float.IsFinite(share) && aera > 0f ? MathF.Max(0f, share) : 0f;
    }

    /// <summary>A random point inside the arena; (0, 0) after 100 misses.</summary>
    public Vec2 GetAvailablePosition()
    {
        for (int k = 0; k < 100; k++)
        {
            var p = new Vec2(Random.Range(minX, maxX), Random.Range(minY, maxY));
            if (Ko_MeshUtils.IsPointInside(new Vec3(p, 0f), zonePoints)) return p;
        }
        return Vec2.Zero;
    }

    public float GetScaleFactor() => _currentLevel?.m_ScaleFactor ?? 0f;
}

/// <summary>A decorative coloured mesh with a shadow mesh, lowered by a thirtieth of its box's height.</summary>
public sealed class Ko_EndGameZone : Component
{
    public Rgba Color = Rgba.White;
    public Rgba ShadowColor = Rgba.Black;
    public MeshRenderer? ShadowMesh;
    private Vec3 _shadowBase;
    private bool _based;

    protected internal override void Awake() => Apply();

    /// <summary>Tints both meshes and lowers the shadow; safe to run again after a change of colours.</summary>
    public void Apply()
    {
        var own = GetComponent<MeshRenderer>();
        if (own != null) own.Material.Color = Color;
        if (ShadowMesh == null) return;
        ShadowMesh.Material.Color = ShadowColor;
        if (!_based)
        {
            _based = true;
            _shadowBase = ShadowMesh.Transform.LocalPosition;
        }
        var box = GetComponent<BoxCollider2D>();
        float h = box?.Size.Y ?? 0f;
        ShadowMesh.Transform.LocalPosition = _shadowBase + Transform.Up * (h / -3f * 0.1f);
    }

    /// <summary>An end shape: the outline meshed in its colour over a shadow copy 0.8 units behind, with a box
    /// that bounds it (kept out of the physics), drawn only on the given render layer.</summary>
    public static GameObject Create(Scene scene, IReadOnlyList<Vec2> outline, Rgba color, Rgba shadowColor, int renderLayer)
    {
        var pts = outline.ToArray();
        var mesh = new Mesh { Name = "end shape" };
        var v = new Vec3[pts.Length];
        for (int i = 0; i < v.Length; i++) v[i] = new Vec3(pts[i], 0f);
        mesh.Vertices = v;
        mesh.Triangles = new Ko_Triangulator(pts).Triangulate();
        mesh.RecalculateBounds();
        var go = new GameObject(scene, "EndZone");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material("end shape", color, 3002);
        r.SortingLayer = Renderer.LAYER_ZONE;
        r.RenderLayer = renderLayer;
        var shadowGo = new GameObject(scene, "ShadowMesh", go.Transform);
        shadowGo.Transform.LocalPosition = new Vec3(0f, 0f, 0.8f);
        var shadow = shadowGo.AddComponent<MeshRenderer>();
        shadow.Mesh = mesh;
        shadow.Material = new Material("end shape shadow", shadowColor, 2000);
        shadow.SortingLayer = Renderer.LAYER_ZONE_SHADOW;
        shadow.RenderLayer = renderLayer;
        var box = go.AddComponent<BoxCollider2D>();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        box.Size = new Vec2(maxX - minX, maxY - minY);
        box.Offset = new Vec2((minX + maxX) / 2f, (minY + maxY) / 2f);
        box.Enabled = false;
        var end = go.AddComponent<Ko_EndGameZone>();
        end.Color = color;
        end.ShadowColor = shadowColor;
        end.ShadowMesh = shadow;
        end.Apply();
        return go;
    }
}
