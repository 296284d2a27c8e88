using System.Numerics;
using Raylib_cs;
using Territory.Engine;
using Camera = Territory.Engine.Camera;
using Color = Raylib_cs.Color;
using Mesh = Territory.Engine.Mesh;

namespace Territory.Desktop;

/// <summary>
/// Draws a world through one of its cameras. raylib is right-handed, so every game position (x, y, z) is drawn
/// at (x, y, −z) with the camera on raylib's +z side: x stays right, y up, and larger game z is farther away.
/// Flat things (meshes, trails) are drawn without the depth test in painter's order: by sorting layer (ground,
/// zone shadows, zones, trails, effects), then farther first, then draw order, then sorting order; shaded
/// models, labels and particles come after them. Whatever lies wholly outside the camera's view of the ground
/// (with a margin for height and text) is not submitted.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private const float CAMERA_DISTANCE = 200f;
    private const int CHUNK_VERTICES = 3000;

    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<ModelRenderer> _models = new();
    private readonly List<WorldLabel> _labels = new();
    private readonly List<ParticleEffect> _particles = new();
    private readonly List<Backdrop> _backdrops = new();
    private readonly List<(Renderer R, float Z, int Order)> _flat = new();
    private readonly Dictionary<Sprite, (Texture2D Tex, int Version)> _textures = new();
    private readonly Fonts _fonts;
    private readonly ModelPainter _painter;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, MeshBox> _boxes = new();
    // The part of the ground plane the camera shows, widened by a margin (game x and y).
    private Vector2 _viewMin, _viewMax;
    private const float VIEW_MARGIN = 4f, LABEL_MARGIN = 12f;

    /// <summary>Things submitted by the last <see cref="Draw"/> (flat meshes, strips, models, labels, particle
    /// effects) and those left out as off-screen.</summary>
    public int Submitted { get; private set; }
    public int Culled { get; private set; }

    private sealed class MeshBox
    {
        public int Version = -1;
        public Vec3 Min, Max;
    }

    private TextPictures? _pictures;

    /// <summary>The label pictures the world's name labels are put on from (the interface's own).</summary>
    public void UsePictures(TextPictures pictures) => _pictures = pictures;

    public WorldRenderer(Fonts fonts)
    {
        _fonts = fonts;
        _painter = new ModelPainter(Texture);
    }

    public static Vector3 Map(Vec3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>The raylib camera for a game camera drawing into <paramref name="width"/> × <paramref name="height"/>
    /// pixels. The orthographic size is half the view along the target's shorter side: the height of a wide
    /// window, the width of a tall one, so that both shapes of window see the same span of arena across.</summary>
    public static Camera3D ToRaylib(Camera c, int width = 16, int height = 9)
    {
        var p = c.Transform.Position;
        float a = c.Tilt * MathX.DEG_TO_RAD;
        // The camera object's z angle turns the whole view about the arena's vertical axis.
        float turn = c.Transform.EulerAngles.Z * MathX.DEG_TO_RAD;
        float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        float back = -CAMERA_DISTANCE * MathF.Sin(a);
        var up = new Vector3(-sin, cos, 0f);
        return new Camera3D(new Vector3(p.X - sin * back, p.Y + cos * back, CAMERA_DISTANCE * MathF.Cos(a)),
            new Vector3(p.X, p.Y, 0f), up, ViewHeight(c, width, height), CameraProjection.Orthographic);
    }

    public static float ViewHeight(Camera c, int width, int height) =>
        2f * c.OrthographicSize * MathF.Max(1f, (float)height / Math.Max(1, width));

    /// <summary>The opacity of one coat that looks like two coats of <paramref name="a"/> blended one over the
    /// other: 1 − (1 − a)². Shapes once drawn in both windings with culling off are drawn once with it, for
    /// the same picture at half the filling.</summary>
    public static byte TwoCoats(byte a) => (byte)(255 - ((255 - a) * (255 - a) + 127) / 255);

    public static Color ToColor(Rgba c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * alpha * 255f + 0.5f, 0f, 255f));

    /// <summary>Draws what <paramref name="cam"/> sees into the current target of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels (the caller has begun drawing or texture mode).</summary>
    public void Draw(Scene scene, Camera cam, int width, int height)
    {
        SetView(cam, width, height);
        Collect(scene, cam);
        var rc = ToRaylib(cam, width, height);
        if (cam.ClearBackground) Raylib.ClearBackground(ToColor(cam.BackgroundColor));
        foreach (var b in _backdrops)
        {
            if (!b.IsDrawn || !cam.Draws(b.RenderLayer)) continue;
            var (top, mid, bottom) = b.Colors;
            int half = height / 2;
            Raylib.DrawRectangleGradientV(0, 0, width, half, ToColor(top), ToColor(mid));
            Raylib.DrawRectangleGradientV(0, half, width, height - half, ToColor(mid), ToColor(bottom));
        }
        Begin3D(rc, width, height);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        bool flatShader = false, oneCoat = false;
        foreach (var (r, _, _) in _flat)
        {
            if (r.Material.OneCoat != oneCoat)
            {
                // The stencil changes what is drawn from now on: what was batched goes first.
                _flatBatch.Flush();
                Rlgl.DrawRenderBatchActive();
                oneCoat = r.Material.OneCoat;
                if (oneCoat) Gl.BeginOneCoat(); else Gl.EndOneCoat();
            }
            if (r is MeshRenderer plain && Batched(plain)) continue;
            _flatBatch.Flush(); // what was batched goes first: the painter's order holds
            // Immediate strips and meshes without a texture go through the flat shader (a shader change
            // flushes the batch, so the painter's order holds).
            bool flat = r.Material.Texture == null;
            if (flat != flatShader)
            {
                if (flat) Raylib.BeginShaderMode(FlatShader.Get()); else Raylib.EndShaderMode();
                flatShader = flat;
            }
            if (r is MeshRenderer m) DrawMesh(m);
            else if (r is LineRenderer l) DrawLine(l);
        }
        _flatBatch.Flush();
        if (flatShader) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        if (oneCoat) Gl.EndOneCoat();
        Rlgl.EnableDepthTest();
        _painter.Begin(scene);
        foreach (var m in _models) _painter.Draw(m);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Raylib.EndMode3D();

        float pixelsPerUnit = height / MathF.Max(0.02f, ViewHeight(cam, width, height));
        foreach (var p in _particles) DrawParticles(p, rc, width, height, pixelsPerUnit);
        foreach (var l in _labels) DrawLabel(l, rc, width, height, pixelsPerUnit);
        if (cam.GetComponent<Vignette>() is { IsActiveAndEnabled: true } vignette) DrawVignette(vignette, width, height);
        _gpu.EndFrame();
    }

    /// <summary>What raylib's BeginMode3D does for an orthographic camera, but with the projection's aspect
    /// taken from the size drawn into rather than from the whole target: a camera drawing straight into a
    /// rectangle of the window sets the viewport to it.</summary>
    private static void Begin3D(Camera3D rc, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double top = rc.FovY / 2.0, right = top * width / Math.Max(1, height);
        Rlgl.MultMatrixf(Raymath.MatrixOrtho(-right, right, -top, top, Rlgl.GetCullDistanceNear(), Rlgl.GetCullDistanceFar()));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(rc.Position, rc.Target, rc.Up));
        Rlgl.EnableDepthTest();
    }

    /// <summary>A ring from a clear ellipse in the middle to the colour beyond the corners.</summary>
    private static void DrawVignette(Vignette v, int width, int height)
    {
        const int STEPS = 48;
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        float rx = width * 0.5f * 1.42f, ry = height * 0.5f * 1.42f;
        float inner = Math.Clamp(v.Smoothness, 0f, 0.99f);
        var c = ToColor(v.Color, Math.Clamp(v.Intensity, 0f, 1f));
        byte edge = TwoCoats(c.A);
        // It joins the batch of the labels before it: nothing changes state, so nothing needs flushing.
        Rlgl.CheckRenderBatchLimit(STEPS * 6);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int i = 0; i < STEPS; i++)
        {
            float a0 = MathF.Tau * i / STEPS, a1 = MathF.Tau * (i + 1) / STEPS;
            var d0 = new Vector2(MathF.Cos(a0) * rx, MathF.Sin(a0) * ry);
            var d1 = new Vector2(MathF.Cos(a1) * rx, MathF.Sin(a1) * ry);
            Vector2 i0 = centre + d0 * inner, i1 = centre + d1 * inner, o0 = centre + d0, o1 = centre + d1;
            // One coat (culling is off here) of the opacity the ring first had as two coats, one per winding.
            Corner(i0, 0); Corner(o0, edge); Corner(o1, edge);
            Corner(i0, 0); Corner(o1, edge); Corner(i1, 0);
        }
        Rlgl.End();

        void Corner(Vector2 p, byte alpha)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, alpha);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private readonly List<Renderer> _all = new();
    private readonly List<ModelRenderer> _allModels = new();
    private readonly List<WorldLabel> _allLabels = new();
    private readonly List<ParticleEffect> _allParticles = new();
    private Scene? _gathered;

    /// <summary>A new frame begins (or the world may have changed): the next draw walks the scene again.</summary>
    public void NewFrame() => _gathered = null;

    /// <summary>The world's renderers, sorted by kind in one walk over the scene, once for all the cameras of a
    /// frame (each kind in the scene's order, as a walk of its own would give them).</summary>
    private void Gather(Scene scene)
    {
        if (_gathered == scene) return;
        _gathered = scene;
        _all.Clear();
        _meshes.Clear(); _lines.Clear(); _allModels.Clear(); _allLabels.Clear(); _allParticles.Clear(); _backdrops.Clear();
        scene.FindObjectsOfKind(_all);
        foreach (var r in _all)
        {
            switch (r)
            {
                case MeshRenderer m: _meshes.Add(m); break;
                case LineRenderer l: _lines.Add(l); break;
                case ModelRenderer m: _allModels.Add(m); break;
                case WorldLabel l: _allLabels.Add(l); break;
                case ParticleEffect p: _allParticles.Add(p); break;
                case Backdrop b: _backdrops.Add(b); break;
            }
        }
    }

    private void Collect(Scene scene, Camera cam)
    {
        Gather(scene);
        _models.Clear(); _labels.Clear(); _particles.Clear(); _flat.Clear();
        int order = 0, culled = 0;
        // The camera's models, labels and particle effects; those off the view are counted as left out.
        foreach (var m in _allModels)
            if (m.IsDrawn && cam.Draws(m.RenderLayer))
            {
                if (PointInView(m.Transform.Position, VIEW_MARGIN + m.Size.Length())) _models.Add(m); else culled++;
            }
        foreach (var l in _allLabels)
            if (l.IsDrawn && !string.IsNullOrEmpty(l.Text) && cam.Draws(l.RenderLayer))
            {
                if (PointInView(l.Transform.Position, LABEL_MARGIN)) _labels.Add(l); else culled++;
            }
        foreach (var p in _allParticles)
            if (p.IsDrawn && p.AliveCount > 0 && cam.Draws(p.RenderLayer))
            {
                if (PointInView(p.Transform.Position, VIEW_MARGIN + 2f * p.Speed * p.Lifetime)) _particles.Add(p); else culled++;
            }
        foreach (var m in _meshes)
            if (m.IsDrawn && m.Mesh is { VertexCount: > 0 } && cam.Draws(m.RenderLayer))
            {
                if (!MeshInView(m)) { culled++; continue; }
                _flat.Add((m, m.Transform.Position.Z, order++));
            }
        foreach (var l in _lines)
            if (l.IsDrawn && l.PositionCount >= 2 && cam.Draws(l.RenderLayer))
            {
                if (!LineInView(l)) { culled++; continue; }
                _flat.Add((l, l.UseWorldSpace ? l.GetPosition(0).Z : l.Transform.TransformPoint(l.GetPosition(0)).Z, order++));
            }
        _flat.Sort(static (a, b) =>
        {
            int c = a.R.SortingLayer.CompareTo(b.R.SortingLayer);
            if (c != 0) return c;
            c = b.Z.CompareTo(a.Z); // farther first
            if (c != 0) return c;
            c = a.R.DrawOrder.CompareTo(b.R.DrawOrder);
            if (c != 0) return c;
            c = a.R.SortingOrder.CompareTo(b.R.SortingOrder);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });
        Culled = culled;
        Submitted = _flat.Count + _models.Count + _labels.Count + _particles.Count;
    }

    /// <summary>The ground rectangle an orthographic camera tilted about x shows: its full width, and its
    /// height stretched by the tilt.</summary>
    private void SetView(Camera cam, int width, int height)
    {
        var p = cam.Transform.Position;
        float size = MathF.Max(0.01f, ViewHeight(cam, width, height) * 0.5f);
        float halfH = size / MathF.Max(0.1f, MathF.Cos(cam.Tilt * MathX.DEG_TO_RAD));
        float halfW = size * width / MathF.Max(1f, height);
        // A view turned about the vertical axis (the debug panel's camera angle) sees within the rectangle's circle.
        if (MathF.Abs(MathX.NormalizeAngle(cam.Transform.EulerAngles.Z)) > 0.01f)
            halfW = halfH = MathF.Sqrt(halfW * halfW + halfH * halfH);
        _viewMin = new Vector2(p.X - halfW - VIEW_MARGIN, p.Y - halfH - VIEW_MARGIN);
        _viewMax = new Vector2(p.X + halfW + VIEW_MARGIN, p.Y + halfH + VIEW_MARGIN);
    }

    private bool PointInView(Vec3 p, float margin) =>
        p.X >= _viewMin.X - margin && p.X <= _viewMax.X + margin && p.Y >= _viewMin.Y - margin && p.Y <= _viewMax.Y + margin;

    private bool BoxInView(float x0, float y0, float x1, float y1) =>
        x1 >= _viewMin.X && x0 <= _viewMax.X && y1 >= _viewMin.Y && y0 <= _viewMax.Y;

    private bool MeshInView(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var box = _boxes.GetOrCreateValue(mesh);
        if (box.Version != mesh.Version)
        {
            var v = mesh.VertexSpan;
            Vec3 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int i = 0; i < v.Length; i++) { lo = Vec3.Min(lo, v[i]); hi = Vec3.Max(hi, v[i]); }
            box.Min = lo; box.Max = hi; box.Version = mesh.Version;
        }
        var m = r.Transform.LocalToWorld;
        if (m.IsIdentity) return BoxInView(box.Min.X, box.Min.Y, box.Max.X, box.Max.Y);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var c = Vec3.Transform(new Vec3((k & 1) == 0 ? box.Min.X : box.Max.X, (k & 2) == 0 ? box.Min.Y : box.Max.Y,
                (k & 4) == 0 ? box.Min.Z : box.Max.Z), m);
            x0 = MathF.Min(x0, c.X); y0 = MathF.Min(y0, c.Y); x1 = MathF.Max(x1, c.X); y1 = MathF.Max(y1, c.Y);
        }
        return BoxInView(x0, y0, x1, y1);
    }

    private bool LineInView(LineRenderer l)
    {
        int n = l.PositionCount;
        var m = l.UseWorldSpace ? Matrix4x4.Identity : l.Transform.LocalToWorld;
        float width = MathF.Max(l.StartWidth, l.EndWidth);
        for (int i = 0; i < n; i++)
        {
            var p = l.UseWorldSpace ? l.GetPosition(i) : Vec3.Transform(l.GetPosition(i), m);
            if (PointInView(p, width)) return true;
        }
        // A strip can cross the view with every point outside it: test its box too.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var p = l.UseWorldSpace ? l.GetPosition(i) : Vec3.Transform(l.GetPosition(i), m);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        if (!BoxInView(x0 - width, y0 - width, x1 + width, y1 + width)) return false;
        for (int i = 1; i < n; i++)
        {
            var a = l.UseWorldSpace ? l.GetPosition(i - 1) : Vec3.Transform(l.GetPosition(i - 1), m);
            var b = l.UseWorldSpace ? l.GetPosition(i) : Vec3.Transform(l.GetPosition(i), m);
            if (BoxInView(MathF.Min(a.X, b.X) - width, MathF.Min(a.Y, b.Y) - width, MathF.Max(a.X, b.X) + width, MathF.Max(a.Y, b.Y) + width))
                return true;
        }
        return false;
    }

    private readonly GpuMeshes _gpu = new();

    /// <summary>Meshes uploaded to the GPU so far.</summary>
    public int Uploads => _gpu.Uploads;

    /// <summary>Plain meshes of up to this many vertices (a level bar is a quad) are written into the shared
    /// batch, where a run of them is one draw: a draw of its own would cost far more than its few vertices.</summary>
    public const int BATCHED_MESH_VERTICES = 16;

    private readonly FlatBatch _flatBatch = new();

    /// <summary>A plain mesh larger than a quad joins the run of plain meshes (see <see cref="FlatBatch"/>).</summary>
    private bool Batched(MeshRenderer r) =>
        r.Material.Texture == null && r.Mesh!.VertexCount > BATCHED_MESH_VERTICES &&
        _flatBatch.Add(r.Mesh, r.Transform.LocalToWorld, ToColor(r.ResolvedColor));

    private void DrawMesh(MeshRenderer r)
    {
        Mesh mesh = r.Mesh!;
        var m = r.Transform.LocalToWorld;
        var t = r.Material.Texture;
        // Plain meshes come here only when too small to batch with the others (see Batched): they go into the
        // immediate batch. A textured mesh is kept on the GPU unless its texture repeats over the world (its
        // coordinates then follow the transform).
        if (t != null && GpuMeshes.Fits(mesh) && mesh.UvSpan.Length == mesh.VertexCount && r.Material.TextureWorldSize <= 0f)
        {
            // Flush what was batched before it, so that it lands on top of it.
            Rlgl.DrawRenderBatchActive();
            _gpu.Draw(mesh, m, ToColor(r.ResolvedColor), Texture(t));
            return;
        }
        bool identity = m.IsIdentity;
        var v = mesh.VertexSpan;
        var tri = mesh.TriangleSpan;
        var uv = mesh.UvSpan;
        var col = ToColor(r.ResolvedColor);
        var tex = r.Material.Texture;
        bool textured = tex != null;
        bool meshUv = uv.Length == v.Length && r.Material.TextureWorldSize <= 0f;
        float world = 1f / MathF.Max(0.01f, r.Material.TextureWorldSize > 0f ? r.Material.TextureWorldSize : 4f);
        uint texId = textured ? Texture(tex!).Id : 0;
        if (textured) Rlgl.DrawRenderBatchActive(); // a textured mesh draws in a batch of its own
        for (int start = 0; start + 2 < tri.Length; start += CHUNK_VERTICES)
        {
            int end = Math.Min(tri.Length - tri.Length % 3, start + CHUNK_VERTICES);
            Rlgl.CheckRenderBatchLimit(end - start + 8); // with room for the padding a change of texture adds
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(textured ? texId : Rlgl.GetTextureIdDefault()); // after Begin, which may keep the last draw's texture
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            for (int i = start; i < end; i++)
            {
                int k = tri[i];
                if ((uint)k >= (uint)v.Length) k = 0;
                var p = identity ? v[k] : Vec3.Transform(v[k], m);
                if (textured)
                {
                    if (meshUv) Rlgl.TexCoord2f(uv[k].X, 1f - uv[k].Y);
                    else Rlgl.TexCoord2f(p.X * world, -p.Y * world); // flat meshes: repeated over the world
                }
                Rlgl.Vertex3f(p.X, p.Y, -p.Z);
            }
            Rlgl.End();
        }
        if (textured) Rlgl.DrawRenderBatchActive();

    }

    private void DrawLine(LineRenderer l)
    {
        var tex = l.Material.Texture;
        float repeat = 1f / MathF.Max(0.01f, l.Material.TextureWorldSize > 0f ? l.Material.TextureWorldSize : 2f);
        float run = 0f;
        int n = l.PositionCount;
        var m = l.UseWorldSpace ? Matrix4x4.Identity : l.Transform.LocalToWorld;
        Span<Vec3> pts = n <= 4096 ? stackalloc Vec3[n] : new Vec3[n];
        for (int i = 0; i < n; i++) pts[i] = l.UseWorldSpace ? l.GetPosition(i) : Vec3.Transform(l.GetPosition(i), m);
        // One quad a segment: the batch draws it as the two triangles (prevL, prevR, right) and (prevL, right,
        // left), from four vertices instead of six.
        Rlgl.CheckRenderBatchLimit(4 * n + 8);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(tex != null ? Texture(tex).Id : Rlgl.GetTextureIdDefault());
        var tint = l.ResolvedColor;
        Vec2 prevL = default, prevR = default;
        for (int i = 0; i < n; i++)
        {
            float t = n > 1 ? (float)i / (n - 1) : 0f;
            float half = 0.5f * MathX.LerpUnclamped(l.StartWidth, l.EndWidth, t);
            Vec2 p = new(pts[i].X, pts[i].Y);
            Vec2 dIn = i > 0 ? Dir(new Vec2(pts[i - 1].X, pts[i - 1].Y), p) : Vec2.Zero;
            Vec2 dOut = i < n - 1 ? Dir(p, new Vec2(pts[i + 1].X, pts[i + 1].Y)) : Vec2.Zero;
            Vec2 tangent = dIn + dOut;
            if (tangent.LengthSquared() < 1e-8f) tangent = dOut != Vec2.Zero ? dOut : dIn;
            tangent = Vector2.Normalize(tangent == Vec2.Zero ? Vec2.UnitX : tangent);
            Vec2 normal = new(-tangent.Y, tangent.X);
            // Mitre: keep the strip's width across the join, within a limit at sharp turns.
            Vec2 segN = dOut != Vec2.Zero ? new Vec2(-dOut.Y, dOut.X) : new Vec2(-dIn.Y, dIn.X);
            float cos = MathF.Max(0.35f, MathF.Abs(Vector2.Dot(normal, segN)));
            Vec2 offset = normal * (half / cos);
            Vec2 left = p + offset, right = p - offset;
            if (i > 0)
            {
                var lc = Rgba.Lerp(l.StartColor, l.EndColor, t);
                var c = ToColor(new Rgba(lc.R * tint.R, lc.G * tint.G, lc.B * tint.B, lc.A * tint.A));
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                float z = -pts[i].Z;
                // Textured trails: the texture runs along the line, once across its width.
                float u0 = run * repeat;
                run += Vector2.Distance(new Vec2(pts[i - 1].X, pts[i - 1].Y), p);
                float u1 = run * repeat;
                if (tex == null)
                {
                    // Drawn by the flat shader, which reads no texture coordinates.
                    Rlgl.Vertex3f(prevL.X, prevL.Y, z);
                    Rlgl.Vertex3f(prevR.X, prevR.Y, z);
                    Rlgl.Vertex3f(right.X, right.Y, z);
                    Rlgl.Vertex3f(left.X, left.Y, z);
                }
                else
                {
                    Rlgl.TexCoord2f(u0, 0); Rlgl.Vertex3f(prevL.X, prevL.Y, z);
                    Rlgl.TexCoord2f(u0, 1); Rlgl.Vertex3f(prevR.X, prevR.Y, z);
                    Rlgl.TexCoord2f(u1, 1); Rlgl.Vertex3f(right.X, right.Y, z);
                    Rlgl.TexCoord2f(u1, 0); Rlgl.Vertex3f(left.X, left.Y, z);
                }
            }
            prevL = left;
            prevR = right;
        }
        Rlgl.End();
    }

    private static Vec2 Dir(Vec2 a, Vec2 b)
    {
        Vec2 d = b - a;
        float len = d.Length();
        return len > 1e-6f ? d / len : Vec2.Zero;
    }

    private void DrawLabel(WorldLabel l, Camera3D rc, int w, int h, float ppu)
    {
        var sp = Raylib.GetWorldToScreenEx(Map(l.Transform.Position), rc, w, h);
        float size = MathF.Max(8f, l.Size * ppu);
        var font = _fonts.Table(_fonts.For(l.Text, bold: true));
        var m = font.Measure(l.Text, size, 1f);
        var at = new Vector2(sp.X - m.X / 2f, sp.Y - m.Y / 2f);
        // A label that keeps its text, size and colour is put on as one picture of its shadow and face. A light
        // rim keeps the letters (in a dark shade of their zone's colour) readable over that zone as well.
        var look = new TextPictures.Look(l.Text, size, 0, TextPictures.Pack(ToColor(l.Color)), TextPictures.Pack(LabelRim),
            MathF.Max(1f, size * LABEL_RIM), new Vector2(0, size * 0.06f), TextPictures.Pack(LabelShadow), 1f);
        if (_pictures != null && _pictures.TryDraw(look, at, 255)) return;
        font.Draw(l.Text, at + new Vector2(0, size * 0.06f), size, 1f, LabelShadow);
        font.Draw(l.Text, at, size, 1f, ToColor(l.Color));
    }

    private static readonly Color LabelShadow = new(0, 0, 0, 90);
    private static readonly Color LabelRim = new(255, 255, 255, 200);
    private const float LABEL_RIM = 0.08f; // of the text's height

    private static void DrawParticles(ParticleEffect p, Camera3D rc, int w, int h, float ppu)
    {
        foreach (var part in p.Particles)
        {
            var sp = Raylib.GetWorldToScreenEx(Map(part.Position), rc, w, h);
            Raylib.DrawCircleV(sp, MathF.Max(1f, part.Size * ppu * 0.5f), ToColor(p.ColorAt(part)));
        }
    }

    public Texture2D Texture(Sprite s)
    {
        if (_textures.TryGetValue(s, out var t) && t.Version == s.Version) return t.Tex;
        if (t.Tex.Id != 0) Raylib.UnloadTexture(t.Tex);
        Texture2D tex;
        unsafe
        {
            fixed (byte* px = s.Pixels)
            {
                var img = new Image { Data = px, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        _textures[s] = (tex, s.Version);
        return tex;
    }

    private readonly List<Sprite> _released = new();

    /// <summary>Frees the uploaded copies of pictures that nothing will draw again (gallery pages closed).</summary>
    public void FreeReleased()
    {
        _released.Clear();
        foreach (var s in _textures.Keys)
            if (s.IsReleased) _released.Add(s);
        foreach (var s in _released)
        {
            Raylib.UnloadTexture(_textures[s].Tex);
            _textures.Remove(s);
        }
    }

    public void Dispose()
    {
        _gpu.Dispose();
        _flatBatch.Dispose();
        _painter.Dispose();
        FlatShader.Unload();
        foreach (var (tex, _) in _textures.Values) Raylib.UnloadTexture(tex);
    }
}
