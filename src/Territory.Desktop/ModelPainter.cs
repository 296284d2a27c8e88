/*
 * Draws each model renderer either from its own mesh, uploaded to the GPU on demand, or from a
 * built-in shape generated at its first use; both take the same shader. Begin must run before a
 * camera's Draw calls, since it gathers the lights they use. Draw loads the shader if needed,
 * sends the lights of the renderer's layer, then follows the mesh path or the shape path. The
 * shader's uniforms and the one mesh material are shared by successive draws, so each draw depends
 * on what the last one left there.
 */
using System.Numerics;
using Raylib_cs;
using Territory.Engine;
using Mesh = Territory.Engine.Mesh;
using Material = Raylib_cs.Material;

namespace Territory.Desktop;

/// <summary>
/// Draws shaded models: the built-in shapes and our own meshes, lit by the lights that reach their render
/// layer (an ambient term, directional lights and spot lights), textured when their material has a texture.
/// A layer that no light reaches keeps the game's fixed light. Meshes are uploaded once per version.
/// </summary>
internal sealed class ModelPainter : IDisposable
{
    /// <summary>
    /// Must equal the array lengths written as 4 in the fragment shader; change both together.
    /// </summary>
    private const int MAX_LIGHTS = 4;

    private readonly Dictionary<ModelShape, Model> _shapes = new();
    /// <summary>
    /// Version is the mesh's version at upload; Upload compares it to decide whether the GPU copy
    /// is out of date.
    /// </summary>
    private readonly Dictionary<Mesh, (Raylib_cs.Mesh Gpu, int Version)> _meshes = new();
    private readonly List<Light> _lights = new();
    private readonly Func<Sprite, Texture2D> _texture;
    private Shader _shader;
    private Material _material;
    private bool _loaded;
    private int _locAmbient, _locCount, _locType, _locPos, _locDir, _locColor, _locCos, _locRange;
    /// <summary>
    /// The layer whose lights the shader holds now; int.MinValue stands for none, so no real layer
    /// may use that number.
    /// </summary>
    private int _layerSet = int.MinValue;

    public ModelPainter(Func<Sprite, Texture2D> texture) => _texture = texture;

    /// <summary>Collects the lights of the world before a camera's models are drawn.</summary>
    public void Begin(Scene scene)
    {
        _lights.Clear();
        scene.FindObjectsOfKind(_lights);
        // Makes the next Draw send the lights again even for the same layer, because they may have
        // moved or changed since the last camera.
        _layerSet = int.MinValue;
    }

    /// <summary>
    /// A renderer whose mesh is null or has no vertices falls through to its built-in shape.
    /// </summary>
    public void Draw(ModelRenderer r)
    {
        // Has to precede SetLights and Shape, which use the shader and the uniform locations it
        // fills in.
        Load();
        SetLights(r.RenderLayer);
        var t = r.Transform;
        var tint = WorldRenderer.ToColor(r.ResolvedColor);
        if (r.Mesh is { VertexCount: > 0 } mesh)
        {
            // Row-vector game matrix, then the z flip of the drawing; raylib wants it transposed.
            var m = Matrix4x4.CreateScale(r.Size) * t.LocalToWorld * Matrix4x4.CreateScale(1f, 1f, -1f);
            var tex = r.Material.Texture;
            unsafe
            {
                var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
                // The material is shared, so its own texture is put back after the draw; otherwise
                // the next untextured mesh would show this one's picture.
                var keep = map->Texture;
                map->Color = tint;
                if (tex != null && mesh.UvSpan.Length == mesh.VertexCount) map->Texture = _texture(tex);
                Raylib.DrawMesh(Upload(mesh), _material, Matrix4x4.Transpose(m));
                map->Texture = keep;
            }
            return;
        }
        var model = Shape(r.Shape);
        var q = Quaternion.Normalize(t.Rotation);
        // W is the cosine of half the angle: 0.7071 gives 90 degrees. The clamp keeps a rounding
        // error just above 1 from turning Acos into NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        // Mirroring z reverses a rotation's x and y axis parts and keeps z: a quarter turn about
        // +Y becomes one about -Y. Near no rotation s is almost zero and would spoil the division,
        // so an arbitrary axis serves.
        Vector3 axis = s < 1e-5f ? Vector3.UnitZ : new Vector3(-q.X / s, -q.Y / s, q.Z / s);
        var scale = r.Size * t.LossyScale;
        var pos = WorldRenderer.Map(t.Position);
        if (r.Shape is ModelShape.Cylinder or ModelShape.Cone) pos.Y -= scale.Y * 0.5f; // their origin is the base
        Raylib.DrawModelEx(model, pos, axis, angle * MathX.RAD_TO_DEG, scale, tint);
    }

