/*
 * Turns a skin's look into a tree of renderers. A builder looked up by model name adds parts
 * through a kit, which parents them under a Body object and collects their renderers, and the root
 * then gets the look's colours, optional pattern materials and that renderer list. Builders work
 * in body space, where y = 0 is the base, and the Body is shifted down by BASE. Meshes are made on
 * first use and kept in a static cache under a lock. Menu fitting is a separate later step, which
 * measures the parts once per model name and then scales and lifts only the Body.
 */
namespace Territory.Progression;

/// <summary>
/// The skins' 3D models, built in code from the engine's meshes. A model stands with y up and its front
/// towards +z, its base at y = −0.65 (the cube's bottom), so the competitor's holder turns it upright on the
/// arena and the menus show it standing. Meshes are shared by every model that uses them; each part has its
/// own material, so a model can be darkened or recoloured alone.
/// </summary>
public static class Ko_SkinModels
{
    /// <summary>
    /// Half the cube's 1.3 height, negated: the cube spans 0 to 1.3 in body space and so −0.65 to
    /// 0.65 around the root.
    /// </summary>
    public const float BASE = -0.65f;

    /// <summary>
    /// Keys are matched by ordinal comparison, so case counts: "cube" is found and "Cube" is not. A
    /// new model needs its entry here before the catalogue accepts its name.
    /// </summary>
    private static readonly Dictionary<string, Action<Kit>> Builders = new(StringComparer.Ordinal)
    {
        ["cube"] = Cube, ["ball"] = Ball, ["pyramid"] = Pyramid, ["gem"] = Gem, ["rocket"] = Rocket,
        ["snowman"] = Snowman, ["tower"] = Tower, ["cat"] = Cat, ["robot"] = Robot, ["donut"] = Donut,
        ["cone"] = TrafficCone, ["capsule"] = Capsule, ["star"] = Star, ["heart"] = Heart, ["ufo"] = Ufo,
        ["duck"] = Duck, ["tree"] = Tree, ["mushroom"] = Mushroom, ["castle"] = Castle, ["ship"] = Ship,
        ["crystal"] = Crystal, ["totem"] = Totem, ["penguin"] = Penguin, ["trophy"] = Trophy,
    };

    /// <summary>
    /// The catalogue reader asks this before it accepts an entry, because Build itself does not
    /// fail on an unknown name but draws the cube.
    /// </summary>
    public static bool Has(string model) => Builders.ContainsKey(model);

    public static IEnumerable<string> Names => Builders.Keys;

    /// <summary>The template that builds a skin's model with its <see cref="Ko_Skin"/> and <see cref="Ko_SkinModel"/>.</summary>
    public static Template TemplateFor(Ko_SkinParameter.Skin skin) => new("Skin_" + skin.id, (scene, parent) => Build(scene, parent, skin));

    /// <summary>
    /// Makes a fresh root, Body, parts and materials on each call, so that one instance can be
    /// recoloured without touching another of the same skin. It does not call RegisterMaterials on
    /// the new Ko_Skin, and Recolor restores nothing until that has been done.
    /// </summary>
    public static GameObject Build(Scene scene, Transform? parent, Ko_SkinParameter.Skin skin)
    {
        var look = skin.Look;
        var root = new GameObject(scene, "Skin_" + skin.id, parent);
        var body = new GameObject(scene, "Body", root.Transform);
        // The shift sits on the Body and not on the root, which leaves the root's own position
        // free for whoever places the model.
        body.Transform.LocalPosition = new Vec3(0, BASE, 0);
        // Parts are listed in the order the builder adds them, so a builder's first Add becomes
        // the renderer at index 0, which Ko_Skin treats as the main one.
        var kit = new Kit(scene, body.Transform, look);
        (Builders.TryGetValue(look.Model, out var build) ? build : Cube)(kit);
        var s = root.AddComponent<Ko_Skin>();
        s.TrailColor = look.TrailColor;
        s.ZoneColor = look.ZoneColor;
        s.ZoneShadowColor = look.ZoneShadowColor;
        s.ScoreColor = look.ScoreColor;
        s.ExplosionColor = look.ExplosionColor;
        // Without a pattern the material stays null and the skin carries only its colour. With
        // one, the colour goes into the texture and the material itself stays white.
        if (look.ZonePattern != null)
            s.ZoneMaterial = new Material("zone " + look.ZonePattern, Rgba.White, 3002) { Texture = Ko_SkinTextures.Make(look.ZonePattern, look.ZoneColor), TextureWorldSize = 3f };
        if (look.TrailPattern != null)
            s.TrailMaterial = new Material("trail " + look.TrailPattern, Rgba.White, 3000) { Texture = Ko_SkinTextures.Make(look.TrailPattern, look.TrailColor), TextureWorldSize = 2f };
        // Each component gets its own list holding the same renderers, so adding to one list later
        // does not change the other.
        s.Renderers.AddRange(kit.Parts);
        root.AddComponent<Ko_SkinModel>().Renderers.AddRange(kit.Parts);
        return root;
    }

