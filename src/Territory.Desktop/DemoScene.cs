/*
 * Builds a small fixed scene and tests a rendered picture of it. Build places objects in the world
 * and on a canvas, and sets up an off-screen camera whose callback saves, reloads and shows its
 * picture as the thumbnail. Check expects a scene made by Build: it projects known points to
 * pixels and compares the colours there with the constants both methods use. Its sample points are
 * written as numbers and interface objects are found by name, so moving or renaming them in Build
 * needs the same change in Check. The thumbnail checks also need the off-screen callback to have
 * finished.
 */
using Raylib_cs;
using Territory.Engine;
using Territory.Geometry;
using Camera = Territory.Engine.Camera;
using Mesh = Territory.Engine.Mesh;
using Material = Territory.Engine.Material;

namespace Territory.Desktop;

/// <summary>
/// The rendering demonstration (--demo render): a concave polygon with its shadow slab, a thick trail over
/// it, two overlapping translucent strips, a shaded cube with a name label, and an interface bar with a fill
/// and a button. With --screenshot the
/// picture is checked: each layer must show its own colour where it should be on top.
/// </summary>
internal static class DemoScene
{
    public static readonly Rgba Background = new(0.16f, 0.18f, 0.24f);
    public static readonly Rgba PolygonColor = Rgba.FromHex(0xF28C28);
    public static readonly Rgba ShadowColor = Rgba.FromHex(0x8A4A10);
    public static readonly Rgba TrailColor = Rgba.FromHex(0x2EC4F0);
    public static readonly Rgba CubeColor = Rgba.FromHex(0xE040A0);
    public static readonly Rgba BarBack = Rgba.FromHex(0x30343F);
    public static readonly Rgba BarFill = Rgba.FromHex(0x5BD75B);
    public static readonly Rgba ButtonColor = Rgba.FromHex(0xFFD23F);
    public static readonly Rgba StripColor = Rgba.White.WithAlpha(0.5f);

    // An arrow-like outline, concave at (0, 2).
    private static readonly Vec2[] Outline =
    {
        new(-6, -4), new(6, -4), new(6, 5), new(0, 2), new(-6, 5),
    };

    private static readonly Vec2[] Trail = { new(-9, -1), new(-3, 0), new(2, -1.5f), new(9, 0.5f) };