    /// <summary>
    /// Takes the first four lights that reach the layer, in list order; later ones add nothing, not
    /// even ambient. Ambient terms are not summed but merged by the larger of each channel: (0.2,
    /// 0.1, 0.1) and (0.1, 0.3, 0.1) give (0.2, 0.3, 0.1).
    /// </summary>
    private void SetLights(int layer)
    {
        if (layer == _layerSet) return;
        _layerSet = layer;
        Span<int> type = stackalloc int[MAX_LIGHTS];
        Span<Vector3> pos = stackalloc Vector3[MAX_LIGHTS], dir = stackalloc Vector3[MAX_LIGHTS], col = stackalloc Vector3[MAX_LIGHTS];
        Span<float> cos = stackalloc float[MAX_LIGHTS], range = stackalloc float[MAX_LIGHTS];
        int n = 0;
        Vector3 ambient = Vector3.Zero;
        foreach (var l in _lights)
        {
            if (n == MAX_LIGHTS || !l.Lights(layer)) continue;
            type[n] = l.Type == Light.Kind.Spot ? 1 : 0;
            pos[n] = WorldRenderer.Map(l.Transform.Position);
            dir[n] = WorldRenderer.Map(l.Direction);
            col[n] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            // SpotAngle is the full cone, so 60 degrees gives cos 30 = 0.866, which the shader
            // compares with the cosine of the angle off the axis.
            cos[n] = MathF.Cos(0.5f * l.SpotAngle * MathX.DEG_TO_RAD);
            // The shader divides by the range, so it must stay above zero.
            range[n] = MathF.Max(0.01f, l.Range);
            ambient = Vector3.Max(ambient, new Vector3(l.Ambient.R, l.Ambient.G, l.Ambient.B));
            n++;
        }
        Raylib.SetShaderValue(_shader, _locCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        // With a count of zero the shader returns before reading the arrays, so their old values
        // may stay.
        if (n == 0) return;
        Raylib.SetShaderValueV(_shader, _locType, type[..n], ShaderUniformDataType.Int, n);
        Raylib.SetShaderValueV(_shader, _locPos, pos[..n], ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(_shader, _locDir, dir[..n], ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(_shader, _locColor, col[..n], ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(_shader, _locCos, cos[..n], ShaderUniformDataType.Float, n);
        Raylib.SetShaderValueV(_shader, _locRange, range[..n], ShaderUniformDataType.Float, n);
    }

    private Raylib_cs.Mesh Upload(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version) return e.Gpu;
        // A mesh not seen before leaves e at its default, with VaoId 0 and nothing to free; an
        // outdated copy is released here before it is replaced.
        if (e.Gpu.VaoId != 0) Raylib.UnloadMesh(e.Gpu);
        var v = mesh.VertexSpan;
        var tri = mesh.TriangleSpan;
        var gpu = new Raylib_cs.Mesh(v.Length, tri.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        var pv = gpu.VerticesAs<Vector3>();
        var pn = gpu.NormalsAs<Vector3>();
        var pt = gpu.TexCoordsAs<Vector2>();
        var pi = gpu.IndicesAs<ushort>();
        bool normals = mesh.NormalSpan.Length == v.Length, uv = mesh.UvSpan.Length == v.Length;
        for (int i = 0; i < v.Length; i++)
        {
            // Stored unmirrored, as Draw's matrix holds the z flip.
            pv[i] = v[i];
            pn[i] = normals ? mesh.NormalSpan[i] : Vector3.UnitY;
            pt[i] = uv ? new Vector2(mesh.UvSpan[i].X, 1f - mesh.UvSpan[i].Y) : Vector2.Zero;
        }
        // Leftover indices that make no whole triangle are dropped: 7 become 6. The clamp needs at
        // least one vertex, which Draw has checked.
        for (int i = 0; i < tri.Length - tri.Length % 3; i++) pi[i] = (ushort)Math.Clamp(tri[i], 0, v.Length - 1);
        Raylib.UploadMesh(ref gpu, false);
        // Stored only after UploadMesh, which writes the GPU ids into the struct that is copied
        // here.
        _meshes[mesh] = (gpu, mesh.Version);
        return gpu;
    }

    private Model Shape(ModelShape shape)
    {
        if (_shapes.TryGetValue(shape, out var m)) return m;
        var mesh = shape switch
        {
            ModelShape.Sphere => Raylib.GenMeshSphere(0.5f, 16, 24),
            ModelShape.Cylinder => Raylib.GenMeshCylinder(0.5f, 1f, 24),
            ModelShape.Cone => Raylib.GenMeshCone(0.5f, 1f, 24),
            ModelShape.Torus => Raylib.GenMeshTorus(0.3f, 1f, 16, 24),
            _ => Raylib.GenMeshCube(1f, 1f, 1f),
        };
        m = Raylib.LoadModelFromMesh(mesh);
        // Materials is a pointer, so this write reaches the model's material even through the
        // struct copy.
        unsafe { m.Materials[0].Shader = _shader; }
        _shapes[shape] = m;
        return m;
    }

    private void Load()
    {
        if (_loaded) return;
        const string vs = """
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            in vec2 vertexTexCoord;
            uniform mat4 mvp;
            uniform mat4 matModel;
            uniform mat4 matNormal;
            out vec3 fragNormal;
            out vec3 fragPos;
            out vec2 fragUv;
            void main() {
                fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
                fragUv = vertexTexCoord;
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;
        // With no lights, a face turned to the fixed light gets 0.42 + 0.58 = 1 and one turned
        // away 0.42. A spot fades in from its cone's edge to nine tenths of the way to cosine 1
        // (0.866 to 0.987 for 60 degrees) and falls linearly to nothing at its range.
        const string fs = """
            #version 330
            in vec3 fragNormal;
            in vec3 fragPos;
            in vec2 fragUv;
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;
            uniform int lightCount;
            uniform vec3 ambient;
            uniform int lightType[4];
            uniform vec3 lightPos[4];
            uniform vec3 lightDir[4];
            uniform vec3 lightColor[4];
            uniform float lightCos[4];
            uniform float lightRange[4];
            out vec4 finalColor;
            void main() {
                vec4 base = texture(texture0, fragUv) * colDiffuse;
                vec3 n = normalize(fragNormal);
                if (lightCount == 0) {
                    vec3 light = normalize(vec3(-0.35, 0.55, 0.75));
                    float d = max(dot(n, light), 0.0);
                    finalColor = vec4(base.rgb * (0.42 + 0.58 * d), base.a);
                    return;
                }
                vec3 sum = ambient;
                for (int i = 0; i < lightCount; i++) {
                    vec3 toLight = -lightDir[i];
                    float k = 1.0;
                    if (lightType[i] == 1) {
                        vec3 d = lightPos[i] - fragPos;
                        float dist = length(d);
                        toLight = d / max(dist, 0.0001);
                        float c = dot(-toLight, normalize(lightDir[i]));
                        k = smoothstep(lightCos[i], mix(lightCos[i], 1.0, 0.9), c) * clamp(1.0 - dist / lightRange[i], 0.0, 1.0);
                    }
                    sum += lightColor[i] * k * max(dot(n, toLight), 0.0);
                }
                finalColor = vec4(base.rgb * sum, base.a);
            }
            """;
        _shader = Raylib.LoadShaderFromMemory(vs, fs);
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locCount = Raylib.GetShaderLocation(_shader, "lightCount");
        _locType = Raylib.GetShaderLocation(_shader, "lightType");
        _locPos = Raylib.GetShaderLocation(_shader, "lightPos");
        _locDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locCos = Raylib.GetShaderLocation(_shader, "lightCos");
        _locRange = Raylib.GetShaderLocation(_shader, "lightRange");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _loaded = true;
    }

    public void Dispose()
    {
        // UnloadModel leaves shaders alone, so the one shared by the shapes is freed once, below.
        foreach (var m in _shapes.Values) Raylib.UnloadModel(m);
        foreach (var (gpu, _) in _meshes.Values) Raylib.UnloadMesh(gpu);
        if (_loaded) Raylib.UnloadShader(_shader);
    }
}