    /// <summary>The widest a model may sweep as it turns about its upright axis in the menus (the cube's corners
    /// sweep 1.84) and the tallest it may stand (the cube's 1.3 with a little room): so that every model stays on
    /// its card and clear of the titles above it, whichever way it faces.</summary>
    public const float MENU_WIDTH = 1.84f, MENU_HEIGHT = 1.4f;

    /// <summary>
    /// Scale and lift by model name, not by skin id, since they depend on the parts' shape alone
    /// and skins that differ in colour can share them. Read and written under a lock on the
    /// dictionary itself.
    /// </summary>
    private static readonly Dictionary<string, (float Scale, float Lift)> _menuFits = new(StringComparer.Ordinal);

    /// <summary>Shrinks a model built by <see cref="Build"/> (never grows it) so that it turns within
    /// <see cref="MENU_WIDTH"/> and stands within <see cref="MENU_HEIGHT"/>, and lifts a model that reaches below
    /// its base onto it: for the menus, where models stand side by side on cards. In a match models keep their
    /// own size.</summary>
    public static void FitForMenus(GameObject model, Ko_SkinParameter.Skin skin)
    {
        // Build puts the Body in as the root's first child, which is why index 0 is taken as the
        // object to fit. A root with no children is left as it is.
        if (model.Transform.ChildCount == 0) return;
        var body = model.Transform.GetChild(0);
        (float Scale, float Lift) fit;
        lock (_menuFits)
        {
            // The measurement reads the parts' transforms and not the Body's, so a Body that has
            // been fitted before still gives the same answer.
            if (!_menuFits.TryGetValue(skin.Look.Model, out fit))
                _menuFits[skin.Look.Model] = fit = MenuFit(body);
        }
        // Both values are set outright rather than multiplied in, so fitting the same model twice
        // does not shrink it twice.
        body.LocalScale = new Vec3(fit.Scale);
        body.LocalPosition = new Vec3(0f, BASE + fit.Lift, 0f);
    }

    /// <summary>The scale and the lift that fit a model's parts (the children of its body) into the menus' box.</summary>
    private static (float Scale, float Lift) MenuFit(Transform body)
    {
        // The box starts inside out, so the first vertex sets both corners. If no part has a mesh
        // it stays inside out, which the min.X > max.X test below uses to return scale 1 and lift
        // 0.
        Vec3 min = new(float.MaxValue), max = new(float.MinValue);
        float reach = 0f; // the farthest a point lies from the upright axis
        foreach (var part in body.Children)
        {
            var mesh = part.GameObject.GetComponent<ModelRenderer>()?.Mesh;
            if (mesh == null) continue;
            // System.Numerics transforms row vectors, so the leftmost matrix acts first: scale,
            // then turn, then move. Another order would measure shapes that differ from the parts
            // as placed.
            var m = System.Numerics.Matrix4x4.CreateScale(part.LocalScale) *
                    System.Numerics.Matrix4x4.CreateFromQuaternion(part.LocalRotation) *
                    System.Numerics.Matrix4x4.CreateTranslation(part.LocalPosition);
            // The shared meshes are only read here.
            foreach (var v in mesh.VertexSpan)
            {
                var w = Vec3.Transform(v, m);
                min = Vec3.Min(min, w);
                max = Vec3.Max(max, w);
                // Distance from the y axis does not change as the model turns, so twice the
                // largest one is the full width swept. A plain x or z extent would miss the
                // corners: the cube is 1.3 wide but sweeps about 1.84.
                reach = MathF.Max(reach, MathF.Sqrt(w.X * w.X + w.Z * w.Z));
            }
        }
        if (min.X > max.X) return (1f, 0f);
        float height = max.Y - min.Y;
        // The tighter of the two limits wins and 1 caps it; the 1e-3 floors avoid a division by
        // zero. For the pyramid the base plate's corner gives a reach of 1.025, so the width ratio
        // is 1.84 / 2.05 = 0.897 against about 0.996 for the height, and the scale is 0.897.
        float scale = MathF.Min(1f, MathF.Min(MENU_WIDTH / MathF.Max(2f * reach, 1e-3f), MENU_HEIGHT / MathF.Max(height, 1e-3f)));
        // The lift is measured after scaling because the Body's position is not affected by its
        // own scale. The pyramid's plate reaches down to −0.005, so it rises by about 0.0045; a
        // model whose lowest point is above 0 is not lowered.
        return (scale, MathF.Max(0f, -min.Y * scale));
    }

