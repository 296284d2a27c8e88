namespace Territory.Engine;

/// <summary>
/// An orthographic camera looking down at the arena from its object's (x, y), tilted so that surfaces farther
/// from the viewer (larger z) show as a darker slab edge below the ones in front. <see cref="OrthographicSize"/>
/// is half the visible height in world units.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 20f;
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
}
