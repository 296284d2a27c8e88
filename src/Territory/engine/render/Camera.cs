namespace Territory.Engine;

/// <summary>
/// An orthographic camera looking down at the arena from its object's (x, y), tilted so that surfaces farther
/// from the viewer (larger z) show as a darker slab edge below the ones in front. <see cref="OrthographicSize"/>
/// is half the visible height in world units.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 20f;
    // The size's getter and setter for its tweens (the camera zooms again and again), made on first use.
    internal Func<float>? GetOrthoSize;
    internal Action<float>? SetOrthoSize;
    public Rgba BackgroundColor { get; set; } = new(0.2f, 0.2f, 0.25f);
    public bool ClearBackground { get; set; } = true;

    /// <summary>Tilt of the view from straight down, degrees.</summary>
    public float Tilt { get; set; } = 25f;

    /// <summary>Which render layers it draws (bit per layer).</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Order among cameras (larger draws later, over smaller).</summary>
    public int Depth { get; set; }

    /// <summary>The part of the window it draws into, 0..1 (x, y from the top-left, width, height).</summary>
    public (float X, float Y, float W, float H) Viewport { get; set; } = (0f, 0f, 1f, 1f);

    /// <summary>When set, the camera draws into this picture instead of the window.</summary>
    public RenderTarget? Target { get; set; }

    /// <summary>Drawn over the interface: after the canvases whose sort order is at most
    /// <see cref="InterfaceOrder"/>, under the others (3D models placed in the layout).</summary>
    public bool OverInterface { get; set; }
    public int InterfaceOrder { get; set; }

    /// <summary>When set (and its object active), the camera draws into this rectangle of the interface
    /// instead of <see cref="Viewport"/>; it follows the layout in every window shape.</summary>
    public UiRect? ViewportRect { get; set; }

    /// <summary>Pictures drawn over the interface are rendered this many times larger and scaled down.</summary>
    public int Supersample { get; set; } = 1;

    /// <summary>The window rectangle it draws into, pixels from the top-left; empty when its rectangle is hidden.</summary>
    public (float X, float Y, float W, float H) PixelRect(int screenWidth, int screenHeight)
    {
        var r = ViewportRect;
        if (r != null)
        {
            if (r.IsDestroyed || !r.GameObject.ActiveInHierarchy) return (0, 0, 0, 0);
            var canvas = r.GameObject.GetComponentInParent<UiCanvas>();
            if (canvas == null) return (0, 0, 0, 0);
            Span<Vec2> c = stackalloc Vec2[4];
            r.GetCanvasCorners(c);
            Vec2 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var p in c)
            {
                var sp = canvas.CanvasToScreen(p);
                min = Vec2.Min(min, sp);
                max = Vec2.Max(max, sp);
            }
            return (min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
        var v = Viewport;
        return (v.X * screenWidth, v.Y * screenHeight, v.W * screenWidth, v.H * screenHeight);
    }

    private (float X, float Y, float W, float H) CurrentPixelRect()
    {
        var s = InputSystem.Of(Scene).State;
        return PixelRect(s.ScreenWidth, s.ScreenHeight);
    }

    /// <summary>Width over height of what it draws into.</summary>
    public float Aspect
    {
        get
        {
            var r = CurrentPixelRect();
            return r.H > 0f ? r.W / r.H : 1f;
        }
    }

    /// <summary>A window pixel (y down) to viewport coordinates (0..1 over its rectangle, y up from the bottom).</summary>
    public Vec2 ScreenToViewport(Vec2 screen)
    {
        var r = CurrentPixelRect();
        if (r.W <= 0f || r.H <= 0f) return new Vec2(0.5f);
        return new Vec2((screen.X - r.X) / r.W, 1f - (screen.Y - r.Y) / r.H);
    }

    public Vec2 ViewportToScreen(Vec2 viewport)
    {
        var r = CurrentPixelRect();
        return new Vec2(r.X + viewport.X * r.W, r.Y + (1f - viewport.Y) * r.H);
    }

    /// <summary>A viewport point to the world point at that depth (z) seen there; exact for an untilted camera,
    /// and for a tilted one on the plane z = 0.</summary>
    public Vec3 ViewportToWorld(Vec2 viewport, float depth = 0f)
    {
        var p = Transform.Position;
        float cos = MathF.Max(0.05f, MathF.Cos(Tilt * MathX.DEG_TO_RAD));
        float x = p.X + (viewport.X - 0.5f) * 2f * OrthographicSize * Aspect;
        float y = p.Y + (viewport.Y - 0.5f) * 2f * OrthographicSize / cos;
        return new Vec3(x, y, depth);
    }

    public Vec2 WorldToViewport(Vec3 world)
    {
        var p = Transform.Position;
        float cos = MathF.Max(0.05f, MathF.Cos(Tilt * MathX.DEG_TO_RAD));
        float w = 2f * OrthographicSize * Aspect, h = 2f * OrthographicSize / cos;
        return new Vec2(0.5f + (world.X - p.X) / MathF.Max(1e-6f, w), 0.5f + (world.Y - p.Y) / MathF.Max(1e-6f, h));
    }

    public Vec3 ScreenToWorld(Vec2 screen, float depth = 0f) => ViewportToWorld(ScreenToViewport(screen), depth);

    /// <summary>The extra pictures the camera is asked to keep besides colour (the desktop renderer keeps its
    /// depth buffer anyway; the flags record what the game asked for).</summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>Makes this the main camera of its world (the first camera made is main until then).</summary>
    public void MakeMain() => Scene.MainCamera = this;

    protected internal override void Awake()
    {
        if (Scene.MainCamera == null || Scene.MainCamera.IsDestroyed) Scene.MainCamera = this;
    }

    protected internal override void OnDestroy()
    {
        if (Scene.MainCamera == this) Scene.MainCamera = null;
    }

    public bool Draws(int renderLayer) => (CullingMask & (1 << renderLayer)) != 0;
}

[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}

/// <summary>A picture a camera renders into; the host fills <see cref="Pixels"/> after the frame's drawing.</summary>
public sealed class RenderTarget(int width, int height)
{
    public int Width { get; } = Math.Max(1, width);
    public int Height { get; } = Math.Max(1, height);

    /// <summary>The last picture rendered (top row first), or null before the first.</summary>
    public Sprite? Pixels { get; set; }

    /// <summary>Asks for a render of the next frame only (false: every frame).</summary>
    public bool Once { get; set; } = true;

    public bool Pending { get; set; } = true;

    /// <summary>Called on the main thread when the picture has been read back.</summary>
    public Action<Sprite>? OnRendered { get; set; }

    public uint HostHandle { get; set; }
}

/// <summary>Picture services of the host: PNG files. The headless host has none.</summary>
public interface IPictureHost
{
    bool SavePng(Sprite picture, string path, out string? error);
    Sprite? LoadPng(string path, out string? error);

    /// <summary>Writes a PNG when the host sees fit: the window does it on a worker thread, since encoding a
    /// large picture takes several frames. The task gives null once the file is whole, else why it is not.
    /// The picture must not change until the task ends.</summary>
    Task<string?> SavePngLater(Sprite picture, string path) =>
        Task.FromResult(SavePng(picture, path, out string? error) ? null : error ?? $"could not write {path}");

    /// <summary>Reads a PNG when the host sees fit (the window: on a worker thread); the task gives the
    /// picture, or null when the file is missing or unreadable.</summary>
    Task<Sprite?> LoadPngLater(string path) => Task.FromResult(LoadPng(path, out _));
}