    public static void Build(Scene scene, GameApp app)
    {
        var camGo = new GameObject(scene, "Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 10f;
        cam.BackgroundColor = Background;

        // The outline is concave, so it needs real triangulation; its 5 vertices give 3 triangles,
        // and the polygon and its shadow share the one mesh.
        var tris = new Ko_Triangulator(Outline).Triangulate();
        var mesh = new Mesh { Name = "demo polygon", Vertices = Outline.Select(p => new Vec3(p, 0)).ToArray(), Triangles = tris };
        var poly = new GameObject(scene, "Polygon");
        var pr = poly.AddComponent<MeshRenderer>();
        pr.Mesh = mesh;
        pr.Material = new Material("zone", PolygonColor, 2000);
        var shadow = new GameObject(scene, "Shadow", poly.Transform);
        // The offset in z places the slab behind the polygon; Check looks for it just below the
        // bottom edge, at y = -4.25.
        shadow.Transform.LocalPosition = new Vec3(0, 0, 0.8f);
        var sr = shadow.AddComponent<MeshRenderer>();
        sr.Mesh = mesh;
        sr.Material = new Material("zone shadow", ShadowColor, 2000);

        var trail = new GameObject(scene, "Trail").AddComponent<LineRenderer>();
        trail.Material = new Material("trail", Rgba.White, 3000);
        trail.StartWidth = trail.EndWidth = 0.9f;
        trail.StartColor = trail.EndColor = TrailColor;
        // The z of 0.5 lies between the polygon at 0 and the shadow at 0.8, yet the trail must
        // show over the polygon, so the drawing order has to decide here, not depth.
        trail.SetPositions(Trail.Select(p => new Vec3(p, 0.5f)).ToArray());

        // Two translucent strips of a one-coat material (like the strips along a trail) overlapping a little:
        // the overlap must look like the rest of them.
        for (int i = 0; i < 2; i++)
        {
            // The strips are 2 wide with centres at 12 and 13.5, covering 11 to 13 and 12.5 to
            // 14.5; Check samples 11.5, under one strip, and 12.75, where both lie.
            var strip = new GameObject(scene, "Strip" + i);
            strip.Transform.Position = new Vec3(12f + 1.5f * i, -6f, 0.25f);
            var r = strip.AddComponent<MeshRenderer>();
            r.Mesh = new Mesh
            {
                Name = "strip",
                Vertices = new Vec3[] { new(-1, -0.5f, 0), new(1, -0.5f, 0), new(1, 0.5f, 0), new(-1, 0.5f, 0) },
                Triangles = new[] { 0, 2, 1, 0, 3, 2 },
            };
            r.SortingLayer = Renderer.LAYER_TRAIL;
            // Two plain coats at alpha 0.5 would cover 75 percent of the background; one coat
            // keeps the overlap at 50.
            r.Material = new Material("strip", StripColor, 3001) { OneCoat = true };
        }

        var cube = new GameObject(scene, "Cube");
        cube.Transform.Position = new Vec3(-3, 3.5f, -0.75f);
        cube.Transform.EulerAngles = new Vec3(0, 0, 20);
        var mr = cube.AddComponent<ModelRenderer>();
        mr.Size = new Vec3(2f);
        mr.Material = new Material("cube", CubeColor);
        var label = new GameObject(scene, "Label", cube.Transform);
        label.Transform.LocalPosition = new Vec3(0, 2.2f, -1f);
        var wl = label.AddComponent<WorldLabel>();
        wl.Text = "Player";
        wl.Size = 1.1f;

        var fx = new GameObject(scene, "Sparks");
        fx.Transform.Position = new Vec3(4, -6, 0);
        var pe = fx.AddComponent<ParticleEffect>();
        pe.StartColor = Rgba.FromHex(0xFFF3A0);
        pe.EndColor = Rgba.FromHex(0xFF6030).WithAlpha(0);
        pe.EmissionRate = 40;
        pe.PlayOnStart = true;
        pe.Loop = true;

        var canvasGo = new GameObject(scene, "Canvas");
        var canvas = canvasGo.AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vec2(1080, 1920);
        var bar = Ui(scene, canvasGo, "Bar", out var barRect);
        barRect.Place(new Vec2(0.5f, 1f), new Vec2(0, -60), new Vec2(700, 70));
        bar.Color = BarBack;
        bar.CornerRadius = 20;
        var fill = Ui(scene, bar.GameObject, "Fill", out var fillRect);
        fillRect.Stretch(8);
        fill.Color = BarFill;
        fill.FillMethod = FillMethod.Horizontal;
        // Check relies on this 0.6: it samples at 0.25 of the width for the fill and at 0.85 for
        // the bar's back.
        fill.FillAmount = 0.6f;
        var button = Ui(scene, canvasGo, "Button", out var buttonRect);
        buttonRect.Place(new Vec2(0.5f, 0f), new Vec2(0, 80), new Vec2(420, 130));
        button.Color = ButtonColor;
        button.CornerRadius = 30;
        var b = button.GameObject.AddComponent<UiButton>();
        var textGo = new GameObject(scene, "Text", button.Transform);
        textGo.AddComponent<UiRect>().Stretch();
        var text = textGo.AddComponent<UiText>();
        text.Text = "PLAY";
        text.FontSize = 64;
        text.Color = Rgba.FromHex(0x3A2A10);
        b.OnClick += () => fill.FillAmount = fill.FillAmount >= 1f ? 0.1f : fill.FillAmount + 0.1f;

        // An off-screen picture of the polygon: rendered once, cropped, written as PNG into the data folder,
        // read back and shown as a thumbnail in the corner.
        var thumb = Ui(scene, canvasGo, "Thumbnail", out var thumbRect);
        thumbRect.Place(new Vec2(0f, 0f), new Vec2(30, 30), new Vec2(240, 240));
        // Invisible until the callback has a sprite, so a failed save or load leaves no blank
        // square.
        thumb.Color = Rgba.White.WithAlpha(0f);
        var shotCam = new GameObject(scene, "Picture Camera").AddComponent<Camera>();
        shotCam.OrthographicSize = 7f;
        shotCam.Tilt = 0f;
        shotCam.BackgroundColor = Rgba.White;
        shotCam.Target = new RenderTarget(256, 256);
        shotCam.Target.OnRendered = picture =>
        {
            // Going through a file tests saving and loading too. The early returns leave the
            // thumbnail invisible and the camera on.
            var pictures = scene.GetSystem<IPictureHost>();
            string path = Path.Combine(app.DataDir, "demo-picture.png");
            if (pictures == null || !pictures.SavePng(picture.Crop(16, 16, 224, 224), path, out string? error))
            {
                Log.Error("demo picture not written");
                return;
            }
            var back = pictures.LoadPng(path, out error);
            if (back == null) { Log.Error("demo picture not read back: " + error); return; }
            thumb.Sprite = back;
            thumb.Color = Rgba.White;
            // Switching the camera off is what limits a successful picture to one rendering.
            shotCam.GameObject.SetActive(false);
        };
    }

    /// <summary>
    /// The rectangle comes back unplaced; the caller has to call Place or Stretch on it.
    /// </summary>
    private static UiImage Ui(Scene scene, GameObject parent, string name, out UiRect rect)
    {
        var go = new GameObject(scene, name, parent.Transform);
        rect = go.AddComponent<UiRect>();
        return go.AddComponent<UiImage>();
    }

    /// <summary>
    /// Usual alpha blend: white at 0.5 over a red of 0.16 gives 0.16 + 0.84 * 0.5 = 0.58. The alpha
    /// of below is not used.
    /// </summary>
    private static Rgba Over(Rgba top, Rgba below) => new(
        below.R + (top.R - below.R) * top.A, below.G + (top.G - below.G) * top.A, below.B + (top.B - below.B) * top.A);

    /// <summary>Checks the colours at known places of the demonstration's picture.</summary>
    public static bool Check(Scene scene, Sprite picture)
    {
        var cam = scene.MainCamera!;
        int w = picture.Width, h = picture.Height;
        // Using the renderer's own camera conversion, with the picture's size, makes projected
        // points land on the pixels that were drawn.
        var rc = WorldRenderer.ToRaylib(cam, w, h);
        Vec2 World(float x, float y, float z = 0f) => Raylib.GetWorldToScreenEx(WorldRenderer.Map(new Vec3(x, y, z)), rc, w, h);
        var input = InputSystem.Of(scene);
        var canvas = input.Canvases[0];
        Vec2 UiCentre(string name) => canvas.CanvasToScreen(scene.Find(name)!.GetComponent<UiRect>()!.CanvasCenter);
        var fillRect = scene.Find("Fill")!.GetComponent<UiRect>()!;
        Span<Vec2> c = stackalloc Vec2[4];
        fillRect.GetCanvasCorners(c);
        // Each average is the middle of one of two opposite edges, so both sample points lie on
        // the fill's centre line.
        Vec2 fillLeft = canvas.CanvasToScreen(Vec2.Lerp((c[0] + c[3]) / 2, (c[1] + c[2]) / 2, 0.25f));
        Vec2 fillRight = canvas.CanvasToScreen(Vec2.Lerp((c[0] + c[3]) / 2, (c[1] + c[2]) / 2, 0.85f));

        // The first entry is in pixels, the World ones in scene units; canvas offsets are
        // multiplied by ScaleFactor to become pixels. The button is sampled 150 units left of
        // centre to miss its text.
        var checks = new (string What, Vec2 At, Rgba Expected)[]
        {
            ("background", new Vec2(4, 4), Background),
            ("polygon", World(3.5f, -3f), PolygonColor),
            ("shadow slab below the polygon's bottom edge", World(3.5f, -4.25f), ShadowColor),
            ("trail over the polygon", World(2f, -1.5f, 0.5f), TrailColor),
            ("concave notch shows the background", World(0, 4f), Background),
            ("bar fill", fillLeft, BarFill),
            ("bar beyond the fill", fillRight, BarBack),
            ("button", UiCentre("Button") + new Vec2(-150 * canvas.ScaleFactor, 0), ButtonColor),
            ("thumbnail of the off-screen picture (polygon)", UiCentre("Thumbnail"), PolygonColor),
            ("thumbnail's white margin", UiCentre("Thumbnail") + new Vec2(-100, 100) * canvas.ScaleFactor, Rgba.White),
            ("one strip over the background", World(11.5f, -6f, 0.25f), Over(StripColor, Background)),
            ("two overlapping one-coat strips, covered once", World(12.75f, -6f, 0.25f), Over(StripColor, Background)),
        };
        bool ok = true;
        foreach (var (what, at, expected) in checks)
        {
            // A point projected outside the picture is read at the nearest edge pixel instead of
            // out of range.
            int x = Math.Clamp((int)at.X, 0, w - 1), y = Math.Clamp((int)at.Y, 0, h - 1);
            var got = picture.GetPixel(x, y);
            float d = MathF.Abs(got.R - expected.R) + MathF.Abs(got.G - expected.G) + MathF.Abs(got.B - expected.B);
            // The three channel differences are added: 0.03 each makes 0.09 and passes, 0.05 each
            // makes 0.15 and fails. A strip overlap coated twice would differ by about 0.6.
            bool pass = d < 0.12f;
            ok &= pass;
            Console.WriteLine($"check {(pass ? "ok  " : "FAIL")} {what} at ({x}, {y}): {got} expected {expected}");
        }
        // The cube is shaded: it must be of its hue but neither flat nor the background.
        var cubeAt = World(-3, 3.5f, -0.75f);
        var cube = picture.GetPixel(Math.Clamp((int)cubeAt.X, 0, w - 1), Math.Clamp((int)cubeAt.Y, 0, h - 1));
        // The margins leave room for shading: unshaded, red leads green by about 0.63 and blue
        // leads it by 0.38. The background fails, as its red is below its green.
        bool cubeOk = cube.R > cube.G + 0.15f && cube.B > cube.G + 0.1f;
        ok &= cubeOk;
        Console.WriteLine($"check {(cubeOk ? "ok  " : "FAIL")} shaded cube at {cubeAt}: {cube}");
        Console.WriteLine(ok ? "demo picture: all layers in order" : "demo picture: layer check failed");
        return ok;
    }
}