    /// <summary>
    /// Working state of a single Build call: it hands builders the look's colours and gathers what
    /// they add.
    /// </summary>
    private sealed class Kit(Scene scene, Transform root, Ko_SkinLook look)
    {
        public readonly List<Renderer> Parts = new();
        public Ko_SkinLook Look => look;

        /// <summary>The skin's own colour (its death-effect colour) for the main parts.</summary>
        public Rgba Main => look.ExplosionColor;
        /// <summary>
        /// The accent for plinths and panels is the zone's shadow colour, so changing that colour
        /// in the catalogue also changes parts of some models.
        /// </summary>
        public Rgba Dark => look.ZoneShadowColor;

        /// <summary>
        /// Adds one part under the Body and records its renderer. Angles are in degrees. The scale
        /// acts along the mesh's own axes before the turn, so for a ring pitched by 90 degrees the
        /// z scale sets its height.
        /// </summary>
        public ModelRenderer Add(Mesh mesh, Rgba color, Vec3 pos, Vec3 scale, Vec3 euler = default)
        {
            var go = new GameObject(scene, mesh.Name, root);
            go.Transform.LocalPosition = pos;
            go.Transform.LocalEulerAngles = euler;
            go.Transform.LocalScale = scale;
            var r = go.AddComponent<ModelRenderer>();
            r.Mesh = mesh;
            // A new material for each part, although the mesh is shared: setting a colour on a
            // shared material would recolour other parts and other models.
            r.Material = new Material(mesh.Name, color);
            Parts.Add(r);
            return r;
        }

        /// <summary>
        /// Same scale on all three axes.
        /// </summary>
        public ModelRenderer Add(Mesh mesh, Rgba color, Vec3 pos, float scale, Vec3 euler = default) =>
            Add(mesh, color, pos, new Vec3(scale), euler);
    }

    // ----- shared meshes (unit sizes, scaled by their parts) -----

    private static readonly Dictionary<string, Mesh> _meshes = new();

    /// <summary>
    /// Returns the mesh stored under the key and makes it on first request only. The key must
    /// contain every value that shapes the mesh, because a later caller with the same key gets the
    /// first mesh whatever its own function would make. The key also becomes the name of the mesh
    /// and of the objects and materials made from it.
    /// </summary>
    private static Mesh Shared(string key, Func<Mesh> make)
    {
        lock (_meshes)
        {
            if (!_meshes.TryGetValue(key, out var m)) { m = make(); m.Name = key; _meshes[key] = m; }
            return m;
        }
    }

    private static Mesh Box => Shared("box", () => MeshBuilder.Box(Vec3.One));
    private static Mesh BallMesh => Shared("ball", () => MeshBuilder.Sphere(0.5f, 14, 20));
    private static Mesh Cyl => Shared("cylinder", () => MeshBuilder.Cylinder(0.5f, 1f));
    private static Mesh ConeMesh => Shared("cone", () => MeshBuilder.Cone(0.5f, 1f));
    /// <summary>
    /// 0.7071 is half the diagonal of a unit square, and the eighth of a turn brings the four sides
    /// parallel to x and z, so the base measures 1 by 1 and a part's scale is its true width.
    /// </summary>
    private static Mesh Pyr => Shared("pyramid", () => MeshBuilder.Frustum(0.7071f, 0f, 1f, 4, MathF.PI / 4f));
    private static Mesh Hex => Shared("hexprism", () => MeshBuilder.Frustum(0.5f, 0.5f, 1f, 6));
    private static Mesh HexTip => Shared("hextip", () => MeshBuilder.Frustum(0.5f, 0f, 1f, 6));
    /// <summary>
    /// The tube radius is part of the key, so rings of 0.07 and 0.08 are separate meshes, while the
    /// snowman's and the trophy's 0.18 rings share one.
    /// </summary>
    private static Mesh Ring(float tube) => Shared("torus" + tube, () => MeshBuilder.Torus(0.5f, tube, 28, 12));
    private static Mesh Pill => Shared("capsule", () => MeshBuilder.Capsule(0.5f, 2f));
    /// <summary>
    /// The argument is the top radius as a fraction of the bottom one: 0.8 narrows from 0.5 to 0.4,
    /// and the trophy's 1.6 widens from 0.5 to 0.8.
    /// </summary>
    private static Mesh Frustum(float top) => Shared("frustum" + top, () => MeshBuilder.Frustum(0.5f, 0.5f * top, 1f, 20));
    /// <summary>
    /// The number of sides varies here, so it goes into the key beside the top fraction.
    /// </summary>
    private static Mesh Facet(float top, int sides) => Shared($"facet{top}-{sides}", () => MeshBuilder.Frustum(0.5f, 0.5f * top, 1f, sides));

