namespace Territory.Match;

/// <summary>The scene objects the registry instantiates: a zone and a competitor.</summary>
public static class Ko_Templates
{
    /// <summary>A zone at the world origin: its territory renderer and the shadow, mask, captured-region and
    /// start-shadow meshes below it.</summary>
    public static readonly Template Zone = new("Zone", static (scene, parent) =>
    {
        var go = new GameObject(scene, "Zone", parent) { Tag = "Zone" };
        var territory = go.AddComponent<MeshRenderer>();
        territory.Mesh = new Mesh { Name = "territory" };
        territory.Material = new Material("zone", Rgba.White, 3002);
        territory.SortingLayer = Renderer.LAYER_ZONE;
        MeshRenderer Child(string name, int queue, int layer)
        {
            var c = new GameObject(scene, name, go.Transform);
            var r = c.AddComponent<MeshRenderer>();
            r.Mesh = new Mesh { Name = name };
            r.Material = new Material(name, Rgba.White, queue);
            r.SortingLayer = layer;
            return r;
        }
        var shadow = Child("ShadowMesh", 2000, Renderer.LAYER_ZONE_SHADOW);
        // The mask shows the ground over the captured region until the region has risen in front of it.
        var mask = Child("MaskMesh", 3002, Renderer.LAYER_ZONE);
        mask.Transform.LocalPosition = new Vec3(0, 0, -0.01f);
        var created = Child("CreatedMesh", 3002, Renderer.LAYER_ZONE);
        var start = Child("ShadowStart", 2000, Renderer.LAYER_ZONE_SHADOW);
        // Every zone's start shadow is the same disc: its arrays are made once and shared (never written to).
        start.Mesh!.Vertices = StartShadowDisc.Vertices;
        start.Mesh.Triangles = StartShadowDisc.Triangles;
        var zone = go.AddComponent<Ko_Zone>();
        zone.Renderer = territory;
        zone.ShadowMesh = shadow;
        zone.MaskMesh = mask;
        zone.CreatedMesh = created;
        zone.ShadowStartRenderer = start;
        return go;
    });

    /// <summary>A competitor: solid body collider and dynamic body, its skin (a shaded cube), its trail lines, the
    /// particles it throws inside other zones, its brain (used by bots only) and the component that drives it.</summary>
    public static readonly Template Player = new("Player", static (scene, parent) =>
    {
        var go = new GameObject(scene, "Player", parent);
        // A dynamic body with a solid circle: the arena's frame holds it inside; zones and trails are triggers.
        go.AddComponent<Rigidbody2D>().IsKinematic = false;
        var bodyCollider = go.AddComponent<CircleCollider2D>();
        bodyCollider.Radius = 0.4f;
        bodyCollider.IsTrigger = false;
        var skin = new GameObject(scene, "Skin", go.Transform);
        // Skin models stand with y up: the holder turns them upright on the arena, facing the heading.
        skin.Transform.LocalEulerAngles = Ko_UseSkin.UPRIGHT_ON_ARENA;
        var body = skin.AddComponent<ModelRenderer>();
        body.Size = new Vec3(1.3f);
        body.Material = new Material("body", Rgba.White);
        var line = go.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 1f;
        line.Material = new Material("trail", Rgba.White, 3000);
        var burning = new GameObject(scene, "BurningLine", go.Transform).AddComponent<LineRenderer>();
        burning.StartWidth = burning.EndWidth = 1f;
        burning.SortingOrder = 1;
        // The burning part glows: its material tints the line's colour.
        burning.Material = new Material("burning trail", Rgba.FromHex(0xFFB060), 3000);
        var particles = new GameObject(scene, "ZoneParticles", go.Transform).AddComponent<ParticleEffect>();
        particles.EmissionRate = 30f;
        particles.BurstCount = 0;
        particles.Speed = 3f;
        particles.StartSize = 0.35f;
        particles.Lifetime = 0.4f;
        particles.SortingLayer = Renderer.LAYER_EFFECT;
        go.AddComponent<Ko_IA>();
        go.AddComponent<Ko_UseSkin>().SkinContainer = skin;
        var p = go.AddComponent<Ko_Player>();
        p.SkinContainer = skin;
        p.LineRendererForBurning = burning;
        p.ZoneParticles = particles;
        return go;
    });

