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
        start.Mesh!.Vertices = DiscVertices(3.4f, 32, out var tris);
        start.Mesh.Triangles = tris;
        var zone = go.AddComponent<Ko_Zone>();
        zone.Renderer = territory;
        zone.ShadowMesh = shadow;
        zone.MaskMesh = mask;
        zone.CreatedMesh = created;
        zone.ShadowStartRenderer = start;
        return go;
    });

    /// <summary>A competitor: its body model and the component that drives it.</summary>
    public static readonly Template Player = new("Player", static (scene, parent) =>
    {
        var go = new GameObject(scene, "Player", parent);
        var body = go.AddComponent<ModelRenderer>();
        body.Size = new Vec3(1.4f);
        body.Material = new Material("body", Rgba.White);
        go.AddComponent<Ko_Player>();
        return go;
    });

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