    /// <summary>
    /// Ten outline points 36 degrees apart, starting straight up, with the radius alternating
    /// between 0.5 for tips and 0.21 for notches: i = 0 is the tip (0, 0.5) and i = 1 the notch at
    /// about (−0.12, 0.17). The depth is 1, so a part's z scale is its thickness.
    /// </summary>
    private static Mesh StarMesh => Shared("star", () =>
    {
        var pts = new List<Vec2>();
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 0.5f : 0.21f;
            pts.Add(new Vec2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        return MeshBuilder.Extrude(pts, 1f);
    });

    /// <summary>
    /// A closed curve sampled at 40 points and divided by 34 to bring it near unit size. At t = 0 y
    /// is 13 − 5 − 2 − 1 = 5, the dip at the top (0.147); at t = π it is −17, the lower point
    /// (−0.5); the sides reach 16 / 34 = 0.47.
    /// </summary>
    private static Mesh HeartMesh => Shared("heart", () =>
    {
        var pts = new List<Vec2>();
        for (int i = 0; i < 40; i++)
        {
            float t = MathF.Tau * i / 40;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            pts.Add(new Vec2(x, y) / 34f);
        }
        return MeshBuilder.Extrude(pts, 1f);
    });

    /// <summary>
    /// Cross-section of the boat: 1 wide at the top edge and 0.64 at the bottom.
    /// </summary>
    private static Mesh Hull => Shared("hull", () =>
        MeshBuilder.Extrude(new[] { new Vec2(-0.5f, 0.5f), new Vec2(-0.32f, -0.5f), new Vec2(0.32f, -0.5f), new Vec2(0.5f, 0.5f) }, 1f));

    private static Mesh Sail => Shared("sail", () =>
        MeshBuilder.Extrude(new[] { new Vec2(0f, 0.5f), new Vec2(0f, -0.5f), new Vec2(0.5f, -0.5f) }, 1f));

    // ----- colours used across models -----

    private static readonly Rgba White = Rgba.FromHex(0xF4F6FA), Black = Rgba.FromHex(0x24262E), Orange = Rgba.FromHex(0xFF8A1F),
        Gold = Rgba.FromHex(0xFFC93C), Green = Rgba.FromHex(0x3DBE5A), Brown = Rgba.FromHex(0x8A5A36), Grey = Rgba.FromHex(0x9AA3B2),
        Pink = Rgba.FromHex(0xFF7BB0), Red = Rgba.FromHex(0xE8413A), Glass = Rgba.FromHex(0x8FE3FF);

    // ----- the models -----

    private static void Cube(Kit k) => k.Add(Box, k.Main, new Vec3(0, 0.65f, 0), 1.3f);

    /// <summary>
    /// The ring is scaled to 1.42 against the ball's 1.4, so that the band stands out from the
    /// surface.
    /// </summary>
    private static void Ball(Kit k)
    {
        k.Add(BallMesh, k.Main, new Vec3(0, 0.7f, 0), 1.4f);
        k.Add(Ring(0.07f), White, new Vec3(0, 0.7f, 0), new Vec3(1.42f, 1.42f, 1.42f));
    }

    /// <summary>
    /// The plate is slightly wider than the pyramid and reaches from −0.005 to 0.045, so its sides
    /// and underside do not coincide with those of the pyramid.
    /// </summary>
    private static void Pyramid(Kit k)
    {
        k.Add(Pyr, k.Main, Vec3.Zero, new Vec3(1.4f, 1.4f, 1.4f));
        k.Add(Box, k.Dark, new Vec3(0, 0.02f, 0), new Vec3(1.45f, 0.05f, 1.45f));
    }

    private static void Gem(Kit k)
    {
        // Turned over by 180 degrees, the eight-sided point hangs from y = 0.75 down to the base,
        // and the crown below it in the code stands on the same level with the same width, so the
        // two meet edge to edge.
        k.Add(Facet(0f, 8), k.Main, new Vec3(0, 0.75f, 0), new Vec3(1.4f, 0.75f, 1.4f), new Vec3(180, 0, 0));
        k.Add(Facet(0.6f, 8), Rgba.Lerp(k.Main, White, 0.35f), new Vec3(0, 0.75f, 0), new Vec3(1.4f, 0.35f, 1.4f));
    }

    private static void Rocket(Kit k)
    {
        k.Add(Cyl, White, new Vec3(0, 0.2f, 0), new Vec3(0.6f, 1.0f, 0.6f));
        k.Add(ConeMesh, k.Main, new Vec3(0, 1.2f, 0), new Vec3(0.6f, 0.55f, 0.6f));
        k.Add(Frustum(0.7f), Grey, new Vec3(0, 0f, 0), new Vec3(0.5f, 0.2f, 0.5f));
        for (int i = 0; i < 3; i++)
        {
            // The angle stays in degrees for the part's yaw and is converted only for sine and
            // cosine. Both use the same angle, so each fin's long z side points outwards: i = 0
            // faces +z and i = 1 faces (0.87, 0, −0.5).
            float a = i * 120f;
            var d = new Vec3(MathF.Sin(a * MathX.DEG_TO_RAD), 0, MathF.Cos(a * MathX.DEG_TO_RAD));
            k.Add(Box, k.Main, d * 0.38f + new Vec3(0, 0.32f, 0), new Vec3(0.06f, 0.45f, 0.32f), new Vec3(0, a, 0));
        }
        k.Add(BallMesh, Glass, new Vec3(0, 0.85f, 0.27f), 0.22f);
    }

    private static void Snowman(Kit k)
    {
        k.Add(BallMesh, White, new Vec3(0, 0.42f, 0), 0.85f);
        k.Add(BallMesh, White, new Vec3(0, 1.0f, 0), 0.62f);
        k.Add(BallMesh, White, new Vec3(0, 1.45f, 0), 0.44f);
        // A pitch of 90 degrees lays the cone's upright axis along +z, so the nose points to the
        // front.
        k.Add(ConeMesh, Orange, new Vec3(0, 1.45f, 0.2f), new Vec3(0.08f, 0.28f, 0.08f), new Vec3(90, 0, 0));
        k.Add(Cyl, Black, new Vec3(0, 1.62f, 0), new Vec3(0.5f, 0.04f, 0.5f));
        k.Add(Cyl, k.Main, new Vec3(0, 1.64f, 0), new Vec3(0.3f, 0.3f, 0.3f));
        k.Add(Ring(0.18f), k.Main, new Vec3(0, 1.24f, 0), new Vec3(0.5f, 0.5f, 0.5f));
    }

    private static void Tower(Kit k)
    {
        k.Add(Cyl, Grey, Vec3.Zero, new Vec3(0.8f, 1.2f, 0.8f));
        k.Add(Cyl, k.Main, new Vec3(0, 1.2f, 0), new Vec3(1.0f, 0.2f, 1.0f));
        for (int i = 0; i < 6; i++)
        {
            // Converted to radians at once, unlike the rocket's fins, because round cones need no
            // yaw of their own.
            float a = i * 60f * MathX.DEG_TO_RAD;
            k.Add(ConeMesh, Gold, new Vec3(MathF.Sin(a) * 0.38f, 1.4f, MathF.Cos(a) * 0.38f), new Vec3(0.2f, 0.35f, 0.2f));
        }
        k.Add(Box, Black, new Vec3(0, 0.2f, 0.4f), new Vec3(0.25f, 0.4f, 0.05f));
    }

    private static void Cat(Kit k)
    {
        k.Add(Pill, k.Main, new Vec3(0, 0.05f, 0), new Vec3(0.75f, 0.42f, 0.75f));
        k.Add(BallMesh, k.Main, new Vec3(0, 1.05f, 0.05f), new Vec3(0.8f, 0.7f, 0.7f));
        k.Add(Pyr, k.Main, new Vec3(-0.22f, 1.3f, 0.05f), new Vec3(0.25f, 0.3f, 0.15f));
        k.Add(Pyr, k.Main, new Vec3(0.22f, 1.3f, 0.05f), new Vec3(0.25f, 0.3f, 0.15f));
        k.Add(BallMesh, Black, new Vec3(-0.15f, 1.1f, 0.36f), 0.12f);
        k.Add(BallMesh, Black, new Vec3(0.15f, 1.1f, 0.36f), 0.12f);
        k.Add(BallMesh, Pink, new Vec3(0, 0.98f, 0.39f), 0.08f);
        k.Add(Pill, k.Main, new Vec3(0, 0.2f, -0.4f), new Vec3(0.14f, 0.35f, 0.14f), new Vec3(-35, 0, 0));
    }

    private static void Robot(Kit k)
    {
        k.Add(Box, Grey, new Vec3(0, 0.45f, 0), new Vec3(0.85f, 0.8f, 0.6f));
        k.Add(Box, k.Main, new Vec3(0, 1.1f, 0), new Vec3(0.65f, 0.5f, 0.55f));
        k.Add(Box, Glass, new Vec3(0, 1.12f, 0.28f), new Vec3(0.45f, 0.14f, 0.02f));
        k.Add(Cyl, Black, new Vec3(0, 1.35f, 0), new Vec3(0.05f, 0.25f, 0.05f));
        k.Add(BallMesh, Red, new Vec3(0, 1.62f, 0), 0.13f);
        k.Add(Box, k.Main, new Vec3(-0.55f, 0.5f, 0), new Vec3(0.18f, 0.6f, 0.18f));
        k.Add(Box, k.Main, new Vec3(0.55f, 0.5f, 0), new Vec3(0.18f, 0.6f, 0.18f));
        k.Add(Box, k.Dark, new Vec3(0, 0.55f, 0.31f), new Vec3(0.3f, 0.3f, 0.02f));
    }

    private static void Donut(Kit k)
    {
        k.Add(Ring(0.2f), Rgba.FromHex(0xD9A066), new Vec3(0, 0.72f, 0), new Vec3(1.5f, 1.5f, 1.5f), new Vec3(90, 0, 0));
        k.Add(Ring(0.17f), k.Main, new Vec3(0, 0.72f, 0.09f), new Vec3(1.52f, 1.52f, 1.3f), new Vec3(90, 0, 0));
    }

    private static void TrafficCone(Kit k)
    {
        k.Add(Box, Black, new Vec3(0, 0.05f, 0), new Vec3(1.2f, 0.1f, 1.2f));
        // The white band added next has to stay just outside this slope. At y = 0.6 the cone's
        // radius is about 0.336 and the band's 0.345; at 0.85 they are 0.266 and 0.283. Changing
        // either part's size can bury the band.
        k.Add(Frustum(0.15f), k.Main, new Vec3(0, 0.1f, 0), new Vec3(0.95f, 1.45f, 0.95f));
        k.Add(Frustum(0.82f), White, new Vec3(0, 0.6f, 0), new Vec3(0.69f, 0.25f, 0.69f));
    }

    private static void Capsule(Kit k)
    {
        k.Add(Pill, k.Main, new Vec3(0, 0f, 0), new Vec3(0.75f, 0.78f, 0.75f));
        k.Add(Ring(0.08f), White, new Vec3(0, 0.78f, 0), new Vec3(0.78f, 0.78f, 0.78f));
    }

    private static void Star(Kit k)
    {
        k.Add(StarMesh, k.Main, new Vec3(0, 0.85f, 0), new Vec3(1.6f, 1.6f, 0.35f));
        k.Add(Cyl, k.Dark, Vec3.Zero, new Vec3(0.5f, 0.12f, 0.5f));
    }

    private static void Heart(Kit k)
    {
        // The heart's lower point comes down to 0.8 − 0.75 = 0.05, inside the foot's height of
        // 0.1, so it stands in the foot rather than above it.
        k.Add(HeartMesh, k.Main, new Vec3(0, 0.8f, 0), new Vec3(1.5f, 1.5f, 0.4f));
        k.Add(Cyl, k.Dark, Vec3.Zero, new Vec3(0.45f, 0.1f, 0.45f));
    }

    private static void Ufo(Kit k)
    {
        k.Add(BallMesh, k.Main, new Vec3(0, 0.5f, 0), new Vec3(1.6f, 0.4f, 1.6f));
        k.Add(BallMesh, Glass, new Vec3(0, 0.7f, 0), new Vec3(0.75f, 0.65f, 0.75f));
        k.Add(Ring(0.08f), Gold, new Vec3(0, 0.5f, 0), new Vec3(1.6f, 1.2f, 1.6f));
        for (int i = 0; i < 3; i++)
        {
            // The extra 60 degrees puts the legs at 60, 180 and 300, which leaves the front
            // without one.
            float a = (i * 120f + 60f) * MathX.DEG_TO_RAD;
            k.Add(Cyl, Grey, new Vec3(MathF.Sin(a) * 0.45f, 0f, MathF.Cos(a) * 0.45f), new Vec3(0.06f, 0.4f, 0.06f));
        }
    }

    private static void Duck(Kit k)
    {
        k.Add(BallMesh, k.Main, new Vec3(0, 0.42f, -0.05f), new Vec3(1.05f, 0.8f, 1.25f));
        k.Add(BallMesh, k.Main, new Vec3(0, 1.05f, 0.25f), 0.62f);
        k.Add(BallMesh, Orange, new Vec3(0, 1.0f, 0.58f), new Vec3(0.3f, 0.12f, 0.3f));
        k.Add(BallMesh, Black, new Vec3(-0.16f, 1.15f, 0.5f), 0.09f);
        k.Add(BallMesh, Black, new Vec3(0.16f, 1.15f, 0.5f), 0.09f);
        // A negative pitch leans the cone's axis towards −z, which makes it a tail pointing up and
        // back.
        k.Add(ConeMesh, k.Main, new Vec3(0, 0.6f, -0.6f), new Vec3(0.35f, 0.4f, 0.35f), new Vec3(-60, 0, 0));
    }

    private static void Tree(Kit k)
    {
        k.Add(Cyl, Brown, Vec3.Zero, new Vec3(0.28f, 0.45f, 0.28f));
        // Each cone starts below the tip of the one before (tips at 1.05 and 1.40, next bases at
        // 0.75 and 1.15), so the trunk shows only at the bottom.
        k.Add(ConeMesh, k.Main, new Vec3(0, 0.35f, 0), new Vec3(1.3f, 0.7f, 1.3f));
        k.Add(ConeMesh, k.Main, new Vec3(0, 0.75f, 0), new Vec3(1.0f, 0.65f, 1.0f));
        k.Add(ConeMesh, k.Main, new Vec3(0, 1.15f, 0), new Vec3(0.7f, 0.6f, 0.7f));
        k.Add(StarMesh, Gold, new Vec3(0, 1.85f, 0), new Vec3(0.35f, 0.35f, 0.1f));
    }

    private static void Mushroom(Kit k)
    {
        k.Add(Frustum(0.8f), White, Vec3.Zero, new Vec3(0.5f, 0.8f, 0.5f));
        k.Add(BallMesh, k.Main, new Vec3(0, 0.85f, 0), new Vec3(1.5f, 0.9f, 1.5f));
        // The spots' centres lie inside the cap and only their outer part shows: the top one is at
        // 1.28, under the cap's 1.30, and reaches 1.39.
        foreach (var (x, y, z) in new[] { (0f, 1.28f, 0f), (0.42f, 1.08f, 0.3f), (-0.45f, 1.05f, 0.25f), (0.1f, 1.0f, -0.6f), (0.05f, 1.05f, 0.6f) })
            k.Add(BallMesh, White, new Vec3(x, y, z), 0.22f);
    }

    private static void Castle(Kit k)
    {
        k.Add(Box, Grey, new Vec3(0, 0.45f, 0), new Vec3(1.1f, 0.9f, 1.1f));
        // The keep is 1.1 wide, so ±0.55 centres a tower on each of its corners.
        foreach (var (x, z) in new[] { (-0.55f, -0.55f), (0.55f, -0.55f), (-0.55f, 0.55f), (0.55f, 0.55f) })
        {
            k.Add(Cyl, Grey, new Vec3(x, 0, z), new Vec3(0.4f, 1.2f, 0.4f));
            k.Add(ConeMesh, k.Main, new Vec3(x, 1.2f, z), new Vec3(0.5f, 0.5f, 0.5f));
        }
        k.Add(Box, Brown, new Vec3(0, 0.25f, 0.56f), new Vec3(0.35f, 0.5f, 0.04f));
    }

    private static void Ship(Kit k)
    {
        // The yaw of 90 degrees comes after the scale, so the hull's 1.5 length ends up along x,
        // and the sail, turned the same way, spreads along z across it.
        k.Add(Hull, Brown, new Vec3(0, 0.25f, 0), new Vec3(0.8f, 0.5f, 1.5f), new Vec3(0, 90, 0));
        k.Add(Cyl, Brown, new Vec3(0, 0.45f, 0), new Vec3(0.07f, 1.3f, 0.07f));
        k.Add(Sail, k.Main, new Vec3(0.03f, 1.15f, 0), new Vec3(0.9f, 1.0f, 0.05f), new Vec3(0, 90, 0));
        k.Add(Box, Red, new Vec3(0, 1.8f, -0.12f), new Vec3(0.02f, 0.14f, 0.25f));
    }

    private static void Crystal(Kit k)
    {
        foreach (var (x, z, h, tilt, roll) in new[] { (0f, 0f, 1.1f, 0f, 0f), (0.35f, 0.1f, 0.7f, 0f, -22f), (-0.32f, 0.05f, 0.75f, 0f, 24f), (0f, -0.3f, 0.6f, -24f, 0f) })
        {
            var rot = new Vec3(tilt, 0, roll);
            var q = Transform.EulerToQuat(rot);
            var basePos = new Vec3(x, 0, z);
            k.Add(Hex, k.Main, basePos, new Vec3(0.34f, h, 0.34f), rot);
            // The tip has to follow the leaning prism, so the prism's height is turned by the same
            // angles before it is added to the foot. For h = 0.7 and roll −22, (0, 0.7, 0) becomes
            // about (0.26, 0.65, 0), and the tip starts at (0.61, 0.65, 0.1). A plain upward
            // offset would leave it beside the prism.
            k.Add(HexTip, Rgba.Lerp(k.Main, White, 0.4f), basePos + Vec3.Transform(new Vec3(0, h, 0), q), new Vec3(0.34f, 0.35f, 0.34f), rot);
        }
    }

    private static void Totem(Kit k)
    {
        var shades = new[] { k.Main, Rgba.Lerp(k.Main, Black, 0.25f), Rgba.Lerp(k.Main, White, 0.25f) };
        for (int i = 0; i < 3; i++)
        {
            // Blocks are centred at 0.28, 0.84 and 1.40 and are 0.54 high, which leaves a 0.02 gap
            // between them. The face pieces at z = 0.38 stand just out of the block's front at
            // 0.375.
            float y = 0.28f + i * 0.56f;
            k.Add(Box, shades[i], new Vec3(0, y, 0), new Vec3(0.75f, 0.54f, 0.75f));
            k.Add(Box, Black, new Vec3(-0.17f, y + 0.08f, 0.38f), new Vec3(0.14f, 0.1f, 0.02f));
            k.Add(Box, Black, new Vec3(0.17f, y + 0.08f, 0.38f), new Vec3(0.14f, 0.1f, 0.02f));
            k.Add(Box, White, new Vec3(0, y - 0.12f, 0.38f), new Vec3(0.36f, 0.07f, 0.02f));
        }
        k.Add(Box, Gold, new Vec3(0, 1.3f, 0), new Vec3(1.5f, 0.14f, 0.3f));
    }

    private static void Penguin(Kit k)
    {
        k.Add(Pill, Black, Vec3.Zero, new Vec3(0.95f, 0.82f, 0.85f));
        k.Add(BallMesh, White, new Vec3(0, 0.65f, 0.2f), new Vec3(0.7f, 1.0f, 0.5f));
        k.Add(ConeMesh, Orange, new Vec3(0, 1.15f, 0.38f), new Vec3(0.16f, 0.25f, 0.16f), new Vec3(90, 0, 0));
        k.Add(BallMesh, White, new Vec3(-0.17f, 1.3f, 0.34f), 0.14f);
        k.Add(BallMesh, White, new Vec3(0.17f, 1.3f, 0.34f), 0.14f);
        // The feet are 0.06 high and centred at 0.03, so they rest exactly on the base.
        k.Add(Box, Orange, new Vec3(-0.2f, 0.03f, 0.2f), new Vec3(0.22f, 0.06f, 0.3f));
        k.Add(Box, Orange, new Vec3(0.2f, 0.03f, 0.2f), new Vec3(0.22f, 0.06f, 0.3f));
        k.Add(Ring(0.15f), k.Main, new Vec3(0, 0.98f, 0), new Vec3(0.85f, 0.85f, 0.78f));
    }

    private static void Trophy(Kit k)
    {
        k.Add(Box, k.Dark, new Vec3(0, 0.1f, 0), new Vec3(0.8f, 0.2f, 0.8f));
        k.Add(Cyl, Gold, new Vec3(0, 0.2f, 0), new Vec3(0.18f, 0.5f, 0.18f));
        // The bowl widens from radius 0.3 to 0.48. At the star's height of 1.05 it is about 0.38,
        // which is why the star is set forward at z = 0.42.
        k.Add(Frustum(1.6f), Gold, new Vec3(0, 0.7f, 0), new Vec3(0.6f, 0.8f, 0.6f));
        k.Add(Ring(0.18f), Gold, new Vec3(-0.5f, 1.15f, 0), new Vec3(0.45f, 0.45f, 0.45f), new Vec3(90, 0, 0));
        k.Add(Ring(0.18f), Gold, new Vec3(0.5f, 1.15f, 0), new Vec3(0.45f, 0.45f, 0.45f), new Vec3(90, 0, 0));
        k.Add(StarMesh, k.Main, new Vec3(0, 1.05f, 0.42f), new Vec3(0.35f, 0.35f, 0.06f));
    }
}