    /// <summary>A name label above a competitor.</summary>
    public static readonly Template NameLabel = new("NameLabel", static (scene, parent) =>
    {
        var go = new GameObject(scene, "NameLabel", parent);
        go.AddComponent<WorldLabel>().Size = 1.1f;
        return go;
    });

    /// <summary>The leader's crown: a golden cone above the body.</summary>
    public static readonly Template Crown = new("Crown", static (scene, parent) =>
    {
        var go = new GameObject(scene, "Crown", parent);
        var m = go.AddComponent<ModelRenderer>();
        m.Mesh = CrownMesh;
        m.Material = new Material("crown", Rgba.FromHex(0xFFCC00));
        return go;
    });

    /// <summary>A crown's outline (a band under three points, the middle one tallest), lying in the arena's plane
    /// with its points towards the top of the view and given a little thickness: from above it reads as the
    /// crown of the ranking, where a cone was a gold dot.</summary>
    public static readonly Mesh CrownMesh = MakeCrownMesh();

    private static Mesh MakeCrownMesh()
    {
        var outline = new[]
        {
            new Vec2(-0.62f, -0.4f), new Vec2(0.62f, -0.4f), new Vec2(0.7f, 0.38f), new Vec2(0.3f, 0.02f),
            new Vec2(0f, 0.52f), new Vec2(-0.3f, 0.02f), new Vec2(-0.7f, 0.38f),
        };
        var mesh = MeshBuilder.Extrude(outline, 0.25f);
        mesh.Name = "crown";
        return mesh;
    }

    /// <summary>A pooled trail line.</summary>
    public static readonly Template Trail = new("Trail", static (scene, parent) =>
    {
        var go = new GameObject(scene, "Trail", parent);
        go.AddComponent<LineRenderer>();
        return go;
    });

    /// <summary>A short strip laid under a trail inside another competitor's zone.</summary>
    public static readonly Template TrailMask = new("TrailMask", static (scene, parent) =>
    {
        var go = new GameObject(scene, "TrailMask", parent);
        var r = go.AddComponent<MeshRenderer>();
        r.SortingLayer = Renderer.LAYER_TRAIL;
        r.SortingOrder = -1;
        // One strip is laid every half unit or so of the trail (up to two thirds of a unit between frames): each
        // is longer than that along the trail (x), so that they always overlap, and the overlaps are covered once.
        r.Material = new Material("trail mask", Rgba.White.WithAlpha(0.25f), 3001) { OneCoat = true };
        r.Mesh = Quad(0.9f, 1f);
        return go;
    });

    /// <summary>A pooled death effect that hides itself after a second.</summary>
    public static readonly Template DestroyFX = new("DestroyFX", static (scene, parent) =>
    {
        var go = new GameObject(scene, "DestroyFX", parent);
        var fx = go.AddComponent<ParticleEffect>();
        fx.BurstCount = 40;
        fx.Speed = 14f;
        fx.Lifetime = 0.7f;
        fx.StartSize = 0.7f;
        fx.SortingLayer = Renderer.LAYER_EFFECT;
        go.AddComponent<Ko_AutoDesactive>().Delay = 1f;
        return go;
    });

    private static Mesh Quad(float w, float h)
    {
        var m = new Mesh { Name = "quad" };
        m.Vertices = new Vec3[] { new(-w / 2, -h / 2, 0), new(w / 2, -h / 2, 0), new(w / 2, h / 2, 0), new(-w / 2, h / 2, 0) };
        m.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
        return m;
    }

    private static class StartShadowDisc
    {
        public static readonly Vec3[] Vertices = DiscVertices(3.4f, 32, out Triangles);
        public static readonly int[] Triangles;
    }

    /// <summary>A flat disc around the local origin, as a fan (clockwise triangles, facing the viewer).</summary>
    public static Vec3[] DiscVertices(float radius, int segments, out int[] triangles)
    {
        var v = new Vec3[segments + 1];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            v[i + 1] = new Vec3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
        }
        triangles = new int[segments * 3];
        for (int i = 0; i < segments; i++)
        {
            triangles[3 * i] = 0;
            triangles[3 * i + 1] = 1 + (i + 1) % segments;
            triangles[3 * i + 2] = 1 + i;
        }
        return v;
    }
}
